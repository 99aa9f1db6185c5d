/*
 * Checks the start-up steps of GameMain that can run without a server: the start control, the
 * language choice, the script load error, the low-memory handler and the login kind. The tests
 * build a TestHost over an in-memory preference store, call a static GameMain method and read the
 * effect from Common, Preferences or a captured log. Because Common is static, its fields are
 * copied when the test object is built and put back in Dispose, and the class joins the Common
 * collection so that it does not run beside others that share that state.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;
using Script.Login;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The start control, the languages, the script load errors and the low-memory handler.</summary>
[Collection(nameof(Common))]
public sealed class GameMainTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for every test case, so these initialisers read the values just
    /// before the case runs and Dispose returns to exactly them.
    /// </summary>
    private readonly bool savedKeep = Common.keepUseLocalUI;
    private readonly StartControlData? savedControl = Common.lastStartControlData;
    private readonly (Common.Language, Common.Speech_Language, Common.Language, Common.Speech_Language) savedLangs =
        (Common.DefLang, Common.DefSpeehLang, Common.Current_Lang, Common.Current_Speech_Language);

    public void Dispose()
    {
        Common.keepUseLocalUI = savedKeep;
        Common.lastStartControlData = savedControl;
        (Common.DefLang, Common.DefSpeehLang, Common.Current_Lang, Common.Current_Speech_Language) = savedLangs;
    }

    /// <summary>
    /// Both arrays follow the order of the keys array in the test. The first and last rows start
    /// from the same stored generation 6: a readable record moves it to 7, while "&lt;html&gt;"
    /// leaves it at 6, so an unreadable answer must not count as an upgrade done.
    /// </summary>
    public static TheoryData<string, int[], string, bool, int[]> Controls => new()
    {
        // stored (fullBundleV, fullLuaV, uiBundleV, luaUIBigVersion), served text, keepUseLocalUI after, stored after
        { "an older generation clears and keeps the UI local", [1, 1, 1, 6], """{"fullBundleV":1,"fullLuaV":1,"uiBundleV":1}""", true, [1, 1, 1, 7] },
        { "an equal bundle generation changes nothing", [2, 1, 1, 7], """{"fullBundleV":2,"fullLuaV":1,"uiBundleV":1}""", false, [2, 1, 1, 7] },
        { "a higher bundle generation is stored", [2, 1, 1, 7], """{"fullBundleV":3,"fullLuaV":1,"uiBundleV":1}""", false, [3, 1, 1, 7] },
        { "a higher UI generation keeps the UI local and stores nothing", [1, 1, 1, 7], """{"fullBundleV":1,"fullLuaV":1,"uiBundleV":2}""", true, [1, 1, 1, 7] },
        { "a text that is not a record changes nothing", [1, 1, 1, 6], "<html>", false, [1, 1, 1, 6] },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void StartControl_ComparesStoredAndServedGenerations(string name, int[] stored, string served, bool keepLocal, int[] after)
    {
        string[] keys = ["fullBundleV", "fullLuaV", "uiBundleV", "luaUIBigVersion"];
        var store = new MemoryPreferenceStore();
        using var test = new TestHost(preferences: store);
        // The host comes first because Preferences is static and must already point at this test's
        // store when the generations are written.
        for (int i = 0; i < keys.Length; i++)
        {
            Preferences.SetInt(keys[i], stored[i]);
        }

        // Tests of other collections read the flag: it is set back at once.
        Common.keepUseLocalUI = false;
        GameMain.ApplyStartControl(served);
        // Copied before the flag is restored, since the assertion below needs the value that
        // ApplyStartControl left.
        bool kept = Common.keepUseLocalUI;
        Common.keepUseLocalUI = savedKeep;

        // The row's name is the failure message, so a broken case can be told from the others.
        Assert.True(keepLocal == kept, name);
        Assert.Equal(after, keys.Select(k => Preferences.GetInt(k, 0)));
    }

    [Fact]
    public void Languages_FollowTheRegion_AStoredNoneFallsBack_AndAFailingStoreIsLogged()
    {
        // This host lives in its own block, so it is gone before the second one, with another
        // region and store, takes its place.
        using (var test = new TestHost(o => o with { Region = "SG" }, preferences: new MemoryPreferenceStore()))
        {
            GameMain.setupLanguage();
            Assert.Equal((Common.Language.Lang_CN, Common.Speech_Language.Lang_CHI), (Common.Current_Lang, Common.Current_Speech_Language));
            // A stored 0 must not be taken as the player's choice: the second call has to arrive
            // at the Chinese of region SG again.
            Preferences.SetInt("Setting_Normal_Language", 0);
            GameMain.setupLanguage();
            Assert.Equal(Common.Language.Lang_CN, Common.Current_Lang);
        }

        // Saving fails here, yet the language from region HK must still be set. The failure may
        // cost the stored value and an error line, not the start.
        using var failing = new TestHost(o => o with { Region = "HK" }, preferences: new MemoryPreferenceStore { FailSaves = true });
        using var log = new LogCapture();
        GameMain.setupLanguage();
        Assert.Equal(Common.Language.Lang_HK, Common.Current_Lang);
        Assert.True(log.Contains(LogKind.Error, "setupLanguage: the preference store failed"));
    }

    [Theory]
    [InlineData("common/sharedcommon", true)]
    [InlineData("lastluaupload", true)]
    [InlineData("common/other", false)]
    [InlineData("", false)]
    public void LuaLoadError_DropsThePatchOnlyForTheTwoGuardedModules(string url, bool drops)
    {
        using var test = new TestHost(preferences: new MemoryPreferenceStore());
        using var log = new LogCapture();
        // The drop is observed through its log line, so rewording that line in the client breaks
        // this test.
        GameMain.onLuaLoadError(url);
        Assert.Equal(drops, log.Contains(LogKind.Error, "FECache safe clean"));
    }

    [Fact]
    public void LowMemory_IsHandledOnceAfterTwoRegistrations()
    {
        using var test = new TestHost(preferences: new MemoryPreferenceStore());
        using var log = new LogCapture();
        // Removing a handler that is not registered does nothing in C#, so pass one leaves one
        // registration, and pass two removes it and adds it again. Without the removal the event
        // would hold two and the log would show "OnMemoryLow" twice.
        for (int i = 0; i < 2; i++)
        {
            AppHost.LowMemory -= GameMain.OnMemoryLow;
            AppHost.LowMemory += GameMain.OnMemoryLow;
        }

        test.Host.RaiseLowMemory();
        Assert.Single(log.Texts(LogKind.Error), t => t == "OnMemoryLow");
    }

    [Fact]
    public void UnknownLoginKind_LogsOneLine_ShowsTheErrorBox_AndInstallsNothing()
    {
        using var test = new TestHost(preferences: new MemoryPreferenceStore());
        using var log = new LogCapture();
        var boxes = new Net.ReplyHandlerTableTests.FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        var facade = new StandInLoginFacade();
        LoginFacade.Current = facade;

        GameMain.InstallLoginKind("x");
        Assert.Null(facade.Installed);
        Assert.Single(log.Texts(LogKind.Error), t => t.StartsWith("login_kind:", StringComparison.Ordinal));
        Assert.Single(boxes.Shown);

        // A known kind after the refused one must still install, so the refusal leaves nothing
        // behind that blocks a later choice.
        GameMain.InstallLoginKind("device");
        Assert.Equal("device", facade.Installed);
    }
}
