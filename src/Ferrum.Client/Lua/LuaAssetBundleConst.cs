using Ferrum.Client.Assets;
using Ferrum.Runtime.Platform;

namespace Ferrum.Client.Lua;

/// <summary>The places of the scripts: the folders of the package and the bundle category.</summary>
public interface ILuaAssetBundleConst
{
    /// <summary>The package's streaming folder + "/" + <see cref="RelativeluaRootPath"/>.</summary>
    string luaRootPath { get; }

    /// <summary>"LuaT".</summary>
    string RelativeluaRootPath { get; }

    /// <summary>"LuaC", the folder of the packed script files.</summary>
    string RelativeluaRootPathEnc { get; }

    /// <summary>"lua", the bundle category of the scripts.</summary>
    string LuaBundleCatName { get; }
}

/// <summary>The script constants over the shared asset constants.</summary>
/// <typeparam name="T">The final constants class.</typeparam>
public abstract class BaseLuaAssetBundleConst<T> : BaseAssetBundleConst<T>, ILuaAssetBundleConst
    where T : class, new()
{
    /// <inheritdoc/>
    public virtual string luaRootPath => AppPaths.Streaming.Replace('\\', '/') + "/" + RelativeluaRootPath;

    /// <inheritdoc/>
    public virtual string RelativeluaRootPath => "LuaT";

    /// <inheritdoc/>
    public virtual string RelativeluaRootPathEnc => "LuaC";

    /// <inheritdoc/>
    public virtual string LuaBundleCatName => "lua";

    /// <summary>Not given here: a class used as asset constants gives it.</summary>
    public override HashSet<string> EditorLocalFirstCat => throw new NotImplementedException("EditorLocalFirstCat is not given by " + typeof(T).Name);
}

/// <summary>The editor's constants class; the running game does not use it.</summary>
public sealed class LuaEditorConst : BaseLuaAssetBundleConst<LuaEditorConst>
{
}
