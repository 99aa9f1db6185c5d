using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Async;

/// <summary>
/// The join: waits for every added node and fires one final node with their values, in the order
/// of adding, whatever the order in which they answered.
/// </summary>
/// <remarks>Members may answer on any thread; the count and the slots are kept under one lock.</remarks>
public sealed class GroupedLinkCallback
{
    internal const string AddAfterFinishText = "GroupedLinkCallback add callback after FinishAddCB is not permitted";
    internal const string RepeatedAnswerText = "Don't use many trigger LCB in GroupedLinkCallback";
    internal const string OverTriggerText = "GLCB: over trigger:";
    internal const string NoMemberText = "GroupedLinkCallback AddCB without a node is ignored|";

    private readonly object gate = new();
    private readonly List<object?> Callbacks_ret_Para = [];
    private readonly List<bool> answered = [];
    private LinkCallBack<List<object?>> finalCB = null!;
    private int CBID;
    private int nonCalledBack_Callbacks_Count;
    private bool canTriggerGroupWait;
    private int finishedCallCnt;

    /// <summary>An empty join, open for adding.</summary>
    public GroupedLinkCallback()
    {
        Init(string.Empty);
    }

    /// <summary>An empty join, open for adding; the name is not used.</summary>
    public GroupedLinkCallback(string name)
    {
        Init(name);
    }

    /// <summary>Members added but not yet answered.</summary>
    public int Get_nonCalledBack_Callbacks_Count
    {
        get
        {
            lock (gate)
            {
                return nonCalledBack_Callbacks_Count;
            }
        }
    }

    /// <summary>Adds a member and takes its continuation; after <see cref="FinishAddCB"/> logs an error and adds nothing.</summary>
    public GroupedLinkCallback AddCB(ILinkCallBack cb)
    {
        if (cb is null)
        {
            // A member that can never answer would keep the join waiting for ever.
            Log.Error(NoMemberText + Log.StackTrace());
            return this;
        }

        int id;
        lock (gate)
        {
            if (canTriggerGroupWait)
            {
                id = -1;
            }
            else
            {
                id = CBID++;
                nonCalledBack_Callbacks_Count++;
                Callbacks_ret_Para.Add(null);
                answered.Add(false);
            }
        }

        if (id < 0)
        {
            Log.Error(AddAfterFinishText);
            return this;
        }

        cb.SetCB_NonGenric<object>(x => callbackRespond(cb, x, id));
        return this;
    }

    /// <summary>Records one member's answer; a second answer of the same member is logged and dropped.</summary>
    public LinkCallBack<object>? callbackRespond(ILinkCallBack orgLcb, object? obj, int id)
    {
        bool repeated;
        var firing = 0;
        lock (gate)
        {
            // A member counts once, whatever it answered: an empty answer leaves an empty slot
            // but must not let a second answer count it again.
            repeated = answered[id];
            if (!repeated)
            {
                answered[id] = true;
                nonCalledBack_Callbacks_Count--;
                Callbacks_ret_Para[id] = obj;
                firing = TakeFiring();
            }
        }

        if (repeated)
        {
            Log.Error(RepeatedAnswerText + Log.StackTrace());
            return null;
        }

        Fire(firing);
        return null;
    }

    /// <summary>Closes adding; answers the final node, which fires once every member has answered.</summary>
    public LinkCallBack<List<object?>> FinishAddCB()
    {
        int firing;
        lock (gate)
        {
            canTriggerGroupWait = true;
            firing = TakeFiring();
        }

        Fire(firing);
        return finalCB;
    }

    /// <summary>Closes adding; answers a node of the members' values converted to <typeparamref name="T"/>.</summary>
    /// <remarks>A value that is not a <typeparamref name="T"/> fails the step: it is logged and the node never fires.</remarks>
    public LinkCallBack<List<T>> FinishAddCB_Cast<T>() =>
        FinishAddCB().SetCB<List<T>>(static values => LinkCallBack<List<T>>.DirectExec(values.ConvertAll(LinkCallBack<T>.FromUntyped)));

    private void Init(string name)
    {
        _ = name;
        finalCB = new LinkCallBack<List<object?>>(true);
    }

    // Decided in the same lock section as the change that completes the join, so answers and the
    // closing call racing on two threads fire the final node once.
    private int TakeFiring() =>
        canTriggerGroupWait && nonCalledBack_Callbacks_Count == 0 ? ++finishedCallCnt : 0;

    private void Fire(int firing)
    {
        if (firing == 0)
        {
            return;
        }

        if (firing > 1)
        {
            Log.Error(OverTriggerText + Log.StackTrace());
        }

        finalCB.Trigger(Callbacks_ret_Para);
    }
}
