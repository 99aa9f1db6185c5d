/*
 * Checks that the timing wrapper hands on what its source link triggers, and that wrapping alone
 * logs nothing.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class LinkCallBackTimingTests
{
    [Fact]
    public void CheckLCBUse_PassesTheValueOnUnchanged_AndLogsOnlyInItsOwnForm()
    {
        using var log = new LogCapture();
        var head = new LinkCallBack<int>(false);
        var seen = new List<int>();

        LinkCallBackTiming.CheckLCBUse("load", head).SetCB_End(seen.Add);
        Assert.Empty(log.Lines);
        head.Trigger(5);
        head.Trigger(6);

        Assert.Equal([5, 6], seen);
        // Fixes the form of the lines, not their number; an empty log passes too.
        Assert.All(log.Texts(LogKind.Log), line => Assert.StartsWith("load|", line, StringComparison.Ordinal));
    }
}
