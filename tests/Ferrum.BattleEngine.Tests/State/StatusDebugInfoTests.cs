/*
 * Checks that the debug text of a status lists its sources in insertion order, each ended by a
 * line break, and is empty without sources.
 */
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.State;

public sealed class StatusDebugInfoTests
{
    [Fact]
    public void PrintDebugInfo_ListsEverySourceWithALineBreak_OrNothing()
    {
        var status = new B_StatusState { ID = 1 };
        Assert.Equal("", CLS_B_StatusState.B_StatusState_printDebugInfo(status));

        status.stackInfo["Duel/win"] = new();
        status.stackInfo["Duel/lose"] = new();

        Assert.Equal("Duel/win\nDuel/lose\n", CLS_B_StatusState.B_StatusState_printDebugInfo(status));
    }
}
