namespace Ferrum.Foundation.Async;

/// <summary>The typed continuations of a node, reached with a result type known only at run time.</summary>
/// <remarks>Only <see cref="LCBAOTAvoid"/> calls these, for the pairs of its grid.</remarks>
internal interface ILinkCallBackTypedForms
{
    ILinkCallBack SubSetCBFor<R>(ILinkCallBackTriggerExecutor? executor);

    ILinkCallBack SetCBFor<R>(Func<object?, LinkCallBack<R>?> cb, ILinkCallBackTriggerExecutor? executor);

    ILinkCallBack SelectFor<R>(Func<object?, R> selecter, ILinkCallBackTriggerExecutor? executor);
}

public partial class LinkCallBack<RETTYPE> : ILinkCallBackTypedForms
{
    ILinkCallBack ILinkCallBackTypedForms.SubSetCBFor<R>(ILinkCallBackTriggerExecutor? executor) => SubSetCB<R>(executor);

    ILinkCallBack ILinkCallBackTypedForms.SetCBFor<R>(Func<object?, LinkCallBack<R>?> cb, ILinkCallBackTriggerExecutor? executor) =>
        SetCB<R>(x => cb(x), executor);

    ILinkCallBack ILinkCallBackTypedForms.SelectFor<R>(Func<object?, R> selecter, ILinkCallBackTriggerExecutor? executor) =>
        Select(x => selecter(x), executor);
}
