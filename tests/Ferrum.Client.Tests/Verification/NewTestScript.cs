/*
 * Checks RoutineScenario.Run with small hand-made routines: it returns the number of frames
 * waited, and lets a failure out to its caller.
 */
using System.Collections;
using Ferrum.Client.Verification;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification;

/// <summary>The routine-scenario driver's own scenarios: one that ends at once, one that waits a frame; and a failure comes back.</summary>
public sealed class NewTestScript
{
    [Fact]
    public void NewTestScriptSimplePasses()
    {
        using var host = new TestHost();

        Assert.Equal(0, RoutineScenario.Run(host, Empty()));
    }

    [Fact]
    public void NewTestScriptWithEnumeratorPasses()
    {
        using var host = new TestHost();

        Assert.Equal(1, RoutineScenario.Run(host, OneFrame()));
    }

    [Fact]
    public void AFailedCheckInANestedRoutine_ReachesTheTest()
    {
        using var host = new TestHost();

        // Nested waits a frame and then yields Failing, which waits another before it fails. The
        // exception therefore starts one routine down and some frames in, and must arrive with its
        // type and message unchanged.
        var e = Assert.Throws<ScenarioFailedException>(() => RoutineScenario.Run(host, Nested()));
        Assert.Equal("inner", e.Message);
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    private static IEnumerator Nested()
    {
        yield return null;
        yield return Failing();
    }

    private static IEnumerator Failing()
    {
        yield return null;
        Scenario.Fail("inner");
    }
}
