using Ferrum.Protocol;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The replay of a battle the server recorded, from its <see cref="ResponseReplayBattle"/>.</summary>
public class BattleReplayLogicController : BattleReplayPlayback
{
    /// <summary>The server's reply holding the recording.</summary>
    public ResponseReplayBattle? battleData;

    /// <summary>Makes the replay of the battle of <paramref name="pBattleMain"/>.</summary>
    public BattleReplayLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <inheritdoc/>
    protected override BattleReplayBuffer? Recording => battleData?.replayBuffer;

    /// <inheritdoc/>
    protected override bool LogsMissingTexts => false;

    /// <summary>Keeps the server's reply.</summary>
    public void SetupBattleData(ResponseReplayBattle response) => battleData = response;
}
