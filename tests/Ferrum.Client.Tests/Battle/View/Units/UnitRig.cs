/*
 * Builds one battle unit controller whose surroundings are fakes, so that a test can feed it
 * battle states and read back what it did. TestUnit gets its army from RecordingArmy.Create, hands
 * it to the controller with SetArray and swaps in FakeTables and FakeIcons. A test makes a unit
 * state with State, passes it to Act, and then reads the army's record and the lists filled by
 * TestUnit's overrides. Runs started on the army are handed to the test, which triggers them to
 * decide when each one ends.
 */
using System.Numerics;
using System.Reflection;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Battle.View.Units;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;

namespace Ferrum.Client.Tests.Battle.View.Units;

/// <summary>An army that records every call made on it and answers from a table set by the test.</summary>
public class RecordingArmy : DispatchProxy
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Keyed by method name, a getter being "get_" plus the property name. An answered call returns
    /// before anything is recorded, so it appears in neither Calls nor Received.
    /// </summary>
    public Dictionary<string, object?> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>The runs started, in order; a test triggers one to end it.</summary>
    public List<LinkCallBack<bool>> Runs { get; } = [];

    /// <summary>The formation runs started ("form..." calls), in order; a test triggers one to end it.</summary>
    public List<LinkCallBack<List<object>>> FormRuns { get; } = [];

    /// <summary>The arguments of every call recorded in <see cref="Calls"/>.</summary>
    public List<(string Name, object?[] Args)> Received { get; } = [];

    public static (ICharBattleArrayModelController Army, RecordingArmy Record) Create()
    {
        var army = DispatchProxy.Create<ICharBattleArrayModelController, RecordingArmy>();
        // The army and its record are one object: the generated proxy derives from this class and
        // implements the interface.
        var record = (RecordingArmy)(object)army;
        // Without an answer, a getter of a reference type would return null.
        record.Answers["get_dead"] = new DirtyCheckSetValue<bool>();
        record.Answers["get_allAnimationLengthInfos"] = new Dictionary<string, AnimationLengthInfo>();
        return (army, record);
    }

    /// <summary>
    /// The bracket in the prefix keeps "run" from matching "runTo(...)". The query is lazy, so it
    /// sees the calls recorded up to the moment it is enumerated.
    /// </summary>
    public IEnumerable<string> Named(string name) => Calls.Where(c => c.StartsWith(name + "(", StringComparison.Ordinal));

    /// <summary>
    /// A table answer wins; otherwise the call is recorded, run starters return a new run, and the
    /// rest get the default of their return type.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var name = targetMethod!.Name;
        if (Answers.TryGetValue(name, out var answer))
        {
            return answer;
        }

        // Getters stay out of the record, while setters are kept under "set_" plus the property
        // name.
        if (!name.StartsWith("get_", StringComparison.Ordinal))
        {
            Calls.Add(name + "(" + string.Join(",", (args ?? []).Select(Show)) + ")");
            Received.Add((name, args ?? []));
        }

        // The return type is checked as well, so a "form..." method that returns something else
        // falls through to the default below.
        if (name.StartsWith("form", StringComparison.Ordinal) && targetMethod.ReturnType == typeof(LinkCallBack<List<object>>))
        {
            var run = new LinkCallBack<List<object>>(true);
            FormRuns.Add(run);
            return run;
        }

        if (name == "runTo")
        {
            var run = new LinkCallBack<bool>(true);
            Runs.Add(run);
            return run;
        }

        // A value type gets its zero value, such as false or 0; reference types and void get null.
        var type = targetMethod.ReturnType;
        return type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
    }

    /// <summary>
    /// Floats keep at most three decimals, so 1.5f shows as "1.5" and 2f as "2". Types without an
    /// arm here, int among them, show only their type name; their values have to be read from
    /// Received.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        float f => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => s,
        null => "null",
        _ => value.GetType().Name,
    };
}

/// <summary>A unit controller whose sounds, numbers and head info are recorded, with a known archer group.</summary>
public sealed class TestUnit : BattleUnitController
{
    /// <summary>
    /// The default unit is in group 1 and so is no archer; pass this value as the group to get one.
    /// </summary>
    public const int ArcherGroup = 3;

    /// <summary>
    /// Property initialisers run before the base constructor, so the lists and fakes exist even if
    /// it calls an override. Army and Record are set only in this body.
    /// </summary>
    public TestUnit(int group = 1, int uid = 7, Ferrum.Client.Battle.Flow.BattleManager? manager = null)
        : base(manager, uid, new BattleUnit { UID = uid, side = 1 })
    {
        armyDS = new ArmyDS { ID = 1, GroupID = group, AttackRange = 150, MoveSpeed = 10 };
        (Army, Record) = RecordingArmy.Create();
        SetArray(Army);
        Tables = Fake;
        funcStatusContainer = Icons;
    }

    public ICharBattleArrayModelController Army { get; }

    public RecordingArmy Record { get; }

    public List<string> Sounds { get; } = [];

    public List<(long Change, List<string>? Tags)> Numbers { get; } = [];

    public List<bool> HeadActive { get; } = [];

    public List<(float Ratio, float Recoverable)> HeadHp { get; } = [];

    public int HurtEffects { get; private set; }

    /// <summary>The other units the flow knows, by UID.</summary>
    public Dictionary<int, BattleUnitController> Others { get; } = [];

    public FakeTables Fake { get; } = new();

    public FakeIcons Icons { get; } = new();

    /// <summary>
    /// Looks only in Others, so a UID the test did not add there gives null.
    /// </summary>
    protected override Ferrum.Client.Battle.Flow.Ports.IBattleUnitView? FindUnit(int unitUid) => Others.GetValueOrDefault(unitUid);

    public override void playSe(string key) => Sounds.Add(key);

    /// <summary>
    /// Only the first amount and the tags are kept; change2 is not recorded.
    /// </summary>
    public override void showDamage(long change, long change2, List<string>? tags) => Numbers.Add((change, tags));

    protected override bool SoundKnown(string key) => true;

    protected override int ArcherGroupID() => ArcherGroup;

    protected override void SetHeadActive(bool active) => HeadActive.Add(active);

    protected override void ShowHeadHp(float ratio, float recoverable, bool isInUpdate, bool instant) => HeadHp.Add((ratio, recoverable));

    /// <summary>Whether the hurt effect is the controller's own (shown on the army) rather than only counted.</summary>
    public bool RealHurtEffect { get; init; }

    protected override void ShowHurtEffect()
    {
        HurtEffects++;
        if (RealHurtEffect)
        {
            base.ShowHurtEffect();
        }
    }

    /// <summary>
    /// The default uid equals the constructor's, so State() describes the unit that new TestUnit()
    /// makes. The maps are new on each call.
    /// </summary>
    public static B_UState State(int uid = 7, float hp = 1000, int state = 0) => new()
    {
        UID = uid,
        hp = hp,
        state = state,
        statusState = new OrderedMap<int, B_StatusState>(),
        atkActionState = new OrderedMap<int, B_AtkState>(),
    };

    public static B_AtkState Attack(int uid, long start, float duration) =>
        new() { baseAction = new B_ActState { uid = uid, startTime = start, duration = duration } };

    public static B_MovState Move(int uid) =>
        new() { baseAction = new B_ActState { uid = uid, startTime = 0, duration = 1000 }, tarPos = new Ferrum.BattleEngine.Support.Vector2(3, 4) };

    public static BattleState Whole(B_UState unit)
    {
        var state = new BattleState();
        state.UnitStates[unit.UID] = unit;
        return state;
    }

    /// <summary>
    /// The battle state built here holds this unit alone; other units are reached through Others.
    /// </summary>
    public void Act(B_UState unit, long now = 0) => ActLikeState(Whole(unit), unit, now, null, true);

    public static Vector3 Zero => Vector3.Zero;
}

/// <summary>Configuration tables set by the test; missing entries are recorded.</summary>
public sealed class FakeTables : UnitViewTables
{
    public Dictionary<int, SkillStatusDS> Rows { get; } = [];

    public Dictionary<int, string> Icons { get; } = [];

    public Dictionary<int, string> Rushing { get; } = [];

    public Dictionary<int, string> Rushed { get; } = [];

    public HashSet<(int, int)> Restricted { get; } = [];

    public HashSet<int> AuraTypes { get; } = [];

    public HashSet<int> PopTypes { get; } = [];

    public bool Buffs { get; set; } = true;

    /// <summary>
    /// A lookup that finds no entry returns null or false and adds nothing here; only a call to
    /// Missing does.
    /// </summary>
    public List<string> Missed { get; } = [];

    /// <summary>Effect names by key; a key without one is its own name.</summary>
    public Dictionary<string, string> Names { get; } = [];

    public override string? EffectName(string key) => Names.GetValueOrDefault(key) ?? key;

    public override int BanMpStatusId => 99;

    public override string? FunctionIcon(int value) => Icons.GetValueOrDefault(value);

    public override string? RushingEffect(int group) => Rushing.GetValueOrDefault(group);

    public override string? RushedEffect(int group) => Rushed.GetValueOrDefault(group);

    public override bool CountsForAura(int effectType) => AuraTypes.Contains(effectType);

    public override bool PopsNumber(int effectType) => PopTypes.Contains(effectType);

    public override SkillStatusDS? StatusRow(Ferrum.Client.Battle.Flow.BattleManager? main, int id) => Rows.GetValueOrDefault(id);

    /// <summary>
    /// The pair is ordered: (1, 2) restricts group 1 towards group 2, not the reverse.
    /// </summary>
    public override bool Restricts(Ferrum.Client.Battle.Flow.BattleManager? main, int group, int targetGroup) => Restricted.Contains((group, targetGroup));

    public override bool ShowBuff(Ferrum.Client.Battle.Flow.BattleManager? main) => Buffs;

    public override void Missing(string text) => Missed.Add(text);
}

/// <summary>An icon row that keeps its ids.</summary>
public sealed class FakeIcons : IFunctionStatusIcons
{
    /// <summary>
    /// Sorted, so GetActiveIDs gives ascending ids whatever order they were added in.
    /// </summary>
    public SortedDictionary<int, string> Shown { get; } = [];

    /// <summary>
    /// Returns a copy, so a caller may remove effects while walking the list.
    /// </summary>
    public List<int> GetActiveIDs() => [.. Shown.Keys];

    public void AddEffect(string name, int id) => Shown[id] = name;

    public void RemoveEffect(int id) => Shown.Remove(id);

    public void RemoveAllInstant() => Shown.Clear();
}
