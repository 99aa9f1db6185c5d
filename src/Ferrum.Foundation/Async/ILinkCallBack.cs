namespace Ferrum.Foundation.Async;

/// <summary>The untyped view of a chain node, through which nodes of any value type are held and continued.</summary>
public interface ILinkCallBack
{
    /// <summary>The ids of this node and of the next links hanging from it, each followed by "->", ending in "null".</summary>
    string printLinkTree();

    /// <summary>Attaches a step that receives each value untyped (value types boxed); answers the next link.</summary>
    LinkCallBack<T> SetCB_NonGenric<T>(Func<object?, LinkCallBack<T>?> cb, ILinkCallBackTriggerExecutor? executor = null);

    /// <summary>Triggers the node with a value converted to its value type.</summary>
    /// <exception cref="InvalidCastException">The value is not of the node's value type.</exception>
    void Trigger_NonGenric(object? obj);

    /// <summary>Makes <paramref name="lcb"/> feed this node; answers this node.</summary>
    ILinkCallBack Assocate_NonGenric(ILinkCallBack? lcb, ILinkCallBackTriggerExecutor? executor = null);

    /// <summary>The node's value type.</summary>
    Type getRetType();

    /// <summary>Set when this node was bound to feed another node.</summary>
    bool isAssociated { get; set; }

    /// <summary>The node this one feeds since its latest binding.</summary>
    ILinkCallBack? AssociatedLCB { get; set; }

    /// <summary>Appends a trace name and switches tracing on; answers this node.</summary>
    ILinkCallBack setDebugInfo(string name);

    /// <summary>The node's id, counted per value type from 0; for diagnostics only.</summary>
    long tID { get; }

    /// <summary>The node takes further steps without the repeated-attach error, and its next links inherit it.</summary>
    bool isReusable { get; set; }
}
