/*
 * Runs the sample main panel end to end: banners, counter, feature buttons, map, arena, quests and
 * gacha, against a local server started for each test. The nested Panel builds the client, signs
 * in, opens the panel and turns clicks into injected pointer input. Tests click, step frames until
 * the expected state appears, and then read the scene, the recorded audio or the server's request
 * log. Battle and map state is static and outlives a panel, so tests that start a battle or open
 * the map reset it in a finally block.
 */
using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Features;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Media.Tween;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Features.Team;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Net;
using Ferrum.LocalServer;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features;

/// <summary>
/// The sample main panel on a real VM with every sample script signed, over the local server's built content (the
/// package's and the served packs with their categories), signed in as the sample account against a local server
/// that serves the generated web banners.
/// </summary>
[Collection(nameof(TeamScreenCollection))]
public sealed class MainPanelTests : IAsyncLifetime
{
    /// <summary>
    /// Bound for each StepUntil wait. It is generous because packs and answers arrive on other
    /// threads, and a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    // The local server's build output of the same configuration as this test's.
    private static readonly string ServerOutput = Path.Combine(
        RepoPaths.Root, "server", "Ferrum.LocalServer", "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0");

    /// <summary>
    /// Null until InitializeAsync has run. xUnit makes a new instance of the class for each test,
    /// so tests do not share a server or its request log.
    /// </summary>
    private LocalServerHost server = null!;

    public async Task InitializeAsync() =>
        server = await LocalServerHost.StartAsync(new LocalServerOptions { DataFolder = Path.Combine(ServerOutput, "SampleData") });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public Task TheBanners_ShowTheBundleAndTheWebPicture_AndTheirLoadingIconsGoOff() => Task.Run(() =>
    {
        using var panel = new Panel(server);
        var bundle = panel.Banner("BannerEvent");
        var web = panel.Banner("BannerNewbie");
        // One picture comes from a pack and the other over HTTP, so they arrive in no fixed order
        // and both are awaited. The two extra frames let the banners switch their icons before
        // these are checked.
        panel.Test.StepUntil(() => bundle.icon!.Texture is not null && web.icon!.Texture is not null, Limit);
        panel.Test.StepFrames(2);

        foreach (var (banner, picture) in new[] { (bundle, "EventBanner/event_001"), (web, "Banners/newbie_001") })
        {
            // The picture is compared pixel by pixel with the build's own PNG, so a placeholder of
            // the right size would not pass.
            var expected = ImageTexture.Decode(PictureCommandPng(picture));
            var shown = banner.icon!.Texture!;
            Assert.Equal((expected.Width, expected.Height), (shown.Width, shown.Height));
            Assert.Equal(expected.Pixels(), shown.Pixels());
            Assert.True(banner.icon.Enabled);
            Assert.False(banner.loadingIcon!.IsSelfActive);
            Assert.Equal(new Vector2(445f, 190f), banner.icon.Rect.Size);
        }

        // The event banner comes from its bundle and must cause no web request, so the newbie
        // picture is the sole entry.
        Assert.Equal(["GET /eventBanner/Newbie/newbie_001.png"], panel.WebRequests);

        // Both sit at the panel's left, below the title bar, one above the other: the copy of the template keeps
        // its children's offsets from their anchors under the full-screen layer.
        var topLeft = ((UiRect)panel.Root.Placement).WorldCorners()[1];
        // Corner 1 is the top left one. The banners start 302 - 92 = 210 apart, more than the
        // picture's height of 190, so they do not overlap.
        Assert.Equal(topLeft + new Vector3(20f, -92f, 0f), ((UiRect)bundle.Owner.Placement).WorldCorners()[1]);
        Assert.Equal(topLeft + new Vector3(20f, -302f, 0f), ((UiRect)web.Owner.Placement).WorldCorners()[1]);
    });

    [Fact]
    public Task TheCounter_CountsUpToThePlayersFunds_AndTheBox_SlidesInFromTheLeftTopCorner() => Task.Run(() =>
    {
        using var panel = new Panel(server);
        var label = panel.Find("Counter").Get<UiLabel>()!;
        var count = label.Owner.Get<UGUINumberTween>()!;
        var slide = panel.Find("SlideBox").Get<GOTweenAnchoredPosition>()!;
        var box = (UiRect)slide.Owner.Placement;
        // Both tweens must still be running at this point; otherwise the samples below would show
        // just the finished state and prove nothing about the way there.
        Assert.True(count.isTweening() && slide.isTweening());

        var corners = ((UiRect)panel.Root.Placement).WorldCorners();
        // Corners 0 and 2 lie opposite each other, so their mean is the panel's centre. The box
        // comes to rest with its centre 80 below that.
        var topLeft = new Vector2(corners[1].X, corners[1].Y);
        var end = (corners[0] + corners[2]) / 2f;
        var endCentre = new Vector2(end.X, end.Y - 80f);

        // Every frame the count stays within its range and the box's centre on the line from the corner to its place.
        var shown = new List<int>();
        var centres = new List<Vector2>();
        // The samples are taken inside the wait's condition, so sampling goes on for as long as
        // the tweens run and includes the state in which both have stopped.
        panel.Test.StepUntil(() =>
        {
            shown.Add(int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture));
            var c = box.WorldCorners();
            centres.Add(new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f));
            return !count.isTweening() && !slide.isTweening();
        }, Limit);

        // The funds are the signed-in sample account's gold coins (5120), not the template's placeholder 1000.
        long funds = DataManager.GetStackItemCount(10);
        Assert.Equal(5120, funds);
        // The first sample has to be near zero, which shows that the count starts from the bottom.
        // On the way it may read up to 100 above the funds, 5220 here, but the label must end on
        // exactly 5120.
        Assert.InRange(shown[0], 0, 100);
        Assert.All(shown, n => Assert.InRange(n, 0, funds + 100));
        Assert.Equal(funds.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        Assert.True(Vector2.Distance(centres[0], topLeft) < Vector2.Distance(centres[0], endCentre), "first centre " + centres[0]);
        // With a way of length 1, the cross product below is the distance from the line, signed by
        // side. For the way (0.6, -0.8) and a point (3, -4) from the corner it is 3 * -0.8 - (-4 *
        // 0.6) = 0, so that point is on the line. Half a unit either way is allowed.
        var way = Vector2.Normalize(endCentre - topLeft);
        Assert.All(centres, at => Assert.InRange((at.X - topLeft.X) * way.Y - (at.Y - topLeft.Y) * way.X, -0.5f, 0.5f));

        var done = box.WorldCorners();
        Assert.Equal((320f, 140f), (box.Rect.Width, box.Rect.Height));
        // The top left corner follows from the centre and half the size: 320 / 2 = 160 to the left
        // and 140 / 2 = 70 up.
        Assert.Equal(new Vector2(endCentre.X - 160f, endCentre.Y + 70f), new Vector2(done[1].X, done[1].Y));
        Assert.Equal(new Vector2(0f, -80f), box.OffsetFromAnchors);
    });

    [Fact]
    public Task EveryPackedCategory_LoadsItsSampleThroughTheAssetManager() => Task.Run(() =>
    {
        using var panel = new Panel(server);
        var main = GameAssetBundleManager.Instance!.getCABM();
        // The loads are held under one releaser, which is released only after the answers are in.
        var releaser = main.getMReleaser_Tag("test");
        var answers = new List<string>();
        // A failed load answers "failed" instead of nothing. The wait still ends, and the
        // comparison then names the category that failed rather than running into the time limit.
        void Load<T>(string category, string name, Func<T, string> describe)
            where T : class, Ferrum.Runtime.Assets.IAsset =>
            main.loadResource<T>(category, name, releaser).SetCB_End(r => answers.Add(category + " " + (r is { isSuccess: true, Res: T asset } ? describe(asset) : "failed")));

        Load<ImageTexture>("textureBundle/EventBanner", "event_002", t => t.Width + "x" + t.Height);
        Load<SpriteFrame>("textureBundle/charactoricon", "pin_1012", f => f.Rect.Width + "x" + f.Rect.Height);
        Load<SpriteFrame>("textureBundle/eqicon", "pr_3001", f => f.Rect.Width + "x" + f.Rect.Height);
        foreach (var (category, name) in new[] { ("soundbundle/bgm", "battle_loop"), ("soundbundle/se", "battle_hit"), ("soundbundle/uise", "button_cancel"), ("soundbundle/cv", "pilot_b") })
        {
            Load<Ferrum.Runtime.Audio.SoundClip>(category, name, c => c.Length > 0 ? "sound" : "empty");
        }

        // Three pictures and four sounds make seven answers; a category added above needs this
        // number and the expected list changed too.
        panel.Test.StepUntil(() => answers.Count == 7, Limit);
        releaser.Release();

        string[] expected =
        [
            "textureBundle/EventBanner 890x381", "textureBundle/charactoricon 160x160", "textureBundle/eqicon 128x128",
            "soundbundle/bgm sound", "soundbundle/se sound", "soundbundle/uise sound", "soundbundle/cv sound",
        ];
        // Loads may finish in any order, so both sides are sorted before they are compared.
        Assert.Equal(expected.Order(StringComparer.Ordinal), answers.Order(StringComparer.Ordinal));
    });

    [Fact]
    public Task TheFeatureButtons_FollowTheirGates_AndTheGuildsLockShowsItsMessage_CentredInTheToast() => Task.Run(() =>
    {
        using var panel = new Panel(server);

        // The bar and the map are open: their buttons show and their locks are gone.
        foreach (string path in new[] { "RightBar/ButtonTeam", "RightBar/ButtonGacha", "ButtonMap" })
        {
            Assert.True(panel.Find(path).IsActiveInTree, path);
            Assert.True(panel.Find(path).Get<UiButton>()!.IsInteractable, path);
        }

        Assert.False(panel.Find("RightBar/Lock").IsSelfActive);
        Assert.False(panel.Find("ButtonMap/Lock").IsSelfActive);

        // The guild stays locked: its button shows but takes no input, and its lock tells how to open it.
        Assert.True(panel.Find("ButtonGuild").IsActiveInTree);
        // The button is visible but not interactable, so the click below goes to the lock on it,
        // and the lock is what raises the toast.
        Assert.False(panel.Find("ButtonGuild").Get<UiButton>()!.IsInteractable);
        Assert.True(panel.Find("ButtonGuild/Lock").IsActiveInTree);
        panel.Click(panel.Find("ButtonGuild/Lock"));
        panel.Test.StepUntil(() => Toast() is not null, Limit);
        Assert.Equal("主角達到二十級後開放公會。", Toast());

        // The toast's text sits in the middle of its bar, not in a corner.
        var label = SceneObject.FindObject("NUI_ToastPanel(Clone)")!.Placement.FindChild("TextMessage")!.Owner.Get<UiLabel>()!;
        var box = label.Rect.Rect;
        var glyphs = label.Layout();
        // Each margin is the gap between the outermost glyph and the box's edge. In a box 100
        // wide, glyphs from 30 to 70 leave 30 on both sides, which is centred. The pairs may
        // differ by less than 2 across and less than 4 in height.
        float left = glyphs.Min(g => g.Box.X) - box.X, right = box.X + box.Width - glyphs.Max(g => g.Box.X + g.Box.Width);
        float low = glyphs.Min(g => g.Box.Y) - box.Y, high = box.Y + box.Height - glyphs.Max(g => g.Box.Y + g.Box.Height);
        Assert.True(Math.Abs(left - right) < 2f && Math.Abs(low - high) < 4f, $"text margins: left {left}, right {right}, below {low}, above {high}");
    });

    [Fact]
    public Task OpeningThePanel_FadesItsMusicIn_AndTheTeamButton_ClicksAndOpensTheTeamScreenOnce() => Task.Run(() =>
    {
        using var panel = new Panel(server);
        var mix = panel.Test.Audio!;
        // Times in this test are seconds of recorded sound, not of the clock, so a slow machine
        // does not shift the windows that are measured.
        double opened = Seconds(mix);

        // The music is read from its pack on another thread, so on a busy machine it may start some frames after the
        // panel: its fade is timed from the first tenth of a second in which it sounds.
        panel.Test.StepUntil(() => Seconds(mix) > opened + 0.1 && AudioProbe.ToneLevel(mix, 220, Seconds(mix) - 0.1, Seconds(mix)) > 0.001, Limit);
        double started = Seconds(mix) - 0.1;
        // The wait runs past 2.2 seconds, where the later window ends, so both windows are fully
        // recorded when they are measured.
        panel.Test.StepUntil(() => Seconds(mix) > started + 2.3, Limit);

        // The music's root tone rises over about a second, then holds.
        double early = AudioProbe.ToneLevel(mix, 220, started, started + 0.3);
        double late = AudioProbe.ToneLevel(mix, 220, started + 1.5, started + 2.2);
        // Two checks are needed: the level shows that the music plays at all, and the ratio shows
        // that it came in softly instead of starting at full volume.
        Assert.True(late > 0.05, "music level " + late);
        Assert.True(late > early * 2, "early " + early + ", late " + late);

        var team = panel.Find("RightBar/ButtonTeam");
        double before = Seconds(mix);
        // The second click follows while the team screen is still being made; it must not open
        // another one.
        panel.Click(team);
        panel.Click(team);
        // The level at the click's pitch just before the click is the baseline, since the music
        // may already carry some of that tone. The click has to rise above it by 0.05.
        double quiet = AudioProbe.ToneLevel(mix, 1760, before - 0.3, before);

        // The click's sound is read from its pack on another thread, so on a busy machine it may start some frames later.
        panel.Test.StepUntil(() => Seconds(mix) > before + 0.25 && AudioProbe.ToneLevel(mix, 1760, before, Seconds(mix)) > quiet + 0.05, Limit);
        double click = AudioProbe.ToneLevel(mix, 1760, before, Seconds(mix));
        Assert.True(click > quiet + 0.05, "click " + click + ", before it " + quiet);

        // The wait ends once a single screen has its Lua object. The further frames give a second
        // screen, had one been started, the chance to show up before the count is checked.
        panel.Test.StepUntil(() => TeamScreens(panel).Count == 1 && TeamScreens(panel)[0].Get<GeneralLuaCreatable>()?.getMainLuaObj() is not null, Limit);
        panel.Test.StepFrames(5);
        Assert.Single(TeamScreens(panel));
    });

    [Fact]
    public Task TheMapButton_OpensTheWorldMapBehindTheClouds_AndTheMapsBackButtonReturns_TakingAnOpenMiniMapAlong() => Task.Run(() =>
    {
        using var panel = new Panel(server);
        try
        {
            panel.Click(panel.Find("ButtonMap"));
            // The instance exists before the map is usable, so the wait is for isInit as well.
            panel.Test.StepUntil(() => BigMapMain.instance is { isInit: true }, Limit);
            var map = BigMapMain.instance!;
            Assert.Equal("BigMapScene", Scenes.Active.Name);
            Assert.False(LoadingManager.Instance!.GetColudLoadingisShow());
            // The camera hangs under a parent that carries its position, so it is the parent that
            // must stand on cell (350, 350).
            Assert.Equal(MapGrid.CellToWorld(350, 350), map.cam!.Placement.Parent!.Position);

            // The manager's own controls came with its template: a tap on a cell shows it in the coordinate label.
            var manager = map.mainObj!.Placement.Children.Single(c => c.Owner.Name.StartsWith("NUI_MapCamManager", StringComparison.Ordinal)).Owner;
            BigMapMain.TargetObj(352, 349);
            Assert.Equal("(352, 349)", Hud(manager, "TextCoordinate").Get<UiLabel>()!.Text);
            Assert.Equal("返回", Hud(manager, "ButtonBack/Label").Get<UiLabel>()!.Text);

            // Follow rides the camera on the player's own march once the window's marches are up.
            panel.Test.StepUntil(() => map.TeamGroup!.Children.Count == 4, Limit);
            panel.ClickOverlay(Hud(manager, "ButtonFollow"));
            // Two of the four marches in the window are the player's. Following puts the camera's
            // parent under one of them, and either is accepted.
            var own = map.TeamGroup!.Children.Select(c => c.Owner.Get<BigMapTeam>()!).Where(t => t.isSelfTeam).Select(t => t.Placement).ToList();
            Assert.Equal(2, own.Count);
            Assert.Contains(map.cam.Placement.Parent.Parent, own);

            // The mini-map is left open: it lives on the UI's layer, and Back takes it away with the map.
            panel.ClickOverlay(Hud(manager, "ButtonMiniMap"));
            panel.Test.StepUntil(() => MapViewTouch.instance is not null, Limit);
            var mini = MapViewTouch.instance!.Owner;

            // The main scene is the composition root's; an empty one shows that Back went there.
            Scenes.Register("MainGameScene", _ => { });
            // Back changes the scene, which has to take the manager and the map's static instance
            // with it. The mini-map is checked two frames later, because it goes on its own after
            // the map.
            panel.ClickOverlay(Hud(manager, "ButtonBack"));
            panel.Test.StepUntil(() => Scenes.Active.Name == "MainGameScene", Limit);
            Assert.False(SceneObject.IsAlive(manager));
            Assert.Null(BigMapMain.instance);
            panel.Test.StepFrames(2);
            Assert.False(SceneObject.IsAlive(mini), "the mini-map stayed after the map went");
            Assert.Null(MapViewTouch.instance);
        }
        finally
        {
            // Both values are static, so a failed test would otherwise leave its map behind for
            // the next one.
            BigMapMain.instance = null;
            BigMapMain.dlCount = 0;
        }
    });

    [Fact]
    public Task TheArenaButton_AsksForTheFirstSampleOpponent_AndStartsItsBattleBehindTheCover() => Task.Run(() =>
    {
        // An earlier test's launch that never reached a battle leaves the pending flag up, and the launch would be refused.
        BattleManager.battleOnBlock = false;
        // The launcher's slot is static too; cleared here, a cover found in it later can only come
        // from this test's click.
        BattleLauncher.OpenLoadingPanel = null;
        using var panel = new Panel(server);
        try
        {
            Assert.Equal("競技場", panel.Find("ButtonArena/Label").Get<UiLabel>()!.Text);
            // The log already holds the sign-in's requests, so its length is noted and only what
            // comes after it is looked at.
            int before = server.Requests.Count;
            panel.Click(panel.Find("ButtonArena"));
            // The second click comes once the launch is pending and its cover is up, which is when
            // a repeated tap must be refused. A single request for opponent 3001 shows that it
            // was.
            panel.Test.StepUntil(() => BattleManager.battleOnBlock && BattleLauncher.OpenLoadingPanel is not null, Limit);
            panel.Click(panel.Find("ButtonArena"));
            panel.Test.StepFrames(3);

            var request = Assert.Single(server.Requests.Skip(before).Select(r => r.Record).OfType<Ferrum.Protocol.RequestArenaBattle>());
            Assert.Equal((1, 3001L), (request.arenaMode, request.targetAcct));
            Assert.Same(UIManager.Instance!.topLayer, BattleLauncher.OpenLoadingPanel!.GetSceneItem()!.Placement.Parent!.Owner);
        }
        finally
        {
            BattleLauncher.OpenLoadingPanel = null;
            BattleManager.battleOnBlock = false;
        }
    });

    /// <summary>What each button starts: the request it sends, or the panel or scene it opens.</summary>
    private static readonly Dictionary<string, (Type? Request, string? Panel, string? Scene)> Starts = new()
    {
        ["ButtonQuest"] = (typeof(Ferrum.Protocol.RequestStartQuest), null, null),
        ["ButtonArena"] = (typeof(Ferrum.Protocol.RequestArenaBattle), null, null),
        ["ButtonMap"] = (typeof(Ferrum.Protocol.RequestMapAction), null, "BigMapScene"),
        ["ButtonCity"] = (null, null, "CityView"),
        ["RightBar/ButtonTeam"] = (null, "NUI_TeamAssignPanel", null),
        ["RightBar/ButtonGacha"] = (null, "NUI_GachaPanel", null),
    };

    /// <summary>
    /// The number counts the frames between the two clicks. A click itself takes two, press and
    /// release, so with 0 the second press comes on the frame right after the first release.
    /// </summary>
    [Theory]
    [InlineData("ButtonQuest", "ButtonArena", 0)]
    [InlineData("ButtonQuest", "ButtonArena", 1)]
    [InlineData("ButtonArena", "ButtonQuest", 1)]
    [InlineData("ButtonQuest", "ButtonMap", 1)]
    [InlineData("ButtonQuest", "ButtonCity", 1)]
    [InlineData("ButtonMap", "ButtonArena", 0)]
    [InlineData("RightBar/ButtonTeam", "RightBar/ButtonGacha", 0)]
    [InlineData("RightBar/ButtonGacha", "ButtonQuest", 0)]
    public Task TwoButtonsTappedFramesApart_StartOnlyTheFirst(string first, string second, int framesBetween) => Task.Run(() =>
    {
        // A pending battle left over from another test would have the first button refused, and
        // the test would then wait in vain for its request.
        BattleManager.battleOnBlock = false;
        BattleLauncher.OpenLoadingPanel = null;
        using var panel = new Panel(server);
        try
        {
            int before = server.Requests.Count;
            panel.Click(panel.Find(first));
            panel.Test.StepFrames(framesBetween);
            panel.Click(panel.Find(second));
            var want = Starts[first];
            var not = Starts[second];
            List<Type> Sent() => [.. server.Requests.Skip(before).Select(r => r.Record.GetType())];
            // Names are matched by their beginning because a panel made from a template carries a
            // suffix, as in "NUI_QuestListPanel(Clone)".
            bool Shown(string name) => UIManager.Instance!.normalLayer!.Placement.Children.Any(c => c.Owner.Name.StartsWith(name, StringComparison.Ordinal));
            // A part that the table leaves null counts as met. The quest button waits for its
            // request alone, while the map button waits for both its request and the scene
            // "BigMapScene".
            panel.Test.StepUntil(() => (want.Request is null || Sent().Contains(want.Request)) && (want.Panel is null || Shown(want.Panel)) && (want.Scene is null || Scenes.Active.Name == want.Scene), Limit);
            // Long enough for the second's clouds or scene load to have come, had it started.
            panel.Test.StepFrames(200);

            if (not.Request is { } request)
            {
                Assert.DoesNotContain(request, Sent());
            }

            if (not.Panel is { } other)
            {
                Assert.False(Shown(other), other + " opened too");
            }

            // For a second button that opens no scene the expected value is null, and the check
            // passes with whatever scene is active.
            Assert.NotEqual(not.Scene, Scenes.Active.Name);
            // Quest and arena put the same kind of cover on the top layer, so two of them would
            // mean that both launches went through.
            Assert.True(UIManager.Instance!.topLayer!.Placement.Children.Count(c => c.Owner.Name.StartsWith("BattleOpenLoadingPanel", StringComparison.Ordinal)) <= 1, "two battle covers");
        }
        finally
        {
            BattleLauncher.OpenLoadingPanel = null;
            BattleManager.battleOnBlock = false;
            BigMapMain.instance = null;
            BigMapMain.dlCount = 0;
        }
    });

    [Fact]
    public Task ADrawWhoseConnectionIsLost_LeavesTheGachaScreenFree_ToDrawAgainAndToClose() => Task.Run(() =>
    {
        using var panel = new Panel(server);
        panel.Click(panel.Find("RightBar/ButtonGacha"));
        // Searches the layer afresh on each call, so it gives null once the screen is gone; a kept
        // reference would not show that.
        SceneObject? Gacha() => panel.Layer.Placement.Children.Select(c => c.Owner).FirstOrDefault(o => o.Name.StartsWith("NUI_GachaPanel", StringComparison.Ordinal));
        // The screen's object appears before its Lua side is ready, and clicks on its buttons have
        // an effect only after that.
        panel.Test.StepUntil(() => Gacha()?.Get<GeneralLuaCreatable>()?.getMainLuaObj() is not null, Limit);
        var gacha = Gacha()!;
        SceneObject Button(string name) => gacha.Placement.FindChild(name)!.Owner;

        // The server takes the draws, but their answers never come back.
        server.Hooks.Withhold("ResponseGacha");
        int before = server.Requests.Count;
        int Draws() => server.Requests.Skip(before).Count(r => r.Record is Ferrum.Protocol.RequestGacha);
        panel.Click(Button("ButtonDraw1"));
        panel.Test.StepUntil(() => Draws() == 1, Limit);
        // The first draw is still waiting for its answer, so this click must not reach the server;
        // ten frames later the count is still 1.
        panel.Click(Button("ButtonDraw1"));
        panel.Test.StepFrames(10);
        Assert.Equal(1, Draws());

        // The player's retry fails the pending waits before it logs in again; the re-login opens the send gate.
        var client = NetClient.instance;
        DisconnectHandler.instance!.preReLogin();
        client.isFinishSyncAsset = true;
        panel.Click(Button("ButtonDraw1"));
        panel.Test.StepUntil(() => Draws() == 2, Limit);

        // The second draw is pending as well. It is failed in the same way, this time to show that
        // the close button works again and not just the draw button.
        DisconnectHandler.instance!.preReLogin();
        client.isFinishSyncAsset = true;
        panel.Click(Button("ButtonClose"));
        panel.Test.StepUntil(() => Gacha() is null, Limit);
    });

    [Fact]
    public Task ADrawOnTheGachaScreen_IsCountedOffTheMainPanelsFunds_OnceTheScreenCloses() => Task.Run(() =>
    {
        using var panel = new Panel(server);
        var counter = panel.Find("Counter");
        // The opening count has to finish first. Until then the label shows a number on the way
        // up, and the starting value could not be checked.
        panel.Test.StepUntil(() => !counter.Get<UGUINumberTween>()!.isTweening(), Limit);
        Assert.Equal("5120", counter.Get<UiLabel>()!.Text);

        panel.Click(panel.Find("RightBar/ButtonGacha"));
        SceneObject? Gacha() => panel.Layer.Placement.Children.Select(c => c.Owner).FirstOrDefault(o => o.Name.StartsWith("NUI_GachaPanel", StringComparison.Ordinal));
        panel.Test.StepUntil(() => Gacha()?.Get<GeneralLuaCreatable>()?.getMainLuaObj() is not null, Limit);
        var gacha = Gacha()!;
        panel.Test.StepFrames(3);

        // The server takes the draw and sends the spent coins; the presentation (whose models this rig lacks)
        // stays away, and the lost connection's retry frees the screen, as after a draw it showed.
        server.Hooks.Withhold("ResponseGacha");
        panel.Click(gacha.Placement.FindChild("ButtonDraw1")!.Owner);
        // One draw costs 100 coins: 5120 - 100 = 5020. This reads the account's data, which
        // changes while the gacha screen is still open; the label on the main panel is checked
        // after the screen closes.
        panel.Test.StepUntil(() => DataManager.GetStackItemCount(10) == 5020, Limit);
        DisconnectHandler.instance!.preReLogin();
        NetClient.instance.isFinishSyncAsset = true;
        panel.Click(gacha.Placement.FindChild("ButtonClose")!.Owner);
        panel.Test.StepUntil(() => Gacha() is null, Limit);

        // The label is read when its tween is at rest, since in between it shows values between
        // the old funds and the new.
        panel.Test.StepUntil(() => !counter.Get<UGUINumberTween>()!.isTweening(), Limit);
        Assert.Equal("5020", counter.Get<UiLabel>()!.Text);
    });

    [Fact]
    public Task AQuestTheServerRefuses_TakesItsCoverAway_AndTheSortieButtonStartsAgain() => Task.Run(() =>
    {
        BattleManager.battleOnBlock = false;
        BattleLauncher.OpenLoadingPanel = null;
        using var panel = new Panel(server);
        try
        {
            int before = server.Requests.Count;
            // Counts quest requests since the start of the test, the refused one included, so the
            // button's own request is the second.
            int Asked() => server.Requests.Skip(before).Count(r => r.Record is Ferrum.Protocol.RequestStartQuest);
            // A cover counts while it is active in the tree, so one that is merely hidden passes
            // as gone; the launcher's slot is checked separately below.
            bool Covered() => UIManager.Instance!.topLayer!.Placement.Children.Any(c => c.Owner.Name.StartsWith("BattleOpenLoadingPanel", StringComparison.Ordinal) && c.Owner.IsActiveInTree);

            // The sample server knows no quest 9999 and answers an error.
            panel.Lua.Host.mainluaEnv.DoString("NUI_MainUIPanel.current:StartQuest(9999, '0')", "refused");
            panel.Test.StepUntil(() => Asked() == 1 && !Covered(), Limit);
            Assert.Null(BattleLauncher.OpenLoadingPanel);

            // The sortie works again only if the refusal also cleared the pending launch;
            // otherwise the second request would never come.
            panel.Click(panel.Find("ButtonQuest"));
            panel.Test.StepUntil(() => Asked() == 2, Limit);
            Assert.Equal(1001, server.Requests.Skip(before).Select(r => r.Record).OfType<Ferrum.Protocol.RequestStartQuest>().Last().quest_id);
        }
        finally
        {
            BattleLauncher.OpenLoadingPanel = null;
            BattleManager.battleOnBlock = false;
        }
    });

    /// <summary>
    /// Walks from the manager's "Hud" child one name at a time, so "ButtonBack/Label" is Hud, then
    /// ButtonBack, then Label. A missing name ends in a null reference exception, which fails the
    /// test.
    /// </summary>
    private static SceneObject Hud(SceneObject manager, string path) =>
        path.Split('/').Aggregate(manager.Placement.FindChild("Hud")!, (at, name) => at.FindChild(name)!).Owner;

    /// <summary>
    /// Samples are stored for the channels together, so the count is divided by channels times
    /// rate. With two channels at 48000, 96000 samples are one second.
    /// </summary>
    private static double Seconds(Ferrum.Runtime.Audio.CaptureAudioSink mix) =>
        mix.Samples.Length / (double)(Ferrum.Runtime.Audio.AudioOut.Channels * Ferrum.Runtime.Audio.AudioOut.SampleRate);

    /// <summary>
    /// The values are the exit action, whether the character list opens with the team screen, and
    /// the toast expected instead of a screen. Action 3 opens team screen and list, 6 the team
    /// screen alone, and 4 and 5 open nothing and say so.
    /// </summary>
    [Theory]
    [InlineData(3, true, null)]
    [InlineData(6, false, null)]
    [InlineData(4, false, "這個畫面尚未開放。")]
    [InlineData(5, false, "這個畫面尚未開放。")]
    public Task AnEnhancementChosenOnTheResultPanel_OpensItsScreenOnTheMainPanel(int exitAction, bool charList, string? toast) => Task.Run(() =>
    {
        using var panel = new Panel(server);
        LuaExecuter.Instance!.mainluaEnv.DoString("NUI_MainUIPanel.current:OpenEnhancement(" + exitAction + ")", "test");
        if (toast is not null)
        {
            panel.Test.StepUntil(() => Toast() is not null, Limit);
            Assert.Equal(toast, Toast());
            // A screen that is not open yet must answer with the toast alone, so the team screen
            // must be absent.
            Assert.Empty(TeamScreens(panel));
            return;
        }

        panel.Test.StepUntil(() => TeamScreens(panel).Count == 1, Limit);
        var team = TeamScreens(panel)[0];
        if (charList)
        {
            panel.Test.StepUntil(() => team.Placement.FindChild("NUI_SelectCharPanel(Clone)") is { Owner.IsActiveInTree: true }, Limit);
        }
        else
        {
            // Absence can be checked only after giving the list time to appear, hence the ten
            // frames.
            panel.Test.StepFrames(10);
            Assert.Null(team.Placement.FindChild("NUI_SelectCharPanel(Clone)"));
        }
    });

    /// <summary>
    /// Looks at the normal layer's direct children, hidden ones included, so a second screen is
    /// counted even when it is not visible.
    /// </summary>
    private static List<SceneObject> TeamScreens(Panel panel) =>
        [.. panel.Layer.Placement.Children.Select(c => c.Owner).Where(c => c.Name.StartsWith("NUI_TeamAssignPanel", StringComparison.Ordinal))];

    /// <summary>
    /// Null when the toast is missing or hidden, or has no text label, so waiting for a value waits
    /// for a visible toast.
    /// </summary>
    private static string? Toast() =>
        SceneObject.FindObject("NUI_ToastPanel(Clone)") is { IsActiveInTree: true } toast
            ? toast.Placement.FindChild("TextMessage")?.Owner.Get<UiLabel>()?.Text
            : null;

    /// <summary>
    /// Climbs from the build output (bin, configuration, framework) three levels to the server's
    /// project folder and goes down into its obj folder, where the build leaves the pictures it
    /// makes.
    /// </summary>
    private static byte[] PictureCommandPng(string name) =>
        File.ReadAllBytes(Path.Combine(ServerOutput, "..", "..", "..", "obj", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "media", name + ".png"));

    /// <summary>The main panel opened on the normal layer after the sample account signed in.</summary>
    [Theory]
    [InlineData("ButtonQuest", 1001)]
    [InlineData("ButtonSkillQuest", 1003)]
    public Task AQuestButton_PutsTheCoverInTheLaunchersSlot_AndAsksTheServerForItsQuestWithTeam1(string button, int quest) => Task.Run(() =>
    {
        using var panel = new Panel(server);
        try
        {
            int before = server.Requests.Count;
            bool Started() => server.Requests.Skip(before).Any(r => r.Record is Ferrum.Protocol.RequestStartQuest);
            // The button is clicked again after its request has gone out. The single request below
            // shows that the launch in progress held the second tap back.
            panel.Click(panel.Find(button));
            panel.Test.StepUntil(Started, Limit);
            panel.Click(panel.Find(button));
            panel.Test.StepFrames(3);

            var start = Assert.Single(server.Requests.Skip(before).Select(r => r.Record).OfType<Ferrum.Protocol.RequestStartQuest>());
            Assert.Equal((quest, 1), (start.quest_id, start.team_id));
            // The cover is reached through the launcher's slot, not by name, which shows that the
            // Lua side registered the cover it made. It must be alive and sit directly on the top
            // layer.
            var cover = BattleLauncher.OpenLoadingPanel?.GetSceneItem();
            Assert.True(SceneObject.IsAlive(cover));
            Assert.Same(UIManager.Instance!.topLayer, cover!.Placement.Parent!.Owner);
        }
        finally
        {
            BattleLauncher.OpenLoadingPanel = null;
            BattleManager.battleOnBlock = false;
        }
    });

    [Fact]
    public Task TheQuestList_LocksAQuestUntilItsKeyQuestIsWon_AndAnOpenRowStartsItsQuestWithItsOpeningChapter() => Task.Run(() =>
    {
        using var panel = new Panel(server);
        try
        {
            var history = DataManager.GetQuestHistoryList();
            // The account's own records of these two quests are dropped so that the lock starts
            // closed, whatever the sample data holds.
            history.RemoveAll(h => h.questID is 1001 or 1002);
            // Opens the list from the main panel and returns the new object. The list is found by
            // name in the whole scene, so the previous one must be gone before this is called
            // again.
            SceneObject OpenList()
            {
                panel.Click(panel.Find("ButtonQuestList"));
                panel.Test.StepUntil(() => SceneObject.FindObject("NUI_QuestListPanel(Clone)") is { IsActiveInTree: true }, Limit);
                panel.Test.StepFrames(2);
                return SceneObject.FindObject("NUI_QuestListPanel(Clone)")!;
            }

            string Text(SceneObject list, string path) => list.Placement.FindChild(path)!.Owner.Get<UiLabel>()!.Text;
            int before = server.Requests.Count;
            // This local function hides the class's Starts table within the test; here the name
            // means the quest requests sent since the test began.
            List<Ferrum.Protocol.RequestStartQuest> Starts() => [.. server.Requests.Skip(before).Select(r => r.Record).OfType<Ferrum.Protocol.RequestStartQuest>()];

            // Rows by quest id: 101, 102, 1001, 1002, 1003, 1005 (the battle-error sample 1004 is left out).
            var list = OpenList();
            Assert.Equal(["第一戰：鐵之黎明", "第二戰：峽谷突破", "第三戰：曙光前哨", "第四戰：雙谷城門", "第五戰：決鬥者之丘", "第三戰：曙光前哨（劇情）"],
                Enumerable.Range(1, 6).Select(i => Text(list, "Row" + i + "/Label").Split('　')[0]));
            // The panel has more rows than there are quests, and a row without a quest is switched
            // off.
            Assert.False(list.Placement.FindChild("Row7")!.Owner.IsSelfActive);
            Assert.Equal("需先通關「第三戰：曙光前哨」", Text(list, "Row4/State"));
            // A click on the locked row must neither send a request nor close the list.
            panel.Click(list.Placement.FindChild("Row4")!.Owner);
            panel.Test.StepFrames(3);
            Assert.Empty(Starts());
            Assert.True(list.IsActiveInTree);

            // A lost try leaves a record that opens nothing; a won one opens the next quest in a list opened again.
            history.Add(new Ferrum.Protocol.QuestHistory { UID = 9001001, questID = 1001, completeCount = 0 });
            panel.Click(list.Placement.FindChild("ButtonClose")!.Owner);
            panel.Test.StepUntil(() => SceneObject.FindObject("NUI_QuestListPanel(Clone)") is null, Limit);
            list = OpenList();
            Assert.Equal("需先通關「第三戰：曙光前哨」", Text(list, "Row4/State"));
            // The record is the object added above, changed in place. With completeCount 0 it did
            // not count as a win, and with 1 it does. The open list keeps its old state, so it is
            // closed and opened again to read the change.
            history[^1].completeCount = 1;
            panel.Click(list.Placement.FindChild("ButtonClose")!.Owner);
            panel.Test.StepUntil(() => SceneObject.FindObject("NUI_QuestListPanel(Clone)") is null, Limit);
            list = OpenList();
            Assert.Equal(("已通關", ""), (Text(list, "Row3/State"), Text(list, "Row4/State")));
            panel.Click(list.Placement.FindChild("Row4")!.Owner);
            // Row 4 is quest 1002. It starts with team 1, and the list has closed itself by the
            // time the request is out.
            panel.Test.StepUntil(() => Starts().Count > 0, Limit);
            Assert.Equal((1002, 1), (Starts()[0].quest_id, Starts()[0].team_id));
            Assert.Null(SceneObject.FindObject("NUI_QuestListPanel(Clone)"));
        }
        finally
        {
            BattleLauncher.OpenLoadingPanel = null;
            BattleManager.battleOnBlock = false;
        }
    });

    /// <summary>
    /// Owns the client side of one test. The constructor returns with the account signed in and the
    /// main panel open, so a test can click straight away. Disposing it takes down the asset world;
    /// the server belongs to the test class and is stopped there.
    /// </summary>
    private sealed class Panel : IDisposable
    {
        private readonly AssetWorld world;

        public Panel(LocalServerHost server)
        {
            world = new AssetWorld(web: request =>
            {
                // Web requests may arrive on other threads than the test's, so adding to the list
                // is locked. The path alone is stored, since the port differs from run to run.
                lock (WebRequests)
                {
                    WebRequests.Add(request.Method + " " + request.RequestUri!.AbsolutePath);
                }

                // The request is passed on to the local server, so the banner picture really
                // travels over HTTP instead of being made up here.
                using var client = new HttpClient();
                return client.Send(request);
            }, package: w =>
            {
                SampleContentPackage.Write(w, servedPacks: true);
                w.WriteBytes("resources/UIRoot/UI.tree.json", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "UIRoot", "UI.tree.json")));
            });
            var manager = GameAssetBundleManager.Instance!;
            // Scripts and panels are loaded through the asset manager, so its setup has to be
            // finished before anything below.
            var ready = AssetWorld.Answer(manager.onSetupFinishCB.GetCB(true));
            world.Until(() => ready.Count > 0);
            BaseUIEnvSetting.g_UIResGeter = manager;
            // Scripts, UI layer, sound keys and banner address are set up before the panel is
            // made, because the panel uses them as it opens. An address set later would come too
            // late for the banner's request.
            Lua = Ferrum.Client.Tests.Battle.SampleUiWorld.SampleScripts();
            LuaUiLayer.Install();
            SoundManager.Instance!.KeyMap = new LuaSoundKeyMap();
            EventBannerManager.bannerURL = "http://127.0.0.1:" + server.HttpPort + "/eventBanner/";
            // Signing in comes before the panel too: the counter shows the account's coins and the
            // buttons follow its progress, and both read the data this brings.
            SampleAccount.SignIn(Test, ("127.0.0.1", server.GamePort), savedTablesFirst: true);

            var ui = UIManager.Instance!;
            Camera = ui.uiCamera!.Get<ViewCamera>()!;
            Layer = ui.normalLayer!;
            // Creation answers through a callback some frames later. An answer without an object
            // throws here, so a failed panel is reported at once and not as a null somewhere in a
            // test.
            var made = AssetWorld.Answer(GeneralLuaCreatable.AsyncCreate(Layer, "NUIV2/UI/MainUI/NUI_MainUIPanel", true));
            world.Until(() => made.Count > 0);
            Root = made[0]?.Owner ?? throw new InvalidOperationException("the main panel was not made");
            Test.StepFrames(3);
        }

        public TestHost Test => world.Test;

        public ViewCamera Camera { get; }

        public SceneObject Layer { get; }

        public LuaHostScope Lua { get; }

        public SceneObject Root { get; }

        /// <summary>The host's web requests ("METHOD /path"), which go on to the loopback server.</summary>
        public List<string> WebRequests { get; } = [];

        /// <summary>
        /// Looks each name up from the object found before it. The error names the whole path, so a
        /// misspelt "RightBar/ButtonTeam" is easy to find.
        /// </summary>
        public SceneObject Find(string path)
        {
            var at = Root.Placement;
            foreach (string name in path.Split('/'))
            {
                at = at.FindChild(name) ?? throw new InvalidOperationException("no " + path);
            }

            return at.Owner;
        }

        public EventBannerTexture Banner(string name) => Find(name).Get<EventBannerTexture>()!;

        /// <summary>
        /// For controls drawn by the UI camera: the camera turns the control's place into a screen
        /// point. Controls on a screen-pixel canvas go through ClickOverlay.
        /// </summary>
        public void Click(SceneObject target) => ClickAt(TeamScreenFixture.ScreenPoint(Camera, target));

        /// <summary>Clicks the centre of a control on a screen-pixel canvas.</summary>
        public void ClickOverlay(SceneObject target)
        {
            // The canvas is refreshed first so that the corners read next reflect its current
            // layout. They are already in screen pixels, so no camera is involved.
            target.FindInParents<UiCanvas>()!.Refresh();
            var corners = ((UiRect)target.Placement).WorldCorners();
            var centre = (corners[0] + corners[2]) / 2f;
            ClickAt(new Vector2(centre.X, centre.Y));
        }

        public void Dispose() => world.Dispose();

        /// <summary>
        /// Press and release each get a frame of their own, so the UI sees the button go down and
        /// then up at the same point. A click therefore moves the game on by two frames, which
        /// matters where tests count frames.
        /// </summary>
        private void ClickAt(Vector2 at)
        {
            InputInjector.SetButtons(PointerButtons.Primary, true, at);
            Test.Step();
            InputInjector.SetButtons(PointerButtons.Primary, false, at);
            Test.Step();
        }
    }
}
