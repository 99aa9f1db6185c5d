/*
 * Pins down the trace output of nodes that showDebugInfo has switched on: how names combine, how
 * they pass to next links and to links returned by a step, and the exact log lines in order.
 * Expected lines are built from each node's own tID at run time, so they do not depend on how ids
 * are given out. The remaining tests cover printLinkTree and printSetCBPos.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class LinkCallBackDiagnosticsTests
{
    [Fact]
    public void ShowDebugInfo_JoinsNamesWithACommaAndBracketsThemInTheNextLinkName()
    {
        using var log = new LogCapture();
        // The brackets keep a comma-joined name together as one segment once a path is appended.
        var node = new LinkCallBack<int>(false).showDebugInfo("A").showDebugInfo("B");

        var next = node.SetCB(LinkCallBack<int>.DirectExec);

        Assert.Equal("A,B", node.debugName);
        Assert.Equal("[A,B]/nextLinkLCB", next.debugName);
        Assert.True(next.debugFlag);
    }

    [Fact]
    public void UntracedNode_GivesItsNextLinkNoName()
    {
        var next = new LinkCallBack<int>(false).SetCB(LinkCallBack<int>.DirectExec);

        Assert.Equal(string.Empty, next.debugName);
        Assert.False(next.debugFlag);
    }

    [Fact]
    public void TracedNodeWithoutStep_WritesTwoInformationLines()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false).showDebugInfo("T");
        var id = node.tID;

        node.Trigger(1);

        Assert.Equal([$"LCB(T):{id}Trigger", $"LCB(T):{id}Trigger CB Not Setted"], log.Texts(LogKind.Log));
    }

    [Fact]
    public void TracedFinishedHead_ContinuedWithAFinishedLink_WritesTheFullTraceInOrder()
    {
        using var log = new LogCapture();
        // A null value still counts as triggered: the trace below shows the step running straight
        // away.
        var head = LinkCallBack<object>.DirectExec(null!).showDebugInfo("D");
        LinkCallBack<object>? child = null;

        // The step runs inside SetCB, so child is already set when the call returns.
        var next = head.SetCB(_ => child = LinkCallBack<object>.DirectExec("x"));

        long h = head.tID, n = next.tID, c = child!.tID;
        // The child gets its name only after the step has returned it, then receives a forwarding
        // step of its own. That step triggers the next link, which has no step yet, and its end is
        // logged last.
        Assert.Equal(
            [
                $"LCB(D):{h}SetCB|add trigger:True",
                $"LCB(D):{h}|called GenCB retcb is {c}",
                $"LCB(D/child):{c}SetCB|add trigger:True",
                $"LCB(D):{h}|triggering nextLinkCB",
                $"LCB(D/nextLinkLCB):{n}Trigger",
                $"LCB(D/nextLinkLCB):{n}Trigger CB Not Setted",
                $"LCB(D/child):{c}|called GenCB retcb is null terminated",
            ],
            log.Texts(LogKind.Log));
        Assert.Equal("D/child", child.debugName);
    }

    [Fact]
    public void TracedNameWithAComma_BracketsTheChildName()
    {
        var head = LinkCallBack<int>.DirectExec(1).showDebugInfo("a").showDebugInfo("b");
        LinkCallBack<int>? child = null;

        head.SetCB(v => child = LinkCallBack<int>.DirectExec(v));

        Assert.Equal("[a,b]/child", child!.debugName);
    }

    [Fact]
    public void EmptyName_SwitchesTracingOnAndLeavesTheNameEmpty()
    {
        using var log = new LogCapture();
        // Tracing depends on the call, not on the text, so an empty name still gives lines
        // starting with "LCB():".
        var node = new LinkCallBack<int>(false).showDebugInfo(string.Empty);

        node.Trigger(1);

        Assert.True(node.debugFlag);
        Assert.StartsWith("LCB():", log.Texts(LogKind.Log).First(), StringComparison.Ordinal);
    }

    [Fact]
    public void PrintLinkTree_ListsTheNextLinksAsFarAsAttached()
    {
        var head = new LinkCallBack<int>(false);
        Assert.Equal(head.tID + "->null", head.printLinkTree());

        var next = head.SetCB(LinkCallBack<int>.DirectExec);
        var last = next.SetCB(LinkCallBack<int>.DirectExec);

        Assert.Equal($"{head.tID}->{next.tID}->{last.tID}->null", head.printLinkTree());
    }

    [Fact]
    public void PrintSetCBPos_ChangesAndWritesNothing()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false);

        node.printSetCBPos();

        Assert.Empty(log.Lines);
        // The call must not even create the node's attach state, which is otherwise made on
        // demand.
        Assert.False(node.SetCBUseInited);
    }
}
