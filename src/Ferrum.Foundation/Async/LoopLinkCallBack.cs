namespace Ferrum.Foundation.Async;

/// <summary>
/// An asynchronous loop: each value entered starts a run that calls the body with the value and the
/// iteration number; the node the body answers carries the next iteration's value. The body ends
/// the loop with <see cref="LoopEnd"/>, which fires the loop node itself, and stops a run by answering none.
/// </summary>
/// <remarks>
/// Built and driven on the main thread. Iterations whose nodes have already fired run one after
/// another in the same frame of the stack, so a run of any length never deepens the stack.
/// </remarks>
public sealed class LoopLinkCallBack<RETTYPE> : LinkCallBack<RETTYPE>
{
    private readonly LinkCallBack<RETTYPE> midLinkCallBack = new(false);
    private Func<LoopLinkCallBack<RETTYPE>, RETTYPE, int, LinkCallBack<RETTYPE>?>? loopContent;
    private bool isSafe;
    private object? go;
    private ILinkCallBackTriggerExecutor? executor;

    /// <summary>A loop with no body yet.</summary>
    public LoopLinkCallBack()
        : base(false)
    {
    }

    /// <summary>A loop already entered with <paramref name="para"/>; it starts when the body is set.</summary>
    public static LoopLinkCallBack<RETTYPE> DirectTrigger_Loop(RETTYPE para)
    {
        var loop = new LoopLinkCallBack<RETTYPE>();
        loop.Trigger(para);
        return loop;
    }

    /// <summary>Sets the body; later iterations run through <paramref name="executor"/>.</summary>
    public LoopLinkCallBack<RETTYPE> setLoop(
        Func<LoopLinkCallBack<RETTYPE>, RETTYPE, int, LinkCallBack<RETTYPE>?> loopContent,
        ILinkCallBackTriggerExecutor? executor = null) =>
        setLoop_i(false, null, loopContent, executor);

    /// <summary>Sets the body under the liveness guard of <paramref name="go"/>: once it is gone, runs stop at their next step.</summary>
    public LoopLinkCallBack<RETTYPE> setLoopSafe(
        object? go,
        Func<LoopLinkCallBack<RETTYPE>, RETTYPE, int, LinkCallBack<RETTYPE>?> loopContent,
        ILinkCallBackTriggerExecutor? executor = null) =>
        setLoop_i(true, go, loopContent, executor);

    /// <summary>Sets the body and attaches the first step to the entry node; called once per loop.</summary>
    public LoopLinkCallBack<RETTYPE> setLoop_i(
        bool isSafe,
        object? go,
        Func<LoopLinkCallBack<RETTYPE>, RETTYPE, int, LinkCallBack<RETTYPE>?> loopContent,
        ILinkCallBackTriggerExecutor? executor)
    {
        this.isSafe = isSafe;
        this.go = go;
        this.loopContent = loopContent;
        this.executor = executor;
        Func<RETTYPE, LinkCallBack<object>?> first = y => hamCB(y, 0);
        if (isSafe)
        {
            midLinkCallBack.SafeSetCB(go, first);
        }
        else
        {
            midLinkCallBack.SetCB(first);
        }

        return this;
    }

    /// <summary>Enters the loop: starts a run at iteration 0 with <paramref name="obj"/>.</summary>
    public override void Trigger(RETTYPE obj) => midLinkCallBack.Trigger(obj);

    /// <summary>Enters the loop; the reaction answers false once the first step has run.</summary>
    public override GroupedLinkCallbackTrigger<bool> Trigger_WithReaction(RETTYPE obj) => midLinkCallBack.Trigger_WithReaction(obj);

    /// <summary>Leaves the loop: fires the loop node's own continuation with <paramref name="obj"/>.</summary>
    public void LoopEnd(RETTYPE obj) => base.Trigger(obj);

    /// <summary>Leaves the loop and answers the reaction of the loop node's continuation.</summary>
    public GroupedLinkCallbackTrigger<bool> LoopEnd_WithReaction(RETTYPE obj) => base.Trigger_WithReaction(obj);

    private LinkCallBack<object>? hamCB(RETTYPE x, int i)
    {
        // Values that fired during an attach wait here, latest iteration first, so the runs go on
        // in the order in which nested steps would have taken them.
        Stack<(RETTYPE Value, int Index)>? waiting = null;
        while (true)
        {
            var r = loopContent!(this, x, i);
            if (r is not null)
            {
                var step = new Iteration(this, i + 1);
                step.AttachTo(r);
                if (step.hasFired)
                {
                    for (var k = (step.more?.Count ?? 0) - 1; k >= 0; k--)
                    {
                        (waiting ??= new()).Push((step.more![k], i + 1));
                    }

                    x = step.first;
                    i++;
                    continue;
                }
            }

            if (waiting is null || waiting.Count == 0)
            {
                return null;
            }

            (x, i) = waiting.Pop();
        }
    }

    /// <summary>
    /// The continuation of one iteration's node. Fired while it is being attached, on the attaching
    /// thread, it hands its value back to the running loop instead of calling the body from inside the attach.
    /// </summary>
    private sealed class Iteration(LoopLinkCallBack<RETTYPE> loop, int index)
    {
        private int attachingThread;
        public bool hasFired;
        public RETTYPE first = default!;
        public List<RETTYPE>? more;

        public void AttachTo(LinkCallBack<RETTYPE> node)
        {
            attachingThread = Environment.CurrentManagedThreadId;
            try
            {
                if (loop.isSafe)
                {
                    node.SafeSetCB<object>(loop.go, Continue, loop.executor);
                }
                else
                {
                    node.SetCB<object>(Continue, loop.executor);
                }
            }
            finally
            {
                attachingThread = 0;
            }
        }

        private LinkCallBack<object>? Continue(RETTYPE y)
        {
            if (attachingThread == Environment.CurrentManagedThreadId)
            {
                if (!hasFired)
                {
                    hasFired = true;
                    first = y;
                }
                else
                {
                    (more ??= []).Add(y);
                }

                return null;
            }

            return loop.hamCB(y, index);
        }
    }
}
