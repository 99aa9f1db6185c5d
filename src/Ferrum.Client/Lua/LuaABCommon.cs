using Ferrum.Client.Assets;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Platform;

namespace Ferrum.Client.Lua;

/// <summary>The catalogue entries of the packed script files.</summary>
public static class LuaABCommon
{
    /// <summary>
    /// One entry per "*.luac" file under the package folder <see cref="ILuaAssetBundleConst.RelativeluaRootPathEnc"/>,
    /// named "lua/" + the path without its extension (and without anything up to "LuaT/"), read directly.
    /// </summary>
    public static List<BuiltAssetBundle> getAllLocalLuaDef(ILuaAssetBundleConst iconst)
    {
        ArgumentNullException.ThrowIfNull(iconst);
        var files = new HashSet<string>(PackageFiles.List(iconst.RelativeluaRootPathEnc + "/**/*.luac"), StringComparer.Ordinal);
        string streaming = AppPaths.Streaming.Replace('\\', '/');
        var entries = new List<BuiltAssetBundle>(files.Count);
        foreach (string file in files)
        {
            string name = FileHelper.removeParent(FileHelper.getWithoutExtension(file), iconst.RelativeluaRootPath + "/");
            entries.Add(new BuiltAssetBundle(iconst as IAssetBundleConst)
            {
                bundle_name = iconst.LuaBundleCatName + "/" + name,
                bundle_path = AssetBundleDNS.PathHead_DirectFile + streaming + "/" + file,
            });
        }

        return entries;
    }
}
