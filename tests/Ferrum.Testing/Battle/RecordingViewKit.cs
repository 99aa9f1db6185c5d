using System.Numerics;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;

namespace Ferrum.Testing.Battle;

/// <summary>
/// A view kit whose effect controller, object factory and unit views record what the flow asks of them;
/// armies, models and cameras are the battle view's own, and their making is recorded ("kit.army 3").
/// </summary>
public sealed class RecordingViewKit : IBattleViewKit
{
    private static IBattleViewKit Real => BattleViewKit.Instance;

    /// <summary>Every call, as "name.call", in order.</summary>
    public Recorder Calls { get; } = new();

    /// <summary>The shaker the effect controller was given.</summary>
    public IBattleShake? Shaker { get; private set; }

    /// <inheritdoc/>
    public IBattleEffectView CreateEffectController(BattleManager manager, IBattleShake shaker)
    {
        Shaker = shaker;
        return new RecordingView(Calls, "effect");
    }

    /// <inheritdoc/>
    public IBattleObjectFactoryView CreateObjectFactory(BattleManager manager) => new RecordingView(Calls, "factory");

    /// <summary>The unit views the kit made, by UID.</summary>
    public Dictionary<int, RecordingUnitView> UnitViews { get; } = [];

    /// <inheritdoc/>
    public IBattleUnitView CreateUnitView(BattleManager manager, int uid, BattleUnit unit)
    {
        Calls.Add("kit.unit " + uid);
        var view = new RecordingUnitView(Calls, "unit" + uid) { meta = unit, armyDS = ArmyRow(manager, unit) };
        UnitViews[uid] = view;
        return view;
    }

    /// <inheritdoc/>
    public ICharBattleArrayModelController CreateCharArmy(BattleManager manager, BattleArrayModel array, ITimeGetter? clock, BattleModel mover, IBattleShake? shaker)
    {
        Calls.Add("kit.army " + array.Owner.Name);
        return Real.CreateCharArmy(manager, array, clock, mover, shaker);
    }

    /// <inheritdoc/>
    public BattleAutoModelCon CreateSmallModel(BattleManager manager, ITimeGetter? clock, BattleModel model, int uid, IBattleShake? shaker, SceneObject? effectParent)
    {
        Calls.Add("kit.small " + uid);
        return Real.CreateSmallModel(manager, clock, model, uid, shaker, effectParent);
    }

    /// <inheritdoc/>
    public BattleCharModelController CreateLeader(BattleManager manager, ITimeGetter? clock, BattleModel model, int uid, IBattleShake? shaker, SceneObject? effectParent)
    {
        Calls.Add("kit.leader " + uid);
        return Real.CreateLeader(manager, clock, model, uid, shaker, effectParent);
    }

    /// <inheritdoc/>
    public BattleStartCameraController CreateOpeningCamera(BattleManager manager)
    {
        Calls.Add("kit.openingCamera");
        return Real.CreateOpeningCamera(manager);
    }

    /// <inheritdoc/>
    public BattleNormalCameraController CreateNormalCamera(BattleManager manager)
    {
        Calls.Add("kit.normalCamera");
        return Real.CreateNormalCamera(manager);
    }

    /// <inheritdoc/>
    public BattleSkillCameraController CreateSkillCamera(BattleManager manager)
    {
        Calls.Add("kit.skillCamera");
        return Real.CreateSkillCamera(manager);
    }

    private static Ferrum.BattleEngine.Data.ArmyDS? ArmyRow(BattleManager manager, BattleUnit unit) =>
        manager.mainlogicController?.m_meta?.ArmsDSs is { } rows && unit.charIns is { } ins && rows.TryGetValue(ins.ArmyID, out var row) ? row : null;

    /// <summary>A unit view of <paramref name="maxHp"/> that records under <paramref name="name"/>.</summary>
    public RecordingUnitView Unit(string name, double maxHp = 0) => new(Calls, name) { maxHP = maxHp };

    private sealed class RecordingView(Recorder calls, string name) : IBattleEffectView, IBattleObjectFactoryView
    {
        public void OnBattleFinalize() => calls.Add(name + ".finalize");

        public void removeAllEffect() => calls.Add(name + ".removeAll");

        public void invalidate() => calls.Add(name + ".invalidate");

        public void SetDorvaElementSpeed(float speed) => calls.Add(name + ".speed " + speed);

        public System.Collections.IEnumerator ShotProjectile(Ferrum.Client.Battle.View.Effects.ProjectileParam para, List<Vector3> sources,
            List<Ferrum.Client.Battle.View.Effects.BattleEffectAnchorPosMap> targets, int modelLayer, ITimeGetter? clock, LinkCallBack<object>? stopper)
        {
            calls.Add(name + ".shot " + sources.Count + ">" + targets.Count);
            yield break;
        }
    }
}

/// <summary>
/// A unit view that records its life-cycle, speed and placement calls, and counts (without recording) the
/// playback calls, which come every frame. A run ends when its stopper fires, at once without one.
/// </summary>
public sealed class RecordingUnitView(Recorder calls, string name) : IBattleUnitView
{
    /// <summary>The name the view records under.</summary>
    public string Name => name;

    /// <summary>The army the flow attached; null before.</summary>
    public ICharBattleArrayModelController? Army { get; private set; }

    /// <inheritdoc/>
    public IBattleArmyState? arrayCon => Army;

    /// <inheritdoc/>
    public BattleUnit? meta { get; init; }

    /// <inheritdoc/>
    public Ferrum.BattleEngine.Data.ArmyDS? armyDS { get; init; }

    /// <summary>The runs the flow started: target and duration, in order.</summary>
    public List<(Vector3 Target, float Duration)> Runs { get; } = [];

    /// <inheritdoc/>
    public void SetArray(ICharBattleArrayModelController array) => Army = array;

    /// <inheritdoc/>
    public void startTeleport(Vector3 targetPos) => calls.Add(name + ".teleport");

    /// <inheritdoc/>
    public void FaceToDef() => calls.Add(name + ".face");

    /// <inheritdoc/>
    public LinkCallBack<object> startRun(B_UState muState, Vector3 targetPos, float duration, ITimeGetter? timegetter, long tarUID, bool modAsArraySpeed,
        LinkCallBack<object>? stopper, bool attackForm, long CCEffID)
    {
        calls.Add(name + ".run");
        Runs.Add((targetPos, duration));
        var ended = new LinkCallBack<object>(true);
        if (stopper is null)
        {
            ended.Trigger(null!);
        }
        else
        {
            stopper.SetCB_End(_ => ended.Trigger(null!));
        }

        return ended;
    }

    /// <inheritdoc/>
    public void DestroyMe() => calls.Add(name + ".destroy");

    /// <inheritdoc/>
    public double maxHP { get; init; }

    /// <summary>The last state the flow gave the unit.</summary>
    public B_UState? LastState { get; private set; }

    /// <summary>How often the unit acted out a change of state.</summary>
    public int Acted { get; private set; }

    /// <summary>How often the unit ran its per-pass action.</summary>
    public int Passes { get; private set; }

    /// <summary>How often the unit showed its HP.</summary>
    public int HpShown { get; private set; }

    /// <summary>Whether the model is dead, as the test says.</summary>
    public bool Dead { get; set; }

    /// <inheritdoc/>
    public bool isDead => Dead;

    /// <inheritdoc/>
    public void OnBattleFinalize() => calls.Add(name + ".finalize");

    /// <inheritdoc/>
    public void invalidate() => calls.Add(name + ".invalidate");

    /// <inheritdoc/>
    public void SetDorvaElementSpeed(float speed) => calls.Add(name + ".speed " + speed);

    /// <inheritdoc/>
    public void MakeNowUState(B_UState unitState) => LastState = unitState;

    /// <inheritdoc/>
    public void updateHp(bool isInUpdate, bool instant) => HpShown++;

    /// <inheritdoc/>
    public void ActLikeState(BattleState state, B_UState unitState, ITimeGetter clock, BattleEventResult? assistEvent, bool animate)
    {
        LastState = unitState;
        Acted++;
    }

    /// <inheritdoc/>
    public void EveryFrameAct(BattleState state, ITimeGetter clock) => Passes++;

    /// <inheritdoc/>
    public void ShowHideFull(bool isShow, bool isInstant) => calls.Add(name + (isShow ? ".show" : ".hide"));

    /// <inheritdoc/>
    public void HideAll() => calls.Add(name + ".hideAll");

    /// <inheritdoc/>
    public void StopAnimation() => calls.Add(name + ".stop");

    /// <summary>How often the flow asked the unit to refresh its status effects.</summary>
    public int StatusRefreshes { get; private set; }

    /// <summary>The reaction the flow set on the end of the opening run; null when none.</summary>
    public Action? RunEndReaction { get; private set; }

    /// <inheritdoc/>
    public bool isMoving => false;

    /// <inheritdoc/>
    public object? myUnitHead => null;

    /// <inheritdoc/>
    public void updateMp(bool instant)
    {
    }

    /// <inheritdoc/>
    public void UpdatePreUState()
    {
    }

    /// <inheritdoc/>
    public void watchHp(Action maxHpChanged, Action hpChanged)
    {
    }

    /// <inheritdoc/>
    public void ShowHideName(bool isShow, bool isInstant)
    {
    }

    /// <inheritdoc/>
    public void updateStatusEffects() => StatusRefreshes++;

    /// <inheritdoc/>
    public LinkCallBack<object?>? createUI() => null;

    /// <inheritdoc/>
    public void setUI(LuaInterface.NUI_MSkillButton button)
    {
    }

    /// <inheritdoc/>
    public void setRunEndReaction(Action? reaction) => RunEndReaction = reaction;
}
