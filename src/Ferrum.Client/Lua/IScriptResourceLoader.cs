using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;

namespace Ferrum.Client.Lua;

/// <summary>
/// The asset manager facade's single-resource load as the Lua host uses it for script bundles. The asset layer
/// installs it (<see cref="LuaExecuter.ScriptResources"/>); tests install a fake.
/// </summary>
/// <remarks>Main thread only; the chain answers on the main thread and never fails to answer.</remarks>
public interface IScriptResourceLoader
{
    /// <summary>Loads (<paramref name="category"/>, <paramref name="name"/>) trying <paramref name="loadMethods"/> in order, under <paramref name="resHolder"/>.</summary>
    LinkCallBack<ScriptResourceResult> loadResource(
        string category,
        string name,
        int options,
        Action<float, float>? progressCB,
        IReadOnlyList<LoadMethod> loadMethods,
        IResourceReleaser? resHolder);
}

/// <summary>The fields of a load result that the Lua host reads.</summary>
public sealed class ScriptResourceResult
{
    /// <summary>The load succeeded.</summary>
    public bool isSuccess;

    /// <summary>The payload: a text asset, a text or a byte array.</summary>
    public object? Res;

    /// <summary>The error text of a failed load.</summary>
    public string? err;

    /// <summary>The candidate path that was loaded.</summary>
    public string? path;

    /// <summary>Where the payload was really found.</summary>
    public string? OriginPath;
}
