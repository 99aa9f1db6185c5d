using System.Collections;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Verification;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using ZorBattle.Controller;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// The one door through which battles start: the quest request, the start sequence that loads "BattleScene" and
/// installs the mode's controller when the new battle manager asks for one, and the answer when the battle ends.
/// </summary>
/// <remarks>
/// Main thread only. A start while another launch is pending (<see cref="BattleManager.battleOnBlock"/>) answers
/// null at once and changes nothing. Every fatal error of a launch shows one "SYS_BattleError" box and then gives
/// the battle up, so the caller is always answered.
/// </remarks>
public partial class BattleLauncher : Component
{
    /// <summary>The battle scene's name.</summary>
    public const string BattleSceneName = "BattleScene";

    /// <summary>The empty scene that replaces a battle.</summary>
    public const string NullSceneName = "NullScene";

    /// <summary>The description key of the box shown when a battle fails.</summary>
    public const string BattleErrorKey = "SYS_BattleError";

    /// <summary>The warning of a start refused while a launch is pending.</summary>
    public const string RefusedLine = "battle start refused: a launch is pending";

    private static readonly HostScoped<ServiceSlot> services = new(static _ => new ServiceSlot());

    private static readonly List<Type> QuestReplies = [typeof(ResponseStartQuest), typeof(ErrorCodeData), typeof(NetworkErrorData)];

    private static readonly HostValue<List<SelectedNPCMember>?> npcMembers = new(null);

    /// <summary>The NPC members of the calling flow's host's latest quest request, kept for a quest restart.</summary>
    public static List<SelectedNPCMember>? saveNPCMemberList
    {
        get => npcMembers.Value;
        set => npcMembers.Value = value;
    }

    /// <summary>The services of the calling flow's host; the game's own managers until a test or the story hands in others.</summary>
    public static IBattleLaunchServices Services
    {
        get => services.Current?.Services ?? Default;
        set => (services.Current ?? throw new InvalidOperationException("no runtime host")).Services = value ?? Default;
    }

    private static readonly BattleLaunchServices Default = new();

    /// <summary>Asks the server for quest <paramref name="battleID"/> with team <paramref name="TeamNo"/>.</summary>
    /// <returns>A chain of the reply; exactly the slot of the reply that came is set.</returns>
    public static LinkCallBack<(ResponseStartQuest? Start, ErrorCodeData? Error, NetworkErrorData? Network)> RequestQuest(
        int battleID, int TeamNo, List<SelectedNPCMember>? teamMembers)
    {
        var answer = new LinkCallBack<(ResponseStartQuest?, ErrorCodeData?, NetworkErrorData?)>(true);
        var port = Services;
        port.ShowConnecting();
        var wait = NetworkManager.GetOneTimeRespondLCBS_With_Type(QuestReplies);
        saveNPCMemberList = teamMembers;
        port.Send(new RequestStartQuest { quest_id = battleID, team_id = TeamNo, npcMembers = teamMembers });
        wait.SetCB_End(reply =>
        {
            port.HideLoading();
            answer.Trigger(reply.Key switch
            {
                nameof(ResponseStartQuest) => (reply.Value as ResponseStartQuest, null, null),
                nameof(ErrorCodeData) => (null, reply.Value as ErrorCodeData, null),
                nameof(NetworkErrorData) => (null, null, reply.Value as NetworkErrorData),
                _ => (null, null, null),
            });
        });
        return answer;
    }

    /// <summary>Starts the quest battle of <paramref name="response"/> after the story stopped at <paramref name="breakPoint"/>.</summary>
    /// <returns>A chain of (end record, exit action) once the battle has ended; null at once when a launch is pending.</returns>
    public static LinkCallBack<Pair<ResponseEndQuest?, int>?> StartQuestBattle(ResponseStartQuest response, string? breakPoint)
    {
        ArgumentNullException.ThrowIfNull(response);
        return LaunchQuest(main => new BattleQuestLogicController(main), response, breakPoint);
    }

    /// <summary>Starts the debug battle over the packaged case <paramref name="filename"/>, on the map <paramref name="cMapName"/> when given.</summary>
    /// <remarks>The case name must be a plain file name; any other is refused with an error line and nothing is loaded.</remarks>
    public static void startDebugBattle(string filename, string? cMapName)
    {
        if (!IsPlainFileName(filename))
        {
            Log.Error("debug battle refused: not a plain case name: " + filename);
            return;
        }

        var port = Services;
        port.SetUIActive(false);
        Launch<object?>(
            main =>
            {
                main.debugPart ??= main.Owner.Add<BattleDebugMono>();
                main.debugPart.DB_Battle = true;
                main.debugPart.DB_TestFileName = filename;
                main.debugPart.DB_MapName = cMapName ?? string.Empty;
            },
            _ => null,
            checksFlag: false).SetCB_End(_ =>
            {
                port.ChangeBGM(port.MainTune());
                port.LoadScene(NullSceneName);
                port.SetUIActive(true);
                port.ShowOrHideLoadingProgress(false);
            });
    }

    /// <summary>True for a name without a folder part, a parent step or a rooted form.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && name != "." && name != ".."
        && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name);

    /// <summary>The start sequence: refuse while pending, wait for the manager, load the scene, install, answer.</summary>
    private static LinkCallBack<T> Launch<T>(Action<BattleManager> install, Func<BattleManager, T> result, bool checksFlag = true)
    {
        if (checksFlag && BattleManager.battleOnBlock)
        {
            Log.Warning(RefusedLine);
            return LinkCallBack<T>.DirectExec(default!);
        }

        var answer = new LinkCallBack<T>(true);
        if (checksFlag)
        {
            BattleManager.battleOnBlock = true;
        }

        var port = Services;
        WaitBattleManagerDo(main => Install(main, port, install, result, answer));
        PostStartBattle(port);
        return answer;
    }

    /// <summary>Runs <paramref name="cb"/> once, with the next battle manager that comes into being.</summary>
    public static void WaitBattleManagerDo(Action<BattleManager> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        Action<BattleManager>? handler = null;
        handler = main =>
        {
            BattleManager.onInstanceCreate -= handler;
            cb(main);
        };
        BattleManager.onInstanceCreate += handler;
    }

    /// <summary>Silences the music, shows the loading progress and loads the battle scene.</summary>
    public static void PostStartBattle() => PostStartBattle(Services);

    /// <summary>Unloads the assets no longer in use and loads the battle scene.</summary>
    public static void PreBattleSceneChange() => PreBattleSceneChange(Services);

    private static void PostStartBattle(IBattleLaunchServices port)
    {
        port.ChangeBGM(string.Empty);
        port.ShowOrHideLoadingProgress(true);
        PreBattleSceneChange(port);
    }

    private static void PreBattleSceneChange(IBattleLaunchServices port)
    {
        port.UnloadUnusedAssets();
        port.LoadScene(BattleSceneName);
    }

    private static void Install<T>(BattleManager main, IBattleLaunchServices port, Action<BattleManager> install, Func<BattleManager, T> result, LinkCallBack<T> answer)
    {
        var failed = false;
        main.OnFatalError?.AddCB(Once<BattleError>(error =>
        {
            if (failed)
            {
                return;
            }

            failed = true;
            OnFatalError(main, port, error, answer);
        }), false);
        main.SetControllerDo?.GetCB(true).SetCB_End(m => install(m));
        main.OnBattleEnd?.GetCB(true).SetCB_End(m => answer.Trigger(result(m)));

        // A replay's end loads the next scene itself, which can take the manager before it raises its end: the caller
        // is still answered, once the replay has ended.
        main.Destroying += m =>
        {
            if (m.mainlogicController is BattleReplayPlayback { isBattleEnd: true })
            {
                answer.Trigger(result(m));
            }
        };
    }

    private static LinkCallBack<TArg> Once<TArg>(Action<TArg> act)
    {
        var node = new LinkCallBack<TArg>(false);
        node.SetCB_End(act);
        return node;
    }

    // A failed battle must bring the player back: one box, then the mode's give-up ends the battle and answers.
    private static void OnFatalError<T>(BattleManager main, IBattleLaunchServices port, BattleError error, LinkCallBack<T> answer)
    {
        Log.Error("battle failed: " + error.msg);

        // Held while the box is up: a failed battle that ran on could end and report its outcome before the give-up.
        if (main.mainlogicController is BattleLogicController held)
        {
            held.isPausing = true;
        }

        port.ShowBox(DataManager.getDescription(BattleErrorKey)).SetCB_End(_ =>
        {
            if (main.mainlogicController is BattleLogicController controller && SceneObject.IsAlive(main))
            {
                main.StartRoutine(GiveUpWhenStarted(main, controller));
                return;
            }

            closeBattleOpenLoadingPanel(true);
            port.LoadScene(NullSceneName);
            port.SetUIActive(true);
            port.ShowOrHideLoadingProgress(false);
            answer.Trigger(default!);
        });
    }

    // The give-up ends the battle through the end chain, which exists once the battle has started.
    private static IEnumerator GiveUpWhenStarted(BattleManager main, BattleLogicController controller)
    {
        while (controller.gameEndLCB is null && SceneObject.IsAlive(main))
        {
            yield return null;
        }

        if (SceneObject.IsAlive(main))
        {
            controller.DoGiveUp();
        }
    }

    /// <summary>The quest the self-starting component asks for.</summary>
    public const int SelfStartQuest = 1;

    /// <summary>The team the self-starting component asks with.</summary>
    public const int SelfStartTeam = 1;

    /// <inheritdoc/>
    protected override void OnFirstFrame() => StartRoutine(SelfStart());

    // A launcher placed on a scene object starts quest 1 with team 1 once the login has started the game.
    private static IEnumerator SelfStart()
    {
        if (GameMain.loginGameStartStep() is { } login)
        {
            yield return BattleManager.Wait(login);
        }

        RequestQuest(SelfStartQuest, SelfStartTeam, null).SetCB_End(triple =>
        {
            if (triple.Start is { } start)
            {
                StartQuestBattle(start, string.Empty);
            }
        });
    }

    private sealed class ServiceSlot
    {
        public IBattleLaunchServices? Services;
    }
}
