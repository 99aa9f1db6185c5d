using Ferrum.Foundation.Async;
using Ferrum.Protocol;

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
        var request = new RequestCharAction { action = WearAction, charUID = charUID, param1 = [slot], param2 = [pieceUID] };
        return AwaitedRequest.Send(request, answered =>
        {
            var reply = NetworkManager.GetOneTimeRespondLCB_WithName_Type(nameof(ResponseCharAction), typeof(ResponseCharAction));
            reply.SetCB_End(_ => answered());
            return () => NetworkManager.RemoveOneTimeRespondLCB_WithName(nameof(ResponseCharAction), reply);
        }, TimeoutSeconds, "EquipRequest: no answer for character " + charUID, done);
    }
}
