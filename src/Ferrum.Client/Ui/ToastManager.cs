using System.Collections;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;

namespace Script.Common.UI;

/// <summary>
/// Short, non-modal messages shown one after another in one script toast panel, made under the UI root's top
/// layer on first use and kept. A toast added while another is up cuts the one up short.
/// </summary>
/// <remarks>
/// Main thread only. Each toast's chain fires false when it ran its full time and the panel hid, true when it was
/// cut short (a newer toast, a cancel, an interrupted show, or a panel that could not be made). The hold runs on
/// unscaled time; once the manager's object is destroyed no further step runs.
/// </remarks>
public sealed class ToastManager : Singleton<ToastManager>
{
    /// <summary>No hold: the toast hides as soon as any time has passed.</summary>
    public const float NO_DELAY = 0.0f;

    /// <summary>A short hold.</summary>
    public const float SHORT_DELAY = 2.0f;

    /// <summary>A long hold.</summary>
    public const float LONG_DELAY = 3.5f;

    /// <summary>The waiting toasts, oldest first.</summary>
    public List<Toast> allMsgPending = [];

    /// <summary>The toast being shown.</summary>
    public Toast? currentToast;

    /// <summary>The panel, made on first use and kept.</summary>
    public IToastPanel? nowToastPanel;

    private bool hideToastNow;
    private float showSttime;
    private bool creatingPanel;
    private object? followed;

    /// <summary>A new toast of this manager; nothing is shown yet.</summary>
    public Toast makeText(string msg, float p_delay) => new() { msg = msg ?? string.Empty, delay = p_delay, TMan = this };

    /// <summary>Shows <paramref name="toast"/> now, cutting the current one short, or queues it behind the waiting ones.</summary>
    public void AddToast(Toast toast)
    {
        ArgumentNullException.ThrowIfNull(toast);
        if (currentToast is not null)
        {
            hideToastNow = true;
            allMsgPending.Add(toast);
            return;
        }

        currentToast = toast;
        ShowCurrent();
    }

    /// <summary>Cuts <paramref name="toast"/> short when it is up, and drops it from the queue (its chain then never fires).</summary>
    public void RemoveToast(Toast toast)
    {
        if (ReferenceEquals(toast, currentToast))
        {
            hideToastNow = true;
        }

        allMsgPending.Remove(toast);
    }

    private bool Alive => SceneObject.IsAlive(this);

    // The panel is made by the scripts: when their VM is dropped the panel goes with it, and the next toast makes a new one.
    private void FollowScripts()
    {
        if (Ferrum.Client.Lua.LuaExecuter.Instance is not { } host || ReferenceEquals(followed, host))
        {
            return;
        }

        followed = host;
        host.EnvDropped += _ =>
        {
            nowToastPanel?.Release();
            nowToastPanel = null;
        };
    }

    private void ShowCurrent()
    {
        if (currentToast is not { } toast || !Alive)
        {
            return;
        }

        if (nowToastPanel is null)
        {
            if (creatingPanel)
            {
                return;
            }

            creatingPanel = true;
            var request = UiPanels.Factory?.CreateToastPanel(UIManager.Instance?.topLayer, true) ?? LinkCallBack<IToastPanel?>.DirectExec(null);
            request.SetCB_End(panel =>
            {
                creatingPanel = false;
                if (!Alive)
                {
                    return;
                }

                if (panel is null)
                {
                    // Asking again at once would never end; the toast ends and the next one tries again.
                    Log.Error("ToastManager: the panel " + UiPanels.ToastPanelPath + " could not be made");
                    Finish(toast, true);
                    return;
                }

                nowToastPanel = panel;
                FollowScripts();
                ShowCurrent();
            });
            return;
        }

        var panelNow = nowToastPanel;
        panelNow.Show(toast.msg).SetCB_End(interrupted =>
        {
            if (!Alive || !ReferenceEquals(toast, currentToast))
            {
                return;
            }

            if (interrupted)
            {
                Finish(toast, true);
                return;
            }

            showSttime = Clock.RealTime;
            StartRoutine(Hold(toast, panelNow));
        });
    }

    private IEnumerator Hold(Toast toast, IToastPanel panel)
    {
        while (!hideToastNow && Clock.RealTime - showSttime <= toast.delay)
        {
            yield return null;
        }

        if (!hideToastNow && allMsgPending.Count == 0)
        {
            panel.Hide().SetCB_End(_ =>
            {
                if (Alive)
                {
                    Finish(toast, false);
                }
            });
            yield break;
        }

        Finish(toast, true);
    }

    private void Finish(Toast toast, bool cutShort)
    {
        hideToastNow = false;
        toast.onToastFinish.Trigger(cutShort);
        Next();
    }

    private void Next()
    {
        currentToast = null;
        if (allMsgPending.Count > 0)
        {
            currentToast = allMsgPending[0];
            allMsgPending.RemoveAt(0);
            ShowCurrent();
        }
    }

    /// <summary>One toast: its text, its hold and its chain.</summary>
    public sealed class Toast
    {
        /// <summary>The text.</summary>
        public string msg = string.Empty;

        /// <summary>The seconds the text stays once it has appeared.</summary>
        public float delay;

        /// <summary>Fires false when the toast ran its full time and the panel hid, true when it was cut short.</summary>
        public LinkCallBack<bool> onToastFinish = new(false);

        /// <summary>The manager.</summary>
        public ToastManager? TMan;

        /// <summary>Adds the toast to its manager; answers <see cref="onToastFinish"/>.</summary>
        public LinkCallBack<bool> Show()
        {
            TMan?.AddToast(this);
            return onToastFinish;
        }

        /// <summary>Removes the toast from its manager; answers the toast.</summary>
        public Toast Cancel()
        {
            TMan?.RemoveToast(this);
            return this;
        }
    }
}
