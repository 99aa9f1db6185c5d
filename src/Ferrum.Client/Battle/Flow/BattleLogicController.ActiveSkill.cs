using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Newtonsoft.Json;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;
using BattleCommon = ZorBattle.BattleCommon;
using SkillDetailDS = Ferrum.BattleEngine.Data.SkillDetailDS;

namespace Ferrum.Client.Battle.Flow;

// Skill playback while the battle clock stands: the launcher acts, its effects run on clocks that follow the
// non-pause clock, and speed, layers and camera come back even when an effect never reports.
public abstract partial class BattleLogicController
{
    /// <summary>How long a trigger or a projectile is waited for, in seconds of unscaled time.</summary>
    public const float SkillEffectGiveUpSeconds = 6f;

    private const int ActiveSkillTimeType = 3;
    private const int EventSkillTimeType = 4;

    /// <summary>The skill id whose playback runs now; 0 for none.</summary>
    public int PlayingSkillID { get; internal set; }

    /// <summary>The battle clock's reading when the present skill's playback began.</summary>
    public long beforePauseTime { get; private set; }

    /// <summary>Plays one skill event: an active skill, an event skill with the main panel's input blocked, or nothing.</summary>
    public virtual IEnumerator PlaySkillEvent(B_SkillEvt? skillEvent, bool isSimpleVersion)
    {
        if (skillEvent is not { isSt: true } || SkillRow(skillEvent.skillID) is not { } row)
        {
            yield break;
        }

        PlayingSkillID = skillEvent.skillID;
        try
        {
            switch (row.TimeType)
            {
                case ActiveSkillTimeType:
                    yield return PlayActiveSkillEvent(skillEvent, isSimpleVersion || skillEvent.isFUP);
                    break;
                case EventSkillTimeType:
                    mainUI?.SetBlockInput(true);
                    yield return PlayEventSkillEvent(skillEvent);
                    mainUI?.SetBlockInput(false);
                    break;
            }

            yield return null;
        }
        finally
        {
            PlayingSkillID = 0;
        }
    }

    /// <summary>Plays one active skill; the simple version (follow-ups) skips the freeze, the banner, the dim and the skill camera.</summary>
    public virtual IEnumerator PlayActiveSkillEvent(B_SkillEvt? skillEvent, bool isSimpleVersion)
    {
        if (skillEvent is null || SkillRow(skillEvent.skillID) is not { } row)
        {
            yield break;
        }

        if (!allUnit.TryGetValue(skillEvent.b_data.tar, out var launcher))
        {
            Log.Error("allUnit do not contain skillEvent.tar:" + skillEvent.b_data.tar);
            yield break;
        }

        if (skillEvent.target is null)
        {
            Log.Error("skillEvent.target == null:" + JsonConvert.SerializeObject(skillEvent));
            yield break;
        }

        if (!isSimpleVersion)
        {
            yield return PrePlaySkillEventCommon(skillEvent);
        }

        var army = launcher.CharArmy();
        army?.mainMCon?.PlayAnimation(nameof(BattleEnum.Animation_Para.skill), 0f, true);
        IEnumerator? postAttack = null;
        if (!isSimpleVersion)
        {
            army?.mainMCon?.SetDorvaElementSpeed(timeSpeed);
            var targets = TargetArrays(skillEvent.target);
            yield return PlayPreActiveSkillEventEffect(launcher, targets, row);
            postAttack = PlayPostActiveSkillEventEffect(launcher, targets, row);
        }

        yield return PostPlaySkillEventCommon(skillEvent, null, postAttack);
        Log.Info("PlayActiveSkillEvent ed");
    }

    /// <summary>Freezes the battle's views before a skill; the floating numbers keep their speed.</summary>
    public virtual IEnumerator PrePlaySkillEventCommon(B_SkillEvt? skillEvent)
    {
        if (skillEvent is null || SkillRow(skillEvent.skillID) is null)
        {
            yield break;
        }

        if (skillEvent.target is null)
        {
            Log.Error("skillEvent.target == null:" + JsonConvert.SerializeObject(skillEvent));
            yield break;
        }

        SetDorvaElementSpeed(0f, false);
    }

    /// <summary>Banner and voice, dim, the launcher and its targets raised above the dim, and the skill camera.</summary>
    public virtual IEnumerator PlayPreActiveSkillEventEffect(IBattleUnitView? srcUnit, List<IBattleUnitView>? targetUnits, SkillDetailDS? skillDS)
    {
        var charId = srcUnit?.meta?.charIns?.CharID ?? 0;
        // The banner is the panel script's: its failure loses the banner, never the skill, which holds the battle paused.
        try
        {
            mainUI?.PlayActiveSkill(PinNameOf(charId) ?? string.Empty, skillDS!, srcUnit?.meta?.side ?? 0);
        }
        catch (Ferrum.Runtime.Lua.ScriptError e)
        {
            Log.Error("PlayActiveSkill banner failed:" + skillDS?.ID + "|" + e.Message);
        }

        if (charDetailMap?.Value is { } details && details.TryGetValue((charId, 1, 7), out var voice))
        {
            SoundManager.Instance?.PlaySE_Simple(AssetBundleConst.Instance.CVBundleCatName, voice.VoiceName, battleMain?.battleMainABHolder);
        }

        DimScreen(true);
        var army = srcUnit?.CharArmy();
        var targets = ArmiesOf(targetUnits);
        RaiseToSkillLayer(army, targets, true);
        Log.Info("PlayPreActiveSkillEventEffect:1|" + Clock.RealTime);
        if (army is not null)
        {
            yield return BattleManager.Wait(setupSkillCamController(army, targets));
        }

        Log.Info("PlayPreActiveSkillEventEffect:2|" + Clock.RealTime);
    }

    /// <summary>Lifts the dim and lowers the launcher and its targets; ends a frame later.</summary>
    public virtual IEnumerator PlayPostActiveSkillEventEffect(IBattleUnitView? srcUnit, List<IBattleUnitView>? targetUnits, SkillDetailDS? skillDS)
    {
        DimScreen(false);
        RaiseToSkillLayer(srcUnit?.CharArmy(), ArmiesOf(targetUnits), false);
        yield return null;
    }

    /// <summary>Makes a skill camera framing the launcher's leader and switches to it.</summary>
    /// <returns>The switch's chain: it fires once the skill camera follows.</returns>
    public LinkCallBack<object?> setupSkillCamController(ICharBattleArrayModelController src, List<ICharBattleArrayModelController>? targets)
    {
        ArgumentNullException.ThrowIfNull(src);
        var main = battleMain;
        var cam = main is null ? new BattleSkillCameraController(null) : main.ViewKit.CreateSkillCamera(main);
        cam.launcherPosition = src.transform?.Position ?? Vector3.Zero;
        var launchers = new HashSet<ICenterGettable>();
        var all = new HashSet<ICenterGettable>();
        if (src.mainMCon is { } leader)
        {
            launchers.Add(leader);
        }

        foreach (var target in targets ?? [])
        {
            if (target.mainMCon is { } lead)
            {
                all.Add(lead);
            }
        }

        all.UnionWith(launchers);
        cam.Setup(launchers, all);
        cam.setViewDirection(main?.mainCamDirPara is { } para ? Vector3.Transform(Vector3.UnitZ, para.Rotation) : Vector3.UnitZ);
        cam.zoomFactor = 1f;
        cam.followOffset = new Rect(0f, 0f, 0f, 0f);
        cam.setMinCamDistance(Config.SkillCamNearestDist);
        cam.followOffset3D = Vector3.Zero;
        return switchCameraController(cam);
    }

    /// <summary>Frames all the skill's targets once <paramref name="zoomNow"/> holds, or after 1000 ÷ speed seconds, while still wanted.</summary>
    public virtual IEnumerator DelayZoomToAllTarget(Func<bool>? stillNeed, Func<bool>? zoomNow)
    {
        var start = Clock.GameTime;
        // A thousand seconds at speed 1: in practice the zoom waits for the attack trigger.
        var fallback = 1000f / timeSpeed;
        while (zoomNow?.Invoke() != true && !(Clock.GameTime > start + fallback))
        {
            yield return null;
        }

        if (mainCameraController is BattleSkillCameraController cam && stillNeed?.Invoke() == true)
        {
            cam.setToAllTarget();
        }
    }

    /// <summary>Dims (forwards) or undims (backwards) the screen from where the dim stands now; nobody waits for it.</summary>
    /// <returns>The tween's completion as an object chain; null without a dim overlay.</returns>
    public virtual LinkCallBack<object?>? DimScreen(bool dim) =>
        battleMain?.skillDim is { } tween ? tween.Play(dim, -1f, 1f).Select<object?>(static stopped => stopped) : null;

    /// <summary>An effect on the model layer that waits for its start effect; null for an empty, blank or "0" name.</summary>
    public virtual EffectParam? getDefEffectParam(string? effectID, string? seName, ITimeGetter? overrideTimeGetter) =>
        IsNoEffect(effectID)
            ? null
            : new EffectParam
            {
                layer = Layers.LayerOf(nameof(Common.Layer.Model)),
                mainEffectName = effectID,
                waitStartEffect = true,
                soundEffectName = seName,
                overrideTimeGetter = overrideTimeGetter,
            };

    /// <summary>Whether an effect name names no effect: empty, blank or "0".</summary>
    public static bool IsNoEffect(string? effectID) => string.IsNullOrWhiteSpace(effectID) || effectID == "0";

    /// <summary>A new projectile parameter set with its defaults.</summary>
    public virtual object? getCommonProjectileParam() => new ProjectileParam();

    /// <summary>
    /// The common end of a skill's playback: effects and projectile on clocks that follow the non-pause clock, the zoom,
    /// the post-attack step, the normal camera, the closing wait and the speed restored.
    /// </summary>
    public virtual IEnumerator PostPlaySkillEventCommon(B_SkillEvt? skillEvent, Func<ProjectileParam, ProjectileParam>? projectileParaMod, IEnumerator? postAtkEff)
    {
        // Never set again: the effects of this skill stay on the non-pause clock for their whole life.
        var skillPauseFinished = false;
        if (skillEvent is null || SkillRow(skillEvent.skillID) is not { } row)
        {
            yield break;
        }

        var main = battleMain;
        beforePauseTime = mainTime?.NowL() ?? 0;
        LinkCallBack<object>? atkTrigger = null;
        ILinkCallBack? projectileFinished = null;
        var effect = EffectRow(row.EffectActionID);
        if (effect is null)
        {
            if (row.EffectActionID != 0)
            {
                Log.Error("EffectActionDS not found:" + row.EffectActionID);
            }
        }
        else
        {
            var group = ChooseTargetGroup(skillEvent, effect);
            var para = SkillProjectile(group, effect, () => !skillPauseFinished);
            if (projectileParaMod is not null)
            {
                para = projectileParaMod(para);
            }

            atkTrigger = para.atkEffect?.onEffectTriggered;
            // An active skill with an empty target list has no group: nothing is shot, and the trigger fires at once.
            // An event skill still shoots from its side's centre, which reports that no target was hit.
            var shoots = group is not null || row.TimeType == EventSkillTimeType;
            if (shoots)
            {
                projectileFinished = row.TimeType == EventSkillTimeType ? ShootEventSkill(skillEvent, para) : ShootActiveSkill(skillEvent, para);
            }

            if (atkTrigger is not null && (!showBuff || !shoots))
            {
                atkTrigger.Trigger(null!);
            }
        }

        var needZoomToAll = true;
        var zoomNow = false;
        main?.StartRoutine(DelayZoomToAllTarget(() => needZoomToAll, () => zoomNow));
        if (atkTrigger is not null)
        {
            Log.Info("PostPlaySkillEventCommon wait onAtkEffTriggeredLCB:" + effect!.AeffectID);
            yield return RaceGiveUp(atkTrigger, "wait onAtkEffTriggeredLCB time out");
            Log.Info("PostPlaySkillEventCommon ed onAtkEffTriggeredLCB");
        }

        zoomNow = true;
        if (postAtkEff is not null)
        {
            Log.Info("PostPlaySkillEventCommon wait postAtkEff:" + effect?.AeffectID);
            yield return postAtkEff;
            Log.Info("PostPlaySkillEventCommon ed postAtkEff");
        }

        if (projectileFinished is not null)
        {
            Log.Info("PostPlaySkillEventCommon wait projectileFinishedLcb:" + effect?.WeffectID);
            yield return RaceGiveUp(projectileFinished, "wait projectileFinishedLcb time out");
            Log.Info("PostPlaySkillEventCommon ed projectileFinishedLcb");
        }

        needZoomToAll = false;
        setupNormalCamController();
        if (timeSpeed != 0f)
        {
            var end = Clock.GameTime + (Config.ActiveSkillEndWait / timeSpeed);
            while (Clock.GameTime < end)
            {
                yield return null;
            }
        }

        SetDorvaElementSpeed(timeSpeed, true);
        var now = mainTime?.NowL() ?? 0;
        Log.Info("skill passed time:" + (now - beforePauseTime) + " at " + beforePauseTime);
    }

    // The parameters of the skill's shot at its chosen target group.
    private ProjectileParam SkillProjectile(BattleTarget? group, EffectActionDS effect, Func<bool> inSkill)
    {
        var para = getCommonProjectileParam() as ProjectileParam ?? new ProjectileParam();
        para.isSingleShoter = true;
        para.isDurationDeterminedByProjectileEffect = true;
        para.DurationDeterminedMultiplier = 1f;
        var skillLayer = BattleCommon.skillLayer.Value;
        para.atkEffect = getDefEffectParam(effect.AeffectID, effect.AsoundID, GetEffectUseTimmer(inSkill, 1f));
        if (para.atkEffect is { } atk)
        {
            atk.layer = skillLayer;
            atk.onEffectTriggered = new LinkCallBack<object>(true);
        }

        para.defEffect = getDefEffectParam(effect.DeffectID, effect.DsoundID, GetEffectUseTimmer(inSkill, 1f));
        para.projectileEffectName = getDefEffectParam(effect.WeffectID, string.Empty, GetEffectUseTimmer(inSkill, 1f));
        if (para.projectileEffectName is { } projectile)
        {
            projectile.layer = skillLayer;
        }

        if (group is not null)
        {
            para.battleTargetType = group.hitType;
            para.targetArrays = [.. ArraysOf(group.tarUUIDs)];
            var anchor = battleMain?.battleAnchor?.battleAnchor;
            foreach (var point in group.hitPoint ?? [])
            {
                var at = CorePosition2VMPosition(new Vector2(point.x, point.y), anchor) + BattleCommon.modelShotPosOffset;
                para.targetPoints.Add(new BattleEffectAnchorPosMap().AddPosStatic(AttachAnchorType.Center, at));
            }

            if (para.battleTargetType == 1)
            {
                foreach (var army in para.targetArrays)
                {
                    para.targetPoints.Add(army.getEffectAnchorPos());
                }

                para.targetArrays.Clear();
            }
        }

        para.rearrangeSmallAtkTarget = true;
        return para;
    }

    /// <summary>
    /// The target group a skill's shot aims at: the first with a unit on the aimed side, else the first; null for an
    /// empty list. The aimed side is the launcher's opponent, or for an effect row of type 0 the launcher's own side.
    /// </summary>
    public BattleTarget? ChooseTargetGroup(B_SkillEvt skillEvent, EffectActionDS effect)
    {
        ArgumentNullException.ThrowIfNull(skillEvent);
        ArgumentNullException.ThrowIfNull(effect);
        if (skillEvent.target is not { Count: > 0 } groups)
        {
            return null;
        }

        var side = SideOf(skillEvent.b_data.tar);
        var aimed = effect.Type != 0 ? (side == 1 ? 2 : 1) : side;
        return groups.FirstOrDefault(g => g.tarUUIDs?.Any(uid => SideOf(uid) == aimed) == true) ?? groups[0];
    }

    // An active skill shoots from the launcher's army.
    private ILinkCallBack? ShootActiveSkill(B_SkillEvt skillEvent, ProjectileParam para) =>
        showBuff && allUnit.TryGetValue(skillEvent.b_data.tar, out var launcher) && launcher.CharArmy() is { } army
            ? army.ShotProjectile(para, null)
            : null;

    // An event skill shoots from the centre of its side's living units.
    private ILinkCallBack? ShootEventSkill(B_SkillEvt skillEvent, ProjectileParam para)
    {
        var side = SideOf(skillEvent.b_data.tar);
        var effects = battleMain?.mainEffectController;
        var positions = new List<BattleEffectAnchorPosMap>();
        foreach (var view in allUnit.Values)
        {
            if (view.meta?.side == side && view.CharArmy() is { mainMCon: IBattleArmyState { dead: false } } army)
            {
                positions.Add(army.getEffectAnchorPos());
            }
        }

        Vector3 Centre() => effects?.getCenterOfVector3sByAnchorType(positions, AttachAnchorType.Center) ?? Vector3.Zero;
        var centre = Centre();
        if (para.atkEffect is { } atk)
        {
            atk.mainEffectName = string.Empty;
            atk.attachPos = new BattleEffectAnchorPosMap().AddPosStatic(AttachAnchorType.Center, centre).AddPosFunc(AttachAnchorType.Bottom, Centre);
        }

        if (para.targetPoints.Count == 0)
        {
            Log.Error("event no target hitted");
        }

        if (!showBuff || effects is null)
        {
            return null;
        }

        var join = new GroupedLinkCallback();
        join.AddCB(LinkCallBack<object>.FromYield(effects.ShotProjectile(para, [centre], para.targetPoints, BattleCommon.modelLayer.Value, null, null), battleMain));
        return join.FinishAddCB();
    }

    // Waits for the chain, giving up with the error after the give-up time of unscaled time; ends at once while skipping.
    private IEnumerator RaceGiveUp(ILinkCallBack chain, string timeoutError)
    {
        var done = false;
        var waiting = true;
        var race = new OrLinkCallBack();
        race.AddCB(chain);
        // A wait that a skip ended is not reported when its time runs out later.
        race.TimeOutEnd(SkillEffectGiveUpSeconds, battleMain, () =>
        {
            if (waiting)
            {
                Log.Error(timeoutError);
            }
        })?.SetCB_End(_ => done = true);
        while (!done && !isBattleSkipping)
        {
            yield return null;
        }

        waiting = false;
    }

    private void RaiseToSkillLayer(ICharBattleArrayModelController? launcher, List<ICharBattleArrayModelController>? targets, bool pop)
    {
        launcher?.PopUpToSkillLayer(pop);
        foreach (var target in targets ?? [])
        {
            target.PopUpToSkillLayer(pop);
        }
    }

    // The view of every unit of every group, in order, repeats kept.
    private List<IBattleUnitView> TargetArrays(List<BattleTarget> groups) =>
        [.. groups.SelectMany(g => g.tarUUIDs ?? []).Where(allUnit.ContainsKey).Select(uid => allUnit[uid])];

    private static List<ICharBattleArrayModelController> ArmiesOf(List<IBattleUnitView>? views) =>
        [.. (views ?? []).Select(v => v.CharArmy()).OfType<ICharBattleArrayModelController>()];

    private IEnumerable<ICharBattleArrayModelController> ArraysOf(List<int>? uids)
    {
        foreach (var uid in uids ?? [])
        {
            if (allUnit.TryGetValue(uid, out var view) && view.CharArmy() is { } army)
            {
                yield return army;
            }
        }
    }

    /// <summary>The side of a unit or a launcher; 0 when the battle does not know it.</summary>
    protected int SideOf(int uid)
    {
        if (m_postmeta is { } post && post.Units.ContainsKey(uid))
        {
            return CLS_BattlePostMetaData.BattlePostMetaData_getSideBySkillLauncherUID(post, uid);
        }

        return allUnit.TryGetValue(uid, out var view) ? view.meta?.side ?? 0 : 0;
    }

    /// <summary>The skill row of <paramref name="skillID"/> in the battle input; null when missing.</summary>
    protected SkillDetailDS? SkillRow(int skillID) =>
        m_meta?.SkillDetailDSs is { } rows && rows.TryGetValue(skillID, out var row) ? row : null;

    /// <summary>The effect-action row of <paramref name="id"/> in the game data; null when missing.</summary>
    protected virtual EffectActionDS? EffectRow(int id) =>
        DataManager.instance?.EffectActionDSMap is { } rows && rows.TryGetValue(id, out var row) ? row : null;

    private string? PinNameOf(int charId) =>
        m_meta?.CharDSs is { } rows && rows.TryGetValue(charId, out var row) && row is not null ? row.PinName
        : DataManager.instance?.CharacterDSMap is { } data && data.TryGetValue(charId, out var d) ? d.PinName : null;
}
