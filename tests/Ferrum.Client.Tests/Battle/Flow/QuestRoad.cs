using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Features.Team;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Net;
using Ferrum.Client.Tests.Startup;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using BattleSampleTests = Ferrum.Client.Tests.Battle.View.BattleSampleTests;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// The game headless from its first scene on: the built sample content with the generated models and the client's
/// scenes in the package, a local server serving the signed sample scripts, and the game's own start-up: the login
/// scene prepares the server, the first run's download box is confirmed and the login panel's button pressed by
/// clicks through the pointer input, and the login process brings the sample account to the main scene's main panel.
/// </summary>
internal sealed class QuestRoad : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private const string DownloadConfirm = "UI/TopLayer/MessageParent/NUI_MessageBoxPanel(Clone)/Panel/ButtonConfirm";

    private const string LoginButton = "UI/BGLayer/NUI_LoginPanel(Clone)/ButtonLogin";

    private static readonly HttpClient Loopback = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly AssetWorld world;

    private readonly ServedServerScope served;

    private readonly (string Account, string Password) savedLogin = (NOSDKHandler.c_ac_overide, NOSDKHandler.c_pw_overide);

    /// <summary>
    /// The road; with <paramref name="story"/> the package also holds the story host and the sample chapter c01_02.
    /// <paramref name="login"/> and <paramref name="password"/> name another sample account. Without
    /// <paramref name="toMainPanel"/> the road ends once the login button is pressed (a tutorial account's login plays
    /// the tutorial battle before the main scene).
    /// </summary>
    public QuestRoad(LocalServerFixture server, SampleBattlePackage samples, bool story = false, string login = SampleAccount.Name, string password = SampleAccount.Password, bool toMainPanel = true)
    {
        // The start-up's requests go to the local server itself.
        world = new AssetWorld(web: request => Loopback.Send(request), package: w =>
        {
            BattleSampleTests.CopyInto(Path.GetDirectoryName(Path.GetDirectoryName(SampleBattlePackage.Bundles))!, w.Package);
            SampleContentPackage.Write(w, servedPacks: true, story ? StoryPacks(w) : null);
            BattleSampleTests.CopyInto(Path.Combine(AppContext.BaseDirectory, "resources"), Path.Combine(w.Package, "resources"));
            BattleSampleTests.CopyInto(Path.Combine(AppContext.BaseDirectory, "scenes"), Path.Combine(w.Package, "scenes"));
            BattleSampleTests.CopyInto(Path.Combine(samples.Package, "resources"), Path.Combine(w.Package, "resources"));
            BattleSampleTests.CopyInto(Path.Combine(SampleUiWorld.SampleData, "Ui", "Anim"), Path.Combine(w.Package, "resources", "UI", "Anim"));
            // The version code the gateway's least supported version is checked against.
            w.WriteBytes("app.json", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "app.json")));
        });
        Log = new LogCapture();
        served = ServedServerScope.Around(server.Server);
        ServedServerScope.MatchServedGenerations();
        ServedServerScope.UseDevelopmentKey();
        NOSDKHandler.c_ac_overide = login;
        NOSDKHandler.c_pw_overide = password;
        BattleManager.battleOnBlock = false;
        BattleLauncher.OpenLoadingPanel = null;
        DataManager.ConfigureSaveData();

        Scenes.Load("LoginScene");
        ClickWhenShown(DownloadConfirm);
        ClickWhenShown(LoginButton);
        if (!toMainPanel)
        {
            return;
        }

        Until(() => Scenes.Active.Name == "MainGameScene" && MainGameManager.instance?.mainUI?.getMainLuaObj() is not null, "the main panel");
        // The progress hides shortly after the main scene has loaded.
        Until(() => LoadingManager.Instance?.loadingPanelGO is not { IsActiveInTree: true }, "the progress hidden");
        Test.StepFrames(60);
    }

    public TestHost Test => world.Test;

    /// <summary>While set, every frame clicks the story's page on, as a reader would.</summary>
    public bool ReadsStory { get; set; }

    public LogCapture Log { get; }

    public ViewCamera Camera => UIManager.Instance!.uiCamera!.Get<ViewCamera>()!;

    /// <summary>The main scene's main panel.</summary>
    public SceneObject MainPanel => MainGameManager.instance!.mainUI!.Owner;

    public static SceneObject Find(SceneObject root, string path)
    {
        var at = root.Placement;
        foreach (string name in path.Split('/'))
        {
            at = at.FindChild(name) ?? throw new InvalidOperationException("no " + path + " under " + root.Name);
        }

        return at.Owner;
    }

    /// <summary>Clicks the centre of a control, on a screen-pixel canvas or on one drawn through the UI camera.</summary>
    public void Click(SceneObject target)
    {
        var canvas = target.FindInParents<UiCanvas>()!;
        if (canvas.Mode != CanvasMode.Overlay)
        {
            ClickAt(TeamScreenFixture.ScreenPoint(Camera, target));
            return;
        }

        canvas.Refresh();
        var corners = ((UiRect)target.Placement).WorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        ClickAt(new Vector2(centre.X, centre.Y));
    }

    /// <summary>Runs 1/60 s frames until <paramref name="done"/> holds, for at most <paramref name="seconds"/> of game time.</summary>
    public void Frames(Func<bool> done, double seconds)
    {
        FramePace? pace = null;
        for (var i = 0; i < seconds * 60 && !done(); i++)
        {
            if (ReadsStory)
            {
                NovraCaller.instance?.Engine?.Advance();
            }

            // Work on other threads gets its time: the look-ahead worker ends its computation first, and while
            // the game awaits a reply the frames keep to the real clock.
            if ((BattleManager.instance?.mainlogicController as BattleLogicController)?.sBufferLoader is { } loader && loader.isCalcing()
                && !SpinWait.SpinUntil(() => !loader.isCalcing(), Limit))
            {
                throw new TimeoutException("the look-ahead worker computed for over " + Limit.TotalSeconds + " s; " + Story());
            }

            if (NetworkManager.instance?.gResponseCallBackMap.Count > 0)
            {
                pace ??= new FramePace(Test.Host);
                pace.WaitBeforeFrame(Limit);
                pace.Stepped(TestHost.FrameSeconds);
            }
            else
            {
                pace = null;
            }

            Test.Step();
        }

        if (!done())
        {
            throw new TimeoutException("not done after " + seconds + " s of frames; " + Story());
        }
    }

    /// <summary>Runs <paramref name="chunk"/> on the game's VM.</summary>
    public void Script(string chunk) => LuaExecuter.Instance!.mainluaEnv.DoString(chunk, "test");

    /// <summary>The error lines so far.</summary>
    public List<string> Errors() => [.. Log.Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).Distinct()];

    public void Dispose()
    {
        // While the road's host is still current: after it, these statics would land in the values that hosts
        // without their own share, under tests that set them there.
        BattleLauncher.OpenLoadingPanel = null;
        BattleManager.battleOnBlock = false;
        BattleManager.instance = null;
        served.DisposeAsync().AsTask().GetAwaiter().GetResult();
        (NOSDKHandler.c_ac_overide, NOSDKHandler.c_pw_overide) = savedLogin;
        world.Dispose();
        Log.Dispose();
    }

    // The story host's template, the chapter c01_02 and what it shows, packed under the story's categories.
    private static List<BuiltAssetBundle> StoryPacks(AssetWorld w)
    {
        w.WriteText("BundleConfig/story.json", """
            [
              { "shortName": "avgchapter", "path": "Resources/AvgChapter", "ResBundlePath": "AvgChapter" },
              { "shortName": "avgbackground", "path": "Resources/AvgBackground", "ResBundlePath": "AvgBackground" }
            ]
            """);
        var packs = new List<BuiltAssetBundle>();
        void Pack(string bundleName, string file, byte[] bytes)
        {
            string pack = w.PackagedPack(bundleName.Replace('/', '_'), (file, bytes));
            packs.Add(new BuiltAssetBundle { bundle_name = bundleName, bundle_path = "$root_path/" + pack[(pack.LastIndexOf('/') + 1)..] });
        }

        string story = Tests.Story.StoryWorld.SampleStory;
        Pack("ui/novra/cutscene", "resources/ui/novra/cutscene.tree.json", File.ReadAllBytes(Path.Combine(story, "Novra", "CutScene.tree.json")));
        Pack("avgchapter/c01_02.chapter", "resources/avgchapter/c01_02.chapter.json", File.ReadAllBytes(Path.Combine(story, "Chapters", "c01_02.chapter.json")));
        Pack("avgbackground/bg_dusk", "resources/avgbackground/bg_dusk.png", TestImages.GradientPng(64, 36));
        Pack("SkelBundle/Charactor/aki", "resources/skelbundle/charactor/aki.tree.json", AssetWorld.Utf8(Tests.Story.StoryWorld.SkeletonTemplate));
        return packs;
    }

    // Waits until the control at <paramref name="path"/> shows, lets the screen settle, and clicks it.
    private void ClickWhenShown(string path)
    {
        Until(() => SceneObject.FindObject(path) is { IsActiveInTree: true }, path);
        Test.StepFrames(30);
        Click(SceneObject.FindObject(path)!);
    }

    // Steps until <paramref name="done"/> holds; a time-out tells what was awaited, the errors and the last lines.
    private void Until(Func<bool> done, string what)
    {
        try
        {
            Test.StepUntil(done, Limit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("no " + what + " within " + Limit.TotalSeconds + " s; " + Story());
        }
    }

    // The errors so far and the last lines, shortened, for a time-out's message.
    private string Story()
    {
        var last = Log.Lines.TakeLast(40).Select(l => l.Text.Length > 160 ? l.Text[..160] : l.Text);
        return "last lines: " + string.Join(" | ", last) + "; errors: " + string.Join(" | ", Errors().Take(20).Select(e => e.Length > 300 ? e[..300] : e));
    }

    private void ClickAt(Vector2 at)
    {
        InputInjector.SetButtons(PointerButtons.Primary, true, at);
        Test.Step();
        InputInjector.SetButtons(PointerButtons.Primary, false, at);
        Test.Step();
    }
}
