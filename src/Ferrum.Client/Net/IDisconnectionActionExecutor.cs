using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.SceneLoading;

/// <summary>The UI side of the disconnect policy.</summary>
/// <remarks>Main thread only.</remarks>
public interface IDisconnectionActionExecutor
{
    /// <summary>Logs out and returns to the title.</summary>
    void GotoTitle();

    /// <summary>Shows the disconnect box of <paramref name="errorCode"/>; answers true when the player asks for a retry.</summary>
    LinkCallBack<bool> showDisconnectMsg(long errorCode);

    /// <summary>Closes or unqueues every disconnect box; answers whether any was.</summary>
    bool removeAllShownDisconnectMsg();
}

/// <summary>The game's disconnect boxes: a retry box, or for a heartbeat time-out a retry-or-wait box.</summary>
public sealed class GameDisconnectHandle : IDisconnectionActionExecutor
{
    /// <summary>The code of a heartbeat that got no answer in time.</summary>
    public const long HeartbeatTimeoutCode = -7310;

    /// <summary>The disconnect boxes shown or queued and still open.</summary>
    public List<MessageBoxManager.MessageBoxPara> allMsgPara = [];

    /// <inheritdoc/>
    public void GotoTitle() => Ferrum.Client.Net.NetSessionHooks.Current?.Logout();

    /// <inheritdoc/>
    public LinkCallBack<bool> showDisconnectMsg(long errorCode)
    {
        var retried = false;
        var para = new MessageBoxManager.MessageBoxPara
        {
            contentText = DataManager.getDescription("SYS_Disconnection", errorCode),
            isConfirm = true,
            confirmBtnText = DataManager.getDescription("SYS_Disconnection_retryBtn"),
            isCancel = false,
            confirmAction = () => retried = true,
        };
        if (errorCode == HeartbeatTimeoutCode)
        {
            para.contentText = DataManager.getDescription("SYS_Disconnection_7310");
            para.isCancel = true;
            para.cancelBtnText = DataManager.getDescription("SYS_Disconnection_waitBtn");
        }

        allMsgPara.Add(para);
        var shown = MessageBoxManager.Boxes?.ShowMsgbox(para) ?? LinkCallBack<bool>.DirectExec(false);
        var answer = new LinkCallBack<bool>(true);
        shown.SetCB_End(closed =>
        {
            allMsgPara.Remove(para);
            if (Scenes.Active.Name == "LoginScene")
            {
                answer.Trigger(false);
            }
            else if (retried)
            {
                answer.Trigger(true);
            }
            else
            {
                HeartBeatHeart.Instance?.pushNextBeat();
                answer.Trigger(closed);
            }
        });
        return answer;
    }

    /// <inheritdoc/>
    public bool removeAllShownDisconnectMsg()
    {
        var any = false;
        var boxes = MessageBoxManager.Boxes;
        foreach (var para in allMsgPara.ToList())
        {
            any |= boxes?.RemoveMsgbox(para) ?? false;
        }

        allMsgPara.Clear();
        return any;
    }
}

/// <summary>An executor without UI: it only logs, and every disconnect retries at once.</summary>
public sealed class DisconnectionActionExecutor_Empty : IDisconnectionActionExecutor
{
    /// <inheritdoc/>
    public void GotoTitle() => Log.Info("DisconnectionActionExecutor_Empty:GotoTitle");

    /// <inheritdoc/>
    public LinkCallBack<bool> showDisconnectMsg(long errorCode)
    {
        Log.Info("DisconnectionActionExecutor_Empty:showDisconnectMessageBox:" + errorCode);
        return LinkCallBack<bool>.DirectExec(true);
    }

    /// <inheritdoc/>
    public bool removeAllShownDisconnectMsg() => false;
}
