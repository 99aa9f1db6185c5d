using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using static Common;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// The effect test scene's battle manager: after the bundle start-up it loads the packaged case's units on the
/// scene's environment and shows them, without a battle; <see cref="BattleEffectTest"/> fires effects over them.
/// </summary>
/// <remarks>
/// Its start and per-frame work replace the battle manager's (the logic controller gets no per-frame calls); the
/// manager's registration and teardown still run.
/// </remarks>
public sealed class BattleEffectTestBattleManager : BattleManager
{
    /// <summary>The packaged case whose units the scene shows.</summary>
    public const string CasePath = "BattleTestCase/beffect.json";

    /// <summary>
    /// The object factory's load order: built-in resources first, then the game's usual order (the online pack or its
    /// packaged copy of the same hash, then the packaged packs), so the sample content's packs still load.
    /// </summary>
    public static readonly IReadOnlyList<LoadMethod> LoadOrder =
        [LoadMethod.LoadLocalResources, LoadMethod.LoadLocalSAIfDownloadHasTheSameHash, LoadMethod.Download, LoadMethod.LoadLocalSA];

    /// <summary>The start step waited for before the set-up; <see cref="DefaultStartStep"/> unless a test replaces it.</summary>
    public Func<LinkCallBack<object?>> StartStep { get; set; } = DefaultStartStep;

    /// <summary>
    /// The game's bundle start-up; once the game's own start-up has chosen a server (the scene opened after it), the
    /// base start-up and the tables instead, as the bundle start-up's launcher server 6 need not be listed then.
    /// </summary>
    public static LinkCallBack<object?> DefaultStartStep() =>
        Common.lastSelectedServerInstance is null
            ? GameMain.bundleGameStartStep()
            : GameMain.baseGameStartStep(false).SetCB(_ => DataManager.instance?.LoadStuffData() ?? LinkCallBack<object?>.DirectExec(null));

    /// <summary>The scene's logic controller once the set-up has made it.</summary>
    public BattleEffectTestLogicController? Controller => mainlogicController as BattleEffectTestLogicController;

    /// <inheritdoc/>
    protected override void OnFirstFrame() => StartStep().SetSafeGO(Owner).SetCB_End(_ =>
    {
        battleMainABHolder = GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(Owner);
        if (shaker is { } s)
        {
            s.timeGetter = new DorvaTimeGetter(0f);
        }

        StartRoutine(SetUp());
    });

    /// <inheritdoc/>
    protected override void OnFrame()
    {
    }

    private IEnumerator SetUp()
    {
        var running = LayerOf(Layer.BattleRunningModel);
        Physics.IgnoreLayers(0, running);
        Physics.IgnoreLayers(LayerOf(Layer.Model), running);
        Physics.IgnoreLayers(running, running);

        var controller = new BattleEffectTestLogicController(this);
        mainlogicController = controller;
        var factory = mainBattleGOFactory as BattleGOFactory;
        if (factory is not null)
        {
            factory.ABloadingMethod = LoadOrder;
        }

        if (!controller.SetupCase(CasePath, PackageFiles.ReadText(CasePath)))
        {
            yield break;
        }

        yield return Wait(factory?.preloadAllMap());
        yield return controller.SyncBattleEnv(1);
        yield return controller.LoadUnits(1, static (_, _) => { });
        yield return Wait(PostOnInitDo?.GTrigger(this, true, true));
        Startup.showOrHideDefLoading(false);
        yield return controller.startGame();
    }

    private static int LayerOf(Layer layer) => Layers.LayerOf(layer.ToString());
}
