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

    /// <summary>Whether the mode has a give-up: where <see cref="OnGameQuitDo"/> is unsupported the pause menu offers none.</summary>
    public virtual bool CanGiveUp => true;

    /// <summary>Whether the mode has a restart: where <see cref="OnGameRestartDo"/> is unsupported or does nothing the pause menu offers none.</summary>
    public virtual bool CanRestart => true;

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
}
