using System.Globalization;
using System.Text.RegularExpressions;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Runtime.Lua;

namespace Ferrum.Testing.Battle;

/// <summary>
/// Runs battles on the scripted rules of the sample package in a VM of its own, from the case
/// files' JSON text, and reads the answer back as the engine's event result, so the two are compared
/// by their canonical text.
/// </summary>
/// <remarks>One thread at a time, as its VM.</remarks>
public sealed partial class ScriptTwinRunner : IDisposable
{
    /// <summary>Each wave's span of a whole case run: three minutes of battle time.</summary>
    public const long WaveSpan = 180000;

    private readonly LuaVm vm;

    /// <summary>A VM that loads the rules' modules straight from the package folder.</summary>
    public ScriptTwinRunner()
    {
        vm = new LuaVm(new LuaVmOptions { Name = "battle twin" });
        vm.AddSearcher(FromPackage);
        vm.DoString("TwinRun = require('Battle/Twin/Cases/TwinRun')", "battle twin");
    }

    /// <summary>The sample package's script folder.</summary>
    public static string PackageRoot => Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Lua", "Package");

    /// <summary>The result's JSON text of a whole battle from the case texts (start state and actions may be null).</summary>
    /// <exception cref="ScriptError">The rules failed.</exception>
    public string RunJson(string metaJson, string? stateJson, string? actionsJson, long span = WaveSpan)
    {
        ArgumentNullException.ThrowIfNull(metaJson);
        var globals = vm.Globals;
        globals["twinMeta"] = metaJson;
        globals["twinState"] = stateJson;
        globals["twinActions"] = actionsJson;
        var results = vm.DoString("return TwinRun.runJson(twinMeta, twinState, twinActions, " + span.ToString(CultureInfo.InvariantCulture) + ")", "battle twin case");
        return results.First<string>();
    }

    /// <summary>A whole battle on the rules, answered as the engine's record.</summary>
    /// <exception cref="ScriptError">The rules failed.</exception>
    public BattleEventResult Run(BattleMetaData meta, BattleState? start = null, List<BattleAction>? actions = null, long span = WaveSpan)
    {
        ArgumentNullException.ThrowIfNull(meta);
        return BattleEventStreamJson.Read(RunJson(
            BattleCaseFile.WriteMetaData(meta),
            start is null ? null : BattleCaseFile.WriteState(start),
            actions is null ? null : BattleCaseFile.WriteActions(actions),
            span));
    }

    /// <summary>Runs a chunk in the rules' VM (their modules loadable) and answers its first result as text.</summary>
    /// <exception cref="ScriptError">The chunk failed.</exception>
    public string Evaluate(string chunk)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return vm.DoString(chunk, "battle twin chunk").First<string>();
    }

    /// <summary>Reads the battle input once, for <see cref="RunPrepared"/>.</summary>
    public void Prepare(BattleMetaData meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        vm.Globals["twinMeta"] = BattleCaseFile.WriteMetaData(meta);
        vm.DoString("TwinRun.prepare(twinMeta)", "battle twin prepare");
    }

    /// <summary>A whole battle of the prepared input on the rules alone; answers its final time.</summary>
    public long RunPrepared(long span = WaveSpan) =>
        vm.DoString("return TwinRun.runPrepared(" + span.ToString(CultureInfo.InvariantCulture) + ")", "battle twin run").First<long>();

    /// <summary>The same battle on the native engine.</summary>
    public static BattleEventResult RunNative(BattleMetaData meta, BattleState? start = null, List<BattleAction>? actions = null, long span = WaveSpan)
    {
        ArgumentNullException.ThrowIfNull(meta);
        var core = new BattleCore();
        core.setup(meta);
        return core.GetEvents_AutoContinue_Wave(start ?? core.GetInitState(), span, actions, null);
    }

    /// <inheritdoc/>
    public void Dispose() => vm.Dispose();

    // Module names are plain paths under the package; nothing else is read.
    private static LuaModuleAnswer FromPackage(ref string name)
    {
        if (!ModuleName().IsMatch(name))
            return LuaModuleAnswer.None;
        var path = Path.Combine(PackageRoot, name + ".lua");
        return File.Exists(path) ? LuaModuleAnswer.Found(File.ReadAllBytes(path)) : LuaModuleAnswer.None;
    }

    [GeneratedRegex("^[A-Za-z0-9_]+(/[A-Za-z0-9_]+)*$")]
    private static partial Regex ModuleName();
}
