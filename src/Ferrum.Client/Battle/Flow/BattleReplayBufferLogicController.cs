using Ferrum.Protocol;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The replay of a recording the client holds or read from a file.</summary>
public class BattleReplayBufferLogicController : BattleReplayPlayback
{
    /// <summary>The recording.</summary>
    public BattleReplayBuffer? replayBuffer;

    /// <summary>Makes the replay of the battle of <paramref name="pBattleMain"/>.</summary>
    public BattleReplayBufferLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <inheritdoc/>
    protected override BattleReplayBuffer? Recording => replayBuffer;

    /// <inheritdoc/>
    protected override bool LogsMissingTexts => true;

    /// <summary>Keeps the recording.</summary>
    public void SetupBattleData(BattleReplayBuffer buff) => replayBuffer = buff;
}
