using System.Text.RegularExpressions;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Assets;

/// <summary>The addresses of the chosen server group's online list, for the game asset manager.</summary>
public static partial class OnlineCatalogueUrls
{
    /// <summary>(hash URL, list folder) of the last selected server: its template with the platform word, and that URL up to its last "/".</summary>
    /// <exception cref="InvalidOperationException">"phpUrl not match:" + the URL, when it has no "/" to cut at or no server is chosen.</exception>
    public static (string HashUrl, string Folder) getPhpUrl()
    {
        string url = (Common.lastSelectedServerInstance?.compressed_bundle_path ?? string.Empty).Replace("{0}", BaseCommon.GetRuntimePlatform(), StringComparison.Ordinal);
        var match = FolderPattern().Match(url);
        if (!match.Success)
        {
            throw new InvalidOperationException("phpUrl not match:" + url);
        }

        return (url, match.Groups[1].Value);
    }

    /// <summary>The list-URL function of <paramref name="folder"/>: hash → folder + "C_asset_bundle" + hash + ".gzip", logged on each call.</summary>
    public static Func<string, string> ListUrl(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return hash =>
        {
            string url = folder + "C_asset_bundle" + hash + ".gzip";
            Log.Error("-----------:" + url);
            return url;
        };
    }

    [GeneratedRegex("^(.+/)", RegexOptions.CultureInvariant)]
    private static partial Regex FolderPattern();
}
