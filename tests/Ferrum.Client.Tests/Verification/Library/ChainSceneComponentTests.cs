/*
 * Steps two scene components frame by frame under a test host and checks their log lines. Each
 * test starts the log capture before adding its component, so output from the first frame on is
 * counted.
 */
using Ferrum.Client.Verification.Library;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Library;

public sealed class ChainSceneComponentTests
{
    [Fact]
    public void LinkCallBackTest_LogsA2A1T1A3_ThenT2WithOneTrueAboutThreeSecondsLater()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        new SceneObject("LinkCallBackTest").Add<LinkCallBackTest>();

        host.Step();
        Assert.Equal(["a2", "a1", "t1:", "a3"], log.Texts(LogKind.Log));
        // With the first step, 176 frames have run and the late line must still be missing; ten
        // more bring it, so it falls within frames 177 to 186.
        host.StepFrames(175);
        Assert.Equal(4, log.Texts(LogKind.Log).Count());
        host.StepFrames(10);

        Assert.Equal(["a2", "a1", "t1:", "a3", "t2:[" + Environment.NewLine + "  true" + Environment.NewLine + "]"], log.Texts(LogKind.Log));
    }

    [Fact]
    public void LCBPerformanceTest_ServesASetFlagOnce_WithItsTimeAndTheNodeCounter()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var test = new SceneObject("LCBPerformanceTest").Add<LCBPerformanceTest>();
        host.Step();
        // The counter is static and may already have been raised by earlier work, so the test
        // compares its growth with 100,000 and not its value.
        long before = LinkCallBack<object>.debugID;

        test.testNew100000WithSetCB_End = true;
        host.Step();

        Assert.False(test.testNew100000WithSetCB_End);
        var lines = log.Texts(LogKind.Warning).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Matches(@"^testNew100000WithGLCBDo: used Time:\d\d:\d\d:\d\d(\.\d+)?$", lines[0]);
        long counted = long.Parse(Assert.Single(lines, l => l.StartsWith("Generate LCB:", StringComparison.Ordinal))["Generate LCB:".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(counted - before >= 100_000, $"counter grew by {counted - before}");
        // One more frame with the flag cleared must add no third warning.
        host.Step();
        Assert.Equal(2, log.Texts(LogKind.Warning).Count());
    }
}
