/*
 * Checks how environment links find each other by name or by count across scenes, and copy each
 * other's fields. Link makes a component on an inactive object and registers it by activating that
 * object, and Fired records what a wait delivers, so a test can assert both that a wait is still
 * open and what it finally received. The registries are static members kept apart by link type and
 * by host, so each test creates its TestHost before its first link.
 */
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.View.Cameras;

public sealed class CrossSceneSyncTests
{
    /// <summary>A link named <paramref name="name"/>, registered as it is made (its object activates with the name set).</summary>
    private static T Link<T>(string name, Action<T>? setup = null)
        where T : Component
    {
        var obj = new SceneObject(name);
        // Activation is what registers the link, so the object stays inactive until the name and
        // the setup values are in place; otherwise waits could fire on a half-filled link.
        obj.SetSelfActive(false);
        var link = obj.Add<T>();
        // The name field is set by reflection because the Component constraint does not expose it.
        // A link type without a public field called name would fail here with a null reference.
        typeof(T).GetField("name")!.SetValue(link, name);
        setup?.Invoke(link);
        obj.SetSelfActive(true);
        return link;
    }

    /// <summary>
    /// Returns a live list: a signal that has already fired fills it at once, and one that fires
    /// later adds to the same list, so callers keep it and check it again.
    /// </summary>
    private static List<object?> Fired(LinkCallBack<object> signal)
    {
        var got = new List<object?>();
        signal.SetCB_End(got.Add);
        return got;
    }

    [Fact]
    public void SyncAs_CopiesTheEarlierOfTwoLinksOfOneName_AtOnceOrWhenOneRegisters()
    {
        using var host = new TestHost();
        var battle = Link<BattleEnvSync>("Battle");
        var waited = Fired(battle.syncAs("Env1"));
        Assert.Empty(waited);

        var anchor = new SceneObject("anchor");
        var first = Link<BattleEnvSync>("Env1", l => (l.maxAnchor, l.battleAnchor, l.moveToCameraObj) = (2, anchor, [anchor]));
        var second = Link<BattleEnvSync>("Env1", l => l.maxAnchor = 5);

        // The wait ends with the first Env1 that registers. The second neither fires it again nor
        // overwrites the copied value, which stays 2 rather than 5.
        Assert.Equal([first], waited);
        Assert.Equal((2, anchor), (battle.maxAnchor, battle.battleAnchor));
        // The array is handed over by reference, not cloned.
        Assert.Same(first.moveToCameraObj, battle.moveToCameraObj);

        var duel = Link<BattleDuelEnvSync>("BattleDuel");
        Link<BattleDuelEnvSync>("Duel", l => (l.team1GoName, l.team2GoName, l.rootObjs) = ("t1", "t2", [anchor]));
        Assert.Single(Fired(duel.syncAs("Duel")));
        Assert.Equal(("t1", "t2", anchor), (duel.team1GoName, duel.team2GoName, duel.rootObjs![0]));

        // With both present, a new sync still takes the earlier one.
        first.maxAnchor = 3;
        // Syncing again copies afresh, so the changed value 3 arrives, still from the earlier
        // link.
        Assert.Equal([first], Fired(battle.syncAs("Env1")));
        Assert.Equal(3, battle.maxAnchor);
        Assert.Same(first, BattleEnvSync.getInsByName("Env1"));
        Assert.NotSame(second, BattleEnvSync.getInsByName("Env1"));
    }

    [Fact]
    public void Waits_ByNameAndCount_FireInOrderOfRegistration_BeforeTheIdIsGiven()
    {
        using var host = new TestHost();
        var asker = Link<BattleEventSkillEnvSync>("asker");
        Assert.Equal(0L, asker.ID);

        // One link already exists, so counts of 0 and 1 are met on the spot, and null is delivered
        // because no new registration caused the firing.
        Assert.Equal([null], Fired(asker.DoWhenCountReady(0)));
        Assert.Equal([null], Fired(asker.DoWhenCountReady(1)));
        Assert.Equal([asker], Fired(asker.waitGetInsByName("asker")));

        // Starts at -1 so that a wait that has not fired can be told from one that delivered an ID
        // of 0.
        long idSeen = -1;
        var three = asker.DoWhenCountReady(3);
        three.SetCB_End(o => idSeen = ((BattleEventSkillEnvSync)o).ID);
        var two = Link<BattleEventSkillEnvSync>("two");
        Assert.Equal(-1L, idSeen);
        var third = Link<BattleEventSkillEnvSync>("third");

        // The third link's ID was still the default 0 inside the callback and became 2 only
        // afterwards, so callbacks must not rely on the ID of the link they receive.
        Assert.Equal(0L, idSeen);
        Assert.Equal((0L, 1L, 2L), (asker.ID, two.ID, third.ID));
        Assert.Equal(0L, BattleEventSkillEnvSync.CntKeyLCB.Count);
        Assert.Equal(0L, BattleEventSkillEnvSync.objKeyLCB.Count);

        // Link kinds count apart.
        Assert.Equal(0L, Link<BattleEnvSync>("env").ID);
        Assert.Equal(3, BattleEventSkillEnvSync.syncedList.Count);
    }

    [Fact]
    public void ADestroyedWaiter_DropsItsWaitsUnfired_AndUnloadingASceneRemovesItsLinks()
    {
        using var host = new TestHost();
        var waiter = Link<BattleEnvSync>("waiter");
        var byName = Fired(waiter.waitGetInsByName("Env1"));
        var byCount = Fired(waiter.DoWhenCountReady(2));
        SceneObject.DiscardNow(waiter.Owner);

        Scenes.Register("Env01", _ => Link<BattleEnvSync>("Env1"));
        Scenes.LoadAsync("Env01", LoadMode.Additive);
        host.StepFrames(3);

        Assert.Empty(byName);
        Assert.Empty(byCount);
        Assert.NotNull(BattleEnvSync.getInsByName("Env1"));
        // Silence alone could mean that the waits are still pending; the empty tables show that
        // they were removed along with the waiter.
        Assert.Equal((0L, 0L, 0L), (BattleEnvSync.nameKeyLCB.Count, BattleEnvSync.CntKeyLCB.Count, BattleEnvSync.objKeyLCB.Count));

        Scenes.UnloadAsync("Env01");
        host.StepFrames(3);

        Assert.Null(BattleEnvSync.getInsByName("Env1"));
        Assert.Empty(BattleEnvSync.syncedList);
    }

    [Fact]
    public void TargetCountWait_FiresOnceTheDefinerAndItsCountExist_AndEndsWithTheAsker()
    {
        using var host = new TestHost();
        var asker = Link<BattleEnvSync>("asker");
        var ready = Fired(asker.DoWhenTargetCountReady("Def"));
        var gone = Link<BattleEnvSync>("gone");
        var lost = Fired(gone.DoWhenTargetCountReady("Def"));
        SceneObject.DiscardNow(gone.Owner);

        var definer = Link<BattleEnvSync>("Def", l => l.targetCount = 4);
        Assert.Empty(ready);
        Link<BattleEnvSync>("a");
        Assert.Empty(ready);
        // The asker, Def, a and b make the four that Def asks for. The destroyed link does not
        // count, or the wait would have fired at a.
        var last = Link<BattleEnvSync>("b");

        Assert.Equal([last], ready);
        Assert.Empty(lost);
        Assert.Equal(4, definer.targetCount);
    }

    [Fact]
    public void ALinkInASceneLoadedWithActivationHeld_RegistersWhenTheSceneActivates()
    {
        using var host = new TestHost(sceneLoadFrames: 2);
        var battle = Link<BattleEnvSync>("Battle");
        var synced = Fired(battle.syncAs("Env1"));
        Scenes.Register("Held", _ => Link<BattleEnvSync>("Env1", l => l.maxAnchor = 1));

        var op = Scenes.LoadAsync("Held", LoadMode.Additive)!;
        op.MayActivate = false;
        // Four frames outlast the two-frame load, so only the withheld activation keeps the link
        // from registering.
        host.StepFrames(4);
        Assert.Empty(synced);
        Assert.Null(BattleEnvSync.getInsByName("Env1"));

        op.MayActivate = true;
        host.StepFrames(2);
        Assert.Single(synced);
        Assert.Equal(1, battle.maxAnchor);
    }

    [Fact]
    public async Task TwoHostsInParallel_KeepSeparateRegistries()
    {
        using var both = new Barrier(2);
        int Run(int links)
        {
            using var host = new TestHost();
            for (int i = 0; i < links; i++)
            {
                Link<BattleEnvSync>("Env" + i);
            }

            // The first meeting makes both hosts finish their links before either counts, and the
            // second keeps both hosts alive until both have counted. A shared registry would then
            // show 7 on each side instead of 2 and 5.
            both.SignalAndWait();
            int seen = BattleEnvSync.syncedList.Count;
            both.SignalAndWait();
            return seen;
        }

        var counts = await Task.WhenAll(Task.Run(() => Run(2)), Task.Run(() => Run(5)));

        Assert.Equal([2, 5], counts);
    }
}
