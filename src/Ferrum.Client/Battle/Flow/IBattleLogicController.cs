using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.Flow;


/// <summary>A battle as the manager, the launchers, the scripts' bridge and the views see it.</summary>
/// <remarks>Main thread only.</remarks>
public interface IBattleLogicController : IBattleController
{
    /// <summary>Whether buff effects are shown.</summary>
    bool showBuff { get; set; }

    /// <summary>The unit views by unit UID.</summary>
    Dictionary<int, IBattleUnitView> allUnit { get; set; }

    /// <summary>The engine input.</summary>
    BattleMetaData? m_meta { get; set; }

    /// <summary>Counter for ids of delayed actions.</summary>
    long delayDoUUID { get; set; }

    /// <summary>The delayed-action queue, ordered by time then id.</summary>
    SortedDictionary<(double Time, long Id), (string Label, Action<double> Action)>? delayDo { get; set; }

    /// <summary>The engine's derived data after set-up.</summary>
    BattlePostMetaData? m_postmeta { get; set; }

    /// <summary>The engine facade.</summary>
    IBattleCore<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager>? m_battleCore { get; set; }

    /// <summary>Army-group advantage pairs.</summary>
    DirtyCheckGetValue<BiMultiKeyDictionary<int, int>>? armyGroupRestriction { get; set; }

    /// <summary>The data tables' character detail map.</summary>
    DirtyCheckGetValue<Dictionary<(int, int, int), CharacterDetailsDS>>? charDetailMap { get; set; }

    /// <summary>The data tables' skill status map.</summary>
    DirtyCheckGetValue<Dictionary<int, SkillStatusDS>>? skillStatusDSMap { get; set; }

    /// <summary>Starts the battle; the chain fires with null when it has ended.</summary>
    LinkCallBack<object?> StartBattle();

    /// <summary>Prepares the battle's assets, reporting (done, total); fires once every load has finished.</summary>
    LinkCallBack<List<object?>?> prepareDependency(Action<float, float>? progressCB);

    /// <summary>Loads the map of <paramref name="wave"/>; fires when it is loaded, at once when there is none to load.</summary>
    LinkCallBack<Ferrum.Runtime.Routines.AsyncOp?> LoadMap(int wave);

    /// <summary>Loads the map scene <paramref name="mapName"/>; fires when it is loaded, at once when it is loaded already.</summary>
    LinkCallBack<Ferrum.Runtime.Routines.AsyncOp?> LoadMap(string mapName);

    /// <summary>Links the battle to the environment of <paramref name="wave"/>.</summary>
    IEnumerator SyncBattleEnv(int wave);

    /// <summary>Sets up the camera's screen effects.</summary>
    IEnumerator SetupCameraEffect();

    /// <summary>Loads the units of <paramref name="wave"/>, reporting (done, total).</summary>
    IEnumerator LoadUnits(int wave, Action<float, float>? progressCB);

    /// <summary>The scene position of an engine position in the frame of <paramref name="anchor"/>.</summary>
    Vector3 CorePosition2VMPosition(Vector2 corePos, SceneObject? anchor);

    /// <summary>The facing of team <paramref name="teamID"/>.</summary>
    Quaternion GetTeamRot(int teamID);

    /// <summary>Stores the engine input.</summary>
    void SetupMetaData(BattleMetaData meta);

    /// <summary>Creates the battle's UI.</summary>
    IEnumerator createUI();

    /// <summary>Asks for the active skill of <paramref name="unitUID"/>.</summary>
    void LaunchActiveSkill(long unitUID);

    /// <summary>Hook: the skill detail of <paramref name="unitUID"/> is shown.</summary>
    void ActiveSkillDetailShown(long unitUID);

    /// <summary>The common projectile parameters of skill playback.</summary>
    object? getCommonProjectileParam();

    /// <summary>The game speed.</summary>
    float timeSpeed { get; set; }

    /// <summary>Changes the game speed; with <paramref name="force"/> also an equal one.</summary>
    void setSpeed(float speed, bool force);

    /// <summary>A clock for effects.</summary>
    ITimeGetter? GetEffectUseTimmer(bool isInLocalPauseTiming, float multiply);

    /// <summary>Installs a new normal camera controller; the chain fires once it has started.</summary>
    LinkCallBack<object?> setupNormalCamController();

    /// <summary>A unit view reports its unit's death.</summary>
    void OnUnitDead(IBattleUnitView buCon);

    /// <summary>The active camera controller.</summary>
    IBattleCameraController? mainCameraController { get; set; }

    /// <summary>Ends the battle now by skipping to its end.</summary>
    void DoEndGame();

    /// <summary>Gives the battle up.</summary>
    void DoGiveUp();

    /// <summary>Pauses; the chain has already fired.</summary>
    LinkCallBack<object?> StartPause();

    /// <summary>Resumes.</summary>
    void DoResume();

    /// <summary>Restarts the battle from its beginning.</summary>
    void DoRestart();

    /// <summary>The first wave to load.</summary>
    int getMinWave();

    /// <summary>The per-frame call: runs the delayed-action queue.</summary>
    void onFrameDo();

    /// <summary>Hook for the result panel.</summary>
    void OnResultPanelStable();
}
