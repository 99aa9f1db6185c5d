using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>
/// One request whose answer the screen waits on: true once the caller's success signal fires, false on a refusal
/// (the server's message shown in a box), a lost connection or a time-out (a box says
/// the server did not answer); settled once, whichever comes first.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class AwaitedRequest
{
    /// <summary>The description key of the box a time-out shows.</summary>
    public const string NoAnswerKey = "SYS_Request_NoAnswer";

    /// <summary>Sends <paramref name="message"/>. <paramref name="listen"/> hooks the success signal to the action it is given and returns what unhooks it.</summary>
    public static LinkCallBack<bool> Send(object message, Func<Action, Action> listen, float timeoutSeconds, string noAnswer, Action<bool>? done)
    {
        var answer = new LinkCallBack<bool>(false);
        var stop = new LinkCallBack<object>(false);
        bool settled = false;
        Action unhook = static () => { };
        void Settle(bool ok)
        {
            if (settled)
            {
                return;
            }

            settled = true;
            stop.Trigger(null!);
            unhook();
            done?.Invoke(ok);
            answer.Trigger(ok);
        }

        unhook = listen(() => Settle(true));
        var refused = NetworkManager.GetOneTimeRespondLCBS_With_Type([typeof(ErrorCodeData), typeof(NetworkErrorData)], stop);
        refused.SetCB_End(pair =>
        {
            if (pair.Value is ErrorCodeData error)
            {
                ShowRefusal(error);
            }

            Settle(false);
        });
        HelpDelayer.Instance?.DelayDoLCB(timeoutSeconds, true).SetCB_End(_ =>
        {
            if (!settled)
            {
                Log.Warning(noAnswer + " in " + timeoutSeconds + " s");
                MessageBoxManager.Boxes?.ShowMsgbox(DataManager.getDescription(NoAnswerKey));
            }

            Settle(false);
        });
        NetClient.instance.SendMsg(message);
        return answer;
    }

    /// <summary>An answer known before anything is sent.</summary>
    public static LinkCallBack<bool> Answer(bool ok, Action<bool>? done)
    {
        done?.Invoke(ok);
        return LinkCallBack<bool>.DirectExec(ok);
    }

    private static void ShowRefusal(ErrorCodeData error)
    {
        string text = DataManager.getDescription(error.description ?? string.Empty);
        MessageBoxManager.Boxes?.ShowMsgbox(text);
    }
}
