using Ferrum.BattleEngine.Data;
using Ferrum.Client.Tests.Net;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Library;
using Ferrum.Protocol;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Library;

/// <summary>
/// The description markers over the data tables, signed in as the sample account against a local server whose table
/// bundle holds the test character and the description 10001.
/// </summary>
[Collection(nameof(Common))]
public sealed class DescParseLoginTests : IAsyncLifetime
{
    private LocalServerFixture server = null!;

    /// <summary>
    /// Two character rows, the one named by the scripts' <c>charname</c> (9901) second, so a selector that ignored the
    /// inner marker's value would pick the wrong one; the description in every language column, so the answer does
    /// not hang on the language that tests of other collections switch meanwhile.
    /// </summary>
    internal static DSStuff TestBundle() => new()
    {
        server_cur_time = 1767225600,
        characterDSList =
        [
            new CharacterDS { ID = 9902, KeyID = 9902, NameID = "10002" },
            new CharacterDS { ID = 9901, KeyID = 9901, NameID = "10001" },
        ],
        descriptionDSList =
        [
            new DescriptionDS { ID = "10001", Lang_HK = "燎原火", Lang_CN = "燎原火", Lang_EN = "燎原火", Lang_JP = "燎原火", Lang_KO = "燎原火", Lang_MA = "燎原火" },
            new DescriptionDS { ID = "10002", Lang_HK = "星火", Lang_CN = "星火", Lang_EN = "星火", Lang_JP = "星火", Lang_KO = "星火", Lang_MA = "星火" },
        ],
    };

    public async Task InitializeAsync()
    {
        server = await LocalServerFixture.StartAsync();
        server.Server.Hooks.Bundle = TestBundle();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void DataTableMarkers_ResolveAfterTheLogin_TheInnerMarkerFirst()
    {
        using var test = new TestHost();
        ScriptScenarioTests.ScriptHost();
        SampleAccount.SignIn(test, server.Game);

        // Logged in by hand: the fixture's login start-up is marked done, as a second scenario of a fixture finds it.
        var fixture = new DescParseTest { systemReady = true, loginReady = true };

        RoutineScenario.Run(test, fixture.DSTagResolve());
        RoutineScenario.Run(test, fixture.DESCTagResolve());
    }
}
