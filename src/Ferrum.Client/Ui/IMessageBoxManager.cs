using Ferrum.Foundation.Async;

namespace Ferrum.Client.Ui;

/// <summary>The queued message boxes: shown one at a time, in the order asked. <see cref="MessageBoxManager"/> implements it.</summary>
/// <remarks>Main thread only.</remarks>
public interface IMessageBoxManager
{
    /// <summary>
    /// Queues the box <paramref name="para"/>; answers true once the player closed it with any button (after that
    /// button's action ran), false when the program removed it. A missing box answers false at once.
    /// </summary>
    LinkCallBack<bool> ShowMsgbox(MessageBoxManager.MessageBoxPara? para);

    /// <summary>Queues a default box showing <paramref name="contentText"/>.</summary>
    LinkCallBack<bool> ShowMsgbox(string contentText);

    /// <summary>Closes the box when it is showing, or drops it from the queue (its answer is false); answers whether it was found.</summary>
    bool RemoveMsgbox(MessageBoxManager.MessageBoxPara para);
}
