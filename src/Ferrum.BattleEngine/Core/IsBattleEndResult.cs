namespace Ferrum.BattleEngine.Core;

/// <summary>Whether a battle or wave is decided, how, and who won.</summary>
public sealed class IsBattleEndResult
{
    /// <summary>True when decided.</summary>
    public bool isEnd;

    /// <summary>How it stands (<see cref="Rules.BattleResultType"/>).</summary>
    public int BattleResultType;

    /// <summary>The winning sides.</summary>
    public List<int> teamWin = [];
}
