/*
 * Follows the DataManager singleton through its life: creation on first access, the first step,
 * destruction, recreation, and separation between hosts. A TestHost supplies the scene, clock and
 * static state, and changes to scene objects are checked after a Step. Once the instance is
 * destroyed, applicationIsQuitting blocks a new one until a test clears the flag. Some static
 * state survives recreation while the instance's containers do not, and the tests mark that line.
 * Field and UnixNow serve as shared helpers for reading fields and host time.
 */
using System.Collections;
using System.Reflection;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class DataManagerLifeTests
{
    /// <summary>
    /// Finds instance fields by name, public or not. A misspelt or renamed field shows up as a null
    /// reference at run time, not as a compile error.
    /// </summary>
    internal static T Field<T>(DataManager dm, string name) =>
        (T)typeof(DataManager).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(dm)!;

    [Fact]
    public void FirstInstanceCall_MakesOneKeptObjectNamedDataManager()
    {
        using var t = new TestHost();

        var dm = DataManager.instance;

        Assert.NotNull(dm);
        Assert.Same(dm, DataManager.instance);
        Assert.Equal("DataManager", dm!.Owner.Name);
        Assert.Single(SceneObject.FindAll<DataManager>());
        Assert.Same(dm.Owner, SceneObject.FindObject("DataManager"));
        Assert.True(dm.CanStartRoutine());
    }

    [Fact]
    public void StartStep_TakesTheBuildVersion()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;

        // The version is taken over in the first step, not at creation, and a later
        // UpdateServerVersion call replaces it.
        t.Step();

        Assert.Equal(Ferrum.Runtime.Platform.PlatformInfo.BuildVersionCode, dm.serverVersion);
        dm.UpdateServerVersion(321);
        Assert.Equal(321, dm.serverVersion);
    }

    [Fact]
    public void SecondComponentInAScene_DestroysItsOwnObject()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;

        var stray = new SceneObject("Stray");
        var second = stray.Add<DataManager>();
        // The duplicate removes its whole owner object within this step. Its end must not set
        // applicationIsQuitting, or the real instance would become unreachable.
        t.Step();

        Assert.False(SceneObject.IsAlive(stray));
        Assert.True(SceneObject.IsAlive(dm));
        Assert.Same(dm, DataManager.instance);
        Assert.False(DataManager.applicationIsQuitting);
        // The rejected component has not set up this member, so it remains null.
        Assert.Null(second.ItemInsUpdateEvent_D);
    }

    [Fact]
    public void AfterDestruction_InstanceAnswersNoneAndCreatesNothing()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;

        SceneObject.Discard(dm.Owner);
        t.Step();

        Assert.True(DataManager.applicationIsQuitting);
        Assert.Null(DataManager.instance);
        // Asked twice to show that the first refusal does not lead to a creation on the next
        // access.
        Assert.Null(DataManager.instance);
        Assert.Empty(SceneObject.FindAll<DataManager>());
        // The static accessors need an instance and throw without one, so callers at shutdown have
        // to check first.
        Assert.Throws<InvalidOperationException>(() => DataManager.GetCharInsList());
    }

    [Fact]
    public void Recreation_GivesFreshContainersAndSilencesTheOldInstance()
    {
        using var t = new TestHost();
        var old = DataManager.instance!;
        DataManager.GetCharInsList().Add(new Ferrum.BattleEngine.Data.CharacterInstance { UID = 1 });
        DataManager.isAbilityCalInit = true;
        DataManager.SetServerTime(UnixNow(t) + 120);
        var oldFired = 0;
        old.CharInsUpdatedEvent += () => oldFired++;
        // This call does not raise the event at once. It is still pending when the old object is
        // discarded, and destruction has to cancel it: oldFired stays 0 to the end.
        old.CharInsUpdateEvent_D!.Invoke(-1, null);
        var steps = 0;
        old.StartRoutine(Count(() => steps++));
        t.Step();
        // Taken just before the discard, so any later run of the old routine would show as a
        // difference.
        var stepsBefore = steps;

        SceneObject.Discard(old.Owner);
        t.Step();
        Assert.False(DataManager.isAbilityCalInit);
        // Without clearing the flag, the next access would answer null.
        DataManager.applicationIsQuitting = false;
        var fresh = DataManager.instance!;
        var freshFired = 0;
        fresh.CharInsUpdatedEvent += () => freshFired++;
        fresh.CharInsUpdateEvent_D!.Invoke(-1, null);
        // Thirty frames give the delayed call of the new instance time to fire, and would give the
        // old one's leftover call the same chance.
        t.StepFrames(30, 0.02f);

        Assert.NotSame(old, fresh);
        Assert.Empty(DataManager.GetCharInsList());
        Assert.False(fresh.onDsReadyLCB.isTriggered());
        Assert.Equal(0, oldFired);
        Assert.Equal(1, freshFired);
        Assert.Equal(stepsBefore, steps);
        // The clock difference is kept apart from the instance, so 120 seconds set before
        // destruction still hold for the new one.
        Assert.Equal(TimeSpan.FromSeconds(120), DataManager.serverTimeDiff);
    }

    [Fact]
    public void TwoHostsSideBySide_KeepTheirOwnModel()
    {
        using var a = new TestHost();
        DataManager dmA;
        var friendsA = 0;
        // Static members resolve against the current host, so the time difference and the
        // subscription made inside this block belong to host a.
        using (a.Host.MakeCurrent())
        {
            dmA = DataManager.instance!;
            DataManager.SetServerTime(UnixNow(a) + 120);
            DataManager.FriendUdatedEvent += () => friendsA++;
        }

        using var b = new TestHost();
        using (b.Host.MakeCurrent())
        {
            var dmB = DataManager.instance!;
            Assert.NotSame(dmA, dmB);
            Assert.Equal(TimeSpan.Zero, DataManager.serverTimeDiff);
            // Raised under host b, the event must not reach the handler of host a; the same call
            // under host a below raises the count to 1.
            DataManager.Raise(DataManager.Statics.FriendUdatedEvent);
            Assert.Equal(0, friendsA);
        }

        using (a.Host.MakeCurrent())
        {
            Assert.Same(dmA, DataManager.instance);
            Assert.Equal(TimeSpan.FromSeconds(120), DataManager.serverTimeDiff);
            DataManager.Raise(DataManager.Statics.FriendUdatedEvent);
            Assert.Equal(1, friendsA);
        }
    }

    [Fact]
    public void SimpleMembers_StoreAndLog()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;
        using var log = new LogCapture();
        var raised = 0;
        DataManager.FinalBattleStateInfoEvent += () => raised++;

        dm.UpdateGlobalSettingsClient(new GlobalSettingsClient());
        var info = new FinalBattleStateInfo();
        dm.UpdateFinalBattleStateInfo(info);

        Assert.NotNull(dm.globalSettingsClient);
        Assert.Contains(log.Texts(Ferrum.Runtime.Logging.LogKind.Log), l => l.StartsWith("GlobalSettingsClient:{", StringComparison.Ordinal));
        Assert.Same(info, dm._FinalBattleStateInfo);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void InitialValues()
    {
        using var t = new TestHost();
        var dm = DataManager.instance!;

        Assert.Equal(string.Empty, dm.preEnter_InviteCode);
        // Unlike the flags checked below, this one starts out true.
        Assert.True(dm.IsStrongEnemyUpdated);
        Assert.False(dm.LoginGiveUpSynBattle || dm.ChangeShopVIPSeen || dm.AllServerAccountDataListGot || dm.DataPatched);
        Assert.Equal(0, dm.DSUpdatedCnt + dm.nowAP + dm.nowBP + dm.totalClanCount);
        Assert.Null(dm.accountData);
        Assert.Null(dm._HelpingFriendGainReport);
        Assert.False(dm.antiIndulgedData.isInited);
        Assert.Equal(0, dm.antiIndulgedData.GetCurTotalPlayTime());
        Assert.False(DataManager.isAbilityCalInit);
    }

    /// <summary>
    /// Whole seconds since the Unix epoch by the host's clock, with the fraction cut off. Adding
    /// 120 gives a server time two minutes ahead.
    /// </summary>
    internal static long UnixNow(TestHost t) => (long)(t.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// Runs one step per advance and does not end by itself, so it stops when its owner is
    /// destroyed.
    /// </summary>
    private static IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
