/*
 * Drives an army as two parties: the base class handles the soldiers, and the leader held in
 * mainMCon is then given a matching order of its own. Position, shot origin, single shooter and
 * camera focus are answered from the leader alone. Loading is a chain: soldiers first, then the
 * leader, then FinishLeader for scale and weapon. The run methods collect their links in a group
 * and hand each party its own callback from one trigger built on the caller's stopper. With no
 * leader set, the leader's steps are skipped.
 */
using System.Numerics;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Script.Battle;
using ZorBattle.Formation;

namespace ZorBattle;

/// <summary>
/// An army led by its character: the soldiers of <see cref="BattleArrayModelController"/> and one leading
/// model that loads with its horse and weapon, stands on the formation's main slot, faces the enemy leader,
/// and dies and revives with the unit. Through it the presentation reaches the leader.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class BattleCharArrayModelController : BattleArrayModelController, ICharBattleArrayModelController
{
    internal const string NoBundleText = "bbm is null:";

    public BattleCharArrayModelController(BattleManager? pBattleMain, BattleArrayModel p_model, ITimeGetter? p_TimeGetter, BattleModel p_move_model, IBattleShake? p_shaker)
        : base(pBattleMain, p_model, p_TimeGetter, p_move_model, p_shaker)
    {
    }

    /// <summary>
    /// Assigned from outside; this class neither sets nor clears it, not even in DestroyMe. Null is
    /// a valid state that each use below checks for.
    /// </summary>
    public IBattleModelController? mainMCon { get; set; }

    /// <summary>The leader's placement.</summary>
    public override Placement transform
    {
        // Null while there is no leader, although the type does not say so. Assignments are
        // ignored, because the leader's own controller owns its placement.
        get => mainMCon?.transform!;
        set { }
    }

    /// <summary>
    /// Without a leader this yields the world origin, which a caller cannot tell apart from a real
    /// position there.
    /// </summary>
    public override Vector3 getArrayCenter() => mainMCon?.getShotPos() ?? Vector3.Zero;

    public override Vector3 getShotPos() => mainMCon?.getShotPos() ?? Vector3.Zero;

    public override IBattleModelController? getSingleShoter() => mainMCon;

    public override List<IBattleModelController> getCameraFocusObjects() => mainMCon is { } main ? [main] : [];

    /// <summary>Soldiers and leader; a "2dAni" leader or a blank horse name rides no horse. Progress runs to 0.5 twice.</summary>
    public LinkCallBack<List<object>> loadModelAll(string ID1, string horseID, int teamID, string mainCharID, string mainCharhorseID, int charWeapon, Action<float, float>? progressCB)
    {
        string horse = string.IsNullOrWhiteSpace(mainCharhorseID) ? string.Empty : mainCharhorseID;
        // Looks only at definitions already at hand: if the map has no value yet, or no entry
        // under "char/" plus the id, the horse name stays as given.
        if ((battleMain?.mainBattleGOFactory as BattleGOFactory)?.aniDefMap?.ValueNow is { } defs
            && defs.TryGetValue("char/" + mainCharID, out var def) && def is not null && def.ContainsKey(BattleCommon.T2dAniTag))
        {
            horse = string.Empty;
        }

        var progress = progressCB;
        // Reports against a fixed total of 1, so 3 of 4 parts gives 0.375. A zero total reports 0
        // instead of dividing by it.
        void Half(float done, float total) => progress?.Invoke(total == 0f ? 0f : done * 0.5f / total, 1f);
        List<object>? soldiers = null;
        return base.loadModelAll(ID1, horseID, teamID, Half).SetSafeGO(ModelObject).SetCB(list =>
        {
            soldiers = list;
            // With no leader an already completed link keeps the chain going, so the soldiers'
            // list still reaches the caller.
            return mainMCon is { } main ? main.loadModel(mainCharID, horse, teamID, Half) : LinkCallBack<object>.DirectExec(null!);
        }).Select(_ =>
        {
            if (mainMCon is { } main)
            {
                // Half reads this captured variable at each call, so clearing it silences reports
                // that arrive after the leader has loaded.
                progress = null;
                FinishLeader(main, ID1, mainCharID, horseID, horse, charWeapon);
            }

            // The list holds what the soldiers' load returned; the leader is not added to it.
            return soldiers!;
        });
    }

    private static void FinishLeader(IBattleModelController main, string ID1, string mainCharID, string horseID, string horse, int charWeapon)
    {
        // The object may have been destroyed while loading; then nothing is set up and
        // PostAllLoaded is not called.
        if (main.model?.Owner is not { } obj || !SceneObject.IsAlive(obj))
        {
            return;
        }

        if (obj.FindInChildren<BattleBundleModel>() is null)
        {
            // Only logged: scaling, weapon choice and PostAllLoaded still follow.
            Log.Error(NoBundleText + ID1 + "|" + mainCharID + "|" + horseID + "|" + horse);
        }

        float scale = BattleCommon.LBattleConfig.Value.MainCharScale;
        obj.Placement.LocalScale = new Vector3(scale);
        if (obj.FindInChildren<BattleCharDef>() is { weapons: { } weapons })
        {
            // Hides all weapons first, so at most the chosen one shows. With 3 weapons, index 1
            // shows the second, while -1 or 3 leaves the leader with none.
            foreach (var weapon in weapons)
            {
                weapon?.SetSelfActive(false);
            }

            if (charWeapon >= 0 && charWeapon < weapons.Count)
            {
                weapons[charWeapon]?.SetSelfActive(true);
            }
        }

        main.PostAllLoaded();
    }

    /// <summary>Centres the main slot on the array, puts the leader there and the soldiers on their slots.</summary>
    public override void formFormation_teleport()
    {
        int size = subControllers.Count;
        if (formation is MainTableFormation table)
        {
            // Has to come before the slot is read below, or the leader would be placed by the
            // offset of an earlier army size.
            table.updateMainOffset(size, BattleCommon.Def_Array_Anchor, Vector2.One);
        }

        if (mainMCon is { } main && ArrayPlace is { } place)
        {
            // Slots are local to ArrayPlace. The transform property would be wrong here, since it
            // is the leader's own placement.
            main.teleportTo(place.LocalToWorld(formation.getMainUnitPosition(size, BattleCommon.Def_Array_Anchor, Vector2.One)));
        }

        base.formFormation_teleport();
    }

    public override LinkCallBack<List<object>> formFormation_run(RunOption options, bool modSpeed, LinkCallBack<object>? stopper)
    {
        // Lets one stopper serve both parties; when the trigger is null, both receive a null
        // stopper.
        var trigger = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
        var group = new GroupedLinkCallback();
        group.AddCB(base.formFormation_run(options, modSpeed, trigger?.GetCB(false)));
        if (mainMCon is { } main)
        {
            var o = smallUnitRunOption(options);
            var slot = formation.getMainUnitPosition(subControllers.Count, BattleCommon.Def_Array_Anchor, o.offsetDeduction);
            // The local slot is fixed now, but its world position is worked out whenever the
            // target is asked for, so it can follow a moving array.
            o.destPos_vof = new ValueOrFuncP0<Vector3>().set(() => SlotWorldTarget(slot));
            if (modSpeed)
            {
                o = RunOptionModSpeedAsArraySpeed(o, main);
            }

            // Ends any trace before the run starts, so that the old target does not compete with
            // the slot as destination.
            main.StopTrace();
            group.AddCB(main.runTo(o, trigger?.GetCB(false)));
        }

        return Finish(group);
    }

    public override LinkCallBack<List<object>> formPreAttackOtherArray_Run(IBattleArrayModelController othArray, float attackRange, RunOption options, bool setPreTarget, LinkCallBack<object>? stopper) =>
        formPreAttackOtherArray_Run_Char(othArray, attackRange, options, options, setPreTarget, stopper);

    /// <summary>The soldiers approach; against a character army the leader faces the enemy leader without chasing it.</summary>
    public virtual LinkCallBack<List<object>> formPreAttackOtherArray_Run_Char(IBattleArrayModelController othArray, float attackRange, RunOption options, RunOption charOptions, bool setPreTarget, LinkCallBack<object>? stopper)
    {
        var trigger = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
        var group = new GroupedLinkCallback();
        // Called through base because the override above leads back here and would recurse. The
        // soldiers' link is not put in the group; only the leader's run is.
        base.formPreAttackOtherArray_Run(othArray, attackRange, options, setPreTarget, trigger?.GetCB(false)).NoMoreLink();
        if (othArray is ICharBattleArrayModelController enemy && mainMCon is { } main)
        {
            // The trace is set before the run starts. banMove keeps the leader from chasing, the
            // range is converted by the world scale, and the options are cloned so that the trace
            // holds its own instance. The preassigned target is null if the enemy has no leader.
            main.tracingArray(new BattleModelConBase.PreAttackOtherArrayPara
            {
                othArray = othArray,
                attackRange = attackRange * BattleCommon.LogicWorld2DorvaWorldScale,
                options = charOptions.clone(),
                preAssignedTarget = enemy.mainMCon,
                rigColMap = getSubRigidColiderMap(),
                rigColMapBlcok = othArray.getSubRigidColiderMap(),
                stopper = trigger?.GetCB(false),
                banMove = true,
            });
            group.AddCB(main.runTo(charOptions, trigger?.GetCB(false)));
        }

        return Finish(group);
    }

    /// <summary>The soldiers trace the enemy army and the leader the enemy leader, standing.</summary>
    public virtual void SetTrace(ICharBattleArrayModelController othArray, float attackRange, RunOption options)
    {
        base.SetTrace(othArray, attackRange, options);
        if (mainMCon is { } main)
        {
            // Starts from the soldiers' common parameters; the two fields changed below must be
            // set before tracingArray receives them.
            var para = getCommonSmallUnit_PreAttackPara(othArray, attackRange, options);
            para.banMove = true;
            para.preAssignedTarget = othArray.mainMCon;
            main.tracingArray(para);
        }
    }

    /// <summary>
    /// Halts the leader while the soldiers keep running; StopRun halts both.
    /// </summary>
    public void StopRunMain() => mainMCon?.StopRun();

    public override void faceToAll(Vector3 direction)
    {
        base.faceToAll(direction);
        mainMCon?.faceTo(direction);
    }

    public override void PlayAnimation(string paraName, float speedVariance, bool affectMain)
    {
        base.PlayAnimation(paraName, speedVariance, affectMain);
        if (affectMain)
        {
            mainMCon?.PlayAnimation(paraName, speedVariance, true);
        }
    }

    public override void StartDelayAnimation(string paraName, float aniLength, float MaxRndDelayStart, float speedMod, bool shouldAffectMain)
    {
        base.StartDelayAnimation(paraName, aniLength, MaxRndDelayStart, speedMod, shouldAffectMain);
        if (shouldAffectMain)
        {
            // The leader starts at once: the animation length and random delay go to the soldiers
            // only, and speedMod is passed on as its speed argument.
            mainMCon?.PlayAnimation(paraName, speedMod, true);
        }
    }

    public override void StopAnimation(string paraName)
    {
        base.StopAnimation(paraName);
        // Unlike the play methods this has no flag, so an animation started for the soldiers alone
        // is also stopped on the leader.
        mainMCon?.StopAnimation(paraName);
    }

    public override void SetDorvaElementSpeed(float speed)
    {
        base.SetDorvaElementSpeed(speed);
        mainMCon?.SetDorvaElementSpeed(speed);
    }

    /// <summary>Only the leader goes to the skill layer.</summary>
    public override void PopUpToSkillLayer(bool pop) => mainMCon?.PopUpToSkillLayer(pop);

    public override void StopTrace()
    {
        base.StopTrace();
        mainMCon?.StopTrace();
    }

    public override void StopRun()
    {
        base.StopRun();
        mainMCon?.StopRun();
    }

    /// <summary>The soldiers follow the fraction; the leader falls at 0 and comes back above it.</summary>
    public override void letArmyCountMeet_Normalized(float percent)
    {
        base.letArmyCountMeet_Normalized(percent);
        // NaN and infinities leave the leader as it is, though the soldiers' method has already
        // received the value.
        if (!float.IsFinite(percent) || mainMCon is not { } main)
        {
            return;
        }

        // Acts only on a change of state: going from 0.3 to 0 calls Die once, a second 0 does
        // nothing, and 0.1 then calls Alive.
        if (percent <= 0f && !main.dead.Value)
        {
            main.Die();
        }
        else if (percent > 0f && main.dead.Value)
        {
            main.Alive();
        }
    }

    public override void DestroyMe()
    {
        // Taken before the base tears down, so the leader is still destroyed if the property
        // changes meanwhile.
        var main = mainMCon;
        base.DestroyMe();
        main?.DestroyMe();
    }
}
