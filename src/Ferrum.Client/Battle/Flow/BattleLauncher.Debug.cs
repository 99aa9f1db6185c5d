using Ferrum.BattleEngine.Cases;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The debug battle: a quest controller over a packaged engine case, without a server battle.</summary>
public partial class BattleLauncher
{
    /// <summary>The package folder of the debug battle's cases.</summary>
    public const string TestCaseFolder = "BattleTestCase/";

    /// <summary>Installs a quest controller in <paramref name="main"/> over the case its debug part names.</summary>
    /// <remarks>A name that is not a plain file name, a missing case or an unreadable one is a fatal error of the battle.</remarks>
    public static void InstallDebugBattle(BattleManager main)
    {
        ArgumentNullException.ThrowIfNull(main);
        var debug = main.debugPart ?? throw new InvalidOperationException("no debug part");
        var controller = new BattleQuestLogicController(main);
        main.mainlogicController = controller;
        var name = debug.DB_TestFileName;
        if (!IsPlainFileName(name))
        {
            main.handleFatalError("debug battle refused: not a plain case name: " + name, null);
            return;
        }

        var path = TestCaseFolder + name + ".json";
        if (Services.ReadPackageText(path) is not { } json)
        {
            main.handleFatalError("debug battle case not found: " + path, null);
            return;
        }

        Ferrum.BattleEngine.Input.BattleMetaData meta;
        try
        {
            meta = BattleCaseFile.ReadMetaData(json, path);
        }
        catch (BattleCaseFileException e)
        {
            main.handleFatalError("debug battle case unreadable: " + e.Message, null);
            return;
        }

        if (!string.IsNullOrEmpty(debug.DB_MapName) && meta.battleDetailDS is { } row)
        {
            // The map goes into this input's own copy of the row, as with the server battles.
            var copy = CopyRow(row);
            copy.BG3DID = debug.DB_MapName;
            meta.battleDetailDS = copy;
        }

        Log.Info("debug battle case: " + path);
        controller.SetupMetaData(meta);
    }
}
