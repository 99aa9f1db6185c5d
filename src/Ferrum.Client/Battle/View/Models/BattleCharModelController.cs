/*
 * Adapts the common model controller to a single leading character. loadModel takes the weapon
 * name from charDS, so that field must be filled first, and then loads character and horse side by
 * side. On the character's path PostLoadCharacter picks an attack animation by weapon name, and
 * initModelByGo hangs a copy of the weapon on the object being set up; both read the shared
 * weaponName. The other overrides replace soldier behaviour in targeting, layers and obstacle
 * avoidance, and put a death animation before the base effect.
 */
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>
/// The character who leads an army: it moves like a soldier but keeps its target, walks straight, stands on
/// the running layer, carries its weapon and plays its own death animation before the common death effect.
/// </summary>
/// <remarks>Main thread only. The flow fills the fields after construction.</remarks>
public class BattleCharModelController : BattleAutoModelCon
{
    internal const string CharModelNotFoundText = "CharModel Not found:";
    internal const string NoWeaponText = "no weapon:";
    internal const string AttackAnimationKey = "attackAnimationName";
    internal const string DieKey = "die";

    /// <summary>The army's model id, with the side suffix where the model has side variants.</summary>
    public string? aniDefKey;
    public ArmyDS? armyDS;
    public CharacterDS? charDS;
    public BattleUnit? bUnit;

    /// <summary>
    /// Written by loadModel only; blank means no weapon, no animation override and no wait for the
    /// weapon cache.
    /// </summary>
    private string? weaponName;

    public BattleCharModelController(BattleManager? pBattleMain, ITimeGetter? clock, BattleModel pModel, int pUid, IBattleShake? pShaker, SceneObject? pEffectParent)
        : base(pBattleMain, clock, pModel, pUid, pShaker, pEffectParent)
    {
        // Set after the base constructor, so zero replaces whatever range the base left.
        rndOffsetRange = 0f;
    }

    private BattleGOFactory? Factory => battleMain?.mainBattleGOFactory as BattleGOFactory;

    public override void OnBattleFinalize()
    {
        base.OnBattleFinalize();
        // Cleared after the base has finished, so the unit is still reachable during its clean-up.
        bUnit = null;
    }

    /// <summary>Loads the character and, when it rides, its horse; progress is (loaded parts, parts).</summary>
    public override LinkCallBack<object> loadModel(string modelName, string horseName, int teamId, Action<float, float>? progress)
    {
        int total = BeginLoad(modelName, horseName, teamId, out bool hasModel);
        int loaded = 0;
        var progressCB = progress;
        weaponName = charDS?.WeaponModuleName;
        var guard = ModelObject;
        LinkCallBack<object> Progressed(object _)
        {
            // Counts finished parts, whichever comes first: a rider with a horse reports (1, 2)
            // and then (2, 2).
            loaded++;
            progressCB?.Invoke(loaded, total);
            return LinkCallBack<object>.DirectExec(null!);
        }

        var factory = Factory;
        var join = new GroupedLinkCallback();
        if (hasModel && factory is { aniDefMap: { } defs, characterCache: { } chars })
        {
            // Waits for the animation definitions before asking for the character; their value is
            // ignored here, only their arrival matters. An unsuccessful load is passed on as a
            // null template.
            join.AddCB(defs.Value
                .SafeSetCB(guard, _ => chars.Get((modelName, teamId), string.Empty))
                .SafeSetCB(guard, p => PostLoadCharacter(p.Value ? p.Key : null, modelName, guard))
                .SafeSetCB(guard, Progressed));
        }

        if (isHorse && factory?.characterCache is { } horses)
        {
            join.AddCB(horses.Get((horseName, teamId), string.Empty)
                .SafeSetCB(guard, p => postLoadModelHorse(p.Value ? p.Key : null))
                .SafeSetCB(guard, Progressed));
        }

        var result = new LinkCallBack<object>(true);
        join.FinishAddCB().SetCB_End(_ =>
        {
            // Drops the callback before completion is announced, so no progress report can follow
            // the result.
            progressCB = null;
            result.Trigger(null!);
        });
        return result;
    }

    private LinkCallBack<object> PostLoadCharacter(SceneObject? template, string modelName, SceneObject? guard)
    {
        if (template is null)
        {
            // The player is told, but set-up goes on with a null template, so the load still takes
            // its normal path to the end.
            MessageBoxManager.Boxes?.ShowMsgbox(CharModelNotFoundText + modelName);
        }

        if (string.IsNullOrWhiteSpace(weaponName) || Factory?.weapon2AnimationDefMap is not { } patterns)
        {
            return postLoadModelArmy(template, null);
        }

        // A local copy, because the callback may run after another loadModel has changed the
        // field.
        string weapon = weaponName;
        return patterns.Value.SafeSetCB(guard, map =>
        {
            var overrides = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (pattern, animation) in map ?? [])
            {
                if (pattern.IsMatch(weapon))
                {
                    // The first matching pattern wins, in the map's own order. If none matches,
                    // the overrides stay empty rather than null.
                    overrides[AttackAnimationKey] = animation;
                    break;
                }
            }

            return postLoadModelArmy(template, overrides);
        });
    }

    /// <summary>The common set-up of a loaded object, then the weapon's copy under the object's weapon anchor.</summary>
    public override LinkCallBack<object> initModelByGo(SceneObject ins, bool horseIns)
    {
        if (string.IsNullOrWhiteSpace(weaponName))
        {
            Log.Info(NoWeaponText + ins.Name);
            return base.initModelByGo(ins, horseIns);
        }

        base.initModelByGo(ins, horseIns);
        if (Factory?.weaponCache is not { } weapons)
        {
            return LinkCallBack<object>.DirectExec(null!);
        }

        string name = weaponName;
        return weapons.Get(name, string.Empty).Select(p =>
        {
            // The weapon may arrive after the object is gone, so object and anchor are checked
            // again. Where the load failed or there is no anchor, nothing is attached and the link
            // still completes. horseIns is not consulted; the anchor decides.
            if (p.Value && p.Key is { } weapon && SceneObject.IsAlive(ins) && ins.Get<BattleBundleModel>()?.weaponAnchor is { } anchor && SceneObject.IsAlive(anchor))
            {
                // Spawns a copy so that the cached weapon stays reusable. The local values are
                // reset after reparenting so that the copy sits exactly on the anchor.
                var copy = SceneObject.Spawn(weapon);
                copy.Placement.Reparent(anchor.Placement, keepWorld: false);
                copy.Placement.LocalPosition = Vector3.Zero;
                copy.Placement.LocalRotation = Quaternion.Identity;
                copy.Placement.LocalScale = Vector3.One;
                copy.Name = name;
                copy.SetSelfActive(true);
            }

            return (object)null!;
        });
    }

    /// <summary>The death objects play "die" for its length at the battle's speed, then the common death effect.</summary>
    public override LinkCallBack<object> showDieEffect()
    {
        // Falls back to 0 without a running battle. Zero speed or length goes straight to the
        // common effect, which also avoids dividing by zero below.
        float speed = battleMain?.mainlogicController?.timeSpeed ?? 0f;
        float length = allAnimationLengthInfos is { } lengths && lengths.TryGetValue(DieKey, out var die) ? die.maxLength.Value : 0f;
        if (speed == 0f || length == 0f || m_model is not { } m)
        {
            return base.showDieEffect();
        }

        // The death objects are activated before their animators get the flag, and the living
        // models are hidden after that.
        deadParent?.SetSelfActive(true);
        foreach (var animator in deadAnimators ?? [])
        {
            animator.SetBool(DieKey, true);
        }

        foreach (var entry in modelGos ?? [])
        {
            if (SceneObject.IsAlive(entry.Value))
            {
                entry.Value.SetSelfActive(false);
            }
        }

        // A length of 1.5 at speed 2 holds for 0.75; only then does the common effect start.
        return LinkCallBack<object>.FromYield(new HoldScaled(length / speed), m).SetCB(_ => base.showDieEffect());
    }

    public override LinkCallBack<object> tracingArray(PreAttackOtherArrayPara para)
    {
        var result = base.tracingArray(para);
        // Must follow the base call, so that zero overrides any distance set there.
        additionAttackUnitDistance = 0f;
        return result;
    }

    /// <summary>The leader keeps its target, even a dead one.</summary>
    public override IBattleModelController? getNextTarget() => m_current_tracing?.nowTarget;

    public override void RunAvoidPhysics(bool on)
    {
        // The argument is ignored: on and off both lead to the running layer. A leader on the
        // skill layer is left there, and one already on the running layer needs no deep change.
        if (ModelObject is { } obj && obj.Layer != BattleCommon.runLayer.Value && obj.Layer != BattleCommon.skillLayer.Value)
        {
            changeLayerDeep(BattleCommon.runLayer.Value);
        }
    }

    /// <summary>
    /// Returns the point untouched, so colliders in the way never bend the leader's path here.
    /// </summary>
    public override Vector3 relineColiderAvoid(Vector3 point, IBattleModelController target, Vector3 start, Vector3 dir, float range, float speed, float stepTime) => point;
}
