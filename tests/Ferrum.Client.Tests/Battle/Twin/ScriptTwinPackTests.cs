/*
 * Compares two folder trees by module name: the .lua sources of the sample package and the .luac
 * files of the client's script pack. Both become extensionless relative paths in ordinal order,
 * and the pack must equal the sources minus three folders used for verification.
 */
using Ferrum.Client.Tests.Map;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.Twin;

public sealed class ScriptTwinPackTests
{
    private static readonly string Sources = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Lua", "Package");

    /// <summary>
    /// Backslashes become slashes so that Windows paths meet the same prefix tests:
    /// "Battle\Twin\X.lua" gives "Battle/Twin/X".
    /// </summary>
    private static SortedSet<string> Modules(string root, string extension) =>
        new(Directory.EnumerateFiles(root, "*" + extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')[..^extension.Length]), StringComparer.Ordinal);

    private static bool VerificationOnly(string module) =>
        module.StartsWith("Battle/Twin/", StringComparison.Ordinal) || module.StartsWith("Battle/Controller/", StringComparison.Ordinal)
        || module.StartsWith("Testing/", StringComparison.Ordinal);

    // The game never requires the scripted rules or the timing runs over them; packing them would only slow its start and download.
    [Fact]
    public void TheGamesScriptPack_HoldsEveryPackageModule_ButTheScriptedRules()
    {
        var sources = Modules(Sources, ".lua");
        var packed = Modules(Path.Combine(MapContent.Package, "LuaC"), ".luac");

        // These three checks prove that the excluded folders do hold sources; otherwise the
        // equality below could pass with nothing left out.
        Assert.Contains(sources, m => m.StartsWith("Battle/Twin/", StringComparison.Ordinal));
        Assert.Contains("Testing/BattlePerformanceTest", sources);
        Assert.Contains("Battle/Controller/SkillCalc", sources);
        Assert.Equal(sources.Where(m => !VerificationOnly(m)), packed);
        Assert.Contains("Battle/interface/CS/CSBattleInit", packed);
    }
}
