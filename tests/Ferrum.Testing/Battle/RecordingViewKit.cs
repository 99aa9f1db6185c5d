using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Foundation.Util;

namespace Ferrum.Testing.Battle;

/// <summary>A view kit whose objects record what the flow asks of them.</summary>
public sealed class RecordingViewKit : IBattleViewKit
{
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

    /// <summary>A unit view of <paramref name="maxHp"/> that records under <paramref name="name"/>.</summary>
    public RecordingUnitView Unit(string name, double maxHp = 0) => new(Calls, name) { maxHP = maxHp };

    private sealed class RecordingView(Recorder calls, string name) : IBattleEffectView, IBattleObjectFactoryView
    {
        public void OnBattleFinalize() => calls.Add(name + ".finalize");

        public void removeAllEffect() => calls.Add(name + ".removeAll");

        public void invalidate() => calls.Add(name + ".invalidate");

        public void SetDorvaElementSpeed(float speed) => calls.Add(name + ".speed " + speed);
    }
}

/// <summary>
/// A unit view that records its life-cycle and speed calls, and counts (without recording) the playback
/// calls, which come every frame.
/// </summary>
public sealed class RecordingUnitView(Recorder calls, string name) : IBattleUnitView
{
    /// <summary>The name the view records under.</summary>
    public string Name => name;

    /// <inheritdoc/>
    public IBattleArmyState? arrayCon => null;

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
}
