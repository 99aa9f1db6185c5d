using System.Collections;
using Ferrum.BattleEngine.Cases;
using Ferrum.Client.Battle.Flow;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A logic controller of a debug scene: it shows pieces of a battle, so a battle's end, quit and restart steps do not exist.</summary>
public abstract class DebugSceneLogicController : BattleLogicController
{
    /// <summary>Constructs the controller over <paramref name="pBattleMain"/> and runs its <see cref="BattleLogicController.Init"/>.</summary>
    protected DebugSceneLogicController(BattleManager pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>
    /// Reads the battle input <paramref name="json"/> of <paramref name="source"/> with the engine's case reader and
    /// hands it to <see cref="BattleLogicController.SetupMetaData"/>; a missing or unreadable case is a fatal error.
    /// </summary>
    public bool SetupCase(string source, string? json)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (json is null)
        {
            battleMain?.handleFatalError("battle case not found: " + source, null);
            return false;
        }

        try
        {
            SetupMetaData(BattleCaseFile.ReadMetaData(json, source));
            return true;
        }
        catch (BattleCaseFileException e)
        {
            battleMain?.handleFatalError("battle case unreadable: " + e.Message, null);
            return false;
        }
    }

    /// <inheritdoc/>
    public override IEnumerator OnGameEndDo() => throw new NotImplementedException();

    /// <inheritdoc/>
    public override IEnumerator OnGameQuitDo(bool isForce) => throw new NotImplementedException();

    /// <inheritdoc/>
    public override IEnumerator OnGameRestartDo() => throw new NotImplementedException();
}
