/*
 * Checks how GroupedLinkCallback joins several links into one. Members go in through AddCB, and
 * FinishAddCB closes the list and returns the link that fires with the collected values once the
 * members have answered. Values stand in the order of adding, whatever the order of answering.
 * Misuse is logged rather than thrown, so those tests open a LogCapture before the call that
 * should log.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class GroupedLinkCallbackTests
{
    [Fact]
    public void NoMembers_FiresAtOnceWithAnEmptyList()
    {
        // Starting from null separates a join that has not fired from one that fired with an empty
        // list.
        List<object?>? values = null;

        new GroupedLinkCallback().FinishAddCB().SetCB_End(l => values = l);

        Assert.Equal([], values);
    }

    [Fact]
    public void MembersAnsweringOutOfOrder_FireOnTheLastAnswerInAddOrder()
    {
        var a = new LinkCallBack<int>(false);
        var b = new LinkCallBack<int>(false);
        var c = new LinkCallBack<int>(false);
        var join = new GroupedLinkCallback().AddCB(a).AddCB(b).AddCB(c);
        List<object?>? values = null;
        join.FinishAddCB().SetCB_End(l => values = l);

        // Answers come as c, a, b. After two of them one member is still open, so the count is 1
        // and nothing fires; b completes the join, giving 1, 2, 3 and not 3, 1, 2.
        c.Trigger(3);
        a.Trigger(1);
        Assert.Null(values);
        Assert.Equal(1, join.Get_nonCalledBack_Callbacks_Count);
        b.Trigger(2);

        Assert.Equal([1, 2, 3], values);
    }

    [Fact]
    public void MembersAlreadyAnswered_FireInsideFinishAddCB()
    {
        // DirectExec links have already answered when they are added, so the open count is 0
        // before the list is closed. The result must then reach a continuation that is set only
        // after FinishAddCB has returned.
        var join = new GroupedLinkCallback()
            .AddCB(LinkCallBack<string>.DirectExec("x"))
            .AddCB(LinkCallBack<int>.DirectExec(4));
        Assert.Equal(0, join.Get_nonCalledBack_Callbacks_Count);

        var final = join.FinishAddCB();
        List<object?>? values = null;
        final.SetCB_End(l => values = l);

        Assert.Equal(["x", 4], values);
    }

    [Fact]
    public void MemberAnsweringNoneTwice_CountsOnce_SoTheJoinWaitsForTheOthers()
    {
        var a = new LinkCallBack<object?>(false);
        var b = new LinkCallBack<object?>(false);
        using var log = new LogCapture();
        var join = new GroupedLinkCallback().AddCB(a).AddCB(b);
        List<object?>? values = null;
        join.FinishAddCB().SetCB_End(l => values = l);

        // Null is a valid answer, so it cannot double as the mark for "not answered yet". If the
        // repeat counted as a second answer, this join of two would fire without b.
        a.Trigger(null);
        a.Trigger(null);
        Assert.Null(values);
        b.Trigger("b");

        Assert.Equal([null, "b"], values);
        var error = Assert.Single(log.Texts(LogKind.Error));
        // Only the start is compared, because the stack trace that follows varies with the build
        // and the caller.
        Assert.StartsWith("Don't use many trigger LCB in GroupedLinkCallback" + "   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AddAfterFinish_IsLoggedAndNotAwaited()
    {
        using var log = new LogCapture();
        var join = new GroupedLinkCallback();
        var final = join.FinishAddCB();
        var late = new LinkCallBack<int>(false);

        join.AddCB(late);

        Assert.Equal(["GroupedLinkCallback add callback after FinishAddCB is not permitted"], log.Texts(LogKind.Error));
        // No continuation was attached to the late link, so its answer could not reach the join.
        Assert.False(late.SetCBUseInited);
        // The single entry comes from closing the empty join; the refused add must not trigger the
        // result again.
        Assert.Equal(1, final.mTriggerCBUse!.addTriggerOBJList.Count);
    }

    [Fact]
    public void SecondFinish_AfterAllAnswered_LogsOverTriggerWithStack()
    {
        using var log = new LogCapture();
        var join = new GroupedLinkCallback().AddCB(LinkCallBack<int>.DirectExec(1));
        join.FinishAddCB();

        join.FinishAddCB();

        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("GLCB: over trigger:" + "   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void FinishAddCB_Cast_ConvertsInAddOrder_AndAWrongValueIsLoggedAndNeverFires()
    {
        using var log = new LogCapture();
        List<bool>? flags = null;
        new GroupedLinkCallback().AddCB(LinkCallBack<bool>.DirectExec(true)).AddCB(LinkCallBack<bool>.DirectExec(false))
            .FinishAddCB_Cast<bool>().SetCB_End(l => flags = l);
        var fired = false;
        // The int 1 is not a bool, so the conversion fails and the result link stays silent. The
        // one logged exception covers both joins, which shows that the first converted without
        // error.
        new GroupedLinkCallback().AddCB(LinkCallBack<int>.DirectExec(1))
            .FinishAddCB_Cast<bool>().SetCB_End(_ => fired = true);

        Assert.Equal([true, false], flags);
        Assert.False(fired);
        Assert.Single(log.Texts(LogKind.Exception));
    }

    [Fact]
    public void MembersAnsweringOnManyThreads_FireOnceWithEveryValue()
    {
        var members = Enumerable.Range(0, 64).Select(_ => new LinkCallBack<int>(false)).ToList();
        var join = new GroupedLinkCallback();
        members.ForEach(m => join.AddCB(m));
        var fired = 0;
        List<object?>? values = null;
        join.FinishAddCB().SetCB_End(l =>
        {
            // If the join wrongly fired more than once, the calls could come from different
            // threads, and a plain increment might lose one and hide the error.
            Interlocked.Increment(ref fired);
            values = l;
        });

        // Parallel.For returns only after all its iterations, so the results can be read straight
        // away. Member i answers i, so add order is 0 to 63 whichever thread comes first.
        Parallel.For(0, members.Count, i => members[i].Trigger(i));

        Assert.Equal(1, fired);
        Assert.Equal(Enumerable.Range(0, 64).Cast<object?>(), values!);
    }

    [Fact]
    public void MissingMember_IsLoggedAndNotAwaited()
    {
        using var log = new LogCapture();
        var fired = false;

        // AddCB still returns the join for a null member, and nothing is left to wait for, so
        // FinishAddCB fires at once.
        new GroupedLinkCallback().AddCB(null!).FinishAddCB().SetCB_End(_ => fired = true);

        Assert.True(fired);
        Assert.Single(log.Texts(LogKind.Error));
    }
}
