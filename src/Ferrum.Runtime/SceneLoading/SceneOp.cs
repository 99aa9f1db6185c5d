using Ferrum.Runtime.Routines;

namespace Ferrum.Runtime.SceneLoading;

/// <summary>A scene load or unload in progress.</summary>
/// <remarks>
/// A load's <see cref="AsyncOp.Progress"/> goes from 0 to 0.9 while loading, holds at 0.9 while
/// <see cref="MayActivate"/> is false, and reaches 1 when the scene is activated. Main thread only.
/// </remarks>
public sealed class SceneOp : AsyncOp
{
    internal SceneOp(string name, LoadMode mode, bool unload, int frames)
    {
        Name = name;
        Mode = mode;
        IsUnload = unload;
        FramesTotal = Math.Max(1, frames);
        FramesLeft = FramesTotal;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Single or additive.</summary>
    public LoadMode Mode { get; }

    /// <summary>Whether the scene may be activated once loaded (default true).</summary>
    public bool MayActivate { get; set; } = true;

    /// <summary>A priority among background operations; stored only.</summary>
    public int Priority { get; set; }

    /// <summary>The loaded scene, once done (null for unloads and failures).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why the load failed (the scene could not be found or read), or null; the same text is logged as an error.</summary>
    public string? Error { get; internal set; }

    internal bool IsUnload { get; }

    internal int FramesTotal { get; }

    internal int FramesLeft { get; set; }

    internal void SetProgress(float value) => Progress = value;

    internal void Complete() => Finish();
}
