using System.Globalization;
using System.Numerics;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Battle.View;
using Script.Common.Lua;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using ZorBattle.Formation;
using BattleConfig = LuaInterface.BattleConfig;

namespace ZorBattle;

/// <summary>
/// The battle view's configuration: the script configuration record, tables made from it, render layers,
/// animation markers, the army-type formation table and a few stateless helpers.
/// </summary>
/// <remarks>
/// Main thread only. The lazy members compute on their first read and are then kept for the host's whole run;
/// each runtime host has its own, so parallel hosts never share a configuration.
/// </remarks>
public static partial class BattleCommon
{
    private static readonly HostScoped<State> states = new(static _ => new State());

    /// <summary>Army type number → (row count, maker of the army definition from a spacing vector).</summary>
    public static DirtyCheckGetValue<Dictionary<long, Pair<int, Func<Vector3, BattleArmsDef>>>> ArmVMDef => Current.armVMDef;

    /// <summary>The script configuration record; defaults when the script is missing or fails.</summary>
    public static DirtyCheckGetValue<BattleConfig> LBattleConfig => Current.lBattleConfig;

    /// <summary>Distance under which two soldiers count as touching.</summary>
    public static float smallUnitCollideDistance = 0.05f;

    /// <summary>The anchor army arrays form on; the formation base's own list, shared.</summary>
    public static AnchorType[] Def_Array_Anchor = FormationBase.Anchor_Center_Center;

    /// <summary>Function-status number → effect name, from the configuration's "functionEffects".</summary>
    public static DirtyCheckGetValue<Dictionary<int, string>> effectDef_functionEffects => Current.functionEffects;

    /// <summary>Army group number → effect name, from "rushingEffect".</summary>
    public static DirtyCheckGetValue<Dictionary<int, string>> effectDef_rushingEffect => Current.rushingEffect;

    /// <summary>Army group number → effect name, from "rushedEffect".</summary>
    public static DirtyCheckGetValue<Dictionary<int, string>> effectDef_rushedEffect => Current.rushedEffect;

    /// <summary>Status effect types counted apart when shown.</summary>
    public static DirtyCheckGetValue<HashSet<int>> BuffEffectCountingHS => Current.buffEffectCounting;

    /// <summary>Status effect types that pop a number when added or stacked.</summary>
    public static DirtyCheckGetValue<HashSet<int>> BuffNumberPopingHS => Current.buffNumberPoping;

    /// <summary>The default horse model.</summary>
    public static string DefHorse = "horse0001";

    /// <summary>Raises a converted place target to a skill's centre point.</summary>
    public static Vector3 modelShotPosOffset = Vector3.UnitY * 0.5f;

    /// <summary>Marks an animation map of a model animated through its mesh.</summary>
    public static string meshAniTag = "**meshAni**";

    /// <summary>Marks an animation map of a 2D-animated model.</summary>
    public static string T2dAniTag = "**2dAni**";

    /// <summary>The layer models stand on.</summary>
    public static DirtyCheckGetValue<int> modelLayer => Current.modelLayer;

    /// <summary>The layer of models running with collision avoidance.</summary>
    public static DirtyCheckGetValue<int> runLayer => Current.runLayer;

    /// <summary>The layer of models raised for a skill.</summary>
    public static DirtyCheckGetValue<int> skillLayer => Current.skillLayer;

    /// <summary>Animation slot → definition keys probed in order.</summary>
    public static Dictionary<string, List<string>> Animation_NamesAniProbeList = new(StringComparer.Ordinal)
    {
        [nameof(BattleEnum.Animation_Names.attack)] = ["attackAnimationName", "attackAnimationName_h"],
        [nameof(BattleEnum.Animation_Names.attack_h)] = ["attackAnimationName_h", "attackAnimationName"],
        [nameof(BattleEnum.Animation_Names.idle)] = ["idleAnimationName", "idleAnimationName_h"],
        [nameof(BattleEnum.Animation_Names.idle_h)] = ["idleAnimationName_h", "idleAnimationName"],
        [nameof(BattleEnum.Animation_Names.run)] = ["runAnimationName", "runAnimationName_h"],
        [nameof(BattleEnum.Animation_Names.run_h)] = ["runAnimationName_h", "runAnimationName"],
        [nameof(BattleEnum.Animation_Names.die)] = ["dieAnimationName"],
        [nameof(BattleEnum.Animation_Names.skill)] = ["skillAnimationName"],
    };

    /// <summary>Scale from rules-engine coordinates to scene coordinates, read from the configuration on each call.</summary>
    public static float LogicWorld2DorvaWorldScale => LBattleConfig.Value.LogicWorld2DorvaWorldScale;

    private static State Current => states.Current ?? throw new InvalidOperationException("BattleCommon: no runtime host");

    /// <summary>The rotation choices of an effect shot by <paramref name="shoter"/> of side <paramref name="team"/>.</summary>
    /// <remarks>The defender's choices are turned half a turn about the vertical, so its effects face back along the attack.</remarks>
    public static Dictionary<BattleEffect.RotationFollowingType, Quaternion> getRotDict(Placement shoter, bool isDeff, int team)
    {
        ArgumentNullException.ThrowIfNull(shoter);
        var teamRot = BattleManager.instance?.mainlogicController?.GetTeamRot(team) ?? Quaternion.Identity;
        var own = shoter.Rotation;
        if (isDeff)
        {
            own = TurnBack(own);
            teamRot = TurnBack(teamRot);
        }

        return new Dictionary<BattleEffect.RotationFollowingType, Quaternion>
        {
            [BattleEffect.RotationFollowingType.Target] = own,
            [BattleEffect.RotationFollowingType.Self] = own,
            [BattleEffect.RotationFollowingType.Team] = teamRot,
        };
    }

    /// <summary>The world point <paramref name="pos"/> in the local space of <paramref name="convertTransform"/>.</summary>
    public static Vector3 WorldPosition2ModelPosition(Vector3 pos, Placement convertTransform)
    {
        ArgumentNullException.ThrowIfNull(convertTransform);
        return convertTransform.WorldToLocal(pos);
    }

    /// <summary>The decimal text of a hit-tag combination.</summary>
    public static string getHitTagsString(int ht) => ht.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts <paramref name="mat"/> into one slot of each renderer: the renderer's index in <paramref name="matIdx"/>,
    /// or slot 0 past its end or past the renderer's slots. The list is assigned back in every case.
    /// </summary>
    public static void ChangeMat(IReadOnlyList<DrawComponent> allRen, Surface mat, IReadOnlyList<int> matIdx)
    {
        ArgumentNullException.ThrowIfNull(allRen);
        ArgumentNullException.ThrowIfNull(matIdx);
        for (int i = 0; i < allRen.Count; i++)
        {
            var renderer = allRen[i];
            if (renderer is null)
            {
                continue;
            }

            int slot = i < matIdx.Count ? matIdx[i] : 0;
            var surfaces = renderer.Surfaces;
            if (slot < 0 || slot >= surfaces.Length)
            {
                slot = 0;
            }

            if (slot < surfaces.Length)
            {
                surfaces[slot] = mat;
            }

            renderer.Surfaces = surfaces;
        }
    }

    private static Quaternion TurnBack(Quaternion rotation)
    {
        var e = Rotations.ToEuler(rotation);
        return Rotations.FromEuler(e.X, e.Y + 180f, e.Z);
    }

    private static BattleConfig ReadConfig()
    {
        try
        {
            if (BattleConfig.NewLuaStatic(null).GetConfig() is { } config)
            {
                return config;
            }

            Log.Error("BattleCommon: the battle configuration script answered no record; defaults are used");
        }
        catch (Exception e)
        {
            Log.Error("BattleCommon: the battle configuration script failed, defaults are used: " + e.Message);
        }

        return new BattleConfig();
    }

    private static Dictionary<int, string> EffectTable(string key)
    {
        var table = new Dictionary<int, string>();
        if (LBattleConfig.Value.EffectDef is not { } defs || !defs.TryGetValue(key, out var text) || text is null)
        {
            Log.Error("BattleCommon: the battle configuration has no EffectDef " + key);
            return table;
        }

        var pieces = text.Split('|');
        for (int i = 0; i < pieces.Length; i++)
        {
            table[i] = pieces[i];
        }

        return table;
    }

    private static Dictionary<long, Pair<int, Func<Vector3, BattleArmsDef>>> BuildArmVMDef()
    {
        var table = new Dictionary<long, Pair<int, Func<Vector3, BattleArmsDef>>>();
        var types = LuaGameCommon.ArmyType.Value;
        if (types is not null && types.TryGetValue(nameof(Common.ArmType.None), out int none))
        {
            table[none] = new Pair<int, Func<Vector3, BattleArmsDef>>(0, static _ => new BattleArmsDef
            {
                form = new SquareFormation(Vector3.Zero, Vector3.Zero, 1),
            });
        }
        else
        {
            Log.Warning("BattleCommon: the army types have no " + nameof(Common.ArmType.None) + "; it gets no square formation");
        }

        var forms = LuaGameCommon.binding.getArmyPositionForm();
        foreach (var (number, rows) in forms ?? [])
        {
            var layout = rows ?? [];
            table[number] = new Pair<int, Func<Vector3, BattleArmsDef>>(layout.Count, s => new BattleArmsDef
            {
                form = new MainTableFormation(new Vector3(s.X, 0, 0), new Vector3(0, 0, s.Z), layout),
            });
        }

        return table;
    }

    private static int LayerNamed(string name)
    {
        int layer = Layers.LayerOf(name);
        if (layer < 0)
        {
            Log.Error("BattleCommon: no render layer is named " + name);
        }

        return layer;
    }

    private static HashSet<int> SetOf(List<int>? values) => values is null ? [] : [.. values];

    private sealed class State
    {
        public readonly DirtyCheckGetValue<Dictionary<long, Pair<int, Func<Vector3, BattleArmsDef>>>> armVMDef = new(BuildArmVMDef);
        public readonly DirtyCheckGetValue<BattleConfig> lBattleConfig = new(ReadConfig);
        public readonly DirtyCheckGetValue<Dictionary<int, string>> functionEffects = new(static () => EffectTable("functionEffects"));
        public readonly DirtyCheckGetValue<Dictionary<int, string>> rushingEffect = new(static () => EffectTable("rushingEffect"));
        public readonly DirtyCheckGetValue<Dictionary<int, string>> rushedEffect = new(static () => EffectTable("rushedEffect"));
        public readonly DirtyCheckGetValue<HashSet<int>> buffEffectCounting = new(static () => SetOf(LBattleConfig.Value.BuffEffectCountingList));
        public readonly DirtyCheckGetValue<HashSet<int>> buffNumberPoping = new(static () => SetOf(LBattleConfig.Value.BuffNumberPopingList));
        public readonly DirtyCheckGetValue<int> modelLayer = new(static () => LayerNamed(nameof(Common.Layer.Model)));
        public readonly DirtyCheckGetValue<int> runLayer = new(static () => LayerNamed(nameof(Common.Layer.BattleRunningModel)));
        public readonly DirtyCheckGetValue<int> skillLayer = new(static () => LayerNamed(nameof(Common.Layer.OverModel)));
    }
}
