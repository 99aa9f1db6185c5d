using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Script.Common.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Ui;
using ZorBattle.Formation;

namespace Ferrum.Client.Battle.View.Units;

/// <summary>
/// The view-side twin of one engine unit: plays each computed step on the unit's army, bars and numbers.
/// It decides nothing; every action plays at most once, because only uids above the played counters start anything.
/// </summary>
/// <remarks>Main thread only.</remarks>
public partial class BattleUnitController : BattleControllerBase, IBattleUnitView
{
    private static readonly string HealTag = BattleEnum.HitTagsMap["Heal"];
    private static readonly string RealHealTag = BattleEnum.HitTagsMap["RealHeal"];
    private static readonly string MissTag = BattleEnum.HitTagsMap["Miss"];
    private static readonly string SkillTag = BattleEnum.HitTagsMap["Skill"];
    private static readonly HashSet<string> warnedSoundKeys = new(StringComparer.Ordinal);

    /// <summary>The setting that logs the time of each part of a step; off by default, as 60 units would log 360 lines a step.</summary>
    public const string TimingLogSetting = "battle_view_timing_log";

    private static readonly bool timingLogOn = FerrumSettings.Current.GetBool(TimingLogSetting, false);

    /// <summary>The unit's army array; set by <see cref="SetArray"/>.</summary>
    public ICharBattleArrayModelController? arrayCon;

    private double? maxHpValue;
    private long? maxMpValue;
    private string? projectileValue;
    private float? attackAniLengthValue;
    private float? extendedAttackRangeValue;
    private bool maxHpMissingLogged;
    private readonly HpWatch maxHpWatch = new();
    private readonly HpWatch hpWatch = new();
    private Action? runEndReaction;

    /// <summary>MP last shown; every assignment marks its dependents.</summary>
    public readonly DirtyCheckSetValue<float> nowMP = new();

    /// <summary>HP last shown; every assignment marks its dependents, among them the flow's team HP.</summary>
    public readonly DirtyCheckSetValue<double> nowHP = new();

    /// <summary>The unit's skill button; may be null.</summary>
    public LuaInterface.NUI_MSkillButton? mySkillButton;

    /// <summary>The unit UID, refreshed from every state shown.</summary>
    public int uid;

    /// <summary>Highest attack uid already played as an attack.</summary>
    public int nowAttackUID = -1;

    /// <summary>Highest attack uid whose projectile was shot.</summary>
    public int nowAttackProjectileUID = -1;

    /// <summary>Uid of the last move whose run was started.</summary>
    public int nowMoveUID = -1;

    /// <summary>Target UID the army was last set to trace.</summary>
    public int nowTargetUID = -1;

    /// <summary>The state being shown (the flow's object).</summary>
    public B_UState? nowUState;

    /// <summary>A deep copy of the state shown before.</summary>
    public B_UState? preUnitState;

    /// <summary>The unit's battle input record.</summary>
    public BattleUnit? meta;

    /// <summary>The unit's army row; null when the battle meta lacks it.</summary>
    public ArmyDS? armyDS;

    /// <summary>The canvas the unit's numbers float on: the one on or above the battle's number parent; null without that parent.</summary>
    public UiCanvas? damCanvas;

    /// <summary>True from the start of a run until its end.</summary>
    public bool isMoving { get; private set; }

    /// <summary>The clock the parts of each step are timed on; null (the setting off) times and logs nothing.</summary>
    public IUtilityClock? TimingClock { get; set; } = timingLogOn ? SystemUtilityClock.Instance : null;

    /// <summary>Raised when a run started by <see cref="startRun(B_UState, Vector3, float, ITimeGetter?, long, bool, LinkCallBack{object}?, bool, long)"/> completes.</summary>
    public event Action? onRunEnd;

    /// <summary>Makes the controller of unit <paramref name="pUid"/> described by <paramref name="pMeta"/>.</summary>
    public BattleUnitController(BattleManager? battleMain, int pUid, BattleUnit? pMeta)
        : base(battleMain)
    {
        uid = pUid;
        meta = pMeta;
        damCanvas = battleMain?.HurtNumberUIParent?.FindInParents<UiCanvas>();
        nowHP.addSubDirty(hpWatch);
        var armyId = pMeta?.charIns?.ArmyID ?? 0;
        var rows = battleMain?.mainlogicController?.m_meta?.ArmsDSs;
        armyDS = rows is not null && rows.TryGetValue(armyId, out var row) ? row : null;
    }

    IBattleArmyState? IBattleUnitView.arrayCon => arrayCon;

    BattleUnit? IBattleUnitView.meta => meta;

    ArmyDS? IBattleUnitView.armyDS => armyDS;

    // The flow's move sound follows the formation's movers, not the run flag.
    bool IBattleUnitView.isMoving => arrayCon is { } army && army.MovingActivate?.count > 0 && !isDead;

    /// <summary>The logic controller of the battle; null once finalised.</summary>
    protected IBattleLogicController? Flow => battleMain?.mainlogicController;

    private BattleDebugSwitches Switches => new(battleMain?.debugPart);

    /// <summary>The view of unit <paramref name="unitUid"/> in the flow; null when it has none.</summary>
    protected virtual IBattleUnitView? FindUnit(int unitUid) =>
        Flow?.allUnit is { } all && all.TryGetValue(unitUid, out var view) ? view : null;

    /// <summary>The maximum HP; without a post-meta entry, the HP of the first state shown when above 0.</summary>
    public double maxHP
    {
        get
        {
            if (maxHpValue is { } known)
            {
                return known;
            }

            var units = Flow?.m_postmeta?.Units;
            if (units is not null && units.TryGetValue(uid, out var post) && post is not null)
            {
                return KnowMaxHp(post.P_hpMax);
            }

            if (!maxHpMissingLogged)
            {
                maxHpMissingLogged = true;
                Log.Error("m_postmetaWithData not contains:" + uid);
            }

            var first = preUnitState ?? nowUState;
            if (first is not null && first.hp > 0)
            {
                return KnowMaxHp(first.hp);
            }

            return 0;
        }
    }

    private double KnowMaxHp(double value)
    {
        maxHpValue = value;
        maxHpWatch.setDirty(true);
        return value;
    }

    /// <summary>The engine's extended attack range; kept for other readers.</summary>
    public float ExtendedAttackRange => extendedAttackRangeValue ??= Flow?.m_battleCore?.GetExtentedAttackRange() ?? 0f;

    /// <inheritdoc/>
    public void watchHp(Action maxHpChanged, Action hpChanged)
    {
        // One watcher a view: the flow links again at every wave load.
        maxHpWatch.Changed = maxHpChanged;
        hpWatch.Changed = hpChanged;
    }

    /// <inheritdoc/>
    public void setRunEndReaction(Action? reaction)
    {
        if (runEndReaction is { } old)
        {
            onRunEnd -= old;
        }

        runEndReaction = reaction;
        if (reaction is not null)
        {
            onRunEnd += reaction;
        }
    }

    /// <inheritdoc/>
    public void updateStatusEffects()
    {
        if (nowUState is { } state)
        {
            updateBanMPStatusEffect(state);
            updateStatusEffect(state);
        }
    }

    /// <summary>The maximum MP, from the engine.</summary>
    public long maxMP => maxMpValue ??= Flow?.m_battleCore?.GetMPMax() ?? 0;

    /// <summary>The projectile effect this army shoots; empty for armies that do not shoot.</summary>
    public string projectile => projectileValue ??= IsArcherArmy ? BattleConfigEffect("AcherProjectile") : string.Empty;

    /// <summary>Length of the army's attack animation in milliseconds.</summary>
    public float attackAniLength => attackAniLengthValue ??= ComputeAttackLength();

    /// <summary>Whether this army is of the archer group.</summary>
    public bool IsArcherArmy => (armyDS?.GroupID ?? 0) == ArcherGroupID();

    /// <summary>Attaches the army array.</summary>
    public void SetArray(ICharBattleArrayModelController array)
    {
        arrayCon = array;
        attackAniLengthValue = null;
    }

    /// <inheritdoc/>
    public void setUI(LuaInterface.NUI_MSkillButton button) => mySkillButton = button;

    /// <inheritdoc/>
    public void SetDorvaElementSpeed(float speed) => arrayCon?.SetDorvaElementSpeed(speed);

    /// <inheritdoc/>
    public void MakeNowUState(B_UState unitState) => nowUState = unitState;

    /// <inheritdoc/>
    // The last copy is this view's alone and read only until the next one: each frame's copy is written over it.
    public void UpdatePreUState() => preUnitState = nowUState is null ? null
        : preUnitState is { } kept && !ReferenceEquals(kept, nowUState) ? CLS_B_UState_FC.B_UState_FC_CloneOver(nowUState, kept)
        : CLS_B_UState_FC.B_UState_FC_Clone(nowUState);

    /// <inheritdoc/>
    public bool isDead => arrayCon?.dead?.Value == true;

    /// <inheritdoc/>
    void IBattleUnitView.updateHp(bool isInUpdate, bool instant)
    {
        if (nowUState is not null)
        {
            updateHp(nowUState, isInUpdate, instant);
        }
    }

    /// <inheritdoc/>
    void IBattleUnitView.updateMp(bool instant)
    {
        if (nowUState is not null)
        {
            updateMp(nowUState, instant);
        }
    }

    /// <inheritdoc/>
    void IBattleUnitView.ActLikeState(BattleState state, B_UState unitState, ITimeGetter clock, BattleEventResult? assistEvent, bool animate) =>
        ActLikeState(state, unitState, NowMs(clock), assistEvent, animate);

    /// <inheritdoc/>
    void IBattleUnitView.EveryFrameAct(BattleState state, ITimeGetter clock) => EveryFrameAct(state, NowMs(clock));

    /// <summary>Plays one computed step.</summary>
    public virtual void ActLikeState(BattleState gState, B_UState uState, long nowTime, BattleEventResult? eventOccoured, bool isInUpdate)
    {
        nowUState = uState;
        uid = uState.UID;
        var timing = TimingClock is { } clock ? new CodeUseTimeCounter(clock) : null;
        var switches = Switches;
        var move = uState.moveActionState;
        var army = arrayCon;

        if (switches.PlayRun && army is not null)
        {
            if (move?.baseAction is { } moveAction && (army.current_running is null || moveAction.uid > nowMoveUID))
            {
                var rush = CheckAndShowArmyGroupEffect(gState.wave, uState);
                startRun(move, uState, nowTime, move.tarUID, false, null, !IsArcherArmy, rush);
                nowMoveUID = moveAction.uid;
            }
            else if (move is null && army.current_running is not null)
            {
                army.mainMCon?.StopRun();
            }
        }

        if (move is null && uState.target != nowTargetUID)
        {
            if (FindUnit(uState.target) is BattleUnitController { arrayCon: { } targetArmy } && army is not null)
            {
                army.SetTrace(targetArmy, getAttackRange(), getSmallUnitRunOption(targetArmy.getArrayCenter(), null));
            }

            nowTargetUID = uState.target;
        }

        if (switches.PlayAttack && army is not null)
        {
            var newAttack = shouldAttacking(uState.atkActionState, nowTime);
            if ((!IsArcherArmy || newAttack) && move is null && !IsAttackBanned(uState))
            {
                army.StartDelayAnimation("attack", attackAniLength, 0.7f, SharedRandom.Float(0.8f, 1.2f), newAttack);
            }

            if (newAttack)
            {
                playSe("CharAttack");
                var key = AttackSoundKey(armyDS?.GroupID ?? 0);
                if (!IsArcherArmy && SoundKnown(key))
                {
                    playSe(key);
                }
            }
        }

        timing?.printIfTimeNot0("ShotProjectile");
        ShowHpEvents(eventOccoured, uState, isInUpdate, switches.PlayDam, timing);
        var core = eventOccoured is null ? null : Flow?.m_battleCore;
        if (core is not null && core.HasMpEvents(eventOccoured!, uid))
        {
            updateMp(uState, false);
        }

        timing?.printIfTimeNot0("updateHpMP");
        if (core is not null)
        {
            // Mask 14: added, removed and updated statuses.
            var byType = core.GetStatusListWithType<Dictionary<int, List<B_StatusChgEvt>>>(eventOccoured!, uid, 14);
            // Most steps change no status of this unit: nothing grows then, and nothing is shown.
            if (byType is { Count: > 0 })
            {
                WhenStatusAddOrMores(StatusGrowth(byType, uState));
            }

            if (byType is not null && (byType.ContainsKey(1) || byType.ContainsKey(2)))
            {
                updateBanMPStatusEffect(uState);
                updateStatusEffect(uState);
            }
        }

        timing?.printIfTimeNot0("StatusShowEffect");
        updateIfDead(uState, preUnitState);
        timing?.printIfTimeNot0("unithead");
    }

    private void ShowHpEvents(BattleEventResult? events, B_UState state, bool isInUpdate, bool playDam, CodeUseTimeCounter? timing)
    {
        var core = Flow?.m_battleCore;
        if (events is null || core is null)
        {
            return;
        }

        var list = core.getHpEvents<List<B_UDHEvt>>(events, uid);
        if (list is null || list.Count == 0)
        {
            return;
        }

        PlayHpEvents(list, (time, group) => core.getCorrpreAdditionHPEvents<B_StatusChgEvt>(events, time, group), state, isInUpdate, playDam, timing);
    }

    /// <summary>
    /// Floats one number per HP event in time order (ties by index); a hit a shield took counts the shield's change
    /// too, read through <paramref name="statusChange"/> (event time, group), so a shield is never counted twice.
    /// </summary>
    /// <remarks>With <paramref name="timing"/>, the sorting and the numbers are logged as two parts of the step.</remarks>
    public void PlayHpEvents(List<B_UDHEvt> events, Func<long, int, B_StatusChgEvt?> statusChange, B_UState state, bool isInUpdate, bool playDam, CodeUseTimeCounter? timing = null)
    {
        if (events.Count == 0)
        {
            return;
        }

        var sorted = events.OrderBy(e => e.b_data.time).ThenBy(e => e.b_data.TIdx).ToList();
        var previous = (double)(preUnitState?.hp ?? state.hp);
        var shields = new Dictionary<int, float>();
        timing?.printIfTimeNot0("preloadhpchange");
        foreach (var evt in sorted)
        {
            long extra = 0;
            if (evt.group >= 1)
            {
                var change = statusChange(evt.b_data.time, evt.group);
                if (change is null)
                {
                    Log.Error("undefined statusChangeEvent in hp change:" + evt.group);
                }
                else
                {
                    var old = shields.TryGetValue(change.statusID, out var cached) ? cached : FirstShield(change.statusID);
                    var now = change.type == 2 ? 0f : change.stackInfoEvt?.chgVal_float ?? 0f;
                    shields[change.statusID] = now;
                    extra = (long)(now - old);
                }
            }

            var shown = extra + (long)(evt.hp - previous);
            if (playDam)
            {
                showDamage(shown, 0, evt.chgTag);
            }

            if (shown < 0 && isNormalAttack(evt.chgTag))
            {
                playSe("Hurt");
                ShowHurtEffect();
            }

            previous = evt.hp;
        }

        timing?.printIfTimeNot0("showDamage");
        updateHp(state, isInUpdate, false);
    }

    private float FirstShield(int statusId)
    {
        if (preUnitState?.statusState is { } statuses && statuses.TryGetValue(statusId, out var status) && status is not null)
        {
            return FirstStack(status)?.affectValue ?? 0;
        }

        Log.Error("undefined status in hp change:" + statusId);
        return 0;
    }

    /// <summary>Flashes the configured hurt effect on the main model; nothing without one.</summary>
    protected virtual void ShowHurtEffect()
    {
        if (Tables.EffectName("hurtEffect") is { Length: > 0 } name)
        {
            ShowEffect(name, string.Empty, null, null);
        }
    }

    private static bool IsAttackBanned(B_UState state)
    {
        if (state.statusState is null)
        {
            return false;
        }

        foreach (var status in state.statusState.Values)
        {
            foreach (var source in status.stackInfo.Values)
            {
                foreach (var stack in source.Values)
                {
                    if (stack.affectKey is 23 or 25)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>True once per new attack: when the greatest attack uid rises above the played one.</summary>
    public bool shouldAttacking(OrderedMap<int, B_AtkState>? attacks, long nowTime)
    {
        if (attacks is null || attacks.Count == 0)
        {
            return false;
        }

        var max = int.MinValue;
        foreach (var attack in attacks.Values)
        {
            if (attack.baseAction is { } action && action.uid > max)
            {
                max = action.uid;
            }
        }

        if (max > nowAttackUID)
        {
            nowAttackUID = max;
            return true;
        }

        return false;
    }

    /// <summary>The phase of <paramref name="attack"/> at <paramref name="nowTime"/> (ms).</summary>
    public BattleEnum.AttackPhase getAttackPhase(B_AtkState attack, long nowTime)
    {
        var start = attack.baseAction?.startTime ?? 0;
        var duration = attack.baseAction?.duration ?? 0;
        var d = nowTime - start;
        if (d >= 0 && d < 0.5f * attackAniLength)
        {
            return BattleEnum.AttackPhase.AttackAni;
        }

        if (nowTime < start)
        {
            return BattleEnum.AttackPhase.BeforeAttack;
        }

        return start < nowTime && nowTime < start + duration ? BattleEnum.AttackPhase.Projectile : BattleEnum.AttackPhase.AfterAttack;
    }

    /// <summary>Shoots the projectiles of attacks in their projectile phase, once per attack uid.</summary>
    public virtual void EveryFrameAct(BattleState cAllState, long nowTime)
    {
        if (arrayCon is null || isDead || !Switches.PlayProjectile || projectile.Length == 0)
        {
            return;
        }

        if (!cAllState.UnitStates.TryGetValue(uid, out var state) || state?.atkActionState is null)
        {
            return;
        }

        foreach (var attack in state.atkActionState.Values)
        {
            if (attack.baseAction is { } action && action.uid > nowAttackProjectileUID
                && getAttackPhase(attack, nowTime) == BattleEnum.AttackPhase.Projectile)
            {
                nowAttackProjectileUID = Math.Max(nowAttackProjectileUID, action.uid);
                var (start, end) = ProjectileTimes(action, attackAniLength);
                ShootProjectile(attack, start, end);
            }
        }
    }

    /// <summary>The start and end time (s) of a projectile of <paramref name="action"/>; the end never precedes the start.</summary>
    public static (float Start, float End) ProjectileTimes(B_ActState action, float attackLength)
    {
        var start = (action.startTime + (0.5f * attackLength)) / 1000f;
        var end = (action.startTime + action.duration) / 1000f;
        return (start, end <= start ? start + 1f : end);
    }

    /// <summary>Shoots the arrows of <paramref name="attack"/> at its target armies or points.</summary>
    protected virtual void ShootProjectile(B_AtkState attack, float startTime, float endTime)
    {
        if (arrayCon is not { } army)
        {
            return;
        }

        var para = Flow?.getCommonProjectileParam() as ProjectileParam ?? new ProjectileParam();
        para.startTime = startTime;
        para.endTime = endTime;
        para.projectileEffectName = new EffectParam { mainEffectName = projectile, overrideTimeGetter = Flow?.GetEffectUseTimmer(false, 1f) };
        para.durationReduceVariance = 0.3f;
        para.shotterAnimation = "attack";
        para.rearrangeSmallAtkTarget = false;
        var target = attack.target;
        if (target?.hitType is 0 or 1)
        {
            foreach (var tar in target.tarUUIDs ?? [])
            {
                if (FindUnit(tar) is BattleUnitController { arrayCon: { } other })
                {
                    para.targetArrays.Add(other);
                }
                else
                {
                    Log.Error("battleMain.mainlogicController.allUnit not contains:" + tar);
                }
            }
        }
        else if (target?.hitType is 2 or 3 && Flow is { } flow)
        {
            foreach (var point in target.hitPoint ?? [])
            {
                var at = flow.CorePosition2VMPosition(new Vector2(point.x, point.y), battleMain?.battleAnchor?.battleAnchor);
                para.targetPoints.Add(new BattleEffectAnchorPosMap().AddPosStatic(BattleEffect.AttachAnchorType.Center, at));
            }
        }

        if (IsArcherArmy)
        {
            playSe("ArmyType" + (armyDS?.GroupID ?? 0) + "Atk");
        }

        army.ShotProjectile(para, null);
    }

    /// <summary>Shows the HP of <paramref name="muState"/> on the button, the head info and the army's head count.</summary>
    public virtual void updateHp(B_UState muState, bool isInUpdate, bool instant)
    {
        var max = maxHP;
        if (max <= 0)
        {
            return;
        }

        var ratio = (float)(muState.hp / max);
        var recoverable = (float)((max - muState.deadHp) / max);
        mySkillButton?.Sethp(ratio, recoverable, instant);
        ShowHeadHp(ratio, recoverable, isInUpdate, instant);
        nowHP.Value = muState.hp;
        arrayCon?.letArmyCountMeet_Normalized(ratio);
    }

    /// <summary>Shows the MP of <paramref name="muState"/>.</summary>
    public virtual void updateMp(B_UState muState, bool instant)
    {
        var max = maxMP;
        var ratio = max > 0 ? (float)(muState.mp / max) : 0f;
        mySkillButton?.Setmp(ratio, instant);
        myUnitHead?.SetMp(ratio, instant);
        nowMP.Value = (float)muState.mp;
    }

    /// <summary>Whether a hit with <paramref name="tags"/> plays the hurt effect: not for heals, misses and skills.</summary>
    public static bool isNormalAttack(List<string>? tags)
    {
        if (tags is null)
        {
            return true;
        }

        if (tags.Contains(HealTag) || tags.Contains(RealHealTag) || tags.Contains(MissTag))
        {
            return false;
        }

        return !tags.Contains(SkillTag);
    }

    /// <summary>Floats one number over the army.</summary>
    public virtual void showDamage(long change, long change2, List<string>? tags)
    {
        if (battleMain is { hurtNumManager: { } numbers } main && arrayCon is { } army)
        {
            numbers.ShowHurtNumber(change, change2, tags ?? [], main, army.getArrayCenter(), army.UID, damCanvas, meta?.side ?? 0);
        }
    }

    /// <summary>Runs the army to the move's target.</summary>
    public LinkCallBack<object> startRun(B_MovState moveActionState, B_UState muState, long nowTime, long tarUID, bool modAsArraySpeed, LinkCallBack<object>? stopper, bool attackForm, long CCEffID)
    {
        var corePos = moveActionState.tarPos ?? muState.position;
        var point = new Vector2(corePos.x, corePos.y);
        var target = Flow?.CorePosition2VMPosition(point, battleMain?.battleAnchor?.battleAnchor) ?? new Vector3(point.X, 0f, point.Y);
        var duration = (moveActionState.baseAction?.startTime ?? 0) + (moveActionState.baseAction?.duration ?? 0) - nowTime;
        return startRun(muState, target, duration, null, tarUID, modAsArraySpeed, stopper, attackForm, CCEffID);
    }

    /// <summary>
    /// Runs the army to <paramref name="targetPos"/> within <paramref name="duration"/> ms: the army itself, and its
    /// soldiers and leader either toward the state's target army or into formation at the point; the result completes
    /// when both runs have ended.
    /// </summary>
    public LinkCallBack<object> startRun(B_UState muState, Vector3 targetPos, float duration, ITimeGetter? timegetter, long tarUID, bool modAsArraySpeed, LinkCallBack<object>? stopper, bool attackForm, long CCEffID)
    {
        var result = new LinkCallBack<object>(true);
        var army = arrayCon;
        if (armyDS is null || army is null)
        {
            Log.Error("startRun:armds is null");
            result.Trigger(null!);
            return result;
        }

        var stop = false;
        stopper?.SetCB_End(_ => stop = true);
        var d = duration > 0 ? duration : 1f;
        var dist = Vector3.Distance(ModelPosition(army), targetPos);
        var option = new RunOption(new ValueOrFuncP0<Vector3>().set(targetPos), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(dist / d))
        {
            overridedTime = timegetter,
            targetUnitID = tarUID,
            StopPredict = ask => stop || ask,
        };
        var join = new GroupedLinkCallback();
        join.AddCB(army.runTo(option, null));

        // The leader keeps the front centre of the formation on every run, whatever the run is for. Only a table
        // with a leader's place takes an anchor; the others refuse one, and the army without one must still run.
        if (army.formation is MainTableFormation table)
        {
            table.setMainUnitAnchor(FormationBase.Anchor_Center_Front);
        }
        var small = getSmallUnitRunOption(targetPos, timegetter);
        small.StopPredict = ask => stop || (army.current_running is null && ask);
        var target = muState.target;
        if (FindUnit(target) is BattleUnitController { arrayCon: { } targetArmy })
        {
            var leader = small.clone();
            leader.speed_vof = new ValueOrFuncP1<float, (RunOption, float)>().set(Vector3.Distance(army.mainMCon is { } main ? ModelPosition(main) : ModelPosition(army), targetPos) / d);
            leader.destPos_vof = new ValueOrFuncP0<Vector3>().set(targetPos);
            var arrived = new LinkCallBack<object>(true);
            join.AddCB(arrived);
            army.formPreAttackOtherArray_Run_Char(targetArmy, armyDS.AttackRange - 50, small, leader, meta?.side == 1, null).SetCB_End(_ =>
            {
                HideArmyGroupEffect(CCEffID, nowUState?.target ?? target);
                army.lookAtTarget();
                arrived.Trigger(null!);
            });
        }
        else
        {
            small.speed_vof = new ValueOrFuncP1<float, (RunOption, float)>().set(dist / d);
            join.AddCB(army.formFormation_run(small, false, null));
        }

        isMoving = true;
        join.FinishAddCB().SetCB_End(_ =>
        {
            onRunEnd?.Invoke();
            isMoving = false;
            result.Trigger(null!);
        });
        return result;
    }

    private static Vector3 ModelPosition(IBattleModelController con) => con.model?.getPhyCenter() ?? Vector3.Zero;

    /// <summary>The run option of the small models toward <paramref name="targetPos"/>.</summary>
    public RunOption getSmallUnitRunOption(Vector3 targetPos, ITimeGetter? timegetter)
    {
        var speed = (armyDS?.MoveSpeed ?? 0) == 0 ? 0f : ZorBattle.BattleCommon.LogicWorld2DorvaWorldScale / armyDS!.MoveSpeed;
        return new RunOption(new ValueOrFuncP0<Vector3>().set(targetPos), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(speed))
        {
            overridedTime = timegetter,
        };
    }

    /// <summary>The army's attack range: the row's range less 50.</summary>
    public float getAttackRange() => (armyDS?.AttackRange ?? 0) - 50f;

    /// <summary>Plays the death once on its transition, and lifts it when a later state is alive.</summary>
    public virtual void updateIfDead(B_UState state, B_UState? previous)
    {
        var army = arrayCon;
        if (state.state != 2)
        {
            if (army?.dead is { } alive)
            {
                alive.Value = false;
            }

            SetHeadActive(true);
            return;
        }

        SetHeadActive(false);
        if (army?.dead is { } deadFlag)
        {
            deadFlag.Value = true;
        }

        if (previous is not null && previous.state != 2)
        {
            Log.Info("BattleUnitController:updateHp:Dead:" + uid);
            playSe("Dead");
            StopAuras();
            funcStatusContainer?.RemoveAllInstant();
            Flow?.OnUnitDead(this);
            army?.letArmyCountMeet_Normalized(0f);
            HideRushEffectOnly();
        }
    }

    /// <summary>Plays the battle sound of <paramref name="key"/>; an unknown key plays nothing and warns once.</summary>
    public virtual void playSe(string key)
    {
        var map = SoundMap();
        if (map is null || !map.TryGetValue(key, out var name))
        {
            lock (warnedSoundKeys)
            {
                if (warnedSoundKeys.Add(key))
                {
                    Log.Warning("BattleSoundDef lacks:" + key);
                }
            }

            return;
        }

        (Flow as BattleLogicController)?.playSE(name);
    }

    // The army kind's attack sound key, made once for the kind: every attack asks for it.
    private string AttackSoundKey(int group)
    {
        if (attackSoundKey is not { } known || known.Group != group)
        {
            attackSoundKey = known = (group, "ArmyType" + group + "Atk");
        }

        return known.Key;
    }

    private (int Group, string Key)? attackSoundKey;

    /// <summary>Whether the battle sound table has <paramref name="key"/>.</summary>
    protected virtual bool SoundKnown(string key) => SoundMap()?.ContainsKey(key) == true;

    /// <summary>The battle sound table; null when the scripts are not up.</summary>
    protected virtual Dictionary<string, string>? SoundMap()
    {
        try
        {
            return LuaGameCommon.BattleSoundDef.Value;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The archer group's id; -1 when the scripts are not up.</summary>
    protected virtual int ArcherGroupID()
    {
        try
        {
            return LuaGameCommon.ArmyType.Value?.GetValueOrDefault("Archer", -1) ?? -1;
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }

    /// <summary>The battle config's effect of <paramref name="key"/>; empty when missing.</summary>
    protected string BattleConfigEffect(string key) => Tables.EffectName(key) ?? string.Empty;

    private float ComputeAttackLength()
    {
        var army = arrayCon;
        if (army is null)
        {
            return 0f;
        }

        var name = army.isHorse ? nameof(BattleEnum.Animation_Names.attack_h) : nameof(BattleEnum.Animation_Names.attack);
        return army.allAnimationLengthInfos.TryGetValue(name, out var info) ? info.maxLength.Value * 1000f : 0f;
    }

    // The battle clock the flow hands over already counts milliseconds.
    private static long NowMs(ITimeGetter clock) => (long)clock.Now();

    /// <inheritdoc/>
    public void StopAnimation()
    {
        arrayCon?.StopAnimation("attack");
        arrayCon?.StopAnimation("run");
    }

    /// <summary>Removes everything of the unit.</summary>
    public void DestroyMe()
    {
        StopAuras();
        SceneObject.Discard(myUnitHead?.GetSceneItem());
        arrayCon?.DestroyMe();
        OnBattleFinalize();
    }

    /// <summary>Drops the battle, the army and the UI; the script objects of the button, head info and icon row let go of their bindings.</summary>
    public override void OnBattleFinalize()
    {
        base.OnBattleFinalize();
        arrayCon = null;
        damCanvas = null;
        meta = null;
        mySkillButton?.releaseAllBinding();
        mySkillButton = null;
        myUnitHead?.releaseAllBinding();
        myUnitHead = null;
        (funcStatusContainer as LuaFunctionStatusIcons)?.Panel.releaseAllBinding();
        funcStatusContainer = null;
        setRunEndReaction(null);
        maxHpWatch.Changed = null;
        hpWatch.Changed = null;
    }

    // Turns a dirty mark into a call, so the flow's totals follow a view's HP without knowing its values.
    private sealed class HpWatch : IDirtyable
    {
        public Action? Changed;

        public void setDirty(bool d, HashSet<IDirtyable>? loopAvoid = null)
        {
            if (d)
            {
                Changed?.Invoke();
            }
        }
    }

    private readonly struct BattleDebugSwitches(Verification.BattleDebugMono? debug)
    {
        public bool PlayRun => debug?.PlayRun ?? true;

        public bool PlayAttack => debug?.PlayAttack ?? true;

        public bool PlayProjectile => debug?.PlayProjectile ?? true;

        public bool PlayDam => debug?.PlayDam ?? true;
    }
}
