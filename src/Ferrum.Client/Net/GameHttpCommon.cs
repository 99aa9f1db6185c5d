using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;

namespace Ferrum.Client.Net;

/// <summary>The player-facing layer of <see cref="HttpCommon"/>: the retry box "SYS_HttpFail".</summary>
/// <remarks>Main thread only.</remarks>
public static class GameHttpCommon
{
    /// <summary>The description key of the failure box.</summary>
    public const string HttpFailKey = "SYS_HttpFail";

    /// <summary>
    /// The size that a HEAD of <paramref name="url"/> reports (<see cref="HttpCommon.getSizeByLoadHeader"/>); after
    /// each failed series the failure box, and once it closes, however it closes, a new series. Never gives up.
    /// </summary>
    public static LinkCallBack<long> getSizeByLoadHeaderWithMsgbox(string url, int timeout, int retry, ICorouteStarter? starter = null) =>
        HttpCommon.getSizeByLoadHeader(url, timeout, retry, starter).SetCB(size =>
            size >= 0
                ? LinkCallBack<long>.DirectExec(size)
                : httpFailMsg(url).SetCB(_ => getSizeByLoadHeaderWithMsgbox(url, timeout, retry, starter)));

    /// <summary>The description key of the failure box's button, which asks again.</summary>
    public const string HttpFailRetryKey = "SYS_HttpFail_Retry";

    /// <summary>Shows the failure box for <paramref name="url"/> (confirm button only, labelled as a retry) and answers its chain.</summary>
    public static LinkCallBack<bool> httpFailMsg(string url)
    {
        var para = new MessageBoxManager.MessageBoxPara
        {
            contentText = Text(HttpFailKey) + ":\n<size=12>" + url + "</size>",
            isConfirm = true,
            isCancel = false,
            confirmBtnText = Text(HttpFailRetryKey),
        };
        if (MessageBoxManager.Boxes is { } boxes)
        {
            return boxes.ShowMsgbox(para);
        }

        // Without a display the box cannot be shown; the pause keeps a caller's retry loop from running hot.
        Log.Error("httpFailMsg: no message box display: " + para.contentText);
        return LinkCallBack<object>.FromYield(new HoldRealtime(HttpCommon.RetryWaitSeconds), null).Select(_ => false);
    }

    // The text look-up first; a key it does not know comes from the description table.
    private static string Text(string key) => TimeCommon.Texts.Get(key) is { } text && text != key ? text : DataManager.getDescription(key);
}
