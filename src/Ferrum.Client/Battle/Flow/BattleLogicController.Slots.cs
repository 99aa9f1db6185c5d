using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.Flow;

// The overridable steps that later battle work fills; until then routines end at once and values are defaults.
public abstract partial class BattleLogicController
{
    /// <summary>An effect on the model layer that waits for its start effect; null for an empty, blank or "0" name.</summary>
    public virtual Ferrum.Client.Battle.View.Effects.EffectParam? getDefEffectParam(string? effectID, string? seName, ITimeGetter? overrideTimeGetter) =>
        IsNoEffect(effectID)
            ? null
            : new Ferrum.Client.Battle.View.Effects.EffectParam
            {
                layer = Layers.LayerOf(nameof(Common.Layer.Model)),
                mainEffectName = effectID,
                waitStartEffect = true,
                soundEffectName = seName,
                overrideTimeGetter = overrideTimeGetter,
            };

    /// <summary>Whether an effect name names no effect: empty, blank or "0".</summary>
    public static bool IsNoEffect(string? effectID) => string.IsNullOrWhiteSpace(effectID) || effectID == "0";

    /// <summary>Hook for the result panel; does nothing here.</summary>
    public virtual void OnResultPanelStable()
    {
    }

    /// <summary>The mode's end step: report the result, show the result panel.</summary>
    public abstract IEnumerator OnGameEndDo();

    /// <summary>The mode's quit step after a give-up.</summary>
    public abstract IEnumerator OnGameQuitDo(bool isForce);

    /// <summary>The mode's step when a restart begins.</summary>
    public abstract IEnumerator OnGameRestartDo();

    /// <summary>Effects before an active skill.</summary>
    public virtual IEnumerator PlayPreActiveSkillEventEffect(IBattleUnitView? srcUnit, List<IBattleUnitView>? targetUnits, SkillDetailDS? skillDS)
    {
        yield break;
    }

    /// <summary>Effects after an active skill.</summary>
    public virtual IEnumerator PlayPostActiveSkillEventEffect(IBattleUnitView? srcUnit, List<IBattleUnitView>? targetUnits, SkillDetailDS? skillDS)
    {
        yield break;
    }

    /// <summary>Common start of a skill's playback.</summary>
    public virtual IEnumerator PrePlaySkillEventCommon(object? skillEvent)
    {
        yield break;
    }

    /// <summary>Common end of a skill's playback.</summary>
    public virtual IEnumerator PostPlaySkillEventCommon(object? skillEvent, object? projectileParaMod, object? postAtkEff)
    {
        yield break;
    }

    /// <summary>Frames all targets of a skill after a delay.</summary>
    public virtual IEnumerator DelayZoomToAllTarget(Func<bool>? stillNeed, bool zoomNow)
    {
        yield break;
    }

    /// <summary>Plays an active skill.</summary>
    public virtual IEnumerator PlayActiveSkillEvent(object? skillEvent, bool isSimpleVersion)
    {
        yield break;
    }

    /// <summary>Plays a skill.</summary>
    public virtual IEnumerator PlaySkillEvent(object? skillEvent, bool isSimpleVersion)
    {
        yield break;
    }

    /// <summary>Plays a duel.</summary>
    public virtual IEnumerator PlayDuelEvent(object? duelEvt)
    {
        yield break;
    }

    /// <summary>Set-up from the battle input when the game loop starts.</summary>
    public virtual void InitByMetaData()
    {
    }

    /// <summary>Hook for the skill detail display; does nothing here.</summary>
    public virtual void ActiveSkillDetailShown(long unitUID)
    {
    }

    /// <summary>Hook for the skill detail display; does nothing here.</summary>
    public virtual void ActiveSkillDetailHide()
    {
    }

    /// <summary>A new projectile parameter set with its defaults.</summary>
    public virtual object? getCommonProjectileParam() => new Ferrum.Client.Battle.View.Effects.ProjectileParam();

    /// <summary>Dims or undims the screen for skill playback.</summary>
    public virtual LinkCallBack<object?>? DimScreen(bool dim) => null;
}
