#if DEBUG
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

// The cheats and the fault switches exist in debug builds only: scripts can call any public member.
public sealed partial class NetworkManager
{
    private static readonly int debugDisconnectCode = FerrumSettings.Current.GetInt("net_debug_disconnect_code", 9999);

    /// <summary>Debug: simulate a disconnection in the next update.</summary>
    public bool fakeDisconnect;

    /// <summary>Debug: the type the simulated disconnection reports.</summary>
    public DISCONNECTION_TYPE fakeDisconnectType;

    /// <summary>Debug: the delay of <see cref="sendWithFakeDelay"/>, in seconds of game time.</summary>
    public float fakeSendDelay;

    /// <summary>Debug: the delayed sender's queue; made on first use.</summary>
    public TimeAscSchedule<Func<ILinkCallBack?>>? fakeDelaySendSch;

    /// <summary>Debug: the delayed sender's executor; made on first use.</summary>
    public IMultiExecutor? fakeDelaySendExec;

    /// <summary>Debug: queues a cheat.</summary>
    public static void Cheat(int cheatNo) => Live.RequestCheat(cheatNo);

    /// <summary>Debug: queues a cheat.</summary>
    public void RequestCheat(int cheatNo)
    {
        Log.Info("RequestCheat (" + cheatNo + ")");
        addRequest(new RequestCheat { cheatNo = cheatNo });
    }

    /// <summary>Debug: sends <paramref name="record"/> ungated after <see cref="fakeSendDelay"/> seconds, one a frame at most.</summary>
    public void sendWithFakeDelay(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (fakeDelaySendSch is null)
        {
            var queue = SystemExecutors.MakeDelaySend();
            fakeDelaySendSch = queue.Scheduler;
            fakeDelaySendExec = queue.Executor;
        }

        var schedule = fakeDelaySendSch;
        HelpDelayer.Instance?.DelayDo(fakeSendDelay, () => schedule.addJob(() =>
        {
            NetClient.instance.SendMsgDirect(record);
            return LinkCallBack<object>.DirectExec(null!);
        }));
    }

    partial void DebugDisconnectSwitch()
    {
        if (!fakeDisconnect)
        {
            return;
        }

        fakeDisconnect = false;
        DisconnectHandle(fakeDisconnectType, debugDisconnectCode);
    }
}
#endif
