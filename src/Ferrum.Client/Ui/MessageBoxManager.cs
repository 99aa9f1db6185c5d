using System.Collections;
using System.Globalization;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;

/// <summary>
/// The modal message boxes of the game: a first-in, first-out queue shown one box at a time, each box a script
/// panel under the UI root's message parent on the "TopUI" layer. Every caller gets a bool chain: true when the
/// player answered the box, false when code withdrew it.
/// </summary>
/// <remarks>
/// Main thread only. An action or a chain callback may queue further boxes; they line up behind those waiting.
/// A panel that cannot be made (none answered, or none within the setting "msgbox_panel_timeout", 10 s of real
/// time) withdraws its box with one error line, so the queue never stalls.
/// </remarks>
public partial class MessageBoxManager : Singleton<MessageBoxManager>, IMessageBoxManager
{
    private const int DefaultPanelTimeoutSeconds = 10;

    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    private readonly List<PendingMessageBoxPara> pendingMsg = [];
    private bool msgShowing;
    private IMessageBoxPanel? shownMsgBox;
    private PendingMessageBoxPara? nowPara;

    /// <summary>
    /// The box display of the current host: the manager installs itself when it is created, unless another
    /// display (a test's fake) is installed already.
    /// </summary>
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

    /// <summary>The seconds a box waits for its panel before it is withdrawn (the setting "msgbox_panel_timeout").</summary>
    public static float PanelTimeoutSeconds { get; } = FerrumSettings.Current.GetInt("msgbox_panel_timeout", DefaultPanelTimeoutSeconds);

    private static int TopUiLayer => Layers.LayerOf(nameof(Common.Layer.TopUI));

    /// <inheritdoc/>
    public LinkCallBack<bool> ShowMsgbox(string contentText) => ShowMsgbox(new MessageBoxPara { contentText = contentText });

    /// <inheritdoc/>
    public LinkCallBack<bool> ShowMsgbox(MessageBoxPara? para)
    {
        if (para is null)
        {
            return LinkCallBack<bool>.DirectExec(false);
        }

        var chain = new LinkCallBack<bool>(false);
        pendingMsg.Add(new PendingMessageBoxPara { valueObj = para, removeLCB = chain });
        ShowNext();
        return chain;
    }

    /// <summary>Withdraws the current box: its panel is destroyed, its chain fires false, then the next box comes up.</summary>
    public void CloseCurrentMsgbox()
    {
        if (nowPara is not { } entry)
        {
            return;
        }

        if (shownMsgBox?.GetSceneItem() is { } item)
        {
            SceneObject.Discard(item);
        }

        ClearCurrent();
        entry.removeLCB.Trigger(false);
        ShowNext();
    }

    /// <inheritdoc/>
    public bool RemoveMsgbox(MessageBoxPara para)
    {
        if (para is null)
        {
            return false;
        }

        if (ReferenceEquals(nowPara?.valueObj, para))
        {
            CloseCurrentMsgbox();
            return true;
        }

        var removed = pendingMsg.Where(e => ReferenceEquals(e.valueObj, para)).ToList();
        pendingMsg.RemoveAll(e => ReferenceEquals(e.valueObj, para));
        foreach (var entry in removed)
        {
            entry.removeLCB.Trigger(false);
        }

        return removed.Count > 0;
    }

    /// <summary>Lays the current box out again from <paramref name="para"/>; answers whether the box is current or queued.</summary>
    public bool changeContent(MessageBoxPara para)
    {
        if (para is null)
        {
            return false;
        }

        if (ReferenceEquals(nowPara?.valueObj, para))
        {
            shownMsgBox?.InitLayout(para.contentText, para.isConfirm, para.isCancel, para.titleText);
            return true;
        }

        return pendingMsg.Exists(e => ReferenceEquals(e.valueObj, para));
    }

    /// <summary>
    /// Waits on <paramref name="host"/> until <paramref name="condition"/> holds. Past <paramref name="timeoutSeconds"/>
    /// of real time it shows <paramref name="message"/> followed by the whole seconds waited and "s", until the
    /// condition holds (the box is withdrawn; the answer is true) or the player closes the box
    /// (<paramref name="onCancelDo"/> runs; the answer is false). Within the time-out it answers true with no box.
    /// </summary>
    /// <remarks>Real time is the monotonic, unscaled clock, so a wall-clock change moves nothing. A host that cannot run routines answers false.</remarks>
    public LinkCallBack<bool> TimeOutMsgBox(Func<bool> condition, float timeoutSeconds, string message, Action? onCancelDo, ICorouteStarter host)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(host);
        var answer = new LinkCallBack<bool>(true);
        if (host.StartRoutine(TimeOutWait(condition, timeoutSeconds, message ?? string.Empty, onCancelDo, answer)) is null)
        {
            answer.Trigger(false);
        }

        return answer;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        Boxes ??= this;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Boxes, this))
        {
            Boxes = null;
        }

        base.OnDestroyed();
    }

    private IEnumerator TimeOutWait(Func<bool> condition, float timeoutSeconds, string message, Action? onCancelDo, LinkCallBack<bool> answer)
    {
        float start = Clock.RealTime;
        while (!condition() && Clock.RealTime - start <= timeoutSeconds)
        {
            yield return null;
        }

        if (Clock.RealTime - start <= timeoutSeconds)
        {
            answer.Trigger(true);
            yield break;
        }

        var para = new MessageBoxPara { contentText = message };
        bool aborted = false;
        ShowMsgbox(para).SetCB_End(answered =>
        {
            if (answered)
            {
                aborted = true;
                onCancelDo?.Invoke();
            }
        });

        while (true)
        {
            int whole = (int)Math.Floor(Clock.RealTime - start);
            para.contentText = message + whole.ToString(CultureInfo.InvariantCulture) + "s";
            changeContent(para);
            if (aborted || condition())
            {
                break;
            }

            yield return null;
        }

        RemoveMsgbox(para);
        answer.Trigger(!aborted);
    }

    private void ShowNext()
    {
        // A chain callback of a withdrawn box may already have brought the next one up.
        if (msgShowing || pendingMsg.Count == 0)
        {
            return;
        }

        var entry = pendingMsg[0];
        pendingMsg.RemoveAt(0);
        nowPara = entry;
        msgShowing = true;
        StartRoutine(PanelDeadline(entry));
        var request = UiPanels.Factory?.CreateMessageBoxPanel(UIManager.Instance?.messageParent, true)
            ?? LinkCallBack<IMessageBoxPanel?>.DirectExec(null);
        request.SetCB_End(panel => OnPanel(entry, panel));
    }

    private IEnumerator PanelDeadline(PendingMessageBoxPara entry)
    {
        yield return new HoldRealtime(PanelTimeoutSeconds);
        if (ReferenceEquals(nowPara, entry) && shownMsgBox is null)
        {
            Log.Error("MessageBoxManager: no panel of " + UiPanels.MessageBoxPanelPath + " within " + PanelTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s; the box is withdrawn");
            CloseCurrentMsgbox();
        }
    }

    private void OnPanel(PendingMessageBoxPara entry, IMessageBoxPanel? panel)
    {
        if (!ReferenceEquals(entry, nowPara) || shownMsgBox is not null)
        {
            if (panel?.GetSceneItem() is { } late)
            {
                SceneObject.Discard(late);
            }

            return;
        }

        if (panel is null)
        {
            Log.Error("MessageBoxManager: the panel " + UiPanels.MessageBoxPanelPath + " could not be made; the box is withdrawn");
            CloseCurrentMsgbox();
            return;
        }

        panel.GetSceneItem()?.SetLayerRecursively(TopUiLayer);
        shownMsgBox = panel;
        var para = entry.valueObj;
        para.onMsgboxShow?.Invoke();
        if (!ReferenceEquals(entry, nowPara))
        {
            // The show action withdrew its own box.
            return;
        }

        panel.Init(
            para.contentText,
            para.isConfirm,
            para.isCancel,
            () => Answer(entry, para.confirmAction),
            () => Answer(entry, para.cancelAction),
            () => Answer(entry, para.closeAction ?? para.cancelAction),
            para.confirmBtnType,
            para.cancelBtnType,
            para.confirmBtnText,
            para.cancelBtnText,
            para.titleText);
    }

    private void Answer(PendingMessageBoxPara entry, Action? action)
    {
        // A second call, or one from a withdrawn box's panel, must not end the box now current.
        if (!ReferenceEquals(entry, nowPara))
        {
            return;
        }

        ClearCurrent();
        ShowNext();
        if (action is not null)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        entry.removeLCB.Trigger(true);
    }

    private void ClearCurrent()
    {
        shownMsgBox = null;
        nowPara = null;
        msgShowing = false;
    }

    /// <summary>The description of one box; a box is identified by this object, whose fields are read again at each lay-out.</summary>
    public sealed class MessageBoxPara
    {
        /// <summary>The text of the box.</summary>
        public string contentText = string.Empty;

        /// <summary>Whether the box shows a confirm button.</summary>
        public bool isConfirm;

        /// <summary>Whether the box shows a cancel button.</summary>
        public bool isCancel = true;

        /// <summary>Runs when the box's panel has been made, before it is laid out.</summary>
        public Action? onMsgboxShow;

        /// <summary>Runs when the confirm button closes the box.</summary>
        public Action? confirmAction;

        /// <summary>Runs when the cancel button closes the box; also for the close button when <see cref="closeAction"/> is absent.</summary>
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

    /// <summary>A queued box: its description and the caller's chain.</summary>
    public sealed class PendingMessageBoxPara
    {
        /// <summary>The box.</summary>
        public MessageBoxPara valueObj = new();

        /// <summary>The caller's chain (not once-only).</summary>
        public LinkCallBack<bool> removeLCB = new(false);
    }

    private sealed class Slot
    {
        public IMessageBoxManager? Boxes;
    }
}
