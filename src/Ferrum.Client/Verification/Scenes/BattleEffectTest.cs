using System.Collections;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Battle.View.Units;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// The effect test scene's requests over the units of its battle manager: fire one projectile shot, show a follow
/// effect on the shooter, add or remove a function-status icon. A request is a flag the scene editor sets; it is
/// cleared when acted on.
/// </summary>
/// <remarks>Several shots may run at the same time, each in its own routine.</remarks>
public sealed class BattleEffectTest : Component
{
    /// <summary>Logged when <see cref="shoter"/> names no unit.</summary>
    public const string NoShooterText = "shoter not found!!!";

    /// <summary>Logged when a UID of <see cref="target"/> names no unit.</summary>
    public const string NoTargetText = "target not found!!!";

    /// <summary>Attack effect name; empty, blank or "0": none.</summary>
    public string Aeffect = string.Empty;

    /// <summary>Projectile effect name.</summary>
    public string Weffect = string.Empty;

    /// <summary>Hit effect name.</summary>
    public string Deffect = string.Empty;

    /// <summary>Sound of the attack effect.</summary>
    public string Asound = string.Empty;

    /// <summary>Sound of the hit effect.</summary>
    public string Dsound = string.Empty;

    /// <summary>UID of the shooting unit.</summary>
    public int shoter;

    /// <summary>UIDs of the target units.</summary>
    public int[] target = [];

    /// <summary>The shot's single-shooter setting.</summary>
    public bool singleShoter = true;

    /// <summary>Request: fire one shot.</summary>
    public bool shot;

    /// <summary>A separator in the scene editor; no effect.</summary>
    public bool seperateLine__w____w___w______w______w______;

    /// <summary>Effect name for the follow-effect request.</summary>
    public string FollowEffect = string.Empty;

    /// <summary>Request: show <see cref="FollowEffect"/> on the shooter.</summary>
    public bool showFollowEffect;

    /// <summary>Function-status icon name.</summary>
    public string FunctionEffectName = string.Empty;

    /// <summary>Number of that icon.</summary>
    public int FuncionEffectNumber;

    /// <summary>Request: add the icon to the shooter.</summary>
    public bool showFunctionEffect;

    /// <summary>Request: remove the icon numbered <see cref="FuncionEffectNumber"/> from the shooter.</summary>
    public bool removeFunctionEffect;

    /// <summary>Not read.</summary>
    public bool canUse;

    /// <summary>The scene's battle manager.</summary>
    public BattleManager? bm;

    /// <summary>Time source of the shots' effects: each read adds the frame time passed since the previous read; speed 1.</summary>
    public GeneralAccumulateTimeGetter? gtime;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        var last = Clock.GameTime;
        gtime = new GeneralAccumulateTimeGetter(
            () =>
            {
                var now = Clock.GameTime;
                var passed = now - last;
                last = now;
                return passed;
            },
            static () => 1f);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (shot)
        {
            shot = false;
            StartRoutine(Shot());
        }

        if (showFollowEffect)
        {
            showFollowEffect = false;
            Shooter()?.ShowEffect(FollowEffect, string.Empty, null, null);
        }

        if (showFunctionEffect)
        {
            showFunctionEffect = false;
            Shooter()?.AddFuncEff(FunctionEffectName, FuncionEffectNumber);
        }

        if (removeFunctionEffect)
        {
            removeFunctionEffect = false;
            Shooter()?.RemoveFuncEff(FuncionEffectNumber);
        }
    }

    private IBattleLogicController? Flow => bm?.mainlogicController;

    private BattleUnitController? Shooter() =>
        Flow?.allUnit is { } units && units.TryGetValue(shoter, out var view) ? view as BattleUnitController : null;

    /// <summary>The shot's projectile parameters over <paramref name="targets"/>, from the controller's common set.</summary>
    public ProjectileParam ProjectileParameters(IBattleLogicController flow, IEnumerable<IBattleUnitView> targets)
    {
        ArgumentNullException.ThrowIfNull(flow);
        ArgumentNullException.ThrowIfNull(targets);
        var logic = flow as BattleLogicController;
        var para = flow.getCommonProjectileParam() as ProjectileParam ?? new ProjectileParam();
        para.isSingleShoter = singleShoter;
        para.isDurationDeterminedByProjectileEffect = true;
        para.DurationDeterminedMultiplier = 1f;
        para.atkEffect = logic?.getDefEffectParam(Aeffect, Asound, gtime);
        para.defEffect = logic?.getDefEffectParam(Deffect, Dsound, gtime);
        para.projectileEffectName = logic?.getDefEffectParam(Weffect, null, gtime);
        para.battleTargetType = singleShoter ? 1 : 0;
        para.targetArrays = targets.Select(t => t.arrayCon).OfType<IBattleArrayModelController>().ToList();
        para.targetPoints = [];
        para.rearrangeSmallAtkTarget = true;
        return para;
    }

    private IEnumerator Shot()
    {
        if (Flow is not { } flow || !flow.allUnit.TryGetValue(shoter, out var source))
        {
            Log.Error(NoShooterText);
            yield break;
        }

        var targets = new List<IBattleUnitView>();
        foreach (var uid in target ?? [])
        {
            if (!flow.allUnit.TryGetValue(uid, out var view))
            {
                Log.Error(NoTargetText);
                yield break;
            }

            targets.Add(view);
        }

        var para = ProjectileParameters(flow, targets);
        var shooterArray = source.arrayCon as IBattleArrayModelController;
        if (para.atkEffect is not { } attack)
        {
            shooterArray?.ShotProjectile(para, null);
            yield break;
        }

        attack.layer = BattleCommon.skillLayer.Value;
        var triggered = new LinkCallBack<object>(true);
        attack.onEffectTriggered = triggered;
        var logic = flow as BattleLogicController;
        if (logic is not null)
        {
            yield return logic.PlayPreActiveSkillEventEffect(source, targets, null);
        }

        shooterArray?.ShotProjectile(para, null);
        yield return BattleManager.Wait(triggered);
        if (logic is not null)
        {
            yield return logic.PlayPostActiveSkillEventEffect(source, targets, null);
            yield return BattleManager.Wait(logic.setupNormalCamController());
        }
    }
}
