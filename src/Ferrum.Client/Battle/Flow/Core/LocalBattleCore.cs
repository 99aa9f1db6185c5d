using Ferrum.BattleEngine.Data;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using LuaInterface;

namespace Ferrum.Client.Battle.Flow.Core;

/// <summary>
/// The battle flow's facade over the script twin of the rules engine, used only by verification runs: every
/// operation is forwarded to one of the three script objects that "Battle/interface/CS/CSBattleInit" leaves in
/// the facade's own environment. States, event results and profilers stay script tables.
/// </summary>
/// <remarks>
/// Main thread only, with its VM. Made, then <see cref="Init"/>, <see cref="setupEx"/> and
/// <see cref="GetInitState"/>. A missing script object or function fails as the proxies fail: one error line
/// per call and the default answer (null for a table, which the non-null results of the interface then carry).
/// </remarks>
public class LocalBattleCore : BattleCoreBase, IBattleCore<LuaTableHandle, LuaTableHandle, LuaInterface.BattleAction, LuaInterface.BattleMetaData, LuaTableHandle>
{
    /// <summary>The module that makes the twin's objects.</summary>
    public const string InitModule = "Battle/interface/CS/CSBattleInit";

    /// <summary>
    /// The environment's function that answers a compiled record (the input, a state, an event result) as JSON
    /// text, nil for nil: scripts cannot walk a compiled map's keys, but they can read the text.
    /// </summary>
    public const string RecordJsonFunction = "recordJson";

    /// <summary>What <see cref="RecordJsonFunction"/> calls: a compiled record's JSON text, null for null.</summary>
    public static readonly Func<object?, string?> RecordJson = static record => record is null ? null : CJSONConvet.SerializeObject(record);

    /// <summary>The script's engine object.</summary>
    public LuaInterface.BattleCore? coreObj;

    /// <summary>The script's state and event functions.</summary>
    public BattleCoreCommon? luaBattleCoreCommon;

    /// <summary>The facade's own script environment.</summary>
    public LuaTableHandle? scriptEnv;

    /// <summary>The name of the engine object in the environment.</summary>
    public string mainObjName = "core";

    /// <summary>The VM that holds the environment.</summary>
    public LuaVm? bEnv;

    /// <summary>The script's common battle functions.</summary>
    public LuaInterface.BattleCommon? luaBattleCommon;

    // Only a VM this facade made is ever disposed by it; the main VM belongs to the host.
    private bool ownsVm;

    private LuaInterface.BattleCore Core => coreObj ?? throw NotInitialised();

    private BattleCoreCommon CoreCommon => luaBattleCoreCommon ?? throw NotInitialised();

    private LuaInterface.BattleCommon Common => luaBattleCommon ?? throw NotInitialised();

    /// <inheritdoc/>
    public virtual LuaTableHandle CopyBattleState(LuaTableHandle state) => Core.CopyBattleState(state)!;

    /// <inheritdoc/>
    public virtual long GetTime(LuaTableHandle state) => CoreCommon.GetTime(state);

    /// <inheritdoc/>
    public virtual LuaTableHandle GetEventsLT(LuaTableHandle state, long timepass, List<LuaInterface.BattleAction>? actions) =>
        Core.GetEventsLT(state, timepass, actions, null)!;

    /// <inheritdoc/>
    public virtual LuaTableHandle GetEvents_AutoContinue_WaveLT(LuaTableHandle state, long timepass, List<LuaInterface.BattleAction>? actions) =>
        Core.GetEvents_AutoContinue_WaveLT(state, timepass, actions, null)!;

    /// <inheritdoc/>
    public virtual LuaTableHandle? GetFinalStateLT(LuaTableHandle events) => CoreCommon.GetFinalStateLT(events);

    /// <inheritdoc/>
    public virtual bool IsBufferEnd(LuaTableHandle? events) => CoreCommon.IsBufferEnd(events);

    /// <inheritdoc/>
    public virtual bool IsBStateEnd(LuaTableHandle state) => CoreCommon.IsBStateEnd(state);

    /// <inheritdoc/>
    public virtual bool isGameEnd(LuaTableHandle? state) => CoreCommon.isGameEnd(state);

    /// <inheritdoc/>
    public virtual bool IsBufferOverTime(LuaTableHandle events, long nt) => CoreCommon.IsBufferOverTime(events, nt);

    /// <inheritdoc/>
    public virtual Dictionary<int, double> getTeamHP(LuaTableHandle state, LuaInterface.BattleMetaData meta) =>
        CoreCommon.getTeamHP(state, meta) ?? [];

    /// <inheritdoc/>
    public virtual LuaTableHandle UseBattlePofiler() => Core.UseBattlePofiler()!;

    /// <inheritdoc/>
    public virtual T? getPostMetaLT<T>()
        where T : class => Core.getPostMetaLT() as T;

    /// <inheritdoc/>
    public virtual void setupEx(LuaInterface.BattleMetaData meta) => Core.setupEx(meta);

    /// <inheritdoc/>
    public virtual LuaTableHandle GetInitState() => Core.BattleState2LT(Core.GetInitStateEx())!;

    /// <inheritdoc/>
    public virtual long getEventStartTime(LuaTableHandle? events) => CoreCommon.getEventStartTime(events);

    /// <inheritdoc/>
    public virtual LuaTableHandle? removeEventGreatOrEqTime(LuaTableHandle? events, long time) => CoreCommon.removeEventGreatOrEqTime(events, time);

    /// <inheritdoc/>
    public virtual LuaTableHandle removeEventLessOrEqTime(LuaTableHandle events, long time, int inTimeOrder) =>
        CoreCommon.removeEventLessOrEqTime(events, time, inTimeOrder)!;

    /// <inheritdoc/>
    public virtual LuaTableHandle? MergeBattleEventResult(LuaTableHandle? mergee, LuaTableHandle? merger) => CoreCommon.MergeBattleEventResult(mergee, merger);

    /// <inheritdoc/>
    public virtual T? getWaveCont<T>(LuaTableHandle? events, int wave)
        where T : class => CoreCommon.getWaveCont(events, wave) as T;

    /// <inheritdoc/>
    public virtual LuaTableHandle GetProcessNextWaveLT(LuaTableHandle state) => Core.GetProcessNextWaveLT(state)!;

    /// <inheritdoc/>
    public virtual LuaTableHandle getEventLessOrEqTime(LuaTableHandle events, long time) => CoreCommon.getEventLessOrEqTime(events, time)!;

    /// <inheritdoc/>
    public virtual bool IsEventEmtpy(LuaTableHandle events) => CoreCommon.IsEventEmtpy(events);

    /// <inheritdoc/>
    public virtual LuaTableHandle ProcessStateWithEventLT(LuaTableHandle state, long timePassed, LuaTableHandle events, LuaTableHandle? profiler) =>
        CoreCommon.ProcessStateWithEventLT(state, timePassed, events, profiler)!;

    /// <inheritdoc/>
    public virtual T? getEventToNextSkillStartOrEnd<T>(LuaTableHandle events)
        where T : class => CoreCommon.getEventToNextSkillStartOrEnd(events) as T;

    /// <inheritdoc/>
    public virtual int GetSkillLaunchCntByID(LuaTableHandle state, int skillID) => Common.GetSkillLaunchCntByID(state, skillID);

    /// <inheritdoc/>
    public virtual long GetMPMax() => Common.GetMPMax();

    /// <inheritdoc/>
    public virtual float GetExtentedAttackRange() => Common.GetExtentedAttackRange();

    /// <inheritdoc/>
    public virtual T? getCorrpreAdditionHPEvents<T>(LuaTableHandle events, long time, long Tidx)
        where T : class => CoreCommon.getCorrpreAdditionHPEvents(events, time, Tidx) as T;

    /// <inheritdoc/>
    public virtual T? getHpEvents<T>(LuaTableHandle events, int uid)
        where T : class => CoreCommon.getHpEvents(events, uid) as T;

    /// <inheritdoc/>
    public virtual bool HasMpEvents(LuaTableHandle events, int uid) => CoreCommon.HasMpEvents(events, uid);

    /// <inheritdoc/>
    public virtual T? GetStatusListWithType<T>(LuaTableHandle events, int uid, int ChangeTypeMask)
        where T : class => CoreCommon.GetStatusListWithType(events, uid, ChangeTypeMask) as T;

    /// <inheritdoc/>
    /// <remarks>The script's 64-bit ids are narrowed to the flow's 32-bit unit ids, in order.</remarks>
    public virtual List<int> isAnyEventThatMpFull(LuaTableHandle? finalEvt) =>
        Common.isAnyEventThatMpFull(finalEvt)?.ConvertAll(id => (int)id) ?? [];

    /// <inheritdoc/>
    public virtual int GetQuestCompleteFlag(LuaTableHandle battleResult, LuaInterface.BattleMetaData meta, QuestDSClientData questDS) =>
        Common.GetQuestCompleteFlagEx(Core.LT2BattleEventResult(battleResult), meta, questDS);

    /// <summary>
    /// Binds the facade: the main VM with <paramref name="useUIEnv"/>, else a VM of its own; then the
    /// environment (<see cref="createScEnv"/>) and the three script objects.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no Lua host.</exception>
    /// <exception cref="ScriptError">The twin's module failed to load or run.</exception>
    public virtual void Init(bool useUIEnv)
    {
        var host = LuaExecuter.Instance ?? throw new InvalidOperationException("LocalBattleCore: no Lua host");
        bEnv = useUIEnv ? host.mainluaEnv : host.GetEnv();
        ownsVm = !useUIEnv;
        LuaTableHandle env;
        try
        {
            env = createScEnv(bEnv);
        }
        catch
        {
            Dispose();
            throw;
        }

        scriptEnv = env;
        using (var entry = env[mainObjName] as LuaTableHandle)
        {
            coreObj = (entry?.ToObject<LuaInterface.BattleCore>() ?? new LuaInterface.BattleCore()).Setup(env, mainObjName);
        }

        luaBattleCommon = new LuaInterface.BattleCommon().Setup(env, "battleCommon");
        luaBattleCoreCommon = new BattleCoreCommon().Setup(env, "battleCoreCommon");
    }

    /// <inheritdoc/>
    public virtual void setTeamAuto(int side) => Core.SetTeamAuto(side);

    /// <summary>
    /// Releases the proxies and the environment; a VM of its own is disposed on the next frame, the main VM never.
    /// </summary>
    public virtual void Dispose()
    {
        coreObj?.releaseAllBinding();
        luaBattleCommon?.releaseAllBinding();
        luaBattleCoreCommon?.releaseAllBinding();
        coreObj = null;
        luaBattleCommon = null;
        luaBattleCoreCommon = null;
        scriptEnv?.Dispose();
        scriptEnv = null;

        var vm = bEnv;
        bEnv = null;
        if (vm is null || !ownsVm)
        {
            return;
        }

        ownsVm = false;

        if (HelpDelayer.Instance is { } delayer)
        {
            delayer.InstantCoroutine(() => DisposeVm(vm));
        }
        else
        {
            DisposeVm(vm);
        }
    }

    /// <summary>
    /// A new environment of <paramref name="vm"/> that reads every global and keeps its own assignments, holding
    /// <see cref="RecordJsonFunction"/>, in which the twin's module has made its objects.
    /// </summary>
    /// <exception cref="ScriptError">The module failed to load or run.</exception>
    public virtual LuaTableHandle createScEnv(LuaVm vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        var env = vm.NewTableWithGlobal();
        try
        {
            env.Set(RecordJsonFunction, RecordJson);
            vm.DoString("require('" + InitModule + "')", nameof(LocalBattleCore), env);
        }
        catch
        {
            env.Dispose();
            throw;
        }

        return env;
    }

    private static void DisposeVm(LuaVm vm)
    {
        try
        {
            vm.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static InvalidOperationException NotInitialised() => new("LocalBattleCore has not been initialised");
}
