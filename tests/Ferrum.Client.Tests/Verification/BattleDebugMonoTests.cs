/*
 * Checks that a requested debug case goes to a single BattleDebugMono: the next one created takes
 * it and uses it up. Parts made before the request or after that one keep the defaults, so the
 * order of creation matters here.
 */
using Ferrum.Client.Verification;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification;

public sealed class BattleDebugMonoTests
{
    [Fact]
    public void APendingCase_IsTakenOnce_ByTheNextDebugPartCreated()
    {
        using var host = new TestHost();
        var untouched = new SceneObject("before").Add<BattleDebugMono>();

        BattleDebugMono.RequestDebugCase("showcase");
        var first = new SceneObject("BattleManager").Add<BattleDebugMono>();
        var second = new SceneObject("again").Add<BattleDebugMono>();

        Assert.Equal((false, "3v3"), (untouched.DB_Battle, untouched.DB_TestFileName));
        Assert.Equal((true, "showcase"), (first.DB_Battle, first.DB_TestFileName));
        Assert.Equal((false, "3v3"), (second.DB_Battle, second.DB_TestFileName));
    }
}
