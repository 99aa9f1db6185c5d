using System.Text.RegularExpressions;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;

namespace Ferrum.Client.Assets;

/// <summary>How a bundle path is routed and which pack-cache entry names it.</summary>
public static partial class BundleSources
{
    /// <summary>The head of bundle files of the package or the device.</summary>
    public const string FileBundleHead = "FileBundle://";

    /// <summary>Where a path goes: a local load or a web load.</summary>
    public enum Route
    {
        /// <summary>A file or package address.</summary>
        Local,

        /// <summary>Anything else.</summary>
        Web,
    }

    /// <summary>Removes a leading "FileBundle://" and nothing else.</summary>
    public static string removePathFunctionHead(string path) =>
        path.StartsWith(FileBundleHead, StringComparison.Ordinal) ? path[FileBundleHead.Length..] : path;

    /// <summary>True when the path starts with a scheme.</summary>
    public static bool HasScheme(string path) => FileRegex().IsMatch(path);

    /// <summary>The route of <paramref name="path"/> and the address it is loaded from.</summary>
    public static (Route Route, string Path) Resolve(string path)
    {
        if (!HasScheme(path))
        {
            path = "file://" + path;
        }

        if (path.StartsWith("DirectFile://", StringComparison.Ordinal) || path.StartsWith(FileBundleHead, StringComparison.Ordinal))
        {
            string rest = removePathFunctionHead(path);
            if (IsFileAddress(rest))
            {
                return (Route.Local, rest);
            }
        }

        return IsFileAddress(path) ? (Route.Local, path) : (Route.Web, path);
    }

    /// <summary>The pack-cache entry of <paramref name="url"/>: its last segment read as name + "_" + hexadecimal version.</summary>
    public static (string Name, UInt128 Version) getHashFromURL(string url)
    {
        int slash = url.LastIndexOf('/');
        string file = slash < 0 ? url : url[(slash + 1)..];
        var m = FileNameGetRegex().Match(file);
        if (!m.Success)
        {
            Log.Error("getHashFromURL fail:" + url);
            return (file, UInt128.Zero);
        }

        return (m.Groups[1].Value, PackVersion.Parse(m.Groups[2].Value));
    }

    /// <summary>Whether the version of <paramref name="path"/> is in the pack cache; an empty path counts as cached.</summary>
    public static bool isCachedInFileEx(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return true;
        }

        var (name, version) = getHashFromURL(removePathFunctionHead(path));
        return PackCache.IsCached(name, version);
    }

    /// <summary>The package-relative path of a package address: under the package folder, or after "!/assets/" of a "jar:file://" address; null otherwise.</summary>
    public static string? PackageRelative(string path)
    {
        string root = Ferrum.Runtime.Platform.AppPaths.Streaming.Replace('\\', '/').TrimEnd('/') + "/";
        string plain = path.Replace('\\', '/');
        if (plain.StartsWith(root, StringComparison.Ordinal))
        {
            return plain[root.Length..];
        }

        if (plain.StartsWith("jar:file://", StringComparison.Ordinal))
        {
            int inner = plain.IndexOf("!/assets/", StringComparison.Ordinal);
            if (inner >= 0)
            {
                return plain[(inner + "!/assets/".Length)..];
            }
        }

        return null;
    }

    /// <summary>Removes a leading "jar:file://" and nothing else.</summary>
    public static string CutJarHead(string path) =>
        path.StartsWith("jar:file://", StringComparison.Ordinal) ? path["jar:file://".Length..] : path;

    /// <summary>True for paths whose retry limit is the local one.</summary>
    public static bool IsLocalForRetry(string orgPath) =>
        !HasScheme(orgPath)
        || orgPath.StartsWith("DirectFile://", StringComparison.Ordinal)
        || orgPath.StartsWith(FileBundleHead, StringComparison.Ordinal)
        || orgPath.StartsWith("jar:file://", StringComparison.Ordinal)
        || orgPath.StartsWith("file://", StringComparison.Ordinal)
        || orgPath.StartsWith("Resources://", StringComparison.Ordinal);

    private static bool IsFileAddress(string path) =>
        path.StartsWith("file://", StringComparison.Ordinal) || path.StartsWith("jar:file://", StringComparison.Ordinal);

    [GeneratedRegex(@"^[\w:]+://")]
    private static partial Regex FileRegex();

    [GeneratedRegex(@"([\S\s]+)_([a-z0-9]+?)$")]
    private static partial Regex FileNameGetRegex();
}
