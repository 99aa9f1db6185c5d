using Ferrum.Foundation.Util;
using Ferrum.Runtime.Platform;

namespace Ferrum.Client.Net;

/// <summary>
/// Where the HTTP helpers may go. Most URLs come from server data, so every URL is judged here before a request
/// is made: a path without a head is read from the package folder; file URLs only reach the package and the
/// persistent-data folders; plain http only reaches this machine, unless the developer setting
/// "allow_plain_http" is on; https always passes.
/// </summary>
/// <remarks>Stateless apart from the setting, which is read once per host; safe from any thread of a host's flow.</remarks>
public static class HttpUrlRules
{
    /// <summary>The setting that lets plain http reach other hosts (development servers).</summary>
    public const string AllowPlainHttpSetting = "allow_plain_http";

    private const string JarAssets = "!/assets/";

    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>Whether plain http may reach hosts other than this machine; from the setting unless a test sets it.</summary>
    public static bool AllowPlainHttp
    {
        get => slots.Current?.AllowPlainHttp ?? ReadSetting();
        set
        {
            if (slots.Current is { } slot)
            {
                slot.AllowPlainHttp = value;
            }
        }
    }

    /// <summary>
    /// The URL to request for <paramref name="url"/>, or null with <paramref name="refusal"/> naming the rule
    /// that refuses it.
    /// </summary>
    public static string? Resolve(string? url, out string refusal) =>
        Resolve(url, AllowPlainHttp, AppPaths.Package, AppPaths.PersistentData, out refusal);

    /// <summary>The rules with the setting and the two folders given.</summary>
    public static string? Resolve(string? url, bool allowPlainHttp, string packageFolder, string dataFolder, out string refusal)
    {
        ArgumentNullException.ThrowIfNull(packageFolder);
        ArgumentNullException.ThrowIfNull(dataFolder);
        refusal = string.Empty;
        if (string.IsNullOrEmpty(url) || url.Any(char.IsControl))
        {
            refusal = "an empty or malformed URL";
            return null;
        }

        if (HasHead(url, BaseCommon.PathHead_Https))
        {
            return url;
        }

        if (HasHead(url, BaseCommon.PathHead_Http))
        {
            if (allowPlainHttp || (Uri.TryCreate(url, UriKind.Absolute, out var web) && web.IsLoopback))
            {
                return url;
            }

            refusal = "plain http to another host than this machine";
            return null;
        }

        if (HasHead(url, BaseCommon.PathHead_JarFile))
        {
            // The runtime reads only the part after "!/assets/", from the package folder.
            int at = url.IndexOf(JarAssets, StringComparison.Ordinal);
            string inner = at < 0 ? string.Empty : Uri.UnescapeDataString(url[(at + JarAssets.Length)..]);
            if (at < 0 || IsRooted(inner) || ClimbsUp(inner))
            {
                refusal = "a package path that is rooted, climbs up or is missing";
                return null;
            }

            return url;
        }

        if (HasHead(url, BaseCommon.PathHead_File))
        {
            return FileUnder(url, packageFolder, dataFolder, out refusal);
        }

        if (IsRooted(url) || ClimbsUp(url))
        {
            refusal = "a relative path that is rooted or climbs up";
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(packageFolder, url));
        if (!Under(full, packageFolder))
        {
            refusal = "a relative path that leads outside the package folder";
            return null;
        }

        return new Uri(full).AbsoluteUri;
    }

    private static string? FileUnder(string url, string packageFolder, string dataFolder, out string refusal)
    {
        refusal = string.Empty;
        string rest = url[BaseCommon.PathHead_File.Length..];
        if (ClimbsUp(Uri.UnescapeDataString(rest)))
        {
            refusal = "a file URL that climbs up";
            return null;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var file) || !file.IsFile || file.IsUnc || !string.IsNullOrEmpty(file.Host))
        {
            refusal = "a file URL that is not a local path";
            return null;
        }

        string full = Path.GetFullPath(file.LocalPath);
        if (!Under(full, packageFolder) && !Under(full, dataFolder))
        {
            refusal = "a file URL outside the package and data folders";
            return null;
        }

        return url;
    }

    private static bool HasHead(string url, string head) => url.StartsWith(head, StringComparison.OrdinalIgnoreCase);

    private static bool IsRooted(string path)
    {
        string p = path.Replace('\\', '/');
        return p.StartsWith('/') || Path.IsPathRooted(p) || (p.Length >= 2 && char.IsAsciiLetter(p[0]) && p[1] == ':');
    }

    private static bool ClimbsUp(string path)
    {
        int query = path.IndexOfAny(['?', '#']);
        string p = (query < 0 ? path : path[..query]).Replace('\\', '/');
        return p.Split('/').Any(segment => segment == "..");
    }

    private static bool Under(string full, string folder)
    {
        string root = Path.GetFullPath(folder);
        string withSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(withSeparator, StringComparison.Ordinal);
    }

    private static bool ReadSetting() => FerrumSettings.Current.GetBool(AllowPlainHttpSetting, false);

    private sealed class Slot
    {
        public bool AllowPlainHttp = ReadSetting();
    }
}
