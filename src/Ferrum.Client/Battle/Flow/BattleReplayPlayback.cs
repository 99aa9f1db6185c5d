using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// A battle played from a recording: nothing is computed, the recorded events play against the clock, and the end
/// returns to the main screen. A replay can be neither given up nor restarted; a give-up (the player's, or a fatal
/// error's) still ends it and returns to the main screen.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class BattleReplayPlayback : BattleLogicController
{
    private bool gaveUp;

    /// <summary>Makes the replay of the battle of <paramref name="pBattleMain"/>.</summary>
    protected BattleReplayPlayback(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>The recording played.</summary>
    protected abstract BattleReplayBuffer? Recording { get; }

    /// <summary>Whether an absent text of the recording has its own error line.</summary>
    protected abstract bool LogsMissingTexts { get; }

    /// <inheritdoc/>
    public override void initBattleCore()
    {
        baseInitBattleCore(null, out _);
        BattleReplayReader.Load(this, Recording, LogsMissingTexts);
    }

    /// <inheritdoc/>
    public override LinkCallBack<object?> StartBattle() =>
        base.StartBattle().SetCB<object?>(value =>
        {
            if (gaveUp)
            {
                gaveUp = false;
                BattleLauncher.BackToMainScreen(BattleLauncher.Services);
            }

            return LinkCallBack<object?>.DirectExec(value);
        });

    /// <inheritdoc/>
    public override void DoGiveUp()
    {
        gaveUp = true;
        base.DoGiveUp();
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameEndDo()
    {
        BattleLauncher.BackToMainScreen(BattleLauncher.Services);
        yield return null;
    }

    /// <inheritdoc/>
    public override bool CanGiveUp => false;

    /// <inheritdoc/>
    public override bool CanRestart => false;

    /// <inheritdoc/>
    public override IEnumerator OnGameQuitDo(bool isForce) => throw new NotSupportedException("a replay cannot be given up");

    /// <inheritdoc/>
    public override IEnumerator OnGameRestartDo() => throw new NotSupportedException("a replay cannot be restarted");
}
