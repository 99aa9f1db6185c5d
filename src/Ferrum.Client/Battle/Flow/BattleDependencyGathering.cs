/*
 * Turns one battle's input, table rows, configuration entries and animation definitions into lists
 * of (category, name) asset keys. Gather drives the steps over one shared list: armies,
 * characters, skills, battle detail, then the fixed sounds and effects; templates and panels go
 * into a second list. The army step must precede the character step, because it records which
 * units use a side-specific soldier model and the character step picks animations by that record.
 * A unit without an instance, army row or character row is reported and passed over by the step
 * that needs it, and the run goes on. UnitFaults starts afresh with each run, while the set of
 * issued warnings lasts as long as the instance.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Assets;
using Ferrum.Client.Ui;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Script.Common.Lua;
using static Script.Common.Lua.LuaGameCommon;

namespace Ferrum.Client.Battle.Flow;

/// <summary>What the gathering of a battle's assets reads besides the battle input.</summary>
public sealed class BattleDependencySources
{
    /// <summary>Army animation definitions: model or pattern key → role → animation name.</summary>
    public IReadOnlyDictionary<string, Dictionary<string, string>>? ArmyAnis { get; init; }

    /// <summary>Army models that exist in one version per side; only the keys are read.</summary>
    public IReadOnlyDictionary<string, List<string>>? TeamSpDefs { get; init; }

    /// <summary>Character detail rows by (character, detail type, number).</summary>
    public IReadOnlyDictionary<(int, int, int), CharacterDetailsDS>? CharDetails { get; init; }

    /// <summary>Effect action rows by ID.</summary>
    public IReadOnlyDictionary<long, EffectActionDS>? EffectActions { get; init; }

    /// <summary>The battle configuration's effect entries.</summary>
    public IReadOnlyDictionary<string, string>? EffectDef { get; init; }

    /// <summary>Weapon models replaced in duels: weapon → duel weapon.</summary>
    public IReadOnlyDictionary<string, string>? DuelWeaponSwitch { get; init; }

    /// <summary>The scripts' army types by name.</summary>
    public IReadOnlyDictionary<string, int>? ArmyTypes { get; init; }

    /// <summary>The clip name of a battle sound; empty when the scripts have none.</summary>
    public Func<BattleSoundDefEnum, string>? SoundName { get; init; }

    /// <summary>Where message boxes go; none shows nothing.</summary>
    public IMessageBoxManager? Boxes { get; init; }
}

/// <summary>
/// Works out every (category, name) a battle needs from its input, the data rows, the configuration and the
/// definition tables, logging its steps and reporting faulty units and rows without stopping.
/// </summary>
/// <remarks>Main thread only; keeps nothing between runs.</remarks>
public sealed partial class BattleDependencyGathering
{
    /// <summary>The fixed sounds in the order they are added, with the music key as the one in the music category.</summary>
    public static readonly IReadOnlyList<BattleSoundDefEnum> FixedSounds =
    [
        BattleSoundDefEnum.StartBattle, BattleSoundDefEnum.ArmyType1Atk, BattleSoundDefEnum.ArmyType2Atk, BattleSoundDefEnum.ArmyType3Atk,
        BattleSoundDefEnum.ArmyType4Atk, BattleSoundDefEnum.UseSkill, BattleSoundDefEnum.UseEventSkill, BattleSoundDefEnum.BGM,
        BattleSoundDefEnum.BattlePinPinPanPan, BattleSoundDefEnum.OpenBattle, BattleSoundDefEnum.BattleAhhhhhhhh, BattleSoundDefEnum.StartWave,
        BattleSoundDefEnum.EndWave, BattleSoundDefEnum.CharAttack,
    ];

    /// <summary>The fixed UI panels, in the order they are added.</summary>
    public static readonly IReadOnlyList<string> FixedUI =
    [
        "Battle/3DUI/ESkillRow", "Battle/3DUI/UnitFlowInfo", "Battle/BattleMainPanel", "Battle/FadingPanel", "Battle/BattleTransitionPanel",
        "Battle/BattleCenterEffUIPanel", "Battle/3DUI/HurtNumberManager", "Battle/Duel/DuelPanel", "Battle/BattlePausePanel",
    ];


    /// <summary>
    /// What a "*" in the arm type part of a weapon pattern expands to; taken from the enum, so a
    /// new member is covered without a change here.
    /// </summary>
    private static readonly int[] AllArmTypes = Enum.GetValues<Common.ArmType>().Select(static t => (int)t).ToArray();
    /// <summary>
    /// What a "*" in the side part of a weapon pattern expands to; the numbers are compared with a
    /// unit's side.
    /// </summary>
    private static readonly int[] BothSides = [1, 2];

    /// <summary>
    /// Each of these entries holds one name that is added whole; a missing entry is skipped, but
    /// the value itself is not tested.
    /// </summary>
    private static readonly string[] UntestedEffects = ["hurtEffect", "buffEffect", "debuffEffect"];
    /// <summary>
    /// Each of these entries may hold several names joined by "|"; blank parts are dropped.
    /// </summary>
    private static readonly string[] SplitEffects = ["functionEffects", "rushingEffect", "rushedEffect"];

    private readonly BattleDependencySources src;
    private readonly IReadOnlyDictionary<string, Dictionary<string, string>> armyAnis;
    /// <summary>
    /// The "table/key" pairs already warned about. Gather does not clear it, so a second run on the
    /// same instance does not repeat a warning.
    /// </summary>
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>A gathering over <paramref name="sources"/>; absent army animation definitions count as empty.</summary>
    public BattleDependencyGathering(BattleDependencySources sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        src = sources;
        armyAnis = sources.ArmyAnis ?? new Dictionary<string, Dictionary<string, string>>();
    }

    private static AssetBundleConst Cats => AssetBundleConst.Instance;

    /// <summary>Valid asset name: not null, not blank and not "0".</summary>
    public static bool IsValid(string? name) => !string.IsNullOrWhiteSpace(name) && name != "0";

    /// <summary>Non-blank: not null, not empty and not only white space.</summary>
    public static bool IsNonBlank(string? name) => !string.IsNullOrWhiteSpace(name);

    /// <summary>Adds the army model <paramref name="name"/> and, unless its definition is marked, its animations.</summary>
    public static void AddArmy(IReadOnlyDictionary<string, Dictionary<string, string>> armyAnis, BattleResourceList list, string? name)
    {
        ArgumentNullException.ThrowIfNull(armyAnis);
        ArgumentNullException.ThrowIfNull(list);
        // Looser than IsValid: only null and empty names stop here, so "0" would still be added as
        // a model.
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        list.Add(Cats.ArmsBundleCatName, name);
        // The model is in the list before this test, so a marked or missing definition costs it
        // its animations but not the model itself.
        if (armyAnis.TryGetValue(name, out var def) && def is not null && !IsMarked(def))
        {
            AddAnimations(list, def);
        }
    }

    /// <summary>
    /// The unit, skill, map and fixed keys of <paramref name="meta"/> in first-added order (steps through the fixed
    /// effects), and the fixed list (templates and panels) kept apart; logs each step.
    /// </summary>
    public (BattleResourceList Prepare, BattleResourceList Fixed) Gather(BattleMetaData meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        // The same list object is emptied, not replaced, so a caller who wants to keep an earlier
        // run's faults must copy them first.
        UnitFaults.Clear();
        var prepare = new BattleResourceList();
        // Unit key → side-specific soldier model. GatherArmies fills it for units whose model was
        // renamed, and GatherCharacters falls back to the army row for the others.
        var teamSide = new Dictionary<int, string>();
        Log.Info("unit use res");
        GatherArmies(meta, prepare, teamSide);
        Log.Info("unit use res2");
        // Depends on the definitions alone and not on a unit, so it is built once per run, ahead
        // of the character loop.
        var weaponAnis = WeaponAnimations();
        GatherCharacters(meta, prepare, teamSide, weaponAnis);
        GatherSkills(meta, prepare);
        GatherBattleDetail(meta, prepare);
        Log.Info("memPrepareList");
        GatherFixedSounds(prepare);
        GatherFixedEffects(prepare);
        return (prepare, FixedList());
    }

    /// <summary>The templates and panels every battle loads.</summary>
    public static BattleResourceList FixedList()
    {
        var list = new BattleResourceList();
        list.Add(Cats.BattleBundleCatName, "BattleArray");
        list.Add(Cats.BattleBundleCatName, "BattleUnit");
        foreach (var ui in FixedUI)
        {
            list.Add(Cats.UIBundleCatName, ui);
        }

        return list;
    }

    /// <summary>
    /// Adds each unit's soldier and horse models with their animations, plus the projectile for
    /// archers, and notes renamed soldiers in teamSide.
    /// </summary>
    private void GatherArmies(BattleMetaData meta, BattleResourceList prepare, Dictionary<int, string> teamSide)
    {
        foreach (var (key, unit) in meta.Units ?? new())
        {
            // Covers a null unit as well as a null instance. The character step makes the same
            // test, so one such unit leaves two entries in UnitFaults.
            if (unit?.charIns is not { } ins)
            {
                UnitFault("prepareDependency: char instance is null:");
                continue;
            }

            // Without an army row this step has nothing to add, but the unit still passes through
            // the character step, which adds its icon, voice and models.
            if (meta.ArmsDSs?.GetValueOrDefault(ins.ArmyID) is not { } army)
            {
                UnitFault("prepareDependency: armsDS is null:" + ins.ArmyID.ToString(CultureInfo.InvariantCulture));
                continue;
            }

            var soldier = SideVersion(army.Soldier3DID, unit.side);
            // SideVersion hands back the very same string when there is no side version, so a
            // different reference means a new name was built. A null model comes back as null and
            // never enters the branch.
            if (!ReferenceEquals(soldier, army.Soldier3DID))
            {
                teamSide[key] = soldier!;
            }

            // The animations are looked up under the final name, so a side version needs a
            // definition of its own, keyed with the suffix.
            AddArmy(armyAnis, prepare, soldier);
            AddArmy(armyAnis, prepare, SideVersion(army.Horse3DID, unit.side));

            // Looked up again for each unit; WarnOnce keeps a missing entry down to a single
            // warning.
            var projectile = Entry(src.EffectDef, "AcherProjectile", "EffectDef");
            var archer = ArcherType();
            // The army's group is compared with the number in the scripts' table, not with the
            // enum's value. If the scripts have no such type, no unit gets a projectile.
            if (archer is { } type && army.GroupID == type && !string.IsNullOrEmpty(projectile))
            {
                prepare.Add(Cats.BattleEffectCatName, projectile);
            }
        }
    }

    /// <summary>
    /// For a listed model "m" and side 2 this gives "m_c_tm_2". An unlisted model is returned as
    /// the same instance, which GatherArmies relies on to tell the two cases apart.
    /// </summary>
    private string? SideVersion(string? model, int side) =>
        model is not null && src.TeamSpDefs?.ContainsKey(model) == true
            ? model + "_c_tm_" + side.ToString(CultureInfo.InvariantCulture)
            : model;

    private int? ArcherType()
    {
        if (src.ArmyTypes?.TryGetValue(nameof(Common.ArmType.Archer), out var type) == true)
        {
            return type;
        }

        WarnOnce("ArmyType", nameof(Common.ArmType.Archer));
        return null;
    }

    /// <summary>(prefix, arm type, side) → the animation map of the pattern key that names it last.</summary>
    private Dictionary<(string, int, int), Dictionary<string, string>> WeaponAnimations()
    {
        var map = new Dictionary<(string, int, int), Dictionary<string, string>>();
        foreach (var (key, inner) in armyAnis)
        {
            // "char/x/a3_t*" gives the prefix "char/x", type 3 and both sides. The pattern is not
            // tied to the end of the key, so text after the side part is ignored.
            var match = WeaponPattern().Match(key);
            // A key is dropped as a whole, without a warning, when either part is neither "*" nor
            // a plain number.
            if (!match.Success || Values(match.Groups[2].Value, AllArmTypes) is not { } types
                || Values(match.Groups[3].Value, BothSides) is not { } sides)
            {
                continue;
            }

            foreach (var type in types)
            {
                foreach (var side in sides)
                {
                    // Later keys overwrite earlier ones. With "p/a*_t*" followed by "p/a2_t1", the
                    // second replaces just (p, 2, 1); in the reverse order the wildcard would
                    // cover it, so the definitions' order matters.
                    map[(match.Groups[1].Value, type, side)] = inner;
                }
            }
        }

        return map;
    }

    // ASCII digits only: a pattern part in other scripts' digits names no arm type.
    [GeneratedRegex(@"([\S\s]+?)/a([0-9*]+)_t([0-9*]+)", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex WeaponPattern();

    /// <summary>
    /// "*" gives the full set and "4" gives [4], whether or not 4 is in that set. A mixed part such
    /// as "1*", or a number too large for an int, gives null.
    /// </summary>
    private static int[]? Values(string part, int[] all)
    {
        if (part == "*")
        {
            return all;
        }

        return int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? [value] : null;
    }

    /// <summary>
    /// Adds each unit's voice, icons, character models, weapons and the animations that fit its
    /// character and soldier together. It needs teamSide as GatherArmies left it.
    /// </summary>
    private void GatherCharacters(BattleMetaData meta, BattleResourceList prepare, Dictionary<int, string> teamSide,
        Dictionary<(string, int, int), Dictionary<string, string>> weaponAnis)
    {
        foreach (var (key, unit) in meta.Units ?? new())
        {
            if (unit?.charIns is not { } ins)
            {
                UnitFault("prepareDependency: char instance is null:");
                continue;
            }

            if (meta.CharDSs?.GetValueOrDefault(ins.CharID) is not { } ch)
            {
                UnitFault("prepareDependency: charDS is null:" + ins.CharID.ToString(CultureInfo.InvariantCulture));
                continue;
            }

            // The voice is optional: a missing row or an invalid name is passed over without a
            // report.
            if (src.CharDetails?.GetValueOrDefault((ins.CharID, 1, 7)) is { } detail && IsValid(detail.VoiceName))
            {
                prepare.Add(Cats.CVBundleCatName, detail.VoiceName!);
            }

            // The animation lookups below also hang on a valid pin name; the module, horse and
            // weapon models further down are tested on their own.
            if (IsValid(ch.PinName))
            {
                prepare.Add(Cats.CharactorIconBundleCatName, ch.PinName!);
                prepare.Add(Cats.CharactorKarvoBundleCatName, ch.PinName!);
                prepare.Add(Cats.CharactorBundleCatName, ch.PinName!);
                // ModuleName is not tested at this point; a null one gives "char/", which serves
                // merely as a lookup key.
                var module = "char/" + ch.ModuleName;
                if (meta.ArmsDSs?.GetValueOrDefault(ins.ArmyID) is { } army)
                {
                    var soldier = teamSide.GetValueOrDefault(key) ?? army.Soldier3DID;
                    // Runs from the most specific definition to the least, and the first hit wins.
                    // For module "char/x", soldier "m", group 3 and side 1 it tries the key
                    // "char/x/m", then a pattern such as "char/x/a3_t1", then "m" alone.
                    if (armyAnis.GetValueOrDefault(module + "/" + soldier) is { } exact)
                    {
                        AddAnimations(prepare, exact);
                    }
                    else if (weaponAnis.GetValueOrDefault((module, army.GroupID, unit.side)) is { } weapon)
                    {
                        AddAnimations(prepare, weapon);
                    }
                    else if (soldier is not null && armyAnis.GetValueOrDefault(soldier) is { } own)
                    {
                        // AddArmy has already added these names unless the definition is marked.
                        // Marks are not consulted here, so a marked definition contributes its
                        // remaining values at this point.
                        AddAnimations(prepare, own);
                    }
                }

                // Comes on top of whichever definition was chosen above, and applies even when the
                // unit has no army row.
                if (armyAnis.GetValueOrDefault(module) is { } moduleDef)
                {
                    AddAnimations(prepare, moduleDef);
                }
            }

            if (IsValid(ch.ModuleName))
            {
                prepare.Add(Cats.CharactorBundleCatName, ch.ModuleName!);
            }

            if (IsValid(ch.HorseModuleName))
            {
                prepare.Add(Cats.CharactorBundleCatName, ch.HorseModuleName!);
            }

            if (IsValid(ch.WeaponModuleName))
            {
                prepare.Add(Cats.WeaponBundleCatName, ch.WeaponModuleName!);
                // The duel weapon is added beside the normal one, not in its place, so both are on
                // hand.
                if (src.DuelWeaponSwitch?.GetValueOrDefault(ch.WeaponModuleName!) is { } duelWeapon)
                {
                    prepare.Add(Cats.WeaponBundleCatName, duelWeapon);
                }
            }
        }
    }

    /// <summary>
    /// Collects the skill IDs of units and teams, extends them by follow-up skills, then gathers
    /// effect and status IDs into sets before resolving any name, so an ID shared by several skills
    /// is looked up once per set.
    /// </summary>
    private void GatherSkills(BattleMetaData meta, BattleResourceList prepare)
    {
        Log.Info("skill use res1");
        var skills = new OrderedIntSet();
        foreach (var unit in (meta.Units ?? new()).Values)
        {
            // A null unit is skipped silently here, as the earlier steps have already reported it.
            if (unit?.activeSkill is { } active)
            {
                skills.Add(active.id);
            }

            foreach (var passive in unit?.passiveSkills ?? [])
            {
                skills.Add(passive.id);
            }
        }

        foreach (var team in meta.teams ?? [])
        {
            foreach (var skill in team?.eventSkills ?? [])
            {
                skills.Add(skill.id);
            }
        }

        Log.Info("skill use res2");
        var rows = meta.SkillDetailDSs ?? new();
        int size;
        // Repeats until a pass adds nothing. From {10} with 10 → 11 → 12 → 0, the passes add 11,
        // then 12, then 0, and the fourth ends the loop. A cycle such as 10 → 11 → 10 ends too,
        // because a known ID leaves the count unchanged.
        do
        {
            size = skills.Count;
            // Iterates over a copy, because the body adds to the same set.
            foreach (var id in skills.Items.ToArray())
            {
                // A follow-up of 0 enters the set like any other ID, so it is skipped here; an ID
                // without a row simply ends its chain.
                if (id != 0 && rows.GetValueOrDefault(id) is { } row)
                {
                    skills.Add(row.FollowUpSkillID);
                }
            }
        }
        while (skills.Count != size);

        Log.Info("skill use res3");
        var statuses = new OrderedIntSet();
        var effects = new OrderedIntSet();
        // Takes the effect actions of skills whose row has TimeType 4. An action used by both
        // kinds of skill lands in both sets, and its AeffectID is then added under two categories.
        var eventEffects = new OrderedIntSet();
        foreach (var id in skills.Items)
        {
            if (id == 0 || rows.GetValueOrDefault(id) is not { } row)
            {
                continue;
            }

            (row.TimeType == 4 ? eventEffects : effects).Add(row.EffectActionID);
            statuses.Add(row.Status01ID);
            statuses.Add(row.Status02ID);
            if (IsValid(row.IconID))
            {
                prepare.Add(Cats.SkillIconBundleCatName, row.IconID!);
            }
        }

        Log.Info("skill use res4");
        // Rows put their IDs in untested, so a 0 from an unfilled column is taken out once here
        // instead of at each Add.
        statuses.Remove(0);
        effects.Remove(0);
        eventEffects.Remove(0);
        foreach (var id in effects.Items)
        {
            // An action without a row is passed over silently, and each of its three names is
            // tested separately, so one invalid name does not hold back the others.
            if (src.EffectActions?.GetValueOrDefault(id) is { } action)
            {
                AddEffect(prepare, action.AeffectID);
                AddEffect(prepare, action.DeffectID);
                AddEffect(prepare, action.WeffectID);
            }
        }

        Log.Info("skill use res5");
        foreach (var id in eventEffects.Items)
        {
            if (src.EffectActions?.GetValueOrDefault(id) is { } action)
            {
                // Differs from the loop above in this name alone, which goes to the event skill
                // category; the other two stay battle effects.
                if (IsValid(action.AeffectID))
                {
                    prepare.Add(Cats.ESkillBundleCatName, action.AeffectID!);
                }

                AddEffect(prepare, action.DeffectID);
                AddEffect(prepare, action.WeffectID);
            }
        }

        Log.Info("skill use res6");
        foreach (var id in statuses.Items)
        {
            if (meta.SkillStatusDSs?.GetValueOrDefault(id) is { } status)
            {
                AddEffect(prepare, status.EffectID);
            }
        }
    }

    private void GatherBattleDetail(BattleMetaData meta, BattleResourceList prepare)
    {
        Log.Info("battleDetailDS use res1");
        if (meta.battleDetailDS is not { } detail)
        {
            // Reported through Fault and not UnitFault, so a missing detail row is logged and
            // shown but does not appear in UnitFaults.
            Fault("battleDetailDS not found!!");
            return;
        }

        if (IsNonBlank(detail.BG3DID))
        {
            foreach (var map in detail.BG3DID!.Split('|'))
            {
                // Each map name serves as both folder and asset: "a|b" adds "a/a" and "b/b".
                prepare.Add(Cats.MapBundleCatName, map + "/" + map);
            }
        }

        if (IsNonBlank(detail.BGM))
        {
            prepare.Add(Cats.bgmBundleCatName, detail.BGM!);
        }
    }

    private void GatherFixedSounds(BattleResourceList prepare)
    {
        foreach (var key in FixedSounds)
        {
            // A missing sound entry has been warned about by the lookup; it adds nothing.
            var name = src.SoundName?.Invoke(key);
            if (!string.IsNullOrEmpty(name))
            {
                // The BGM key alone goes to the music category; the other sounds are effects. This
                // is the scripts' general tune, added besides the one the battle's detail row may
                // name.
                prepare.Add(key == BattleSoundDefEnum.BGM ? Cats.bgmBundleCatName : Cats.seBundleCatName, name);
            }
        }
    }

    private void GatherFixedEffects(BattleResourceList prepare)
    {
        foreach (var key in UntestedEffects)
        {
            if (Entry(src.EffectDef, key, "EffectDef") is { } name)
            {
                prepare.Add(Cats.BattleEffectCatName, name);
            }
        }

        foreach (var key in SplitEffects)
        {
            // A missing entry yields no parts. Parts are not trimmed: "a| |b" adds "a" and "b",
            // while "a |b" would add "a " with its space.
            foreach (var part in Entry(src.EffectDef, key, "EffectDef")?.Split('|') ?? [])
            {
                if (IsNonBlank(part))
                {
                    prepare.Add(Cats.BattleEffectCatName, part);
                }
            }
        }

        // Taken whole like the untested entries, but looked up last, which fixes its place at the
        // end of the first-added order.
        if (Entry(src.EffectDef, "banMPrecover", "EffectDef") is { } ban)
        {
            prepare.Add(Cats.BattleEffectCatName, ban);
        }
    }

    private string? Entry(IReadOnlyDictionary<string, string>? table, string key, string tableName)
    {
        // A missing table, a missing key and a null value all count as no entry and lead to a
        // warning. An empty string counts as found and is returned, so a caller that minds must
        // test for it.
        if (table?.TryGetValue(key, out var value) == true && value is not null)
        {
            return value;
        }

        WarnOnce(tableName, key);
        return null;
    }

    private void WarnOnce(string table, string key)
    {
        // Add returns false for a pair already in the set, which is what limits the warning to
        // one. This is a log line only, with no message box and no entry in UnitFaults.
        if (warned.Add(table + "/" + key))
        {
            Log.Warning("battle dependencies: no " + table + " entry \"" + key + "\"; it adds nothing");
        }
    }

    /// <summary>What the last gathering found wrong with the battle's units, in order: a battle with any cannot be fought as given.</summary>
    public List<string> UnitFaults { get; } = [];

    /// <summary>
    /// For faults tied to a unit: keeps the text for whoever reads UnitFaults after the run, then
    /// reports it like any other fault.
    /// </summary>
    private void UnitFault(string text)
    {
        UnitFaults.Add(text);
        Fault(text);
    }

    private void Fault(string text)
    {
        Log.Error(text);
        // The box's result is not used, so the gathering carries on without waiting for an answer.
        // With no box manager the log line is the whole report.
        src.Boxes?.ShowMsgbox(new MessageBoxManager.MessageBoxPara { contentText = text });
    }

    /// <summary>
    /// Used for names from table rows, where null, blank and "0" add nothing; the configuration's
    /// effects apply tests of their own.
    /// </summary>
    private static void AddEffect(BattleResourceList prepare, string? name)
    {
        if (IsValid(name))
        {
            prepare.Add(Cats.BattleEffectCatName, name!);
        }
    }

    /// <summary>
    /// Looks for the markers among the keys, whereas AddAnimations filters them among the values; a
    /// definition counts as marked whatever value stands under the marker.
    /// </summary>
    private static bool IsMarked(Dictionary<string, string> def) =>
        def.ContainsKey(ZorBattle.BattleCommon.meshAniTag) || def.ContainsKey(ZorBattle.BattleCommon.T2dAniTag);

    // The markers flag a definition; as values they never name an asset, and an empty value names none either.
    private static void AddAnimations(BattleResourceList list, Dictionary<string, string> def)
    {
        // The roles play no part here; the values are added in the definition's own order.
        foreach (var value in def.Values)
        {
            if (string.IsNullOrEmpty(value) || value == ZorBattle.BattleCommon.meshAniTag || value == ZorBattle.BattleCommon.T2dAniTag)
            {
                continue;
            }

            list.Add(Cats.AnimationBundleCatName, value);
        }
    }
}
