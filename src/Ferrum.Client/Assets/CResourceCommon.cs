using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Routines;

namespace Ferrum.Client.Assets;

/// <summary>
/// Starts the runtime's asynchronous asset loads and its unload of unused assets, keeping the two apart: an
/// unload starts only when no tracked load and no other unload runs, and with <see cref="needBlock"/> on a
/// load is handed to its caller only once no unload runs. Requests for unloads made meanwhile merge into one.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class CResourceCommon : Singleton<CResourceCommon>
{
    internal const string EmptyLoadText = "!!!!!!!!!!!!!!!LoadAsync: path is null or empty: it may cause problem";
    internal const string EmptyBundleLoadText = "!!!!!!!!!!!!!!!bundleLoadAsyn: path is null or empty: it may cause problem";

    /// <summary>The ordering switch: loads wait for unloads and are tracked. Off by default.</summary>
    public bool needBlock;

    /// <summary>An unload of unused assets was asked for and has not started.</summary>
    public bool needUnloadUnusedAssets;

    /// <summary>Tracked loads in flight.</summary>
    public readonly HashSet<AsyncOp> loadingBlock = [];

    /// <summary>Unloads in flight.</summary>
    public readonly HashSet<AsyncOp> unloadingBlock = [];

    /// <summary>The size of <see cref="loadingBlock"/>, copied each frame.</summary>
    public long loadingBlockSize;

    /// <summary>The size of <see cref="unloadingBlock"/>, copied each frame.</summary>
    public long unloadingBlockSize;

    /// <summary>Loads the built-in resource <paramref name="path"/> as a <paramref name="type"/>; the chain carries the request.</summary>
    public LinkCallBack<AssetLoad> LoadAsync(string path, Type type) =>
        HandOver(BuiltIn.LoadAsync(path, type), path, EmptyLoadText);

    /// <summary>Loads the built-in resource <paramref name="path"/> as any asset.</summary>
    public LinkCallBack<AssetLoad> LoadAsync(string path) => LoadAsync(path, typeof(IAsset));

    /// <summary>Loads the built-in resource <paramref name="path"/> as a <typeparamref name="T"/>.</summary>
    public LinkCallBack<AssetLoad> LoadAsync<T>(string path)
        where T : IAsset => LoadAsync(path, typeof(T));

    /// <summary>Loads the asset <paramref name="name"/> of <paramref name="bundle"/> as a <paramref name="type"/>; the chain carries the request.</summary>
    public LinkCallBack<AssetLoad> bundleLoadAsyn(AssetPack bundle, string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return HandOver(bundle.LoadAssetAsync(name, type), name, EmptyBundleLoadText);
    }

    /// <summary>Loads the asset <paramref name="name"/> of <paramref name="bundle"/> as a <typeparamref name="T"/>.</summary>
    public LinkCallBack<AssetLoad> bundleLoadAsyn<T>(AssetPack bundle, string name)
        where T : IAsset => bundleLoadAsyn(bundle, name, typeof(T));

    /// <summary>Asks for an unload of unused assets; with <paramref name="inmediate"/> it starts now when no tracked load runs.</summary>
    public void UnloadUnusedAssets(bool inmediate)
    {
        needUnloadUnusedAssets = true;
        if (inmediate && loadingBlock.Count == 0)
        {
            UnloadUnsedAssetsReal();
        }
    }

    /// <summary>Starts the pending unload when nothing is in flight; otherwise it stays pending.</summary>
    public void UnloadUnsedAssetsReal()
    {
        if (unloadingBlock.Count != 0 || loadingBlock.Count != 0)
        {
            return;
        }

        addUnloadBlock(BuiltIn.ReleaseUnusedAsync());
        needUnloadUnusedAssets = false;
    }

    /// <summary>Tracks an unload until it completes; one already done is ignored.</summary>
    public void addUnloadBlock(AsyncOp op) => Track(unloadingBlock, op);

    /// <summary>Tracks a load until it completes; one already done is ignored.</summary>
    public void addLoadBlock(AsyncOp op) => Track(loadingBlock, op);

    /// <summary>Answers once no unload is in flight.</summary>
    public LinkCallBack<object> WaitUnloadingBlock() => WaitEmpty(unloadingBlock);

    /// <summary>Answers once no tracked load is in flight.</summary>
    public LinkCallBack<object> WaitloadingBlock() => WaitEmpty(loadingBlock);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        loadingBlockSize = loadingBlock.Count;
        unloadingBlockSize = unloadingBlock.Count;
        if (needUnloadUnusedAssets)
        {
            UnloadUnsedAssetsReal();
        }
    }

    private LinkCallBack<AssetLoad> HandOver(AssetLoad op, string? name, string emptyText)
    {
        if (!needBlock)
        {
            return LinkCallBack<AssetLoad>.DirectExec(op);
        }

        if (string.IsNullOrEmpty(name))
        {
            Log.Error(emptyText);
        }

        return WaitUnloadingBlock().SafeSetCB<AssetLoad>(this, _ =>
        {
            addLoadBlock(op);
            return LinkCallBack<AssetLoad>.DirectExec(op);
        });
    }

    private void Track(HashSet<AsyncOp> set, AsyncOp op)
    {
        ArgumentNullException.ThrowIfNull(op);
        if (op.Done || !set.Add(op))
        {
            return;
        }

        LinkCallBack<AsyncOp>.FromAsynOp(op).SafeSetCBEnd(this, done => set.Remove(done));
    }

    private LinkCallBack<object> WaitEmpty(HashSet<AsyncOp> set) =>
        set.Count == 0 ? LinkCallBack<object>.DirectExec(null!) : LinkCallBack<object>.FromYield(UntilEmpty(set), this);

    private static IEnumerator UntilEmpty(HashSet<AsyncOp> set)
    {
        while (set.Count > 0)
        {
            yield return null;
        }
    }
}
