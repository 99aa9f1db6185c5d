using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>
/// The character screen's equipment changes: one piece worn in one slot of a character, or the slot's piece taken
/// off. The server's equipment and character lists reach the data model before its answer; a refusal shows the
/// server's message and changes nothing.
/// </summary>
/// <remarks>Main thread only. The answer is true once the server's answer arrived, false on a refusal or a time-out.</remarks>
public static class EquipRequest
{
    /// <summary>The character action that wears or takes off a piece.</summary>
    public const int WearAction = 1;

    /// <summary>How long a request waits for the server before it gives up and answers false.</summary>
    public static float TimeoutSeconds = 10f;

    /// <summary>Wears <paramref name="pieceUID"/> in slot <paramref name="slot"/> (1 to 4) of the character; 0 takes the slot's piece off.</summary>
    public static LinkCallBack<bool> Wear(long charUID, int slot, long pieceUID, Action<bool>? done = null)
    {
        var answer = new LinkCallBack<bool>(false);
        var stop = new LinkCallBack<object>(false);
        var reply = NetworkManager.GetOneTimeRespondLCB_WithName_Type(nameof(ResponseCharAction), typeof(ResponseCharAction));
        var refused = NetworkManager.GetOneTimeRespondLCBS_With_Type([typeof(ErrorCodeData), typeof(NetworkErrorData)], stop);
        var timeout = HelpDelayer.Instance?.DelayDoLCB(TimeoutSeconds, true);
        bool settled = false;
        void Settle(bool ok)
        {
            if (settled)
            {
                return;
            }

            settled = true;
            stop.Trigger(null!);
            NetworkManager.RemoveOneTimeRespondLCB_WithName(nameof(ResponseCharAction), reply);
            done?.Invoke(ok);
            answer.Trigger(ok);
        }

        reply.SetCB_End(_ => Settle(true));
        refused.SetCB_End(pair =>
        {
            if (pair.Value is ErrorCodeData error)
            {
                TeamSlotRequest.ShowRefusal(error);
            }

            Settle(false);
        });
        timeout?.SetCB_End(_ =>
        {
            if (!settled)
            {
                Log.Warning("EquipRequest: no answer for character " + charUID + " in " + TimeoutSeconds + " s");
            }

            Settle(false);
        });
        NetClient.instance.SendMsg(new RequestCharAction { action = WearAction, charUID = charUID, param1 = [slot], param2 = [pieceUID] });
        return answer;
    }
}
