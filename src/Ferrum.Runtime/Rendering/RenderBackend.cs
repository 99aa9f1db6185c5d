namespace Ferrum.Runtime.Rendering;

/// <summary>
/// A drawing backend (the window) that carries out, on its own images, the work the runtime asks for in the
/// middle of a frame: copies through a surface's shader pass and cameras rendered on demand.
/// </summary>
/// <remarks>Called on the main thread, inside the render phase while the backend draws image hooks.</remarks>
public interface IRenderBackend
{
    /// <summary>Draws <paramref name="source"/> (a texture or a target) over the whole of <paramref name="destination"/> through <paramref name="surface"/>'s pass <paramref name="pass"/> (−1 every pass), after the runtime copied the pixels it holds.</summary>
    void Copy(object source, RenderTarget destination, Surface? surface, int pass);

    /// <summary>Draws <paramref name="frame"/> now, every item with <paramref name="overrideShader"/> when one is given.</summary>
    void RenderCamera(CameraFrame frame, Shader? overrideShader, string replacementTag);
}

/// <summary>The current host's drawing backend, when a window draws it.</summary>
/// <remarks>Main thread only. Headless there is none: copies move the pixels held in memory and cameras rendered on demand only clear.</remarks>
public static class RenderBackend
{
    /// <summary>The backend, or null.</summary>
    public static IRenderBackend? Current
    {
        get => RenderWorld.Current.Backend;
        set => RenderWorld.Current.Backend = value;
    }
}
