using System.Collections;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Story;

/// <summary>What a story file holds.</summary>
public enum StoryFileType
{
    Text = 0,
    Texture = 1,
    Sound = 2,
    Object = 3,
}

/// <summary>Where the file manager loads files from.</summary>
public enum StoryLoadType
{
    /// <summary>Built-in resources, by the file's name without its extension.</summary>
    Local,

    /// <summary>Through <see cref="StoryFileManager.FindAsset"/>.</summary>
    Server,
}

/// <summary>What the manager knows of a file before loading it: its name and type.</summary>
public sealed record StoryFileInfo(string Name, StoryFileType Type);

/// <summary>One file of a chapter; a program derives its own to load from its packs.</summary>
public class StoryFile
{
    public StoryFile(StoryFileInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Name = info.Name;
        Type = info.Type;
    }

    public string Name { get; }
    public StoryFileType Type { get; }
    public bool IsLoadEnd { get; protected set; }
    public bool IsLoadError { get; protected set; }
    public string? Text { get; protected set; }
    public ImageTexture? Texture { get; protected set; }
    public SoundClip? Sound { get; protected set; }
    public object? Object { get; protected set; }

    /// <summary>Fills the file from a cache or the built-in resources when it can; answers whether it did.</summary>
    public virtual bool CheckCacheOrLocal()
    {
        var path = Path.ChangeExtension(Name, null);
        switch (Type)
        {
            case StoryFileType.Texture:
                Texture = BuiltIn.Load<ImageTexture>(path);
                return Done(Texture is not null);
            case StoryFileType.Sound:
                Sound = BuiltIn.Load<SoundClip>(path);
                return Done(Sound is not null);
            case StoryFileType.Text:
                Text = BuiltIn.Load<TextContent>(path)?.Text;
                return Done(Text is not null);
            default:
                Object = BuiltIn.Load<IAsset>(path);
                return Done(Object is not null);
        }
    }

    /// <summary>A routine, run on the manager's object, that loads the file and calls one of the two callbacks.</summary>
    public virtual IEnumerator LoadAsync(Action onComplete, Action onFailed)
    {
        if (CheckCacheOrLocal())
        {
            onComplete();
        }
        else
        {
            Failed();
            onFailed();
        }

        yield break;
    }

    /// <summary>Lets go of the loaded content.</summary>
    public virtual void Unload()
    {
        Text = null;
        Texture = null;
        Sound = null;
        Object = null;
        IsLoadEnd = false;
    }

    /// <summary>Marks the load finished, with an error when <paramref name="ok"/> is false; answers <paramref name="ok"/>.</summary>
    protected bool Done(bool ok)
    {
        IsLoadEnd = true;
        IsLoadError = !ok;
        return ok;
    }

    /// <summary>Marks the load failed.</summary>
    protected void Failed() => Done(false);
}

/// <summary>Answers the file to use for <paramref name="info"/> under <c>Server</c> loading.</summary>
public delegate StoryFile? StoryFindAsset(StoryFileManager manager, StoryFileInfo info, string settingData);

/// <summary>Loads and shares the files of the engine's chapters, counted by user.</summary>
public sealed class StoryFileManager
{
    private readonly Dictionary<string, (StoryFile File, int Users)> files = new(StringComparer.Ordinal);
    private bool initErrorSent;

    internal StoryFileManager(SceneObject owner) => Owner = owner;

    public StoryLoadType LoadType { get; set; } = StoryLoadType.Local;

    public StoryFindAsset? FindAsset { get; set; }

    /// <summary>Told once when <c>Server</c> loading has no find-asset hook.</summary>
    public event Action? InitError;

    /// <summary>The engine's object; load routines run on it.</summary>
    public SceneObject Owner { get; }

    /// <summary>Files in flight.</summary>
    public int Loading { get; private set; }

    /// <summary>The shared file for <paramref name="name"/>, with one more user; starts its load the first time.</summary>
    public StoryFile Use(string name, StoryFileType type)
    {
        if (files.TryGetValue(name, out var held))
        {
            files[name] = (held.File, held.Users + 1);
            return held.File;
        }

        var info = new StoryFileInfo(name, type);
        var file = Create(info);
        files[name] = (file, 1);
        Load(file);
        return file;
    }

    /// <summary>The shared file <paramref name="name"/>, without taking a use; null when none is held.</summary>
    public StoryFile? Peek(string name) => files.TryGetValue(name, out var held) ? held.File : null;

    /// <summary>Gives up one use of <paramref name="name"/>.</summary>
    public void Release(string name)
    {
        if (files.TryGetValue(name, out var held))
        {
            files[name] = (held.File, Math.Max(0, held.Users - 1));
        }
    }

    /// <summary>Unloads and forgets every file nobody holds.</summary>
    public void UnloadUnused()
    {
        foreach (var (name, held) in files.Where(f => f.Value.Users == 0).ToList())
        {
            files.Remove(name);
            try
            {
                held.File.Unload();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private StoryFile Create(StoryFileInfo info)
    {
        if (LoadType == StoryLoadType.Local)
        {
            return new StoryFile(info);
        }

        if (FindAsset is null)
        {
            if (!initErrorSent)
            {
                initErrorSent = true;
                try
                {
                    InitError?.Invoke();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            return new FailedFile(info);
        }

        try
        {
            return FindAsset(this, info, string.Empty) ?? new FailedFile(info);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return new FailedFile(info);
        }
    }

    private void Load(StoryFile file)
    {
        Loading++;
        var settled = false;
        void Settle(bool ok)
        {
            if (settled)
            {
                return;
            }

            settled = true;
            Loading--;
            if (!ok)
            {
                Log.Error("story file failed to load: " + file.Name);
            }
        }

        IEnumerator routine;
        try
        {
            routine = file.LoadAsync(() => Settle(true), () => Settle(false));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Settle(false);
            return;
        }

        var runner = Owner.Get<StoryEngine>();
        if (runner?.StartRoutine(Guarded(routine, () => Settle(!file.IsLoadError && file.IsLoadEnd))) is null)
        {
            Settle(false);
        }
    }

    // Keeps a throwing load routine from stopping the boot: it counts as failed.
    private static IEnumerator Guarded(IEnumerator inner, Action end)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext())
                {
                    break;
                }

                current = inner.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                break;
            }

            yield return current;
        }

        end();
    }

    private sealed class FailedFile(StoryFileInfo info) : StoryFile(info)
    {
        public override bool CheckCacheOrLocal() => Done(false);
    }
}
