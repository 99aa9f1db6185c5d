using Ferrum.Client.Battle.Flow;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>The scripts' tutorial battle start.</summary>
public sealed partial class LuaCallCsCommon
{
    /// <summary>
    /// Starts the tutorial quest <paramref name="battleID"/> with team <paramref name="TeamNo"/>, opened by the chapter
    /// <paramref name="storyID"/> ("" or "0": none). <paramref name="action"/> runs when the chapter has stopped, before the
    /// battle; <paramref name="endBattleAction"/> runs once the player is back on the main screen.
    /// </summary>
    /// <remarks>The music is left to the launcher. A failed request shows the scripts' error box and calls nothing back.</remarks>
    public static void StartNewbieBattle(int battleID, string? storyID, int TeamNo, bool isSkipResult, Action? action, Action? endBattleAction)
    {
        BattleLauncher.RequestQuest(battleID, TeamNo, null).SetCB_End(triple =>
        {
            if (StartOf(triple) is not { } start)
            {
                return;
            }

            var port = BattleLauncher.Services;
            port.SetUIActive(false);
            port.Story.LuaCallStartScript(storyID ?? string.Empty, breakPoint =>
            {
                action?.Invoke();
                BattleLauncher.StartNewbieQuestBattle(start, breakPoint ?? string.Empty, isSkipResult).SetCB_End(pair =>
                {
                    if (pair is null)
                    {
                        return;
                    }

                    ReturnToMainScreen();
                    endBattleAction?.Invoke();
                });
            });
        });
    }

    // The start record of a quest reply; an error shows the scripts' box, and a pending launch, which owns the scene,
    // the UI and the loading screen and answers its own caller, keeps everything as it is.
    private static ResponseStartQuest? StartOf((ResponseStartQuest? Start, ErrorCodeData? Error, NetworkErrorData? Network) triple)
    {
        if (triple.Start is not { } start)
        {
            // No battle follows, so nothing else would take away the cover the caller put up for it.
            if (!BattleManager.battleOnBlock)
            {
                BattleLauncher.closeBattleOpenLoadingPanel(true);
            }

            BattleLauncher.Services.ShowErrorBox(triple.Error);
            return null;
        }

        if (BattleManager.battleOnBlock)
        {
            Log.Warning(BattleLauncher.RefusedLine);
            return null;
        }

        return start;
    }

    // The battle scene gives way to the empty scene; the main screen's UI, kept across scenes, shows again.
    private static void ReturnToMainScreen()
    {
        var port = BattleLauncher.Services;
        port.ChangeBGM(port.MainTune());
        port.LoadScene(BattleLauncher.NullSceneName);
        port.SetUIActive(true);
        port.ShowOrHideLoadingProgress(false);
    }
}
