/*
 * Fails when the engine assembly references anything but netstandard, Newtonsoft.Json or an
 * assembly whose name starts with "System", which keeps its dependencies small.
 */
namespace Ferrum.BattleEngine.Tests;

public sealed class EngineIsolationTests
{
    [Fact]
    public void Engine_ReferencesOnlyTheFrameworkAndTheJsonLibrary()
    {
        var names = typeof(EngineWallClock).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.All(names, name => Assert.True(
            name.StartsWith("System", StringComparison.Ordinal) || name is "netstandard" or "Newtonsoft.Json",
            "unexpected reference " + name));
    }
}
