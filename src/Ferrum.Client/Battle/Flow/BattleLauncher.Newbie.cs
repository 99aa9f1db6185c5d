using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;

namespace Ferrum.Client.Battle.Flow;

public partial class BattleLauncher
{
    /// <summary>Starts the tutorial battle of <paramref name="response"/> after the story stopped at <paramref name="breakPoint"/>.</summary>
    /// <param name="isSkipResult">True: no result panel, and skill taps pass only when a prompt asks for them.</param>
    /// <returns>A chain of (end record, exit action) once the battle has ended; null at once when a launch is pending.</returns>
    public static LinkCallBack<Pair<ResponseEndQuest?, int>?> StartNewbieQuestBattle(ResponseStartQuest response, string? breakPoint, bool isSkipResult)
    {
        ArgumentNullException.ThrowIfNull(response);
        return LaunchQuest(main => new BattleNewbieQuestLogicController(main, isSkipResult), response, breakPoint);
    }

    // The quest-like starts differ only in the controller they install.
    private static LinkCallBack<Pair<ResponseEndQuest?, int>?> LaunchQuest(
        Func<BattleManager, BattleQuestLogicController> make, ResponseStartQuest response, string? breakPoint) =>
        Launch<Pair<ResponseEndQuest?, int>?>(
            main =>
            {
                var controller = make(main);
                main.mainlogicController = controller;
                controller.SetupQuestInfo(response, breakPoint);
                controller.SetupMetaData(convertServerMeta2ClientMeta(response.metaData ?? new ServerBattleMetaData()));
            },
            main => main.mainlogicController is BattleQuestLogicController quest ? new(quest.endQuestData, quest.exitActionNumber) : new(null, 0));
}
