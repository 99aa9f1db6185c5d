using System.Globalization;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Setup;

/// <summary>Operations of <see cref="BattlePostMetaData"/>: everything derived once from the input.</summary>
public static class CLS_BattlePostMetaData
{
    /// <summary>The first key of the sides' event-skill launchers; a side's launcher is this plus the side.</summary>
    public const int EvtSkillLauncherUIDBase = 89640;

    /// <summary>What is wrong with one entry of the input's units, keyed by the UID; null when it is sound.</summary>
    internal static string? BrokenUnitEntry(int uid, BattleUnit? unit) =>
        unit is null ? "Units entry " + uid + " is null"
        : unit.UID != uid ? "Units entry " + uid + " holds UID " + unit.UID
        : null;

    /// <summary>
    /// The input without the units that set-up skips (see <see cref="BrokenUnitEntry"/>), each
    /// logged: the input itself when every entry is sound, else a copy whose unit map leaves them out.
    /// </summary>
    internal static BattleMetaData WithoutBrokenUnits(BattleMetaData meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        if (meta.Units is null)
            return meta;
        BattleMetaData? copy = null;
        foreach (var (uid, unit) in meta.Units)
        {
            if (BrokenUnitEntry(uid, unit) is not { } problem)
                continue;
            BattleCommon.LogError("BattlePostMetaData: " + problem + ", unit skipped.");
            if (copy is null)
            {
                copy = meta.ShallowCopy();
                copy.Units = new OrderedMap<int, BattleUnit>();
                foreach (var (u, kept) in meta.Units)
                {
                    if (BrokenUnitEntry(u, kept) is null)
                        copy.Units.Add(u, kept);
                }
            }
        }
        return copy ?? meta;
    }

    /// <summary>
    /// Derives the units, the launchers, the pre-battle results, the teams of every side and wave
    /// (carried forward where asked), and the second half's maps. A unit entry that is null or
    /// keyed apart from its UID is logged and skipped.
    /// </summary>
    public static void BattlePostMetaData_FC_setupWithMeta(BattlePostMetaData self, BattleMetaData meta, BattlePofileManager? profiler)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(meta);
        self.meta = meta;
        self.Units = new OrderedMap<int, IBattlePostUnit>();
        self.TeamsMetaBySideWave = new OrderedMap<JCSPair<int, int>, BattleTeamMeta>();
        self.FromationIDLVMap = new OrderedMap<JCSPair<int, int>, FormationDS>();
        self.SideByWave = new OrderedMap<int, OrderedMap<int, int>>();
        if (meta.FormationDSs is not null)
        {
            foreach (var (_, row) in meta.FormationDSs)
            {
                if (row is not null)
                    self.FromationIDLVMap[new JCSPair<int, int>(row.ID, row.LV)] = row;
            }
        }
        int? minWave = null;
        var maxWave = 0;
        if (meta.Units is not null)
        {
            foreach (var (uid, unit) in meta.Units)
            {
                if (BrokenUnitEntry(uid, unit) is { } problem)
                {
                    BattleCommon.LogError("BattlePostMetaData: " + problem + ", unit skipped.");
                    continue;
                }
                var post = new BattlePostUnit { utype = (int)B_UState_UType.Normal, side = unit.side };
                self.Units[uid] = post;
                post.setup(meta, unit, self);
                post.PreCalc();
                if (unit.passiveSkills is not null)
                    CLS_BattlePostUnit.BattlePostUnit_MakePassiveSkillMapByLaunchTiming(post, unit.passiveSkills);
                if (minWave is null || unit.wave < minWave)
                    minWave = unit.wave;
                maxWave = Math.Max(maxWave, unit.wave);
            }
        }
        self.startWave = minWave ?? -1;

        // Replay and case files may leave the team list out: no teams, said once.
        var teams = meta.teams;
        if (teams is null)
        {
            BattleCommon.LogError("BattlePostMetaData: teams is null, set up without teams.");
            teams = [];
        }
        var sides = new OrderedMap<int, int>();
        foreach (var team in teams)
        {
            if (team is not null)
                sides.TryAdd(team.side, 1);
        }
        foreach (var (side, _) in sides)
        {
            self.Units[EvtSkillLauncherUIDBase + side] = new BattlePostUnit_EL
            {
                utype = (int)B_UState_UType.EventSkillLauncher,
                side = side,
                meta = meta,
                pmeta = self,
            };
        }
        foreach (var (_, post) in self.Units)
        {
            if (post.utype == (int)B_UState_UType.Normal && post is BattlePostUnit unit)
                CLS_BattlePostUnit.BattlePostUnit_CalcPreBattleSkill(unit, profiler);
        }
        foreach (var team in teams)
        {
            if (team is not null)
                self.TeamsMetaBySideWave[new JCSPair<int, int>(team.side, team.wave)] = team;
        }
        foreach (var (side, _) in sides)
        {
            BattleTeamMeta? carried = null;
            for (var w = 1; w <= maxWave; w++)
            {
                var key = new JCSPair<int, int>(side, w);
                var own = self.TeamsMetaBySideWave.GetValueOrDef(key, null!);
                if (own is null && carried is not null && carried.autoPassing)
                {
                    var clone = CloneBattleTeamMeta.Clone(carried);
                    clone.wave = w;
                    self.TeamsMetaBySideWave[key] = clone;
                }
                if (own is not null)
                    carried = own;
            }
        }
        foreach (var (key, _) in self.TeamsMetaBySideWave)
        {
            if (!self.SideByWave.TryGetValue(key.Value, out var inWave))
            {
                inWave = new OrderedMap<int, int>();
                self.SideByWave.Add(key.Value, inWave);
            }
            inWave[key.Key] = 1;
        }
        BattlePostMetaData_FC_setupWithMeta2(self, meta, profiler);
    }

    /// <summary>The automatic sides, the army damage relations and the formation restraints.</summary>
    public static void BattlePostMetaData_FC_setupWithMeta2(BattlePostMetaData self, BattleMetaData meta, BattlePofileManager? profiler)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(meta);
        _ = profiler;
        meta.autoTeams ??= [];
        self.AutoTeamMap = new DirtyGetValue<OrderedMap<int, bool>>();
        self.AutoTeamMap.SetGetter(_ =>
        {
            var map = new OrderedMap<int, bool>();
            foreach (var side in meta.autoTeams ?? [])
                map[side] = true;
            return map;
        });
        self.ArmyDamageRelationMap = new OrderedMap<int, OrderedMap<int, int>>();
        if (meta.ArmyDamageRelationDSs is not null)
        {
            foreach (var (_, row) in meta.ArmyDamageRelationDSs)
            {
                if (row is not null)
                    Inner(self.ArmyDamageRelationMap, row.AGroupID)[row.DGroupID] = row.DamageRate;
            }
        }
        self.FromationStrongRestraintMap = new OrderedMap<int, OrderedMap<int, int>>();
        self.FromationWeakRestraintMap = new OrderedMap<int, OrderedMap<int, int>>();
        if (meta.FormationDSs is null)
            return;
        foreach (var team in meta.teams ?? [])
        {
            if (team is null)
                continue;
            if (!self.FromationIDLVMap.TryGetValue(new JCSPair<int, int>(team.formationID, team.formationLV), out var row) || row is null)
            {
                if (team.formationID != 0)
                    BattleCommon.LogError("BattlePostMetaData: FormationDSs not found:" + team.formationID + "," + team.formationLV);
                continue;
            }
            var strong = Inner(self.FromationStrongRestraintMap, row.UID);
            var weak = Inner(self.FromationWeakRestraintMap, row.UID);
            AddRestraints(strong, row.RestraintStrongCondition, row.RestraintStrongSkillID, row.UID);
            AddRestraints(weak, row.RestraintWeakCondition, row.RestraintWeakSkillID, row.UID);
        }
    }

    private static OrderedMap<int, int> Inner(OrderedMap<int, OrderedMap<int, int>> map, int key)
    {
        if (!map.TryGetValue(key, out var inner) || inner is null)
        {
            inner = new OrderedMap<int, int>();
            map[key] = inner;
        }
        return inner;
    }

    private static void AddRestraints(OrderedMap<int, int> into, string? condition, int skillID, int formationUID)
    {
        if (condition is null)
            return;
        foreach (var piece in condition.Split('|'))
        {
            if (piece.Length == 0)
                continue;
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                // A piece that is no decimal integer restrains nothing.
                BattleCommon.LogError("BattlePostMetaData: restraint condition not a number:" + formationUID + "|" + piece);
                continue;
            }
            if (n != 0)
                into[n] = skillID;
        }
    }

    /// <summary>The key of the first launcher of the side in unit order, -1 when the side has none.</summary>
    public static int BattlePostMetaData_getEvtSkillLauncherBySide(BattlePostMetaData self, int side)
    {
        ArgumentNullException.ThrowIfNull(self);
        foreach (var (uid, unit) in self.Units)
        {
            if (unit.utype == (int)B_UState_UType.EventSkillLauncher && unit.side == side)
                return uid;
        }
        return -1;
    }

    /// <summary>The side of an ordinary unit (from its input) or of a launcher (its own); the UID must be present.</summary>
    public static int BattlePostMetaData_getSideBySkillLauncherUID(BattlePostMetaData self, int uid)
    {
        ArgumentNullException.ThrowIfNull(self);
        var unit = self.Units[uid];
        return unit.utype == (int)B_UState_UType.Normal && unit.myMeta is not null ? unit.myMeta.side : unit.side;
    }

    /// <summary>Critical and toughness minimums are hundredths; every other type is taken as it is.</summary>
    public static float SC_GetPreciousModedValueMin(int valueType, float min) =>
        valueType is (int)SC_PreciousValType.CRI or (int)SC_PreciousValType.TOUL ? min * 0.01f : min;

    /// <summary>((ratio × 0.01) × 1.5 + 1) × moded minimum × level, left to right in single precision.</summary>
    public static float SC_GetPreciousValue(float modedMin, float ratio, int lv) => ((((ratio * 0.01f) * 1.5f) + 1f) * modedMin) * (float)lv;
}
