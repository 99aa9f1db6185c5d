namespace Ferrum.BattleEngine.Tests.Cases;

// Two random battles kept by the benchmarks because they are slow: units end them holding hundreds
// to thousands of status stacks, so they drive the status sweeps and the automatic-action lists
// far harder than the authored cases. They log engine errors along the way and so are not authored
// cases; their streams are pinned here, and each must replay from its events alone.
public sealed class SlowCaseHashTests
{
    private static string Directory => Path.Combine(AppContext.BaseDirectory, "SlowCases");

    [Theory]
    [InlineData("slow-long-7v14", "895cfa6afb78e31ed5b467fc57d88185ab469331b8a6c8f34323c7dce20d807e")]
    [InlineData("slow-stress-8v8", "0f86a8dc76ec902383365bba926556aa7df328f1e64c05876f19470c7227e1ea")]
    public void SlowCase_GivesItsPinnedHash_AndReplaysFromItsEvents(string name, string pinned)
    {
        var run = BattleCaseRun.Run(Directory, name);

        Assert.Equal(pinned, run.Hash);
        BattleCaseRun.EventCoverTest(run.Core, run.Start, run.Result);
    }
}
