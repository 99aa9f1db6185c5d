using System.Text;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;

namespace Ferrum.Foundation.Util;

/// <summary>
/// The base of the global configuration: debug switches, URL prefixes, the root of every saved file,
/// the platform word and scene paths of objects for log lines.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class BaseCommon
{
    // Per host, so that a test that turns the detail lines on gets them only from its own loaders.
    private static readonly HostValue<bool> bundleLog = new(false);

    /// <summary>Asset-bundle loaders write their detail log lines.</summary>
    public static bool showBundleLog
    {
        get => bundleLog.Value;
        set => bundleLog.Value = value;
    }

    /// <summary>The caches write their detail log lines.</summary>
    public static bool showCacheLog;

    /// <summary>The switch for encrypted Lua scripts.</summary>
    public static bool useEncryptLua = true;

    /// <summary>Set by the verification scenarios; some error lines are not written while it is set.</summary>
    public static bool isTesting;

    /// <summary>URL prefix.</summary>
    public static string PathHead_Http = "http://";

    /// <summary>URL prefix.</summary>
    public static string PathHead_Https = "https://";

    /// <summary>URL prefix that loaders put in front of a path that has none of the three.</summary>
    public static string PathHead_File = "file://";

    /// <summary>Prefix of paths inside the application package.</summary>
    public static string PathHead_JarFile = "jar:file://";

    /// <summary>Only derived configuration classes are made.</summary>
    protected BaseCommon()
    {
    }

    /// <summary>
    /// The persistent data folder combined with <paramref name="fileName"/> by the platform's path rules
    /// (a rooted name stands alone), every backslash turned into "/".
    /// </summary>
    /// <remarks>For the program's own fixed names. Names from scripts or the server go through <see cref="GetCheckedSaveDataPath"/>.</remarks>
    public static string GetSaveDataPath(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return Path.Combine(AppPaths.PersistentData, fileName).Replace('\\', '/');
    }

    /// <summary>
    /// Like <see cref="GetSaveDataPath"/>, for names from outside (scripts, the server): null, with an error
    /// logged, for a rooted name or one that resolves outside the persistent data folder.
    /// </summary>
    public static string? GetCheckedSaveDataPath(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.Contains('\0', StringComparison.Ordinal))
        {
            Log.Error("GetCheckedSaveDataPath: refused an empty or malformed file name");
            return null;
        }

        // Backslashes are separators on some platforms: judge the name as every platform would read it.
        string name = fileName.Replace('\\', '/');
        if (name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':'))
        {
            Log.Error($"GetCheckedSaveDataPath: refused the rooted name '{fileName}'");
            return null;
        }

        string root = Path.GetFullPath(AppPaths.PersistentData);
        string full = Path.GetFullPath(Path.Combine(root, name));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            Log.Error($"GetCheckedSaveDataPath: refused '{fileName}', which leads outside the data folder");
            return null;
        }

        return full.Replace('\\', '/');
    }

    /// <summary>
    /// The platform word of server and bundle paths: "windows" on every desktop kind (Linux and macOS use the
    /// desktop bundles) and on headless hosts.
    /// </summary>
    /// <exception cref="InvalidOperationException">A platform kind this program does not know.</exception>
    public static string GetRuntimePlatform() => PlatformInfo.Kind switch
    {
        PlatformKind.Windows or PlatformKind.Mac or PlatformKind.Linux or PlatformKind.Headless => "windows",
        var other => throw new InvalidOperationException("Platform not supported: " + other),
    };

    /// <summary>
    /// "/" and the names from the topmost ancestor below <paramref name="root"/> down to <paramref name="obj"/>,
    /// joined by "/"; from the scene root when <paramref name="root"/> is null; "" for a null object.
    /// </summary>
    public static string GetGameObjectPath(SceneObject? obj, Placement? root = null)
    {
        if (obj is null)
        {
            return string.Empty;
        }

        var names = new List<string>();
        for (var p = obj.Placement; p is not null && !ReferenceEquals(p, root); p = p.Parent)
        {
            names.Add(p.Owner.Name);
        }

        var path = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            path.Append('/').Append(names[i]);
        }

        return path.ToString();
    }
}
