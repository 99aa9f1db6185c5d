using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Platform;

/// <summary>The current host's folders. The working directory is left as it is.</summary>
/// <remarks>Safe from any thread of the host's flow.</remarks>
public static class AppPaths
{
    /// <summary>Files that persist across runs.</summary>
    public static string PersistentData => RuntimeHost.Required.Paths.PersistentData;

    /// <summary>The read-only files shipped with the program.</summary>
    public static string Package => RuntimeHost.Required.Paths.Package;

    /// <summary>The streamed files shipped with the program (the same folder as <see cref="Package"/>).</summary>
    public static string Streaming => RuntimeHost.Required.Paths.Package;

    /// <summary>Caches the system may clear.</summary>
    public static string TemporaryCache => RuntimeHost.Required.Paths.TemporaryCache;
}

/// <summary>One host's folders; folders it made itself are removed when it is disposed.</summary>
internal sealed class PathSet
{
    private readonly List<string> own = [];
    private readonly Lazy<string> persistent;
    private readonly Lazy<string> package;
    private readonly Lazy<string> cache;

    public PathSet(RuntimeOptions options)
    {
        persistent = new Lazy<string>(() => options.PersistentDataPath ?? MakeOwn("persistent"));
        package = new Lazy<string>(() => options.PackagePath ?? MakeOwn("package"));
        cache = new Lazy<string>(() => options.TemporaryCachePath ?? MakeOwn("cache"));
    }

    public string PersistentData => persistent.Value;

    public string Package => package.Value;

    public string TemporaryCache => cache.Value;

    public void DeleteOwnFolders()
    {
        lock (own)
        {
            foreach (string dir in own)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                    // A folder still in use is left for the system's temporary clean-up.
                }
                catch (UnauthorizedAccessException)
                {
                    // Same as above.
                }
            }

            own.Clear();
        }
    }

    private string MakeOwn(string kind)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ferrum-host-" + Guid.NewGuid().ToString("N"), kind);
        Directory.CreateDirectory(dir);
        lock (own)
        {
            own.Add(Path.GetDirectoryName(dir)!);
        }

        return dir;
    }
}
