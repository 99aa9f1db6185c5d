/*
 * Checks how CResourceCommon keeps asset loads and unused-asset unloads apart. Loads in flight sit
 * in loadingBlock and a running unload in unloadingBlock, while needUnloadUnusedAssets marks a
 * request that still has to start. The tests make requests in a chosen order and step the host's
 * frames to see which side waits for the other.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Routines;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

public sealed class CResourceCommonTests
{
    [Fact]
    public void AnImmediateUnload_WithNothingInFlight_StartsWithinTheCall()
    {
        using var test = new TestHost();
        var engine = CResourceCommon.Instance!;

        engine.UnloadUnusedAssets(inmediate: true);

        // A cleared flag together with one entry in the block means the unload has already
        // started, with no frame stepped.
        Assert.False(engine.needUnloadUnusedAssets);
        Assert.Single(engine.unloadingBlock);
        test.StepFrames(2);
        Assert.Empty(engine.unloadingBlock);
    }

    [Fact]
    public void AnUnload_WaitsForATrackedLoad_AndRequestsDuringAnUnloadMergeIntoOneMore()
    {
        using var test = new TestHost(o => o with { PackagePath = Path.GetTempPath() });
        var engine = CResourceCommon.Instance!;
        engine.needBlock = true;
        // The handle arrives within the call although the load is still tracked; its Done is only
        // checked after the frames have run.
        var load = Answer(engine.LoadAsync("none/such"));
        Assert.Single(load);
        Assert.Single(engine.loadingBlock);

        engine.UnloadUnusedAssets(inmediate: true);
        // With a load in flight the request is only remembered, and it starts once loadingBlock
        // has emptied.
        Assert.True(engine.needUnloadUnusedAssets);
        Assert.Empty(engine.unloadingBlock);

        test.StepUntil(() => engine.unloadingBlock.Count == 1, TimeSpan.FromSeconds(5));
        Assert.True(load[0].Done);
        Assert.Empty(engine.loadingBlock);

        var first = engine.unloadingBlock.Single();
        // Two requests during a running unload leave that unload in place and only set the flag.
        // When the flag clears, a different unload is in the block, so both were served by one
        // follow-up.
        engine.UnloadUnusedAssets(inmediate: true);
        engine.UnloadUnusedAssets(inmediate: false);
        Assert.Same(first, engine.unloadingBlock.Single());
        test.StepUntil(() => !engine.needUnloadUnusedAssets, TimeSpan.FromSeconds(5));
        Assert.NotSame(first, engine.unloadingBlock.Single());
    }

    [Fact]
    public void WithBlocking_ALoadDuringAnUnload_IsHandedOverOnlyAfterIt()
    {
        using var test = new TestHost(o => o with { PackagePath = Path.GetTempPath() });
        var engine = CResourceCommon.Instance!;
        engine.needBlock = true;
        engine.UnloadUnusedAssets(inmediate: true);
        var unload = engine.unloadingBlock.Single();

        var load = Answer(engine.LoadAsync("none/such"));
        // Unlike a load made while nothing is unloading, this one holds back even its handle until
        // the unload is done.
        Assert.Empty(load);
        test.StepUntil(() => load.Count > 0, TimeSpan.FromSeconds(5));
        Assert.True(unload.Done);

        // Adding an unload that has already finished must not leave it in the block, where later
        // loads would wait on it.
        engine.addUnloadBlock(unload);
        Assert.Empty(engine.unloadingBlock);
    }

    private static List<AssetLoad> Answer(Ferrum.Foundation.Async.LinkCallBack<AssetLoad> chain)
    {
        var got = new List<AssetLoad>();
        chain.SetCB_End(got.Add);
        return got;
    }
}
