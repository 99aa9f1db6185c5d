using System.Collections;
using Ferrum.BattleEngine.Cases;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// The replay of a PVP fight the server computed: the recording of its <see cref="ResponsePvpFightResult"/> plays,
/// the player's skill taps change nothing, and nothing is sent at the end.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class BattlePVPLogicController : BattleLogicController
{
    /// <summary>The server's fight result with its recording.</summary>
    public ResponsePvpFightResult? PVPData;

    /// <summary>Makes the controller of <paramref name="pBattleMain"/>'s fight replay.</summary>
    public BattlePVPLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>Keeps the server's fight result.</summary>
    public void SetupPVPData(ResponsePvpFightResult response) => PVPData = response;

    /// <inheritdoc/>
    public override void initBattleCore()
    {
        baseInitBattleCore(null, out _);
        if (BattleReplayReader.Load(this, PVPData?.replayBuffer, false) is { } state)
        {
            Log.Info("initState:" + BattleCaseFile.WriteState(state));
        }

        var stat = PVPData?.statistics;
        Log.Info("stat:" + stat);
        if (stat is not null)
        {
            Log.Info("stat:" + CJSONConvet.SerializeObject(CJSONConvet.DeserializeObject<Dictionary<string, Dictionary<string, string>>>(stat)));
        }
    }

    /// <summary>A replay takes no skill taps.</summary>
    public override void LaunchActiveSkill(long unitUID)
    {
    }

    /// <summary>A replay takes no skill taps.</summary>
    public override void LaunchEventSkill(long unitUID, int skillID)
    {
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameEndDo()
    {
        yield return unloadAllScene();
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameQuitDo(bool isForce)
    {
        yield return unloadAllScene();
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameRestartDo()
    {
        yield return null;
    }
}
