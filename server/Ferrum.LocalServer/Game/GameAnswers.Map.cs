using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>The world map's answers: the objects and marches around a cell.</summary>
internal sealed partial class GameAnswers
{
    /// <summary>The error code of a map action the sample does not answer, or of a view off the board.</summary>
    public const int RefusedMapAction = 8;

    private IReadOnlyList<Reply> MapAction(Session session, RequestMapAction request)
    {
        if (session.AccountUid is null)
        {
            return [Error(NotLoggedIn, "SYS_Not_Logged_In")];
        }

        if (request.action != sample.Map.ViewAction)
        {
            log.Write("map action " + request.action + " is not answered by the sample");
            return [Error(RefusedMapAction, "SYS_Map_Action_Refused")];
        }

        int centre = request.targetPosIDList is [var first, ..] ? first : 0;
        long now = (options.Clock.UtcNow + options.ServerTimeSkew).ToUnixTimeSeconds();
        return sample.Map.View(centre, now, session.AccountUid) is { } view
            ? [Reply.Of(view)]
            : [Error(RefusedMapAction, "SYS_Map_Action_Refused")];
    }
}
