using System.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Script.Common.Lua;
using ZorBattle;

namespace Ferrum.Client.Battle.Flow;

// Event skills: a side-wide skill shown as a banner on the main panel, or for our own side as a cut-scene.
public abstract partial class BattleLogicController
{
    private const int OwnSide = 1;
    private const int OpponentSide = 2;
    private const string FadeLine = "eskill: FadeInOutEx";

    /// <summary>Plays one event skill under the system pause: sound, freeze, banner or cut-scene, then its projectile and hits.</summary>
    /// <remarks>
    /// The effects start when the trigger fires: at once for a banner, after a banner-row cut-in, and at the scene's
    /// own moment during a full-screen cut-in. The routine ends once the effects' playback has ended.
    /// </remarks>
    public virtual IEnumerator PlayEventSkillEvent(B_SkillEvt? skillEvent)
    {
        if (skillEvent is not { } evt || SkillRow(evt.skillID) is not { } skill)
        {
            yield break;
        }

        var sound = getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.UseEventSkill);
        if (sound.Length > 0)
        {
            playSE(sound);
        }

        if (EffectRow(skill.EffectActionID) is not { } effect)
        {
            if (skill.EffectActionID != 0)
            {
                Log.Error("EffectActionDS is null:" + skill.EffectActionID);
            }

            yield break;
        }

        yield return PrePlaySkillEventCommon(evt);

        var trigger = new LinkCallBack<object>(true);
        var owner = battleMain;
        bool finished = false;
        trigger.SafeSetCB<object>(owner, _ => LinkCallBack<object>.FromYield(PostPlaySkillEventCommon(evt, RemoveAttackEffect, null), owner))
            .SetCB_End(_ => finished = true);

        if (evt.b_data.tar != getEventSkillLauncher(OwnSide))
        {
            yield return BattleManager.Wait(mainUI?.PlayMiniEventSkill(skill, OpponentSide));
            trigger.Trigger(null!);
        }
        else if (!showEskillAni || IsNoEffect(effect.AeffectID))
        {
            mainUI?.PlayMiniEventSkill(skill, OwnSide);
            trigger.Trigger(null!);
        }
        else if (effect.EventSkillType != (int)BattleEnum.EffectActionDS_EventSkillType.ThreeD)
        {
            yield return BattleCommon.playEventSkill2D(effect.AeffectID!, DataManager.getDescription(skill.NameID ?? string.Empty), MSceneMan,
                battleMain?.battleEventSkillEnvSync, ESkillPreLoad2D, ESkillPreSceneActive2D, null, ESkillPostSkill2D, timeSpeed,
                ESkillPostSceneUnLoadAction2D);
            trigger.Trigger(null!);
        }
        else
        {
            yield return BattleCommon.playEventSkill3D(effect.AeffectID!, MSceneMan, timeSpeed, battleMain?.battleEventSkillEnvSync,
                ESkillPreLoad, ESkillPreSceneActive, trigger, ESkillPostSkill, ESkillPostSceneUnLoadAction);
        }

        // A battle scene that has gone takes the effects' playback with it.
        while (!finished && SceneObject.IsAlive(owner))
        {
            yield return null;
        }
    }

    /// <summary>Full-screen cut-in, before the scene loads: battle loops fade out and the screen is covered.</summary>
    public virtual IEnumerator ESkillPreLoad()
    {
        fadeOutAllBattleSE();
        yield return Cover(true);
    }

    /// <summary>Banner-row cut-in, before the scene loads: battle loops fade out.</summary>
    public virtual IEnumerator ESkillPreLoad2D()
    {
        fadeOutAllBattleSE();
        yield return null;
    }

    /// <summary>Full-screen cut-in, scene active: the battle's own objects hide and the cut-in is revealed.</summary>
    public virtual IEnumerator ESkillPreSceneActive(BattleEventSkillEnvSync? eskillSync)
    {
        ShowHiddenForEventSkill(false);
        yield return Cover(false);
    }

    /// <summary>Banner-row cut-in, scene active: nothing to do.</summary>
    public virtual IEnumerator ESkillPreSceneActive2D(BattleEventSkillEnvSync? eskillSync)
    {
        yield return null;
    }

    /// <summary>Full-screen cut-in, skill over: the screen is covered and the battle's objects come back.</summary>
    public virtual IEnumerator ESkillPostSkill()
    {
        yield return Cover(true);
        ShowHiddenForEventSkill(true);
    }

    /// <summary>Banner-row cut-in, skill over: nothing to do.</summary>
    public virtual IEnumerator ESkillPostSkill2D()
    {
        yield return null;
    }

    /// <summary>Full-screen cut-in, scene unloaded: battle loops fade in and the battle is revealed.</summary>
    public virtual IEnumerator ESkillPostSceneUnLoadAction()
    {
        fadeInAllBattleSE();
        yield return Cover(false);
    }

    /// <summary>Banner-row cut-in, scene unloaded: battle loops fade in.</summary>
    public virtual IEnumerator ESkillPostSceneUnLoadAction2D()
    {
        fadeInAllBattleSE();
        yield return null;
    }

    // An event skill has no attack effect of its own: its trigger fires at once, so only projectile and hits play.
    private static readonly Func<ProjectileParam, ProjectileParam> RemoveAttackEffect = static para =>
    {
        if (para.atkEffect is { } attack)
        {
            attack.onEffectTriggered?.Trigger(null!);
            para.atkEffect = null;
        }

        return para;
    };

    private IEnumerator Cover(bool covered)
    {
        Log.Info(FadeLine);
        yield return BattleManager.Wait(fadingPanel?.FadeInOutEx(covered));
    }

    private void ShowHiddenForEventSkill(bool shown)
    {
        foreach (var item in battleMain?.On3DEventSkillHide ?? [])
        {
            if (SceneObject.IsAlive(item))
            {
                item.SetSelfActive(shown);
            }
        }
    }
}
