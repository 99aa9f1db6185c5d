using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Battle.View.Units;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using BattleCommon = ZorBattle.BattleCommon;
using BattleConfig = LuaInterface.BattleConfig;
using NUI_HurtNumberManager = LuaInterface.NUI_HurtNumberManager;

namespace Ferrum.Testing.Battle;

/// <summary>
/// The harness controller with the battle view's real objects: each wave's units get a <see cref="BattleUnitController"/>
/// and a character army of real models made through <see cref="BattleViewKit"/>, loaded in the flow's order (array
/// object, army, soldiers, leader, models, formation, teleport), the floating numbers' manager and the units' head
/// info are made, and every state and event result handed to the views is hashed before and after each pass.
/// </summary>
/// <remarks>
/// The battle manager's object factory must be a <see cref="BattleGOFactory"/>: the array and soldier templates
/// ("battle/BattleArray", "battle/BattleUnit") load from its asset source; with <see cref="Assets"/> set, the
/// factory the flow made is replaced by one over it before the units load. The configuration is the scripts' own,
/// with a short end wait.
/// </remarks>
public class ViewHarnessController : HarnessBattleController
{
    private const int LeaderUid = 999;

    /// <summary>Makes the controller of <paramref name="main"/>; recording views are made for none of its units.</summary>
    public ViewHarnessController(BattleManager main, RecordingViewKit kit)
        : base(main, kit)
    {
    }

    /// <summary>The source the battle's objects load from in place of the game's asset manager; none keeps the flow's factory.</summary>
    public IBattleAssetSource? Assets { get; init; }

    /// <summary>The unit views made, by UID.</summary>
    public Dictionary<int, BattleUnitController> UnitViews { get; } = [];

    /// <summary>Passes of the flow over the views whose state or events changed across the pass: what, and the hashes.</summary>
    public List<string> ChangedRecords { get; } = [];

    /// <summary>Whether the view passes are hashed; on by default.</summary>
    public bool HashRecords { get; set; } = true;

    /// <summary>How many view passes were hashed.</summary>
    public int HashedPasses { get; private set; }

    /// <summary>Every event result handed to the views' step playback, in order.</summary>
    public List<BattleEventResult> HandedEvents { get; } = [];

    /// <inheritdoc/>
    protected override BattleConfig ReadConfig()
    {
        var config = BattleCommon.LBattleConfig.Value;
        config.battleEndWait = 0.5f;
        return config;
    }

    /// <summary>Puts the factory over <see cref="Assets"/> in place; the harness battle has nothing else to prepare.</summary>
    public override LinkCallBack<List<object?>?> prepareDependency(Action<float, float>? progressCB)
    {
        if (Assets is { } assets && battleMain is { } main)
        {
            main.mainBattleGOFactory?.OnBattleFinalize();
            main.mainBattleGOFactory = new BattleGOFactory(main, assets);
        }

        return base.prepareDependency(progressCB);
    }

    /// <inheritdoc/>
    public override IEnumerator LoadUnits(int wave, Action<float, float>? progressCB)
    {
        yield return LoadWave(wave);
        progressCB?.Invoke(1, 1);
    }

    /// <summary>The floating numbers' manager, then every unit's head info and icon row.</summary>
    public override IEnumerator createUI()
    {
        var main = battleMain;
        if (main is null)
        {
            yield break;
        }

        yield return BattleManager.Wait(new NUI_HurtNumberManager().AsynCreate(main.HurtNumberUIParent, false), p => main.hurtNumManager = p);
        foreach (var view in UnitViews.Values)
        {
            if (view.createUI() is { } made)
            {
                yield return BattleManager.Wait(made);
            }
        }
    }

    /// <inheritdoc/>
    public override IEnumerator performAsState(BattleState? currentState, BattleEventResult? assistEvent)
    {
        if (assistEvent is not null)
        {
            HandedEvents.Add(assistEvent);
        }

        var before = Hash(currentState, assistEvent);
        var pass = base.performAsState(currentState, assistEvent);
        // The views act in the routine's first step; later steps only wait a frame.
        var more = pass.MoveNext();
        Compare("performAsState", before, Hash(currentState, assistEvent));
        while (more)
        {
            yield return pass.Current;
            more = pass.MoveNext();
        }
    }

    /// <inheritdoc/>
    public override void performAsStateBasic(BattleState? currentState)
    {
        var before = Hash(currentState, null);
        base.performAsStateBasic(currentState);
        Compare("performAsStateBasic", before, Hash(currentState, null));
    }

    /// <inheritdoc/>
    public override void performAsStateNoEvent(BattleState? currentState)
    {
        var before = Hash(currentState, null);
        base.performAsStateNoEvent(currentState);
        Compare("performAsStateNoEvent", before, Hash(currentState, null));
    }

    /// <summary>Gives each unit of <paramref name="wave"/> without a view none here: the real views load in <see cref="LoadWave"/>.</summary>
    protected override void AddWaveViews(int wave)
    {
    }

    private (string State, string Events) Hash(BattleState? state, BattleEventResult? events) =>
        !HashRecords ? default : (state is null ? string.Empty : BattleEventStreamJson.Sha256(new BattleEventResult { finalState = state }),
            events is null ? string.Empty : BattleEventStreamJson.Sha256(events));

    private void Compare(string pass, (string State, string Events) before, (string State, string Events) after)
    {
        if (!HashRecords)
        {
            return;
        }

        HashedPasses++;
        if (before != after)
        {
            ChangedRecords.Add(pass + " at " + mainTime?.NowL() + ": state " + before.State + " -> " + after.State + ", events " + before.Events + " -> " + after.Events);
        }
    }

    // The flow's order: per unit the array object, its army and view, one soldier per row layout and the leader; then
    // all models load; then per army the formation from the collider of soldier 0, the teleport to the start point.
    private IEnumerator LoadWave(int wave)
    {
        var main = battleMain;
        if (main?.mainBattleGOFactory is not BattleGOFactory factory || m_meta?.Units is not { } units)
        {
            Log.Error("ViewHarnessController: no object factory or no units to load");
            yield break;
        }

        ObjectTemplate? arrayTemplate = null, unitTemplate = null;
        yield return BattleManager.Wait(Template(factory, "BattleArray"), t => arrayTemplate = t);
        yield return BattleManager.Wait(Template(factory, "BattleUnit"), t => unitTemplate = t);
        if (arrayTemplate is null || unitTemplate is null)
        {
            Log.Error("ViewHarnessController: no array or unit template");
            yield break;
        }

        Dictionary<string, List<string>>? teamSp = null;
        if (factory.isTeamSpArmyDefMap is { } spMap)
        {
            yield return BattleManager.Wait(spMap.Value, m => teamSp = m);
        }

        var kit = BattleViewKit.Instance;
        var made = new List<(ZorBattle.BattleCharArrayModelController Army, Ferrum.BattleEngine.Input.BattleUnit Unit, int Group)>();
        var loads = new GroupedLinkCallback();
        foreach (var (uid, unit) in units)
        {
            if (unit?.charIns is not { } ins || unit.wave != wave || allUnit.ContainsKey(uid))
            {
                continue;
            }

            var army = m_meta.ArmsDSs?.GetValueOrDefault(ins.ArmyID);
            var leader = m_meta.CharDSs?.GetValueOrDefault(ins.CharID);
            var group = army?.GroupID ?? 0;
            var arrayObject = SceneObject.Spawn(arrayTemplate.Root, main.Owner.Placement);
            var rotation = GetTeamRot(unit.side);
            arrayObject.Placement.Rotation = unit.side == 1 ? Quaternion.Inverse(rotation) : rotation;
            arrayObject.Name = "unit_" + uid;
            var array = kit.CreateCharArmy(main, arrayObject.Get<BattleArrayModel>()!, this, arrayObject.Get<BattleModel>()!, this);
            array.UID = uid;
            array.teamID = unit.side;
            if (array.externalParent is { } holder)
            {
                holder.Name = "unit_ex" + uid;
            }

            var view = kit.CreateUnitView(main, uid, unit);
            view.SetArray(array);
            UnitViews[uid] = view;
            allUnit[uid] = view;

            var rows = BattleCommon.ArmVMDef.Value.TryGetValue(group, out var def) ? def.Key : 0;
            for (var i = 0; i < rows; i++)
            {
                var soldier = kit.CreateSmallModel(main, this, SceneObject.Spawn(unitTemplate.Root).Get<BattleModel>()!, i, this, null);
                soldier.teamID = unit.side;
                soldier.setGlobalRunOption(new RunOption(new ValueOrFuncP0<Vector3>().set(Vector3.Zero), false, false,
                    new ValueOrFuncP1<float, (RunOption, float)>().set(Script.Battle.BattleFunc.FixedP1<float, (RunOption, float)>(1f))));
                array.addUnit(soldier);
            }

            var head = kit.CreateLeader(main, this, SceneObject.Spawn(unitTemplate.Root).Get<BattleModel>()!, LeaderUid, this, null);
            head.teamID = unit.side;
            head.charDS = leader;
            array.mainMCon = head;

            var suffix = teamSp?.ContainsKey(army?.Soldier3DID ?? string.Empty) == true ? "_c_tm_" + unit.side : string.Empty;
            var horse = string.IsNullOrEmpty(army?.Horse3DID) ? string.Empty : army!.Horse3DID + suffix;
            loads.AddCB(array.loadModelAll((army?.Soldier3DID ?? string.Empty) + suffix, horse, unit.side, leader?.ModuleName ?? string.Empty, leader?.HorseModuleName ?? string.Empty, group - 1, null));
            made.Add((array, unit, group));
        }

        yield return BattleManager.Wait(loads.FinishAddCB());
        var padding = Config.unitPadding ?? [];
        foreach (var (array, unit, group) in made)
        {
            if (BattleCommon.ArmVMDef.Value.TryGetValue(group, out var def) && array.subControllers.TryGetValue(0, out var first)
                && first.model?.collider is { } collider)
            {
                var size = collider.Bounds.Size;
                var spacing = new Vector3(size.Z * (1 + padding.ElementAtOrDefault(0)), 0, size.X * (1 + padding.ElementAtOrDefault(2)));
                if (def.Value(spacing).form is { } form)
                {
                    array.setFormation(form);
                }
            }

            array.teleportTo(CorePosition2VMPosition(new Vector2(unit.positionX, unit.positionY), main.battleAnchor?.battleAnchor));
            array.formFormation_teleport();
        }
    }

    private static LinkCallBack<ObjectTemplate?> Template(BattleGOFactory factory, string name) =>
        factory.Assets.loadResource<ObjectTemplate>(Ferrum.Client.Assets.AssetBundleConst.Instance.BattleBundleCatName, name, factory.ABloadingMethod, null).Select(r => r.isSuccess ? r.Res : null);
}
