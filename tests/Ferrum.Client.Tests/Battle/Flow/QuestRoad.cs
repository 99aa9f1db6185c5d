using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Features.Team;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Net;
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
/// The game headless from the main scene on: the built sample content with the generated models and the client's
/// scenes in the package, every sample script on a real VM, the sample account signed in against a local server, and
/// the main scene's own main panel; clicks go through the pointer input.
/// </summary>
internal sealed class QuestRoad : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly AssetWorld world;

    /// <summary>
    /// The road; with <paramref name="story"/> the package also holds the story host and the sample chapter c01_02.
    /// <paramref name="login"/> and <paramref name="password"/> name another sample account.
    /// </summary>
    public QuestRoad(LocalServerFixture server, SampleBattlePackage samples, bool story = false, string login = SampleAccount.Name, string password = SampleAccount.Password)
    {
        world = new AssetWorld(package: w =>
        {
            BattleSampleTests.CopyInto(Path.GetDirectoryName(Path.GetDirectoryName(SampleBattlePackage.Bundles))!, w.Package);
            SampleContentPackage.Write(w, servedPacks: true, story ? StoryPacks(w) : null);
            BattleSampleTests.CopyInto(Path.Combine(AppContext.BaseDirectory, "resources"), Path.Combine(w.Package, "resources"));
            BattleSampleTests.CopyInto(Path.Combine(AppContext.BaseDirectory, "scenes"), Path.Combine(w.Package, "scenes"));
            BattleSampleTests.CopyInto(Path.Combine(samples.Package, "resources"), Path.Combine(w.Package, "resources"));
            BattleSampleTests.CopyInto(Path.Combine(SampleUiWorld.SampleData, "Ui", "Anim"), Path.Combine(w.Package, "resources", "UI", "Anim"));
        });
        Log = new LogCapture();
        var manager = GameAssetBundleManager.Instance!;
        var ready = AssetWorld.Answer(manager.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        BaseUIEnvSetting.g_UIResGeter = manager;
        Lua = SampleUiWorld.SampleScripts();
        LuaUiLayer.Install();
        SoundManager.Instance!.KeyMap = new LuaSoundKeyMap();
        _ = MessageBoxManager.Instance;
        BattleManager.battleOnBlock = false;
        BattleLauncher.OpenLoadingPanel = null;
        SampleAccount.SignIn(Test, server.Game, savedTablesFirst: true, login, password);
        GameMain.mainInited = true;
        GameMain.mainLoginInited = true;

        Scenes.Load("MainGameScene");
        Test.StepUntil(() => MainGameManager.instance?.mainUI?.getMainLuaObj() is not null, Limit);
        Test.StepFrames(3);
        Camera = UIManager.Instance!.uiCamera!.Get<ViewCamera>()!;
    }

    public TestHost Test => world.Test;

    /// <summary>While set, every frame clicks the story's page on, as a reader would.</summary>
    public bool ReadsStory { get; set; }

    public LogCapture Log { get; }

    public LuaHostScope Lua { get; }

    public ViewCamera Camera { get; }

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
        for (var i = 0; i < seconds * 60 && !done(); i++)
        {
            if (ReadsStory)
            {
                NovraCaller.instance?.Engine?.Advance();
            }

            Test.Step();
        }

        if (!done())
        {
            throw new TimeoutException("not done after " + seconds + " s of frames; errors: " + string.Join(" | ", Errors().Take(20)));
        }
    }

    /// <summary>Runs <paramref name="chunk"/> on the game's VM.</summary>
    public void Script(string chunk) => LuaExecuter.Instance!.mainluaEnv.DoString(chunk, "test");

    /// <summary>The error lines so far.</summary>
    public List<string> Errors() => [.. Log.Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).Distinct()];

    public void Dispose()
    {
        BattleLauncher.OpenLoadingPanel = null;
        BattleManager.battleOnBlock = false;
        BattleManager.instance = null;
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

    private void ClickAt(Vector2 at)
    {
        InputInjector.SetButtons(PointerButtons.Primary, true, at);
        Test.Step();
        InputInjector.SetButtons(PointerButtons.Primary, false, at);
        Test.Step();
    }
}
