using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Script.Battle;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.Flow;

// The wave's unit views: their armies are made, loaded and put in formation on their start points, and the
// movers place them again before a wave or run them off the field after it.
public abstract partial class BattleLogicController
{
    /// <summary>The army template.</summary>
    public const string ArmyTemplateName = "BattleArray";

    /// <summary>The template of every model of an army.</summary>
    public const string UnitTemplateName = "BattleUnit";

    /// <summary>The model UID of an army's leader.</summary>
    public const int LeaderModelUID = 999;

    /// <summary>What a side-variant model key gets before its side number.</summary>
    public const string TeamSuffix = "_c_tm_";

    private const string MissingTemplateText = "battle template missing: ";
    private const string NoArmyRowText = "RunToStartPoint armyDS is null";

    // The progress callback of the running LoadUnits; held for that run only.
    private Action<float, float>? unitLoadProgress;

    /// <summary>
    /// The main-thread time that <see cref="LoadUnits"/> spends making and placing armies in one frame before it
    /// goes on in the next; a whole wave at once would stall the loading screen for several frames' time.
    /// </summary>
    /// <remarks>
    /// Checked after each army, so one frame may run over by one army's work; the frame after a slice also runs the
    /// placed armies' one-frame-later calls, hence the margin below a 33 ms frame. Zero yields after every army.
    /// </remarks>
    public TimeSpan UnitLoadFrameBudget { get; set; } = TimeSpan.FromMilliseconds(15);

    /// <summary>
    /// Makes a view per unit of <paramref name="wave"/> with its army of small models and a leader, loads their
    /// models side by side and puts each army in formation on its start point.
    /// </summary>
    /// <remarks>
    /// Progress goes to <paramref name="progressCB"/> as (0.1, 1), (0.3, 1), then 0.3 + 0.7 × the mean of the model
    /// loads, ending with (1, 1). A missing template is a fatal error.
    /// </remarks>
    public virtual IEnumerator LoadUnits(int wave, Action<float, float>? progressCB)
    {
        unitLoadProgress = progressCB;
        var main = battleMain;
        if (m_meta is not { } meta || main is null)
        {
            main?.handleFatalError(NoMetaText, null);
            unitLoadProgress = null;
            yield break;
        }

        Log.Info("LoadUnits:loadResource:" + wave);
        // The loading screen covers the compiling of the fight's code, away from the main thread.
        BattleWarmUp.Start();
        var templateLoads = new GroupedLinkCallback();
        foreach (var name in new[] { ArmyTemplateName, UnitTemplateName })
        {
            templateLoads.AddCB(LoadBattleTemplate(name));
        }

        foreach (var (uid, unit) in WaveUnits(meta, wave))
        {
            allUnit[uid] = main.ViewKit.CreateUnitView(main, uid, unit);
        }

        var formationGetter = new Dictionary<int, Func<Vector3, BattleArmsDef>>();
        var templates = new List<ResourcesResult<ObjectTemplate>>();
        yield return BattleManager.Wait(templateLoads.FinishAddCB().SetSafeGO(main.Owner), results =>
        {
            foreach (var result in results)
            {
                if (result is ResourcesResult<ObjectTemplate> template)
                {
                    templates.Add(template);
                }
            }
        });

        unitLoadProgress?.Invoke(0.1f, 1f);
        unitLoadProgress?.Invoke(0.3f, 1f);
        Log.Info("LoadUnits:loadModel");
        bool allLoaded = false;
        var combiner = new ActionCombinerProgressNormalize((sum, count) =>
        {
            // No load at all reports nothing rather than a division by zero; a throttled report that comes after
            // the final (1, 1), while the armies are still being placed, would move the bar back.
            if (count > 0 && !allLoaded)
            {
                unitLoadProgress?.Invoke((sum / count * 0.7f) + 0.3f, 1f);
            }
        });
        var modelLoads = new GroupedLinkCallback();

        var armyTemplate = PickTemplate(templates, ArmyTemplateName);
        var unitTemplate = PickTemplate(templates, UnitTemplateName);
        if (armyTemplate is null || unitTemplate is null)
        {
            main.handleFatalError(MissingTemplateText + (armyTemplate is null ? ArmyTemplateName : UnitTemplateName), null);
            unitLoadProgress = null;
            yield break;
        }

        IReadOnlyDictionary<string, List<string>> teamSpDict = new Dictionary<string, List<string>>();
        if ((main.mainBattleGOFactory as BattleGOFactory)?.isTeamSpArmyDefMap is { } teamSp)
        {
            yield return BattleManager.Wait(teamSp.Value, value => teamSpDict = value ?? teamSpDict);
        }

        long slice = Stopwatch.GetTimestamp();
        foreach (var (uid, unit) in WaveUnits(meta, wave))
        {
            var load = MakeArmy(main, meta, uid, unit, armyTemplate, unitTemplate, teamSpDict, formationGetter, combiner);
            if (load is not null)
            {
                modelLoads.AddCB(load);
            }

            if (Stopwatch.GetElapsedTime(slice) >= UnitLoadFrameBudget)
            {
                yield return null;
                slice = Stopwatch.GetTimestamp();
            }
        }

        combiner.FinishGetCB();
        yield return BattleManager.Wait(modelLoads.FinishAddCB());

        // The combiner's last report may still wait for its throttle: everything has loaded, so say so.
        allLoaded = true;
        unitLoadProgress?.Invoke(1f, 1f);
        if (main.LuaTest)
        {
            unitLoadProgress = null;
            yield break;
        }

        Log.Info("Wait:create unit");
        var padding = Config.unitPadding;
        float p0 = padding is { Count: > 0 } ? padding[0] : 0f;
        float p2 = padding is { Count: > 2 } ? padding[2] : 0f;
        slice = Stopwatch.GetTimestamp();
        foreach (var (uid, getter) in formationGetter)
        {
            PlaceInFormation(main, meta, uid, getter, p0, p2);
            if (Stopwatch.GetElapsedTime(slice) >= UnitLoadFrameBudget)
            {
                yield return null;
                slice = Stopwatch.GetTimestamp();
            }
        }

        unitLoadProgress = null;
    }

    /// <summary>The scene position of <paramref name="unit"/>'s start point in the frame of its side's anchor.</summary>
    public Vector3 StartPoint(BattleUnit unit, SceneObject? anchor)
    {
        ArgumentNullException.ThrowIfNull(unit);
        return CorePosition2VMPosition(new Vector2(unit.positionX, unit.positionY), anchor);
    }

    /// <summary>Puts every unit back on its position in the shown state, stopped and facing its default way; ends a frame later.</summary>
    public virtual IEnumerator TeleportToStartPoint()
    {
        if (battleMain is not { } main || main.LuaTest)
        {
            yield break;
        }

        var anchor = main.battleAnchor?.battleAnchor;
        foreach (var (uid, view) in allUnit)
        {
            if (view.armyDS is null)
            {
                Log.Error(NoArmyRowText);
                continue;
            }

            if (UnitState(uid) is not { } state)
            {
                continue;
            }

            var at = CorePosition2VMPosition(new Vector2(state.position.x, state.position.y), anchor);
            view.startTeleport(at);
            view.StopAnimation();
            view.FaceToDef();
            mainCameraController?.JumpFollowing();
        }

        foreach (var view in allUnit.Values)
        {
            view.FaceToDef();
        }

        yield return null;
    }

    /// <summary>
    /// Runs every army three anchor separations towards the enemy on the non-pause clock, so the run goes on while
    /// the battle clock stands; <paramref name="stopper"/> stops every run.
    /// </summary>
    /// <remarks>A run lasts at least <paramref name="minDuration"/> ms, otherwise its distance in engine units times the army's move speed.</remarks>
    public virtual IEnumerator RunToForwardInf(LinkCallBack<object>? stopper, float minDuration)
    {
        if (battleMain is not { } main || main.LuaTest)
        {
            yield break;
        }

        Log.Info("RunToForwardInf start");
        var runs = new GroupedLinkCallback();
        var stopAll = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
        var anchors = main.battleAnchor;
        var forward = 3f * ((anchors?.enemyAnchor?.Placement.Position ?? Vector3.Zero) - (anchors?.battleAnchor?.Placement.Position ?? Vector3.Zero));
        var clock = new GeneralITimeGetter(() => nonPauseTimer?.NowL() ?? 0, static () => 1f);
        var scale = WorldScale;
        // A scale of 0 would make every run last NaN or forever: the runs then take the shortest time.
        var scaled = float.IsFinite(scale) && scale > 0f;
        if (!scaled)
        {
            Log.Error("RunToForwardInf: the world scale is not positive: " + scale);
        }

        foreach (var (uid, view) in allUnit)
        {
            if (view.armyDS is not { } row)
            {
                Log.Error(NoArmyRowText);
                continue;
            }

            var from = view.CharArmy()?.model?.Placement.Position ?? Vector3.Zero;
            var target = from + forward;
            if (UnitState(uid) is not { } state)
            {
                continue;
            }

            var distance = Vector3.Distance(from, target);
            var duration = scaled ? Math.Max(minDuration, distance / scale * row.MoveSpeed) : minDuration;
            runs.AddCB(view.startRun(state, target, duration, clock, 0, false, stopAll?.GetCB(true), false, -1));
        }

        yield return BattleManager.Wait(runs.FinishAddCB());
        Log.Info("RunToForwardInf finish");
    }

    /// <summary>Destroys and forgets the views of units that <paramref name="currentStatus"/> no longer lists.</summary>
    public virtual void killAllUnitNotBeingCalcAgain(BattleState? currentStatus)
    {
        var states = currentStatus?.UnitStates;
        var gone = new List<int>();
        foreach (var (uid, view) in allUnit)
        {
            if (states is null || !states.ContainsKey(uid))
            {
                view.DestroyMe();
                gone.Add(uid);
            }
        }

        foreach (var uid in gone)
        {
            allUnit.Remove(uid);
        }
    }

    /// <summary>The UIDs of every unit of the input by side, in the input's order.</summary>
    public Dictionary<int, List<int>> getUnitsMapByTeam()
    {
        var bySide = new Dictionary<int, List<int>>();
        foreach (var (uid, unit) in m_meta?.Units ?? [])
        {
            if (unit is null)
            {
                continue;
            }

            if (!bySide.TryGetValue(unit.side, out var uids))
            {
                uids = [];
                bySide[unit.side] = uids;
            }

            uids.Add(uid);
        }

        return bySide;
    }

    /// <summary>Every army ignores collisions with every other army.</summary>
    public void ignoreCollideAll()
    {
        foreach (var (a, viewA) in allUnit)
        {
            foreach (var (b, viewB) in allUnit)
            {
                if (a != b)
                {
                    IgnoreCollide(viewA, viewB);
                }
            }
        }
    }

    /// <summary>Every army ignores collisions with the armies of the sides after its own; units of other waves are skipped.</summary>
    public void ignoreCollideByTeam()
    {
        var sides = getUnitsMapByTeam().Values.ToList();
        for (int i = 0; i < sides.Count; i++)
        {
            for (int j = i + 1; j < sides.Count; j++)
            {
                foreach (var a in sides[i])
                {
                    foreach (var b in sides[j])
                    {
                        if (allUnit.TryGetValue(a, out var viewA) && allUnit.TryGetValue(b, out var viewB))
                        {
                            IgnoreCollide(viewA, viewB);
                        }
                    }
                }
            }
        }
    }

    private static void IgnoreCollide(IBattleUnitView a, IBattleUnitView b)
    {
        if (a.CharArmy() is { } armyA && b.CharArmy() is { } armyB)
        {
            armyA.ignoreCollideWith(armyB.gettAllColliders());
        }
    }

    private B_UState? UnitState(int uid) =>
        currentState.Value?.UnitStates is { } states && states.TryGetValue(uid, out var state) ? state : null;

    private static IEnumerable<(int Uid, BattleUnit Unit)> WaveUnits(BattleMetaData meta, int wave)
    {
        foreach (var (uid, unit) in meta.Units ?? [])
        {
            if (unit is not null && unit.wave == wave)
            {
                yield return (uid, unit);
            }
        }
    }

    /// <summary>Loads the battle template <paramref name="name"/> under the battle's owner tag.</summary>
    protected virtual LinkCallBack<ResourcesResult<ObjectTemplate>> LoadBattleTemplate(string name)
    {
        if (GameAssetBundleManager.Instance?.mainABMan is { } manager)
        {
            return manager.loadResource<ObjectTemplate>(AssetBundleConst.Instance.BattleBundleCatName, name, battleMain?.battleMainABHolder);
        }

        Log.Error("LoadUnits: no asset manager to load " + name);
        return LinkCallBack<ResourcesResult<ObjectTemplate>>.DirectExec(new ResourcesResult<ObjectTemplate>(false, null));
    }

    /// <summary>The asset name the catalogue gives the bundle of a loaded template; empty when it names none.</summary>
    protected virtual string LoadedTemplateName(ResourcesResult<ObjectTemplate> result) =>
        GameAssetBundleManager.Instance?.DNS?.BundleName2Name(result?.bundleName ?? string.Empty) ?? string.Empty;

    // The first loaded result whose bundle the catalogue names as the template.
    private SceneObject? PickTemplate(List<ResourcesResult<ObjectTemplate>> templates, string name)
    {
        foreach (var result in templates)
        {
            var asset = LoadedTemplateName(result);
            if (result.Res is { } template && string.Equals(asset.ToLowerInvariant(), name.ToLowerInvariant(), StringComparison.Ordinal))
            {
                return template.Root;
            }
        }

        return null;
    }

    private static SceneObject Spawned(SceneObject template)
    {
        var copy = SceneObject.Spawn(template);
        copy.SetSelfActive(true);
        return copy;
    }

    private static string WithSide(string key, int side, IReadOnlyDictionary<string, List<string>> teamSpDict) =>
        teamSpDict.ContainsKey(key) ? key + TeamSuffix + side : key;

    // One unit's army, its small models and its leader; answers the model load, or null when nothing loads.
    private LinkCallBack<List<object>>? MakeArmy(BattleManager main, BattleMetaData meta, int uid, BattleUnit unit, SceneObject armyTemplate,
        SceneObject unitTemplate, IReadOnlyDictionary<string, List<string>> teamSpDict, Dictionary<int, Func<Vector3, BattleArmsDef>> formationGetter,
        ActionCombinerProgressNormalize combiner)
    {
        var kit = main.ViewKit;
        var view = allUnit[uid];
        var obj = Spawned(armyTemplate);
        obj.Placement.Rotation = main.battleAnchor?.battleAnchor?.Placement.Rotation ?? Quaternion.Identity;
        if (unit.side == 1)
        {
            obj.Placement.LocalRotation = Quaternion.Inverse(obj.Placement.LocalRotation);
        }

        obj.Name = "unit_" + uid;
        var army = kit.CreateCharArmy(main, obj.Get<BattleArrayModel>()!, this, obj.Get<BattleModel>()!, this);
        army.UID = uid;
        if (army.externalParent is { } holder)
        {
            holder.Name = "unit_ex" + uid;
        }

        view.SetArray(army);

        var armyID = unit.charIns?.ArmyID ?? 0;
        var charID = unit.charIns?.CharID ?? 0;
        if (meta.ArmsDSs is not { } armyRows || !armyRows.TryGetValue(armyID, out var armyDS) || armyDS is null)
        {
            Log.Error("armsDS is null:" + armyID + "|" + BattleCaseFile.WriteMetaData(meta));
            return null;
        }

        CharacterDS? charDS = meta.CharDSs is { } charRows && charRows.TryGetValue(charID, out var row) ? row : null;
        if (charDS is null)
        {
            // Without a character row the army keeps its soldiers but its leader loads nothing.
            Log.Error("charDS is null:" + charID);
        }

        if (BattleCommon.ArmVMDef.Value.TryGetValue(armyDS.GroupID, out var def))
        {
            formationGetter[uid] = def.Value;
            for (int i = 0; i < def.Key; i++)
            {
                var small = kit.CreateSmallModel(main, this, Spawned(unitTemplate).Get<BattleModel>()!, i, this, main.SkillEffectParent);
                small.setGlobalRunOption(new RunOption(new ValueOrFuncP0<Vector3>(), false, false,
                    new ValueOrFuncP1<float, (RunOption, float)>().set(BattleFunc.FixedP1<float, (RunOption, float)>(1f))));
                army.addUnit(small);
            }
        }

        var leader = kit.CreateLeader(main, this, Spawned(unitTemplate).Get<BattleModel>()!, LeaderModelUID, this, main.SkillEffectParent);
        var soldierKey = WithSide(armyDS.Soldier3DID ?? string.Empty, unit.side, teamSpDict);
        leader.aniDefKey = soldierKey;
        leader.armyDS = armyDS;
        leader.charDS = charDS;
        leader.bUnit = unit;
        army.mainMCon = leader;
        if (main.LuaTest)
        {
            return null;
        }

        var horseKey = WithSide(armyDS.Horse3DID ?? string.Empty, unit.side, teamSpDict);
        var charHorseKey = charDS is null ? string.Empty : WithSide(charDS.HorseModuleName ?? string.Empty, unit.side, teamSpDict);
        return army.loadModelAll(soldierKey, horseKey, unit.side, charDS?.ModuleName ?? string.Empty, charHorseKey, armyDS.GroupID - 1, combiner.getCB());
    }

    private void PlaceInFormation(BattleManager main, BattleMetaData meta, int uid, Func<Vector3, BattleArmsDef> getter, float p0, float p2)
    {
        if (!allUnit.TryGetValue(uid, out var view) || view.CharArmy() is not { } army || meta.Units is not { } units
            || !units.TryGetValue(uid, out var unit) || unit is null)
        {
            return;
        }

        var anchors = main.battleAnchor;
        var anchor = unit.side == 2 ? anchors?.enemyAnchor : anchors?.playerAnchor;
        if (army.subControllers.Count == 0 || !army.subControllers.TryGetValue(0, out var first))
        {
            return;
        }

        // The model's depth sizes the cell along x and its width along z.
        var size = first.model?.collider?.Bounds.Size ?? Vector3.Zero;
        var cell = new Vector3(size.Z * (p0 + 1f), 0f, size.X * (p2 + 1f));
        if (getter(cell).form is { } form)
        {
            army.setFormation(form);
        }

        army.teleportTo(StartPoint(unit, anchor));
        army.formFormation_teleport();
        HelpDelayer.Instance?.InstantCoroutine(() =>
        {
            view.FaceToDef();
            foreach (var con in army.subControllers.Values)
            {
                if (con.model?.rigidbody is { } body)
                {
                    body.Kinematic = false;
                }
            }
        });
    }
}
