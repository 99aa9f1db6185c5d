using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.Foundation.Util;

namespace Ferrum.Client.Battle.Flow.Core;

/// <summary>
/// The battle flow's facade over the native rules engine; every battle runs on it. It is also the
/// engine's logger, writing the engine's lines to the runtime log.
/// </summary>
/// <remarks>
/// Made, then <see cref="Init(bool)"/>, <see cref="setupEx"/> and <see cref="GetInitState"/> on the
/// main thread; afterwards the look-ahead worker computes through it on its own copies while the main
/// thread uses the other operations on its own objects. The engine's logger is one static: the facade
/// initialised last wins, and the runtime log routes a line to the host of the logging thread's flow.
/// </remarks>
public class CSLocalBattleCore : BattleCoreBase, IBattleCore<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager>, ILoger
{
    private const string Tag = "[battle] ";
    private const string WaveContTag = "waveCont";

    /// <summary>The engine object; made by <see cref="Init()"/>, dropped by <see cref="Dispose"/>.</summary>
    public BattleCore? coreObj;

    private BattleCore Engine => coreObj ?? throw new InvalidOperationException("the battle core has not been initialised");

    /// <inheritdoc/>
    public virtual BattleState CopyBattleState(BattleState state) => CLS_BattleState.BattleState_Clone(state);

    /// <inheritdoc/>
    public virtual long GetTime(BattleState state) => state.Time;

    /// <inheritdoc/>
    public virtual BattleEventResult GetEventsLT(BattleState state, long timepass, List<BattleAction>? actions) =>
        CLS_BattleCore.BattleCore_GetEvents(Engine, state, timepass, actions, null);

    /// <inheritdoc/>
    public virtual BattleEventResult GetEvents_AutoContinue_WaveLT(BattleState state, long timepass, List<BattleAction>? actions) =>
        Engine.GetEvents_AutoContinue_Wave(state, timepass, actions, null);

    /// <inheritdoc/>
    public virtual BattleState? GetFinalStateLT(BattleEventResult events) => events.finalState;

    /// <inheritdoc/>
    public virtual bool IsBufferEnd(BattleEventResult? events) => events?.finalState is { } final && Ended(final);

    /// <inheritdoc/>
    public virtual bool IsBStateEnd(BattleState state) => Ended(state);

    /// <inheritdoc/>
    public virtual bool isGameEnd(BattleState? state) => state is not null && Ended(state);

    /// <inheritdoc/>
    public virtual bool IsBufferOverTime(BattleEventResult events, long nt) =>
        events.finalState is { } final && final.Time < nt && final.battleResultNumber == (int)BattleResultType.None;

    /// <inheritdoc/>
    public virtual Dictionary<int, double> getTeamHP(BattleState state, BattleMetaData meta)
    {
        var hp = new Dictionary<int, double>();
        foreach (var (_, unit) in state.UnitStates)
        {
            if (unit.utype != 0)
                continue;
            var side = meta.Units![unit.UID].side;
            hp[side] = hp.GetValueOrDefault(side) + unit.hp;
        }
        return hp;
    }

    /// <inheritdoc/>
    public virtual BattlePofileManager UseBattlePofiler() => Engine.UseBattlePofiler();

    /// <inheritdoc/>
    public virtual T? getPostMetaLT<T>()
        where T : class => Engine.postMeta as T;

    /// <inheritdoc/>
    public virtual void setupEx(BattleMetaData meta) => Engine.setup(meta);

    /// <inheritdoc/>
    public virtual BattleState GetInitState() => Engine.GetInitState();

    /// <inheritdoc/>
    /// <remarks>
    /// The earliest first time, not the engine's latest: the flow drops its held events from this
    /// time on before appending a result, and a later time would keep held copies of new events.
    /// </remarks>
    public virtual long getEventStartTime(BattleEventResult? events)
    {
        if (events is null)
            return -1;
        var start = -1L;
        EarliestFirst(events.actionEvents, ref start);
        EarliestFirst(events.logEvents, ref start);
        EarliestFirst(events.randomEvent, ref start);
        EarliestFirst(events.duelEvents, ref start);
        EarliestFirst(events.skillEvents, ref start);
        EarliestFirst(events.stateChangeEvnets, ref start);
        EarliestFirst(events.statusChangeChangeEvents, ref start);
        EarliestFirst(events.unitStateChangeEvents, ref start);
        EarliestFirst(events.addUEvents, ref start);
        EarliestFirst(events.UDHvents, ref start);
        return start;
    }

    /// <inheritdoc/>
    public virtual BattleEventResult? removeEventGreatOrEqTime(BattleEventResult? events, long time) =>
        events is null ? null : CLS_BattleEventResult.BattleEventResult_removeEventGreatOrEqTime(events, time);

    /// <inheritdoc/>
    public virtual BattleEventResult removeEventLessOrEqTime(BattleEventResult events, long time, int inTimeOrder) =>
        CLS_BattleEventResult.BattleEventResult_removeEventLessOrEqTime(events, time, inTimeOrder);

    /// <summary>
    /// The rest that <see cref="removeEventLessOrEqTime"/> answers, cut out of <paramref name="events"/> itself
    /// rather than copied: for held events only the caller holds.
    /// </summary>
    public virtual BattleEventResult cutEventLessOrEqTime(BattleEventResult events, long time, int inTimeOrder) =>
        CLS_BattleEventResult.BattleEventResult_cutEventLessOrEqTime(events, time, inTimeOrder);

    /// <inheritdoc/>
    public virtual BattleEventResult? MergeBattleEventResult(BattleEventResult? mergee, BattleEventResult? merger)
    {
        if (mergee is null)
            return null;
        mergee.Merge(merger, false);
        return mergee;
    }

    /// <inheritdoc/>
    public virtual T? getWaveCont<T>(BattleEventResult? events, int wave)
        where T : class
    {
        if (events?.stateChangeEvnets is not { } changes)
            return null;
        var tag = WaveContTag + (wave + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var e in changes)
        {
            if (e.b_data.tag == tag)
                return e as T;
        }
        return null;
    }

    /// <inheritdoc/>
    public virtual BattleEventResult GetProcessNextWaveLT(BattleState state) => CLS_BattleCore.BattleCore_GetProcessNextWave(Engine, state);

    /// <inheritdoc/>
    public virtual BattleEventResult getEventLessOrEqTime(BattleEventResult events, long time) =>
        CLS_BattleEventResult.BattleEventResult_getEventLessOrEqTime(events, time);

    /// <inheritdoc/>
    public virtual bool IsEventEmtpy(BattleEventResult events) => CLS_BattleEventResult.BattleEventResult_IsEmpty(events);

    /// <inheritdoc/>
    public virtual BattleState ProcessStateWithEventLT(BattleState state, long timePassed, BattleEventResult events, BattlePofileManager? profiler) =>
        CLS_BattleCore.BattleCore_ProcessStateWithEvent(Engine, state, timePassed, events, profiler);

    /// <inheritdoc/>
    public virtual T? getEventToNextSkillStartOrEnd<T>(BattleEventResult events)
        where T : class => CLS_BattleEventResult.BattleEventResult_getEventToNextSkillStartOrEnd(events) as T;

    /// <inheritdoc/>
    public virtual int GetSkillLaunchCntByID(BattleState state, int skillID)
    {
        var count = 0L;
        foreach (var (_, unit) in state.UnitStates)
            count += unit.skillLaunched.GetValueOrDefault(skillID);
        return (int)count;
    }

    /// <inheritdoc/>
    public virtual long GetMPMax() => (long)BattleCommon.MPMax;

    /// <inheritdoc/>
    public virtual float GetExtentedAttackRange() => BattleCommon.ExtentedAttackRange;

    /// <inheritdoc/>
    public virtual T? getCorrpreAdditionHPEvents<T>(BattleEventResult events, long time, long Tidx)
        where T : class
    {
        if (events.statusChangeChangeEvents is not { } changes)
            return null;
        foreach (var e in changes)
        {
            if (e.b_data is { } b && b.time == time && b.TIdx == Tidx)
                return e as T;
        }
        return null;
    }

    /// <inheritdoc/>
    public virtual T? getHpEvents<T>(BattleEventResult events, int uid)
        where T : class
    {
        var found = new List<B_UDHEvt>();
        if (events.UDHvents is { } hits)
        {
            foreach (var e in hits)
            {
                if (e.b_data.tar == uid)
                    found.Add(e);
            }
        }
        return found as T;
    }

    /// <inheritdoc/>
    public virtual bool HasMpEvents(BattleEventResult events, int uid)
    {
        if (events.unitStateChangeEvents is { } changes)
        {
            foreach (var e in changes)
            {
                if (e.chgKeyType == (int)B_UStateChgEvt_Key.mp && e.b_data.tar == uid)
                    return true;
            }
        }
        if (events.UDHvents is { } hits)
        {
            foreach (var e in hits)
            {
                if (e.mpChgVal != 0 && e.b_data.tar == uid)
                    return true;
            }
        }
        return false;
    }

    /// <inheritdoc/>
    public virtual T? GetStatusListWithType<T>(BattleEventResult events, int uid, int ChangeTypeMask)
        where T : class
    {
        var byType = new Dictionary<int, List<B_StatusChgEvt>>();
        if (events.statusChangeChangeEvents is { } changes)
        {
            foreach (var e in changes)
            {
                // Bits 0 to 3 select types 0 to 3; type 4 is never selected.
                if (e.type is < 0 or > (int)BattleStausChangeType.update || (ChangeTypeMask & (1 << e.type)) == 0 || e.b_data.tar != uid)
                    continue;
                if (!byType.TryGetValue(e.type, out var list))
                    byType.Add(e.type, list = []);
                list.Add(e);
            }
        }
        return byType as T;
    }

    /// <inheritdoc/>
    public virtual List<int> isAnyEventThatMpFull(BattleEventResult? finalEvt)
    {
        var units = new List<int>();
        if (finalEvt is null)
            return units;
        if (finalEvt.unitStateChangeEvents is { } changes)
        {
            foreach (var e in changes)
            {
                if (e.chgKeyType == (int)B_UStateChgEvt_Key.mp && e.chgVal_float >= BattleCommon.MPMax && e.b_data is { } b)
                    units.Add(b.tar);
            }
        }
        if (finalEvt.UDHvents is { } hits)
        {
            foreach (var e in hits)
            {
                if (e.mp >= BattleCommon.MPMax && e.b_data is { } b)
                    units.Add(b.tar);
            }
        }
        return units;
    }

    /// <inheritdoc/>
    public virtual int GetQuestCompleteFlag(BattleEventResult battleResult, BattleMetaData meta, QuestDSClientData questDS) =>
        CLS_BattleCore.BattleCore_GetQuestCompleteFlag(battleResult, meta, questDS);

    /// <inheritdoc/>
    public virtual void Init(bool useUIEnv) => Init();

    /// <inheritdoc/>
    public virtual void setTeamAuto(int side) => CLS_BattleCore.BattleCore_SetTeamAuto(Engine, side);

    /// <inheritdoc/>
    public virtual void Dispose()
    {
        coreObj = null;
        if (ReferenceEquals(BattleCommon.log, this))
            BattleCommon.log = null;
    }

    /// <summary>Writes an engine line to the runtime log at the log level; any thread.</summary>
    public virtual void Log(string message) => Ferrum.Runtime.Logging.Log.Info(Tag + message);

    /// <summary>Writes an engine line to the runtime log at the error level; any thread.</summary>
    public virtual void LogError(string message) => Ferrum.Runtime.Logging.Log.Error(Tag + message);

    /// <summary>Makes a new engine object and installs this facade as the engine's logger.</summary>
    public virtual void Init()
    {
        coreObj = new BattleCore();
        BattleCommon.log = this;
    }

    private static bool Ended(BattleState state) => state.battleResultNumber != (int)BattleResultType.None;

    private static void EarliestFirst<T>(List<T>? list, ref long start)
        where T : I_BEvt
    {
        if (list is null || list.Count == 0)
            return;
        var b = list[0].b_data;
        if (start < 0 || b.time < start)
            start = b.time;
    }
}
