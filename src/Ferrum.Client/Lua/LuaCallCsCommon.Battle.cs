using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>The scripts' quest battle starts: request, opening chapter, battle, back to the main screen, call back.</summary>
public sealed partial class LuaCallCsCommon
{
    /// <summary>Starts quest <paramref name="battleID"/> with team <paramref name="TeamNo"/>, opened by the chapter <paramref name="storyID"/> ("" or "0": none).</summary>
    /// <remarks>A failed request shows the scripts' error box and calls nothing back; a start refused while a launch is pending changes nothing.</remarks>
    public static void StartBattle(int battleID, string? storyID, int TeamNo, Action<int>? action)
    {
        Log.Info("Start Quest Battle");
        QuestRoad(BattleLauncher.RequestQuest(battleID, TeamNo, null), storyID, "End Quest Battle", action);
    }

    /// <summary>Starts the instruction quest <paramref name="p_questID"/> with the NPC team <paramref name="p_teamMembers"/> (team number 0).</summary>
    public static void StartQInstructionBattle(int p_questID, string? p_startStoryID, List<SelectedNPCMember>? p_teamMembers, Action<int>? p_finishQuestCB)
    {
        Log.Info("Start Instruction Quest Battle");
        QuestRoad(BattleLauncher.RequestQuest(p_questID, 0, p_teamMembers), p_startStoryID, "End Instruction Quest Battle", p_finishQuestCB);
    }

    private static void QuestRoad(
        LinkCallBack<(ResponseStartQuest? Start, ErrorCodeData? Error, NetworkErrorData? Network)> request, string? storyID, string endLine, Action<int>? action)
    {
        request.SetCB_End(triple =>
        {
            if (StartOf(triple) is not { } start)
            {
                return;
            }

            var port = BattleLauncher.Services;
            port.SetUIActive(false);
            port.ChangeBGM(string.Empty);
            port.Story.LuaCallStartScript(storyID ?? string.Empty, breakPoint =>
                BattleLauncher.StartQuestBattle(start, breakPoint ?? string.Empty).SetCB_End(pair => EndQuestRoad(pair, endLine, action)));
        });
    }

    private static void EndQuestRoad(Pair<ResponseEndQuest?, int>? pair, string endLine, Action<int>? action)
    {
        if (pair is null)
        {
            return;
        }

        Log.Info(endLine);
        ReturnToMainScreen();
        action?.Invoke(pair.Value);
    }
}
