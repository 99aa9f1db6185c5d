using System.Collections;
using Ferrum.Client.Startup;
using Ferrum.Runtime.Logging;

/// <summary>The mainland rules at login: the real-name check, then the minors' play-time check and its ticker.</summary>
public sealed partial class LoginManager
{
    // Set when the play-time check has refused play: the login goes no further, and the game quits shortly.
    private bool playRefused;

    /// <summary>
    /// With the mainland rules on, waits for the real-name check (so that the bracket is the verified age's), then
    /// checks the play time once and starts the per-second ticker; a refused check ends the login. With them off
    /// nothing here runs.
    /// </summary>
    private IEnumerator MainlandLoginChecks()
    {
        playRefused = false;
        if (!StartupSettings.MainlandRules)
        {
            yield break;
        }

        yield return CHSLoginCheckRealName();
        if (!AntiIndulgedManager.Active_CheckIndulge || DataManager.instance is not { } data)
        {
            yield break;
        }

        Log.Info("check Anti Indulged");
        var checks = data.antiIndulgedData;
        checks.Init();
        checks.UpdateTotalPlayTime();
        if (checks.CheckValidToPlayFlag(AntiIndulgedManager.NotValidToPlayGeneralCB) != AntiIndulgedManager.ValidToPlayFlag.Valid)
        {
            playRefused = true;
            yield break;
        }

        data.StartNamedRoutine("UpdateCHSAntiIndulged");
    }
}
