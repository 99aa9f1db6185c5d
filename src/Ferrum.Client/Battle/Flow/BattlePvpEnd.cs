using System.Collections;
using System.IO.Compression;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Client.Net;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using NUI_PVPBattleResultPopUp = LuaInterface.NUI_PVPBattleResultPopUp;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The parts that the arena and PVP modes share at the end of a battle: the outcome, the packed replay, the end request's road.</summary>
/// <remarks>Main thread only.</remarks>
public static class BattlePvpEnd
{
    /// <summary>Seconds of scaled time between sending an end request and reading its reply.</summary>
    public const float ReplyWaitSeconds = 1f;

    /// <summary>Whether side 1 is among the battle's winning sides; no current state is a loss.</summary>
    public static bool IsWin(BattleLogicController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        return controller.getNowWinSide().Contains(1);
    }

    /// <summary>The played battle's recording, encoded by the record codec and compressed in the zlib format.</summary>
    public static byte[] PackReplay(BattleLogicController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        return Compress(ProtoLoader.serializeProtoObject(controller.GetReplayBuffer(null)));
    }

    /// <summary>The recording of this start state and these events, encoded and compressed; any thread may call it.</summary>
    public static byte[] PackReplay(BattleState? init, BattleEventResult? events) =>
        Compress(ProtoLoader.serializeProtoObject(BattleLogicController.ReplayBufferOf(init, events)));

    /// <summary>
    /// Runs <paramref name="pack"/> on a worker over the controller's recording as it is now, its log events
    /// dropped first; a whole battle's recording takes longer than a frame to pack. The battle is over, so nothing
    /// changes the recording meanwhile.
    /// </summary>
    public static Task<byte[]> PackReplayInBackground(BattleLogicController controller, Func<BattleState?, BattleEventResult?, byte[]> pack)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(pack);
        controller.DropLogEvents();
        var init = controller.m_initState;
        var events = controller.executedEvents;
        return Task.Run(() => pack(init, events));
    }

    /// <summary>The zlib form (a deflate stream with its header and checksum) of <paramref name="raw"/>.</summary>
    public static byte[] Compress(byte[] raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        return packed.ToArray();
    }

    /// <summary>The current state's statistics as JSON; an empty object without a state.</summary>
    public static string Statistics(BattleLogicController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        return CJSONConvet.SerializeObject_Row(controller.getNowStatistics());
    }

    /// <summary>
    /// Sends <paramref name="request"/> and waits for its reply or an error, sending it again after every lost
    /// connection; reads the reply after <see cref="ReplyWaitSeconds"/>. An error shows the scripts' error box, hides
    /// the connecting indicator and ends the road. A reply is handed to <paramref name="store"/> and, with
    /// <paramref name="logPrefix"/>, logged behind it as JSON and the indicator hidden; then the road waits for the
    /// result display that <paramref name="show"/> starts.
    /// </summary>
    /// <remarks>
    /// With <paramref name="packing"/>, the reply's wait is taken at once but the request is sent only once the
    /// packing has finished and <paramref name="fill"/> has put its bytes in; the frames go on meanwhile.
    /// </remarks>
    public static IEnumerator EndRoad<TReply>(
        object request, string? logPrefix, Action<TReply>? store, Func<TReply, LinkCallBack<object?>> show, Task<byte[]>? packing = null, Action<byte[]>? fill = null)
        where TReply : class
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(show);
        Pair<string, object>? reply = null;
        var port = BattleLauncher.Services;
        NetworkManager.GetOneTimeRespondLCBS_With_Type_WithReSend([typeof(TReply), typeof(ErrorCodeData)], request).SetCB_End(r => reply = r);
        if (packing is not null)
        {
            while (!packing.IsCompleted)
            {
                yield return null;
            }

            // A fault of the packing surfaces here, on the main thread, as the exception itself.
            fill?.Invoke(packing.GetAwaiter().GetResult());
        }

        port.Send(request);
        if (logPrefix is not null)
        {
            port.ShowConnecting();
        }

        yield return new HoldScaled(ReplyWaitSeconds);
        while (reply is null)
        {
            yield return null;
        }

        if (reply.Value is not TReply answer)
        {
            port.ShowErrorBox(reply.Value as ErrorCodeData);
            port.HideLoading();
            yield break;
        }

        if (logPrefix is not null)
        {
            Log.Info(logPrefix + CJSONConvet.SerializeObject(answer));
        }

        store?.Invoke(answer);
        if (logPrefix is not null)
        {
            port.HideLoading();
        }

        yield return BattleManager.Wait(show(answer));
    }

    /// <summary>Runs the controller's unloading on the persistent delayer; the chain fires once it has finished.</summary>
    public static LinkCallBack<object?> UnloadOnDelayer(BattleLogicController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var done = new LinkCallBack<object?>(true);
        if (HelpDelayer.Instance is not { } delayer)
        {
            done.Trigger(null);
            return done;
        }

        delayer.StartRoutine(Unload(controller, done));
        return done;
    }

    /// <summary>
    /// Shows the PVP result popup made by <paramref name="create"/>, set up by <paramref name="setup"/>, and waits for
    /// it to finish; then logs <paramref name="endLine"/> and unloads the battle's scenes. The chain fires once the
    /// unloading has finished.
    /// </summary>
    public static LinkCallBack<object?> ShowPopup(
        BattleLogicController controller, Func<BattleManager, LinkCallBack<NUI_PVPBattleResultPopUp>> create, Action<NUI_PVPBattleResultPopUp> setup, string endLine)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(create);
        ArgumentNullException.ThrowIfNull(setup);
        var answer = new LinkCallBack<object?>(true);
        if (controller.battleMain is { } main && SceneObject.IsAlive(main))
        {
            main.StartRoutine(PopupRoutine(controller, main, create, setup, endLine, answer));
        }

        return answer;
    }

    private static IEnumerator PopupRoutine(
        BattleLogicController controller,
        BattleManager main,
        Func<BattleManager, LinkCallBack<NUI_PVPBattleResultPopUp>> create,
        Action<NUI_PVPBattleResultPopUp> setup,
        string endLine,
        LinkCallBack<object?> answer)
    {
        NUI_PVPBattleResultPopUp? popup = null;
        yield return BattleManager.Wait(create(main), p => popup = p);
        if (popup is not null && SceneObject.IsAlive(main))
        {
            setup(popup);
            var finish = popup.GetOnFinish();
            popup.releaseAllBinding();
            yield return BattleManager.Wait(finish);
        }

        Log.Error(endLine);
        yield return BattleManager.Wait(UnloadOnDelayer(controller));
        answer.Trigger(null);
    }

    private static IEnumerator Unload(BattleLogicController controller, LinkCallBack<object?> done)
    {
        yield return controller.unloadAllScene();
        done.Trigger(null);
    }
}
