using Ferrum.BattleEngine.Data;

namespace Ferrum.Client.Battle.Flow.Core;

/// <summary>
/// What the battle flow asks of a rules engine: copying and timing states, computing events ahead,
/// cutting, filtering and merging event results, replaying events onto a state, and the queries of
/// the flow and the unit views. The flow never calls an engine but through this.
/// </summary>
/// <typeparam name="StateClass">A battle state.</typeparam>
/// <typeparam name="EventClass">An event result: a final state and the lists of timed events.</typeparam>
/// <typeparam name="BattleActionClass">A player action.</typeparam>
/// <typeparam name="MetaClass">The battle input.</typeparam>
/// <typeparam name="BattlePofilerClass">The engine's profiler.</typeparam>
/// <remarks>
/// A state has ended when its result number is not 0, so the end of a wave counts as an end.
/// The look-ahead worker calls <see cref="GetEventsLT"/>, <see cref="GetEvents_AutoContinue_WaveLT"/>,
/// <see cref="GetFinalStateLT"/> and <see cref="GetTime"/> on objects only it holds; the main thread
/// calls everything else on its own objects. Operations whose result is generic answer the engine's
/// object as the asked type, or null when it is absent or of another type.
/// </remarks>
public interface IBattleCore<StateClass, EventClass, BattleActionClass, MetaClass, BattlePofilerClass>
    where StateClass : class
    where EventClass : class
    where BattlePofilerClass : class
{
    /// <summary>A deep copy of the state.</summary>
    StateClass CopyBattleState(StateClass state);

    /// <summary>The state's battle time in ms.</summary>
    long GetTime(StateClass state);

    /// <summary>The events of the next <paramref name="timepass"/> ms from the state, which stays unchanged.</summary>
    EventClass GetEventsLT(StateClass state, long timepass, List<BattleActionClass>? actions);

    /// <summary>The same, continuing through wave changes until the battle ends.</summary>
    EventClass GetEvents_AutoContinue_WaveLT(StateClass state, long timepass, List<BattleActionClass>? actions);

    /// <summary>The result's final state.</summary>
    StateClass? GetFinalStateLT(EventClass events);

    /// <summary>The result and its final state exist and the final state has ended.</summary>
    bool IsBufferEnd(EventClass? events);

    /// <summary>The state has ended; the state must exist.</summary>
    bool IsBStateEnd(StateClass state);

    /// <summary>The state exists and has ended.</summary>
    bool isGameEnd(StateClass? state);

    /// <summary>The final state lies before <paramref name="nt"/> while the battle goes on.</summary>
    bool IsBufferOverTime(EventClass events, long nt);

    /// <summary>The summed HP of every side's ordinary units, sides in the order of their first unit.</summary>
    Dictionary<int, double> getTeamHP(StateClass state, MetaClass meta);

    /// <summary>A new profiler that the engine records into from then on.</summary>
    BattlePofilerClass UseBattlePofiler();

    /// <summary>The engine's post-processed input, as <typeparamref name="T"/>.</summary>
    T? getPostMetaLT<T>()
        where T : class;

    /// <summary>Gives the engine the battle input; once per run, before <see cref="GetInitState"/>.</summary>
    void setupEx(MetaClass meta);

    /// <summary>The state at time 0.</summary>
    StateClass GetInitState();

    /// <summary>The smallest time among the lists' first events; -1 without events.</summary>
    long getEventStartTime(EventClass? events);

    /// <summary>A copy without the events at or after <paramref name="time"/>; null for no result.</summary>
    EventClass? removeEventGreatOrEqTime(EventClass? events, long time);

    /// <summary>
    /// A copy keeping the events after <paramref name="time"/> and, at that time, those whose
    /// in-time index is above <paramref name="inTimeOrder"/> (none when it is -1).
    /// </summary>
    EventClass removeEventLessOrEqTime(EventClass events, long time, int inTimeOrder);

    /// <summary>Appends the merger's events to the mergee and answers the mergee; null when the mergee is absent.</summary>
    EventClass? MergeBattleEventResult(EventClass? mergee, EventClass? merger);

    /// <summary>The state change at which the wave after <paramref name="wave"/> continues.</summary>
    T? getWaveCont<T>(EventClass? events, int wave)
        where T : class;

    /// <summary>The events that open the next wave.</summary>
    EventClass GetProcessNextWaveLT(StateClass state);

    /// <summary>A copy with the events at or before <paramref name="time"/>.</summary>
    EventClass getEventLessOrEqTime(EventClass events, long time);

    /// <summary>Every list is absent or empty.</summary>
    bool IsEventEmtpy(EventClass events);

    /// <summary>Applies the events up to the state's time plus <paramref name="timePassed"/> onto the state itself and answers it.</summary>
    StateClass ProcessStateWithEventLT(StateClass state, long timePassed, EventClass events, BattlePofilerClass? profiler);

    /// <summary>The events up to and including the first skill or duel event.</summary>
    T? getEventToNextSkillStartOrEnd<T>(EventClass events)
        where T : class;

    /// <summary>How often the units of the state launched the skill.</summary>
    int GetSkillLaunchCntByID(StateClass state, int skillID);

    /// <summary>Full MP.</summary>
    long GetMPMax();

    /// <summary>The extra attack range.</summary>
    float GetExtentedAttackRange();

    /// <summary>The status change at exactly this time and in-time index.</summary>
    T? getCorrpreAdditionHPEvents<T>(EventClass events, long time, long Tidx)
        where T : class;

    /// <summary>The HP events of one unit, in list order.</summary>
    T? getHpEvents<T>(EventClass events, int uid)
        where T : class;

    /// <summary>Whether the unit's MP changes in the events.</summary>
    bool HasMpEvents(EventClass events, int uid);

    /// <summary>The unit's status changes by change type, for the types the mask selects.</summary>
    T? GetStatusListWithType<T>(EventClass events, int uid, int ChangeTypeMask)
        where T : class;

    /// <summary>The units whose MP becomes full in the events, duplicates kept.</summary>
    List<int> isAnyEventThatMpFull(EventClass? finalEvt);

    /// <summary>The win bit and the stars of a quest.</summary>
    int GetQuestCompleteFlag(EventClass battleResult, MetaClass meta, QuestDSClientData questDS);

    /// <summary>The first call on a new facade.</summary>
    void Init(bool useUIEnv);

    /// <summary>Lets the side fight on its own.</summary>
    void setTeamAuto(int side);

    /// <summary>Drops the engine.</summary>
    void Dispose();
}
