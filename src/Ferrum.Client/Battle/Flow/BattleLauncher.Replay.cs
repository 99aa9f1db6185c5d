using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow;

// Replays: the server's stored battles, a recording in hand and a recording in a file.
public partial class BattleLauncher
{
    /// <summary>Asks the server for the recording of the battle <paramref name="uid"/>.</summary>
    /// <returns>A chain of the reply; null after an error reply (an unknown battle) or a lost connection.</returns>
    public static LinkCallBack<ResponseReplayBattle?> RequestReplayBattle(long uid) =>
        RequestOne<ResponseReplayBattle>(new RequestBattleReplay { UID = uid }, null);

    /// <summary>Replays the battle the server sent in <paramref name="response"/>.</summary>
    /// <returns>A chain of the installed replay controller once the replay has ended; null at once when a launch is pending.</returns>
    public static LinkCallBack<object?> StartReplayBattle(ResponseReplayBattle response)
    {
        ArgumentNullException.ThrowIfNull(response);
        return Launch<object?>(
            main =>
            {
                var controller = new BattleReplayLogicController(main);
                main.mainlogicController = controller;
                controller.SetupBattleData(response);
                controller.SetupMetaData(convertServerMeta2ClientMeta(response.replayBuffer?.metaData ?? new ServerBattleMetaData()));
            },
            main => main.mainlogicController);
    }

    /// <summary>Replays the recording <paramref name="buff"/>; a pending launch does not hold it back.</summary>
    /// <returns>A chain of the installed replay controller once the replay has ended.</returns>
    public static LinkCallBack<object?> StartReplayBattleByBuffer(BattleReplayBuffer buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        return Launch<object?>(
            main =>
            {
                var controller = new BattleReplayBufferLogicController(main);
                main.mainlogicController = controller;
                controller.SetupBattleData(buff);
                controller.SetupMetaData(convertServerMeta2ClientMeta(buff.metaData ?? new ServerBattleMetaData()));
            },
            main => main.mainlogicController,
            checksFlag: false);
    }

    /// <summary>Replays the recording saved as "<paramref name="fileName"/>.json" in the battle dump folder.</summary>
    /// <remarks>
    /// Only a plain file name is taken. A refused name, a missing file or one that holds no recording is told by one
    /// error line and answers null at once, with no scene change.
    /// </remarks>
    public static LinkCallBack<object?> StartReplayBattleByBufferBF(string? fileName)
    {
        if (ReadReplayFile(fileName) is not { } buffer)
        {
            return LinkCallBack<object?>.DirectExec(null);
        }

        return StartReplayBattleByBuffer(buffer);
    }

    private static BattleReplayBuffer? ReadReplayFile(string? fileName)
    {
        var path = IsPlainFileName(fileName) ? BaseCommon.GetCheckedSaveDataPath(BattleLogicController.DumpFolder + "/" + fileName + ".json") : null;
        if (path is null)
        {
            Log.Error("replay file refused: not a plain file name: " + fileName);
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("replay file unreadable: " + fileName + ": " + e.Message);
            return null;
        }

        var buffer = CJSONConvet.DeserializeObject<BattleReplayBuffer>(text, out var read);
        if (!read || buffer is null)
        {
            Log.Error("replay file holds no recording: " + fileName);
            return null;
        }

        return buffer;
    }

    /// <summary>Back from a battle to the main screen: the main tune, the empty scene, the UI shown, the loading progress hidden.</summary>
    internal static void BackToMainScreen(IBattleLaunchServices port)
    {
        port.ChangeBGM(port.MainTune());
        port.LoadScene(NullSceneName);
        port.SetUIActive(true);
        port.ShowOrHideLoadingProgress(false);
    }
}
