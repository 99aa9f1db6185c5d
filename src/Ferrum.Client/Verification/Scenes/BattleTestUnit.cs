using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Verification.Battle;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// The unit-loading scene's battle manager: at start it reads the unit test case; each <see cref="loadUnit"/>
/// request loads wave 1's units on the scene.
/// </summary>
/// <remarks>Its start and per-frame work replace the battle manager's; the manager's registration and teardown still run.</remarks>
public sealed class BattleTestUnit : BattleManager
{
    /// <summary>The case read at start, resolved as the verification scenarios resolve their cases.</summary>
    public const string CasePath = CSBattleTest.CasePrefix + "BattleUnitTest.json";

    /// <summary>Request: load the units.</summary>
    public bool loadUnit;

    /// <summary>The scene's logic controller.</summary>
    public BattleTestLogicController? mainLogicCon;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        var controller = new BattleTestLogicController(this);
        mainLogicCon = controller;
        battleMainABHolder = GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(Owner);
        mainlogicController = controller;
        var file = CSBattleTest.ResolveCase(CasePath);
        controller.SetupCase(file, File.Exists(file) ? File.ReadAllText(file) : null);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (loadUnit)
        {
            loadUnit = false;
            if (mainLogicCon is { } controller)
            {
                StartRoutine(controller.LoadUnits(1, null));
            }
        }
    }
}

/// <summary>The unit-loading scene's logic controller: it loads units and plays no battle.</summary>
public sealed class BattleTestLogicController : DebugSceneLogicController
{
    /// <summary>Constructs the controller over <paramref name="pBattleMain"/>; the constructor runs its set-up.</summary>
    public BattleTestLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }
}
