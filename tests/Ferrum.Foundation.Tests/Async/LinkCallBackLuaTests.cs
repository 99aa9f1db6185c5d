/*
 * Checks node steps written as Lua functions. NewVm publishes a continue function, factories for
 * finished nodes and type objects as globals; a script calls continue, which reaches SetCB_Lua by
 * reflection and returns a next link of the requested type. The C# side then triggers the node and
 * looks at that link, the script's globals and the log. Every test finishes with ReleaseSteps,
 * because nodes still holding Lua functions would keep the VM from closing.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class LinkCallBackLuaTests
{
    [Fact]
    public void LongNode_ContinuedToInt_CarriesTheReturnedNodesValue()
    {
        using var vm = NewVm();
        var node = new LinkCallBack<long>(false);
        vm.SetGlobal("node", node);

        // The requested type is that of the next link, not of the node: the function sees 9 from
        // the long node, and the finished int node it returns supplies the 4.
        var next = vm.DoString("""
            seen = nil
            return continue(node, Int32, function(x) seen = x return finishedInt(4) end)
            """, "chain").First<ILinkCallBack>();
        var received = new List<int>();
        ((LinkCallBack<int>)next).SetCB_End(received.Add);
        node.Trigger(9L);

        Assert.IsType<LinkCallBack<int>>(next);
        Assert.Equal([4], received);
        Assert.Equal(9L, vm.GetGlobal("seen"));
        ReleaseSteps(node);
    }

    /// <summary>
    /// None of these results is a node, so the chain ends. Even 12, which would fit an Int64 link,
    /// is not delivered as a value.
    /// </summary>
    [Theory]
    [InlineData("return nil")]
    [InlineData("return 12")]
    [InlineData("return {}")]
    public void FunctionAnsweringNoNode_EndsTheChainSilently(string body)
    {
        using var log = new LogCapture();
        using var vm = NewVm();
        var node = new LinkCallBack<int>(false);
        vm.SetGlobal("node", node);
        var next = (LinkCallBack<long>)vm.DoString("return continue(node, Int64, function(x) " + body + " end)", "ends").First<ILinkCallBack>();
        var fired = false;
        next.SetCB_End(_ => fired = true);

        var reaction = node.Trigger_LCBOnly(1);
        // Nullable, so that a reaction that never fired stays null and fails the assertion, rather
        // than passing for false.
        bool? reacted = null;
        reaction.SetCB_End(r => reacted = r);

        Assert.False(fired);
        Assert.False(reacted);
        Assert.Empty(log.Texts(LogKind.Exception));
        ReleaseSteps(node);
    }

    /// <summary>
    /// Returning no value at all differs from returning nil: it ends the chain as well, but is
    /// logged as an exception.
    /// </summary>
    [Fact]
    public void FunctionReturningNothing_LogsAnException_AndEndsTheChain()
    {
        using var log = new LogCapture();
        using var vm = NewVm();
        var node = new LinkCallBack<int>(false);
        vm.SetGlobal("node", node);
        var next = (LinkCallBack<int>)vm.DoString("return continue(node, Int32, function(x) end)", "nothing").First<ILinkCallBack>();
        var fired = false;
        next.SetCB_End(_ => fired = true);

        node.Trigger(1);

        Assert.False(fired);
        Assert.True(log.Contains(LogKind.Exception, LinkCallBack<int>.LuaNoValueText));
        ReleaseSteps(node);
    }

    [Fact]
    public void ScriptErrorInTheFunction_IsLoggedWithItsChunk()
    {
        using var log = new LogCapture();
        using var vm = NewVm();
        var node = new LinkCallBack<string>(false);
        vm.SetGlobal("node", node);
        // The escaped line breaks place the error call on the second line of the chunk, which
        // gives the "ui/step:2:" prefix expected below.
        vm.DoString("continue(node, String, function(x)\n error('bad ' .. x)\n end)", "ui/step");

        node.Trigger("value");

        Assert.True(log.Contains(LogKind.Exception, "ui/step:2: bad value"));
        ReleaseSteps(node);
    }

    [Fact]
    public void GuardRefusing_WithNonVaildContinue_SendsTheEmptyValue_WithoutCallingTheScript()
    {
        using var vm = NewVm();
        var numbers = new LinkCallBack<long>(false);
        var texts = new LinkCallBack<long>(false);
        // The empty value follows the type asked for in the script: the Int32 link gets 0 and the
        // String link gets null, though both nodes carry long.
        numbers.SetSafePredict(() => false, true);
        texts.SetSafePredict(() => false, true);
        vm.SetGlobal("numbers", numbers);
        vm.SetGlobal("texts", texts);
        var results = vm.DoString("""
            calls = 0
            local f = function(x) calls = calls + 1 return finishedInt(1) end
            return continue(numbers, Int32, f), continue(texts, String, f)
            """, "guard");
        var number = new List<int>();
        var text = new List<string?>();
        ((LinkCallBack<int>)results[0]!).SetCB_End(number.Add);
        ((LinkCallBack<string>)results[1]!).SetCB_End(text.Add);

        numbers.Trigger(5);
        texts.Trigger(5);

        Assert.Equal([0], number);
        Assert.Equal([null], text);
        Assert.Equal(0L, vm.GetGlobal("calls"));
        ReleaseSteps(numbers, texts);
    }

    [Fact]
    public void OnceOnlyNode_RunsTheFunctionForTheFirstValueOnly()
    {
        using var vm = NewVm();
        var node = new LinkCallBack<double>(true);
        vm.SetGlobal("node", node);
        vm.DoString("calls = 0 continue(node, Double, function(x) calls = calls + 1 return nil end)", "once");

        node.Trigger(1.5);
        // The node is used up by 1.5, so 2.5 must not reach the function and calls stays at 1.
        node.Trigger(2.5);

        Assert.Equal(1L, vm.GetGlobal("calls"));
        ReleaseSteps(node);
    }

    [Fact]
    public void SecondContinuation_OfAnotherType_AnswersANewLink_ThatFeedsTheOldOne()
    {
        using var log = new LogCapture();
        using var vm = NewVm();
        var node = new LinkCallBack<long>(false) { isReusable = true };
        vm.SetGlobal("node", node);
        var results = vm.DoString("""
            first, second = 0, 0
            local a = continue(node, String, function(x) first = first + 1 return nil end)
            local b = continue(node, Int64, function(x) second = second + 1 return finishedLong(x * 10) end)
            return a, b
            """, "twice");
        var old = (LinkCallBack<string>)results[0]!;
        var fresh = (LinkCallBack<long>)results[1]!;

        // The second function turns 3 into 30. The fresh link is deliberately left without a step,
        // since attaching one would stop the forwarding to the old link that is checked below.
        node.Trigger(3);

        Assert.NotSame(old, fresh);
        Assert.Equal(0L, vm.GetGlobal("first"));
        Assert.Equal(1L, vm.GetGlobal("second"));

        // The forwarder hands the new link's 30 to the old string link, which cannot take it.
        Assert.True(log.Contains(LogKind.Exception, "cannot take Int64 as String"));
        ReleaseSteps(node);
    }

    [Fact]
    public void EventNode_IsContinuedLikeAPlainNode()
    {
        using var vm = NewVm();
        var trigger = new GroupedLinkCallbackTrigger<int>();
        vm.SetGlobal("event", trigger);
        // The helper looks up the method on the object's runtime type, so an event is continued
        // with the same script call as a plain node.
        var next = (LinkCallBack<int>)vm.DoString("return continue(event, Int32, function(x) return finishedInt(x + 1) end)", "event").First<ILinkCallBack>();
        var received = new List<int>();
        next.SetCB_End(received.Add);

        trigger.Trigger(41);

        Assert.Equal([42], received);
        ReleaseSteps(trigger);
    }

    [Fact]
    public void ResultTypeOutsideTheTable_FailsInTheScript_AndLeavesTheNodeAsItWas()
    {
        using var vm = NewVm();
        var node = new LinkCallBack<int>(false);
        vm.SetGlobal("node", node);
        // Triggered before any step exists, so 7 is waiting while the refused continuation is
        // tried.
        node.Trigger(7);

        // pcall turns the failure into a result, letting the test read its message and go on using
        // the same VM.
        var refused = vm.DoString("""
            seen = {}
            local ok, e = pcall(function() continue(node, Boolean, function(x) seen[#seen + 1] = 'refused' return nil end) end)
            return ok, e
            """, "refuse");
        Assert.Equal(false, refused[0]);
        Assert.Contains("no ready-made continuation from Int32 to Boolean", (string)refused[1]!);
        Assert.Equal(0L, vm.DoString("return #seen", "count")[0]);

        // The waiting value is still there for the next continuation, and the refused function never runs.
        vm.DoString("continue(node, Int32, function(x) seen[#seen + 1] = x return nil end)", "accept");
        node.Trigger(8);
        Assert.Equal([7L, 8L], vm.DoString("return seen[1], seen[2], seen[3]", "count").Take(2).ToArray());
        Assert.Null(vm.DoString("return seen[3]", "count")[0]);
        ReleaseSteps(node);
    }

    [Fact]
    public void ScriptCallsSetCB_LuaOnTheNode_WithATypeDescriptorFromCS()
    {
        // The script gets its type through the CS table here, so the type is named in the allow
        // list. No continue helper is needed: the method is called on the node itself, and its
        // third argument is left out.
        using var vm = new LuaVm(new LuaVmOptions { Name = "chains", ThreadChecks = true, CsAllowList = ["System.Int32"] });
        var node = new LinkCallBack<long>(false);
        vm.SetGlobal("node", node);
        vm.SetGlobal("finishedInt", new Func<int, LinkCallBack<int>>(LinkCallBack<int>.DirectExec));

        var next = vm.DoString("return node:SetCB_Lua(typeof(CS.System.Int32), function(x) return finishedInt(x + 1) end)", "cs").First<ILinkCallBack>();
        var received = new List<int>();
        ((LinkCallBack<int>)next).SetCB_End(received.Add);
        node.Trigger(1L);

        Assert.Equal([2], received);
        ReleaseSteps(node);
    }

    /// <summary>
    /// Builds a VM that the caller must dispose. The types are plain globals, so scripts can pass
    /// them to continue without going through the CS table.
    /// </summary>
    private static LuaVm NewVm()
    {
        var vm = new LuaVm(new LuaVmOptions { Name = "chains", ThreadChecks = true });
        vm.SetGlobal("continue", new Func<object, Type, LuaFunctionHandle, ILinkCallBack?>(Continue));
        vm.SetGlobal("finishedInt", new Func<int, LinkCallBack<int>>(LinkCallBack<int>.DirectExec));
        vm.SetGlobal("finishedLong", new Func<long, LinkCallBack<long>>(LinkCallBack<long>.DirectExec));
        vm.SetGlobal("Int32", typeof(int));
        vm.SetGlobal("Int64", typeof(long));
        vm.SetGlobal("Double", typeof(double));
        vm.SetGlobal("String", typeof(string));
        vm.SetGlobal("Boolean", typeof(bool));
        return vm;
    }

    // Scripts reach SetCB_Lua on any node type.
    private static ILinkCallBack? Continue(object node, Type retType, LuaFunctionHandle cb)
    {
        // The node arrives as object and its value type is known only at run time, so the method
        // is found by name; the int in nameof serves only to spell that name.
        var method = node.GetType().GetMethod(nameof(LinkCallBack<int>.SetCB_Lua))!;
        try
        {
            // Reflection does not fill in omitted arguments, so the third one is passed explicitly
            // as null.
            return (ILinkCallBack?)method.Invoke(node, [retType, cb, null]);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps whatever the method throws. Unwrapping it lets the script see the
            // real message, which the refused-type test looks for in the text caught by pcall.
            throw e.InnerException;
        }
    }

    // The nodes hold their script functions; letting go of the nodes lets the VM close.
    private static void ReleaseSteps(params ILinkCallBack[] nodes)
    {
        foreach (var node in nodes)
        {
            // Replaces the Lua step with a C# one, so the node drops its hold on the script
            // function. As this is another attach on the same node, it belongs after a test's
            // assertions.
            node.SetCB_NonGenric<object>(_ => null);
        }
    }
}
