using Ferrum.Client.Assets;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Templates;

namespace Ferrum.Client.Lua.Ui;

/// <summary>Where the Lua UI creation gets its templates and the asset facade.</summary>
public interface IUIResGeter
{
    /// <summary>The UI template of bundle name <paramref name="path"/> under <paramref name="releaser"/>; null when it does not load.</summary>
    LinkCallBack<ObjectTemplate?> UIloadResource(string path, IResourceReleaser releaser);

    /// <summary>The asset facade.</summary>
    CommonAssetBundleManger getCABM();
}
