using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;

namespace Ferrum.Client.Ui;

/// <summary>The queued message boxes: shown one at a time, in the order asked. The UI framework implements it.</summary>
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

/// <summary>The message boxes of the game: the description of one box here; the display comes with the UI framework.</summary>
public partial class MessageBoxManager
{
    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The box display of the current host; none until the UI framework installs it.</summary>
    public static IMessageBoxManager? Boxes
    {
        get => slots.Current?.Boxes;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.Boxes = value;
            }
        }
    }

    /// <summary>The description of one box.</summary>
    public sealed class MessageBoxPara
    {
        /// <summary>The text of the box.</summary>
        public string contentText = string.Empty;

        /// <summary>Whether the box shows a confirm button.</summary>
        public bool isConfirm;

        /// <summary>Whether the box shows a cancel button.</summary>
        public bool isCancel = true;

        /// <summary>Runs when the box appears.</summary>
        public Action? onMsgboxShow;

        /// <summary>Runs when the confirm button closes the box.</summary>
        public Action? confirmAction;

        /// <summary>Runs when the cancel button closes the box.</summary>
        public Action? cancelAction;

        /// <summary>Runs when the close button closes the box.</summary>
        public Action? closeAction;

        /// <summary>The look of the confirm button.</summary>
        public int confirmBtnType;

        /// <summary>The look of the cancel button.</summary>
        public int cancelBtnType;

        /// <summary>The confirm button's text; empty for the default.</summary>
        public string confirmBtnText = string.Empty;

        /// <summary>The cancel button's text; empty for the default.</summary>
        public string cancelBtnText = string.Empty;

        /// <summary>The title; empty for none.</summary>
        public string titleText = string.Empty;
    }

    private sealed class Slot
    {
        public IMessageBoxManager? Boxes;
    }
}
