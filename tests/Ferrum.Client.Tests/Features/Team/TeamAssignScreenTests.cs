/*
 * Plays the team screen with injected pointer input and compares three views of the result: the
 * cards on the screen, the slots that TeamSlotRequest.Current reports, and the requests the server
 * recorded. InitializeAsync starts a server for each test, so edits do not carry over. A test body
 * builds a Screen, whose constructor makes the package, signs in and opens the panel; it then taps
 * or drags and calls Settle before reading anything, since answers arrive over later frames. Other
 * panels, such as the character list and the detail, are reached from the screen's root and
 * awaited the same way.
 */
using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Features.Selection;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Team;

/// <summary>
/// The sample team screen on a real VM with every sample script signed, its templates in a UI pack built at test
/// time, signed in as the sample account against the loopback server.
/// </summary>
[Collection(nameof(TeamScreenCollection))]
public sealed class TeamAssignScreenTests : IAsyncLifetime
{
    /// <summary>
    /// The arena team, which the screen shows when it opens. For the sample account, slots 1 to 4
    /// hold 100101 to 100104.
    /// </summary>
    private const long Team = 10021;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Bundle serves twice, as the bundle name and as the path inside the pack, so the two cannot
    /// drift apart. File is the source in the sample data.
    /// </summary>
    private static readonly (string Bundle, string File)[] Templates =
    [
        ("ui/nui_teamassignpanel", "NUI_TeamAssignPanel.tree.json"),
        ("ui/nui_oneteamchar", "NUI_OneTeamChar.tree.json"),
        ("ui/nui_selectcharpanel", "NUI_SelectCharPanel.tree.json"),
        ("ui/selectcharview/selectchar", "SelectChar.tree.json"),
        ("ui/nui_chardetailpanel", "NUI_CharDetailPanel.tree.json"),
        ("ui/chardetail/btnchardetailselectchar", "BtnCharDetailSelectChar.tree.json"),
        ("ui/selecteqview/selecteq", "SelectEQ.tree.json"),
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync first, so a
    /// test body never sees this as null.
    /// </summary>
    private LocalServerFixture server = null!;

    public async Task InitializeAsync() => server = await LocalServerFixture.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// A drop from the list replaces the slot's character, who leaves the team; a drop from another
    /// slot swaps the two. The body runs through Task.Run because it steps frames in a blocking
    /// loop, as the other tests here do.
    /// </summary>
    [Fact]
    public Task ADragFromTheList_OntoASlot_IsStoredByTheServer_AndRedrawsTheTeam() => Task.Run(() =>
    {
        using var screen = new Screen(server);

        // Slot 5 stays locked; slot 6's gate is not asked here. Slot 1 holds 100101; the list's eighth card is 100108.
        Assert.Equal(100101L, screen.CardUid(1));
        Assert.Equal(0L, screen.CardUid(5));
        // 100108 is not in this team yet, so the request puts it in slot 1 and 100101 must be gone
        // from the team afterwards.
        screen.DragUp(screen.ListCard(100108), screen.Slot(1));
        screen.Settle();

        Assert.Contains(server.Server.Requests, r => r.Name == nameof(RequestTeamSlotAction));
        Assert.Equal(100108L, Assert.Single(TeamSlotRequest.Current(Team), s => s.positionID == 1).ObjectUID);
        Assert.DoesNotContain(TeamSlotRequest.Current(Team), s => s.ObjectUID == 100101);
        Assert.Equal(100108L, screen.CardUid(1));
        Assert.True(screen.Answer);

        // Then a slot card moves onto an occupied slot: the two swap, on the server and on the screen.
        screen.Drag(screen.Card(1), screen.Slot(2));
        screen.Settle();

        Assert.Equal([(1, 100102L), (2, 100108L), (3, 100103L), (4, 100104L)], Positions());
        Assert.Equal(100102L, screen.CardUid(1));
        Assert.Equal(100108L, screen.CardUid(2));
        Assert.Empty(screen.Boxes.Shown);
    });

    /// <summary>
    /// The drop is allowed on the screen and refused only by the server. The old positions are kept
    /// first, so the test can show that neither the slots nor the card changed.
    /// </summary>
    [Fact]
    public Task ARefusedRequest_LeavesTheTeam_ShowsTheMessage_AndRedrawsTheCardsAsTheyWere() => Task.Run(() =>
    {
        using var screen = new Screen(server);
        var before = Positions();

        // 100105 stands in the second team of the same type: the server refuses it a second slot.
        screen.DragUp(screen.ListCard(100105), screen.Slot(2));
        screen.Settle();

        Assert.False(screen.Answer);
        Assert.Equal(before, Positions());
        Assert.Equal(100102L, screen.CardUid(2));
        Assert.Equal(["無法變更隊伍配置。"], screen.Boxes.Shown);
    });

    /// <summary>
    /// Swaps slots 1 and 2 directly through TeamSlotRequest, past the screen's own drag handling.
    /// The screen must notice the changed slots by itself.
    /// </summary>
    [Fact]
    public Task SlotsChangedOutsideTheScreensOwnEdit_AreRedrawn_AsALateAnswerToATimedOutEditWouldBe() => Task.Run(() =>
    {
        using var screen = new Screen(server);
        Assert.Equal(100101L, screen.CardUid(1));

        // Not the screen's request: its answer reaches the data model only.
        bool? answered = null;
        TeamSlotRequest.Swap(Team, 1, 2, ok => answered = ok);
        // Both conditions are needed: the answer shows that the request was granted, and the card
        // that the screen has redrawn, which may take further frames.
        screen.Test.StepUntil(() => answered is not null && screen.CardUid(1) == 100102L, Limit);

        Assert.True(answered);
        Assert.Equal(100101L, screen.CardUid(2));
    });

    /// <summary>
    /// Tries both kinds of drag, a list card onto slot 5 and a slot card onto slot 6, because each
    /// starts from a different kind of card.
    /// </summary>
    [Fact]
    public Task ALockedSlot_TakesNoDrop_AndSendsNothing() => Task.Run(() =>
    {
        using var screen = new Screen(server);
        int sent = server.Server.Requests.Count(r => r.Name == nameof(RequestTeamSlotAction));

        screen.DragUp(screen.ListCard(100109), screen.Slot(5));
        screen.Drag(screen.Card(1), screen.Slot(6));
        // With nothing sent there is no answer to wait for. A few frames give an unwanted request
        // time to reach the server's record before the counts are compared.
        screen.Test.StepFrames(5);

        Assert.Equal(sent, server.Server.Requests.Count(r => r.Name == nameof(RequestTeamSlotAction)));
        Assert.Equal(0L, screen.CardUid(5));
        Assert.Equal(100101L, screen.CardUid(1));
    });

    /// <summary>
    /// The step allows the move from slot 1 to slot 3 only. The drag to slot 2 must send nothing,
    /// and the drag to slot 3 exactly one request, which swaps 100101 and 100103.
    /// </summary>
    [Fact]
    public Task InTheTutorialsTeamStep_OnlyItsMoveIsSent() => Task.Run(() =>
    {
        using var screen = new Screen(server);
        // The step is started straight from Lua, so the test needs none of the tutorial that leads
        // up to it.
        screen.Lua.Host.mainluaEnv.DoString("require('NUIV2/UI/Newbie/NUI_NewbieControl').BeginTeamSlotStep(1, 3)", "test");
        int Sent() => server.Server.Requests.Count(r => r.Name == nameof(RequestTeamSlotAction));
        int before = Sent();

        screen.Drag(screen.Card(1), screen.Slot(2));
        screen.Test.StepFrames(5);
        Assert.Equal(before, Sent());

        screen.Drag(screen.Card(1), screen.Slot(3));
        screen.Settle();
        Assert.Equal(before + 1, Sent());
        Assert.Equal([(1, 100103L), (2, 100102L), (3, 100101L), (4, 100104L)], Positions());
    });

    /// <summary>
    /// Twelve characters in rows of three fill four rows with no null cells. The team's four come
    /// first, in slot order: three in the first row and 100104 at the start of the second.
    /// </summary>
    [Fact]
    public Task TheCharacterListButton_OpensTheList_WithTheAccountsTwelveCharactersInRowsOfThree() => Task.Run(() =>
    {
        using var screen = new Screen(server);
        screen.Tap("ButtonCharList");
        // The controller exists only after the panel has been made, so the pattern covers both
        // waits: no instance or no list gives null, and an empty list does not match either.
        screen.Test.StepUntil(() => SelectCharViewController.instance?.Owner.Get<UiVirtualList>() is { Count: > 0 }, Limit);

        var view = SelectCharViewController.instance!;
        Assert.Equal(4, view.Owner.Get<UiVirtualList>()!.Count);
        Assert.All(view.mList, row => Assert.Equal(3, row.Count(c => c is not null)));
        Assert.Equal([100101L, 100102L, 100103L, 100104L], view.mList[0].Concat(view.mList[1]).Take(4).Select(c => c!.UID));
    });

    /// <summary>
    /// A new account has three characters, so the screen is told to wait for three list cards and
    /// not for twelve. The fourth slot is empty and reads 0.
    /// </summary>
    [Fact]
    public Task ANewAccount_FindsItsStartCharactersInTheSlots_AndTheCloseButtonLeaves() => Task.Run(() =>
    {
        // A name the server does not know, with the development password, makes an account from the template.
        using var screen = new Screen(server, "pilot.new-" + Guid.NewGuid().ToString("N")[..8], "1357", listCards: 3);

        Assert.Equal([190001L, 190002L, 190003L, 0L], Enumerable.Range(1, 4).Select(screen.CardUid));

        screen.Tap("ButtonClose");

        Assert.False(SceneObject.IsAlive(screen.Root));
    });

    /// <summary>
    /// The quest team holds 100101 to 100103 and an empty fourth slot. Swapping slots 1 and 3 there
    /// must leave the arena team untouched, although the same characters stand in both.
    /// </summary>
    [Fact]
    public Task TheQuestTab_ShowsTheQuestTeam_WhoseEditsStayThere_AndTheArenaTabShowsItsOwnAgain() => Task.Run(() =>
    {
        using var screen = new Screen(server);
        const long questTeam = 10011;
        var arena = Positions();

        screen.Tap("ButtonKindQuest");
        Assert.Equal([100101L, 100102L, 100103L, 0L], Enumerable.Range(1, 4).Select(screen.CardUid));
        screen.Drag(screen.Card(1), screen.Slot(3));
        screen.Settle();

        Assert.True(screen.Answer);
        Assert.Equal([(1, 100103L), (2, 100102L), (3, 100101L)], TeamSlotRequest.Current(questTeam).Select(s => (s.positionID, s.ObjectUID)));
        Assert.Equal([100103L, 100102L, 100101L, 0L], Enumerable.Range(1, 4).Select(screen.CardUid));
        Assert.Equal(arena, Positions());

        screen.Tap("ButtonKindArena");
        Assert.Equal([100101L, 100102L, 100103L, 100104L], Enumerable.Range(1, 4).Select(screen.CardUid));
    });

    /// <summary>
    /// Goes from the character list to the detail and its equipment picker. First 100101 puts on
    /// the free shield, which costs a request; then 100102 tries the sword that 100101 wears, which
    /// must be turned down on the client, with no request sent.
    /// </summary>
    [Fact]
    public Task TheCharacterDetail_WearsAFreePiece_WhichRaisesTheAbility_AndRefusesOneAnotherWears_WithoutAsking() => Task.Run(() =>
    {
        using var screen = new Screen(server);
        screen.Tap("ButtonCharList");
        screen.Test.StepUntil(() => SelectCharViewController.instance?.Owner.Get<UiVirtualList>() is { Count: > 0 }, Limit);
        var list = screen.Root.Placement.Children.Single(c => c.Owner.Name.StartsWith("NUI_SelectCharPanel", StringComparison.Ordinal));
        screen.Tap(list.FindChild("Ability")!.FindChild("ButtonDetail")!.Owner);
        // The strip has one row per character, so twelve rows mean that the whole account is
        // listed.
        screen.Test.StepUntil(() => DetailSelectCharView.instance?.Owner.Get<UiVirtualList>() is { Count: 12 }, Limit);
        var detail = list.Children.Single(c => c.Owner.Name.StartsWith("NUI_CharDetailPanel", StringComparison.Ordinal));
        using var panel = (LuaTableHandle)screen.Lua.Host.mainluaEnv.DoString("return NUI_CharDetailPanel.current", "test")[0]!;
        // Walks one child per path segment: "Slot2/Label" finds Slot2 under the detail, then Label
        // under that, and reads its text.
        string Text(string path) => path.Split('/').Aggregate(detail, (p, n) => p.FindChild(n)!).Owner.Get<UiLabel>()!.Text;
        int Requests() => server.Server.Requests.Count(r => r.Name == nameof(RequestCharAction));

        // 100101, the list's first, wears the sword in slot 1; the shield lies in the bag.
        Assert.Equal(100101L, DetailSelectCharView.SelectUID);
        Assert.Equal(["裝備 1：長劍 Lv.1", "裝備 2：（空）"], [Text("Slot1/Label"), Text("Slot2/Label")]);
        // Read before the shield is put on, so the check below can ask for a gain of 60 without
        // knowing the starting value.
        float def = DataManager.GetCharAbilityList()[100101].totalDEF;
        screen.Tap(detail.FindChild("Slot2")!.Owner);
        screen.Test.StepUntil(() => PickerCell(detail, "重盾") is not null, Limit);
        // "裝備中" marks a piece the selected character wears, and an empty mark a free one. Further
        // down, "已裝備" marks a piece worn by somebody else.
        Assert.Equal(["裝備中", string.Empty], [PickerMark(detail, "長劍"), PickerMark(detail, "重盾")]);

        PickerCell(detail, "重盾")!.Clicked.Invoke();
        // No pending request alone would not tell a granted request from a refused one, so the
        // last answer has to be true as well.
        screen.Test.StepUntil(() => Convert.ToInt64(panel["pending"], System.Globalization.CultureInfo.InvariantCulture) == 0 && panel["lastAnswer"] is true, Limit);
        screen.Test.StepFrames(2);
        Assert.Equal("裝備 2：重盾 Lv.1", Text("Slot2/Label"));
        Assert.Equal(100101L, DataManager.GetEQInsUIDMap()[100152].ChaUid);
        Assert.Equal(def + 60f, DataManager.GetCharAbilityList()[100101].totalDEF);
        Assert.Equal($"防禦 {def + 60f}", Text("AbilityDEF"));
        Assert.False(detail.FindChild("Picker")!.Owner.IsSelfActive);

        // A tap on 100102 in the strip moves the mark there. In its slot, the sword 100101 wears is marked and
        // refused, and nothing is sent.
        var strip = detail.FindChild("Strip")!.FindChild("Content")!.Children.Where(r => r.Owner.IsActiveInTree).ToList();
        // Rows are found by the character name in their label. The strip hides these labels, but
        // their text is still filled in.
        SceneObject Row(long uid) => strip.Single(r => r.FindChild("Icon1")!.FindChild("Name")!.Owner.Get<UiLabel>()!.Text == TeamAssignCommon.CharName(uid)).Owner;
        Row(100102).Placement.FindChild("Icon1")!.Owner.Get<UiButton>()!.Clicked.Invoke();
        Assert.Equal(100102L, DetailSelectCharView.SelectUID);
        Assert.Equal((true, false), (Row(100102).Placement.FindChild("Selected")!.Owner.IsSelfActive, Row(100101).Placement.FindChild("Selected")!.Owner.IsSelfActive));
        screen.Tap(detail.FindChild("Slot1")!.Owner);
        // The picker's cells from the first opening may still be there. The shield's mark was
        // empty then, so a mark that is not empty shows that the picker has been filled again for
        // 100102.
        screen.Test.StepUntil(() => PickerCell(detail, "重盾") is not null && PickerMark(detail, "重盾") != string.Empty, Limit);
        Assert.Equal(["已裝備", "已裝備"], [PickerMark(detail, "長劍"), PickerMark(detail, "重盾")]);
        // Counted after the picker has opened, so that only a request caused by the press itself
        // could raise the number.
        int sent = Requests();
        PickerCell(detail, "長劍")!.Clicked.Invoke();
        screen.Test.StepFrames(3);
        Assert.Equal(sent, Requests());
        Assert.Equal("裝備 1：（空）", Text("Slot1/Label"));
        // 100151 is the sword; it still belongs to 100101 after the refused attempt.
        Assert.Equal(100101L, DataManager.GetEQInsUIDMap()[100151].ChaUid);
    });

    /// <summary>
    /// Opens and closes the list, detail and picker repeatedly, then the whole team screen again,
    /// and asks the script VM which functions it still sees held. Names of the three row classes
    /// must not be among them.
    /// </summary>
    [Fact]
    public Task TheListDetailAndPicker_OpenedAgainAndClosed_LeaveNoneOfTheirRowsFunctionsHeld() => Task.Run(() =>
    {
        using var screen = new Screen(server);
        var team = screen.Root;
        // Looked up afresh on each call, so a list that was opened again is found and not an
        // earlier one.
        SceneObject? List() => team.Placement.Children.FirstOrDefault(c => c.Owner.Name.StartsWith("NUI_SelectCharPanel", StringComparison.Ordinal))?.Owner;
        void OpenList()
        {
            screen.Tap(team.Placement.FindChild("ButtonCharList")!.Owner);
            // The panel must be active in the tree, not merely present, before its buttons can be
            // tapped.
            screen.Test.StepUntil(() => List() is { IsActiveInTree: true } && SelectCharViewController.instance?.Owner.Get<UiVirtualList>() is { Count: > 0 }, Limit);
        }

        // Every panel here is a copy of its template: the second detail, picker and team screen are made again.
        OpenList();
        for (int visit = 0; visit < 2; visit++)
        {
            var list = List()!.Placement;
            screen.Tap(list.FindChild("Ability")!.FindChild("ButtonDetail")!.Owner);
            screen.Test.StepUntil(() => DetailSelectCharView.instance?.Owner.Get<UiVirtualList>() is { Count: 12 }, Limit);
            var detail = list.Children.Single(c => c.Owner.Name.StartsWith("NUI_CharDetailPanel", StringComparison.Ordinal));
            screen.Tap(detail.FindChild("Slot2")!.Owner);
            screen.Test.StepUntil(() => PickerCell(detail, "重盾") is not null, Limit);
            screen.Tap(detail.FindChild("Picker")!.FindChild("ButtonPickerClose")!.Owner);
            screen.Tap(detail.FindChild("ButtonClose")!.Owner);
            // The next pass looks for the detail with Single, which would throw if the closed one
            // were still there beside the new one.
            screen.Test.StepUntil(() => !SceneObject.IsAlive(detail.Owner), Limit);
        }

        screen.Tap(List()!.Placement.FindChild("ButtonClose")!.Owner);
        screen.Tap(team.Placement.FindChild("ButtonClose")!.Owner);
        screen.Test.StepUntil(() => !SceneObject.IsAlive(team), Limit);
        // The screen made by the constructor is gone now, so a second one is made by hand. From
        // here on, team stands for the new object; screen.Root still points at the old one and
        // must not be used.
        var made = AssetWorld.Answer(GeneralLuaCreatable.AsyncCreateLua(UIManager.Instance!.normalLayer, "NUIV2/UI/TeamAssign/NUI_TeamAssignPanel", true));
        screen.Test.StepUntil(() => made.Count > 0, Limit);
        team = UIManager.Instance!.normalLayer!.Placement.Children.Select(c => c.Owner).Single(c => c.Name.StartsWith("NUI_TeamAssignPanel", StringComparison.Ordinal));
        screen.Test.StepFrames(3);
        OpenList();
        screen.Tap(List()!.Placement.FindChild("ButtonClose")!.Owner);
        screen.Tap(team.Placement.FindChild("ButtonClose")!.Owner);
        screen.Test.StepUntil(() => !SceneObject.IsAlive(team), Limit);

        // Held, they would keep the script VM from closing at the next logout.
        screen.Test.StepFrames(2);
        // Handles that nothing refers to any more are released only once collected and finalized.
        // Forcing that first leaves just those that are really still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The trailing dot matters: without it, "NUI_SelectChar" would also match functions held
        // by NUI_SelectCharPanel.
        string[] rowClasses = ["NUI_SelectChar.", "NUI_BtnCharDetailSelectChar.", "NUI_SelectEQ."];
        Assert.DoesNotContain(screen.Lua.Host.mainluaEnv.DescribeHeldFunctions(), f => rowClasses.Any(r => f.Contains("held by " + r, StringComparison.Ordinal)));
    });

    // The picker's shown cell of the piece named name, or none.
    private static UiButton? PickerCell(Placement detail, string name) =>
        PickerIcons(detail).FirstOrDefault(i => i.FindChild("Name")!.Owner.Get<UiLabel>()!.Text == name)?.Owner.Get<UiButton>();

    /// <summary>
    /// Reads the Amount label of the named cell. It throws when no shown cell has that name, so
    /// wait for PickerCell first.
    /// </summary>
    private static string PickerMark(Placement detail, string name) =>
        PickerIcons(detail).First(i => i.FindChild("Name")!.Owner.Get<UiLabel>()!.Text == name).FindChild("Amount")!.Owner.Get<UiLabel>()!.Text;

    /// <summary>
    /// The cells are two levels down, as icons inside rows. Only active ones count, which leaves
    /// out the hidden cells of a row that is not full.
    /// </summary>
    private static IEnumerable<Placement> PickerIcons(Placement detail) =>
        detail.FindChild("Picker")!.FindChild("List")!.FindChild("Content")!.Children
            .SelectMany(row => row.Children).Where(i => i.Owner.IsActiveInTree && i.Owner.Name.StartsWith("Icon", StringComparison.Ordinal));

    /// <summary>
    /// Position and character of each slot of the arena team, in the order Current gives them; the
    /// tests compare that order too.
    /// </summary>
    private static List<(int, long)> Positions() =>
        [.. TeamSlotRequest.Current(Team).Select(s => (s.positionID, s.ObjectUID))];

    /// <summary>The screen opened on the normal layer after the sample account signed in.</summary>
    private sealed class Screen : IDisposable
    {
        private readonly AssetWorld world;

        /// <summary>
        /// The order matters: the package and asset manager come first, then the scripts and the
        /// Lua UI layer, then the sign-in, and only then the panel, which needs all of them.
        /// listCards is the number of characters the account is expected to have.
        /// </summary>
        public Screen(LocalServerFixture server, string login = SampleAccount.Name, string password = SampleAccount.Password, int listCards = 12)
        {
            world = new AssetWorld(package: w =>
            {
                w.WriteText("BundleConfig/ui.json", """[ { "shortName": "textbundle/uidef", "path": "Resources/UIDef", "ResBundlePath": "UIDef" } ]""");
                w.WriteText("resources/UIDef/UIToPrefab.json", """{ "mainMap": { } }""");
                // The UI root comes from the test's output folder, unlike the other templates,
                // which come from the sample data. The normal layer and the camera used below are
                // taken from the UI manager.
                w.WriteBytes("resources/UIRoot/UI.tree.json", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "UIRoot", "UI.tree.json")));
                var files = Templates.Select(t => ("resources/" + t.Bundle + ".tree.json", File.ReadAllBytes(Path.Combine(SelectionFixture.SampleData, "Ui", "Package", t.File)))).ToArray();
                string pack = w.PackagedPack("ui_team", files);
                var list = new BuiltAssetBundleList
                {
                    namePathList = [.. Templates.Select(t => new BuiltAssetBundle { bundle_name = t.Bundle, bundle_path = "$root_path/" + pack[(pack.LastIndexOf('/') + 1)..] })],
                };
                w.WriteBytes("asset_bundle/windows/asset_bundle_all.php.proto", list.ToBytes());
            });
            var manager = GameAssetBundleManager.Instance!;
            var ready = AssetWorld.Answer(manager.onSetupFinishCB.GetCB(true));
            world.Until(() => ready.Count > 0);
            BaseUIEnvSetting.g_UIResGeter = manager;
            Lua = new LuaHostScope(settingsAllowList: true);
            string lua = Path.Combine(SelectionFixture.SampleData, "Lua", "Package");
            foreach (string file in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
            {
                Lua.With(LuaExecuter.NormaliseModuleName(Path.GetRelativePath(lua, file).Replace('\\', '/')[..^4]), File.ReadAllText(file));
            }

            LuaUiLayer.Install();
            // Set before the sign-in, so message boxes from then on are recorded in Boxes.
            MessageBoxManager.Boxes = Boxes;
            SampleAccount.SignIn(Test, server.Game, login: login, password: password);

            var ui = UIManager.Instance!;
            Camera = ui.uiCamera!.Get<ViewCamera>()!;
            // The call returns before the panel exists. Its answer, a Lua object or null, arrives
            // in made some frames later.
            var made = AssetWorld.Answer(GeneralLuaCreatable.AsyncCreateLua(ui.normalLayer, "NUIV2/UI/TeamAssign/NUI_TeamAssignPanel", true));
            world.Until(() => made.Count > 0);
            Panel = made[0] ?? throw new InvalidOperationException("the team screen was not made");
            Root = ui.normalLayer!.Placement.Children.Select(c => c.Owner).Single(c => c.Name.StartsWith("NUI_TeamAssignPanel", StringComparison.Ordinal));
            // Lua arrays count from 1, so the entry at listCards is the last card. Once it exists,
            // the whole list has been built; an account with fewer characters would never get
            // there.
            world.Until(() => Panel["listCards"] is LuaTableHandle cards && cards[listCards] is not null);
            Test.Step(0.25f);
            Test.StepFrames(3);
        }

        public TestHost Test => world.Test;

        public ViewCamera Camera { get; }

        public LuaHostScope Lua { get; }

        public LuaTableHandle Panel { get; }

        public SceneObject Root { get; }

        public ReplyHandlerTableTests.FakeBoxes Boxes { get; } = new();

        /// <summary>
        /// False both for a refusal and when there has been no answer yet, so read it only after
        /// Settle.
        /// </summary>
        public bool Answer => Panel["lastAnswer"] is true;

        public SceneObject Slot(int pos) => Root.Placement.FindChild("Slots")!.FindChild("Slot" + pos)!.Owner;

        /// <summary>The slot card standing in slot <paramref name="pos"/> now.</summary>
        public SceneObject Card(int pos) => Slot(pos).Get<TeamSlotDrop>()!.curCard!.Owner;

        /// <summary>The character the card in slot <paramref name="pos"/> shows, by the screen's own record.</summary>
        public long CardUid(int pos)
        {
            // Asks the Lua panel itself, by its CardAt function, and releases the returned handle
            // once the uid is read. An empty or locked slot gives 0.
            using var card = (LuaTableHandle)Lua.Host.mainluaEnv.DoString("return NUI_TeamAssignPanel.current:CardAt(" + pos + ")", "test")[0]!;
            return Convert.ToInt64(card["uid"], System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>The dragged image of the list card of <paramref name="uid"/>, scrolled into view.</summary>
        public SceneObject ListCard(long uid)
        {
            var content = Root.Placement.FindChild("CharList")!.FindChild("Content")!;
            // Cards are told apart by the uid in their Lua object, not by their place in the list.
            var card = content.Children.Select(c => c.Owner).First(c => Convert.ToInt64(SelectionFixture.RowTable(c)["uid"], System.Globalization.CultureInfo.InvariantCulture) == uid);
            var scroll = Root.Placement.FindChild("CharList")!.Owner.Get<UiScrollArea>()!;
            // Shifts the content so that the card lands 200 units from its start: a card at x =
            // 1400 gives an offset of -1200. A card outside the visible part could not be hit by
            // the pointer.
            scroll.Content!.OffsetFromAnchors = new Vector2(-((UiRect)card.Placement).OffsetFromAnchors.X + 200f, scroll.Content.OffsetFromAnchors.Y);
            Test.StepFrames(2);
            return card.Placement.FindChild("Image")!.Owner;
        }

        public void Tap(string button) => Tap(Root.Placement.FindChild(button)!.Owner);

        /// <summary>
        /// Press and release need a frame each, or the UI would not see the button go down. The
        /// extra frames after the release let the click handler's changes take effect.
        /// </summary>
        public void Tap(SceneObject button)
        {
            var at = TeamScreenFixture.ScreenPoint(Camera, button);
            InputInjector.SetButtons(PointerButtons.Primary, true, at);
            Test.Step();
            InputInjector.SetButtons(PointerButtons.Primary, false, at);
            Test.StepFrames(3);
        }

        /// <summary>
        /// Goes straight from one centre to the other, which suits slot cards; cards of the list
        /// need DragUp.
        /// </summary>
        public void Drag(SceneObject from, SceneObject to) =>
            TeamScreenFixture.DragPointer(Test, TeamScreenFixture.ScreenPoint(Camera, from), TeamScreenFixture.ScreenPoint(Camera, to));

        /// <summary>Drags straight up first, so the list card reads the drag as vertical, then on to the slot.</summary>
        public void DragUp(SceneObject from, SceneObject to)
        {
            var start = TeamScreenFixture.ScreenPoint(Camera, from);
            var end = TeamScreenFixture.ScreenPoint(Camera, to);
            // The corner of the path: the start's x with the slot's y.
            var turn = start with { Y = end.Y };
            InputInjector.SetButtons(PointerButtons.Primary, true, start);
            Test.Step();
            // Six steps lead up to the corner and six across to the slot: step 3 is halfway up,
            // step 9 halfway across. A frame after each move lets the drag be followed.
            for (int i = 1; i <= 12; i++)
            {
                InputInjector.SetButtons(PointerButtons.Primary, true, i <= 6 ? Vector2.Lerp(start, turn, i / 6f) : Vector2.Lerp(turn, end, (i - 6) / 6f));
                Test.Step();
            }

            InputInjector.SetButtons(PointerButtons.Primary, false, end);
            Test.Step();
        }

        /// <summary>Steps until no request of the screen is waiting.</summary>
        public void Settle()
        {
            // Returns at once when nothing is pending, so it cannot show that a request was sent;
            // a test that cares must count the server's requests. The two extra frames let the
            // cards be redrawn.
            Test.StepUntil(() => Convert.ToInt64(Panel["pending"], System.Globalization.CultureInfo.InvariantCulture) == 0, Limit);
            Test.StepFrames(2);
        }

        public void Dispose()
        {
            // The Lua handle is released first, while the world around it still stands.
            Panel.Dispose();
            world.Dispose();
        }
    }
}
