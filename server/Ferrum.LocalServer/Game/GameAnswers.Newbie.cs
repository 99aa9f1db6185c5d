using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

internal sealed partial class GameAnswers
{
    // The tutorial's progress: the row's step when the client names one, else one step on; the client awaits no reply.
    private IReadOnlyList<Reply> NewbieStepInc(SampleAccount account, RequestNewbieStepInc request)
    {
        if (account.Lists.OfType<AccountData>().FirstOrDefault() is not { } data)
        {
            return [];
        }

        var moved = (AccountData)RecordCodec.Decode(typeof(AccountData), RecordCodec.Encode(data));
        moved.newbieStep = request.step > 0 ? request.step : data.newbieStep + 1;
        accounts.Update(account.Uid, moved);
        log.Write("tutorial step of account UID " + account.Uid + " set to " + moved.newbieStep + " (row " + request.ID + ")");
        return [];
    }
}
