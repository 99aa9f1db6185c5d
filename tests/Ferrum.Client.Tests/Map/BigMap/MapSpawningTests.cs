/*
 * Spawns map objects, marches, effects and debug pieces through BigMapMain's static Gen methods
 * and checks where they land and what they carry. Each test opens a SampleMap, which loads the
 * shipped scene on a TestHost, fixes the clock and puts small templates into MabObjPreLoader's
 * cache. Row and Entry build the table rows and server entries that the list builder joins by ID.
 * BigMapMain.instance, DataManager and the template cache are static, so SampleMap has to exist
 * before a Gen call, and disposing it clears the map instance.
 */
using System.Numerics;
using Ferrum.Client.Startup;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>Objects, marches and effects built on the shipped map scene, loaded by name, from cached templates.</summary>
[Collection(nameof(Common))]
public sealed class MapSpawningTests
{
    /// <summary>
    /// Each row gives the kind, the group it must hang under, the label's x and y offset, and
    /// whether a garrison flag and a protection timer are expected.
    /// </summary>
    [Theory]
    [InlineData(1, "NPCGroup", 0f, 0f, false, false)]
    [InlineData(2, "ResourceGroup", 0f, 0f, true, false)]
    [InlineData(3, "PlayerCityGroup", 1f, -1f, true, true)]
    [InlineData(4, "SystemCityGroup", 2f, -2f, true, false)]
    public void GenMapObj_PlacesEachKindUnderItsGroup_WithItsLabelAndMarkers(int kind, string group, float lx, float ly, bool garrison, bool protection)
    {
        using var f = new SampleMap();
        SceneObject? made = null;
        // The template is already cached, so the callback runs inside the call and made can be
        // read without stepping a frame.
        BigMapMain.GenMapObj("camp", 11, kind, 12, 40, "Ann", 900, 77, 6, "Iron", "Owner", o => made = o);

        var data = made!.Get<BigMapObject>()!;
        Assert.Equal(MapGrid.CellToWorld(12, 40), made.Placement.Position);
        Assert.Equal(group, made.Placement.Parent!.Owner.Name);
        // All arguments differ, so a swapped pair shows up: 900 is the object's UID and 77 its
        // owner's, while Iron must arrive as the clan and Owner as the owner's name.
        Assert.Equal(((BigMapObject.mapObjectType)kind, 11, 12, 40, 900L, 77L, "Owner", "Iron", "Ann"),
            (data._objType, data.dsData_ID, data._x, data._y, data._UID, data._ownerUID, data._ownerName, data._ownerClan, data._displayNameID));

        var label = data.mapInfo!;
        Assert.Same(made.Placement, label.Placement.Parent);
        Assert.Equal(new Vector3(lx, ly, -1f), label.Placement.LocalPosition);
        Assert.Equal(45f, label.Placement.LocalEulerDegrees.Z, 3);
        // A system city shows 0 although level 6 was passed in; the other kinds show the level
        // given.
        Assert.Equal(kind == 4 ? "0" : "6", label.LvLabel!.Text);
        // Camps and system cities look the name up as a description key, resources have no name,
        // and player cities show it as given. An empty lookup result must switch the name object
        // off.
        string? name = kind switch { 1 or 4 => DataManager.getDescription("Ann"), 2 => null, _ => "Ann" };
        Assert.Equal(name is { Length: > 0 }, label.nameObj!.IsSelfActive);
        Assert.Equal(kind == 3, label.clanNameObj!.IsSelfActive);

        // Kind k lights marker k - 1 alone, so kind 3 gives off, off, on, off, off.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == kind - 1), data.selectObj!.TypeObj.Select(o => o!.IsSelfActive));
        Assert.Equal([true, false, false], data.selectObj.TeamSelect.Select(s => s!.Owner.IsSelfActive));
        Assert.Equal(garrison, data.garrisonObj is not null);
        Assert.Equal(protection, data.cityProtectionTimer is not null);
        if (data.garrisonObj is { } g)
        {
            var at = kind switch { 2 => new Vector3(1.5f, 2f, 0f), 3 => new Vector3(0.5f, -0.5f, 0f), _ => Vector3.Zero };
            Assert.Equal(at, g.Placement.LocalPosition);
            Assert.Equal(kind == 2, g.tileObj!.IsSelfActive);
        }
    }

    [Theory]
    [InlineData(1, "要塞")]
    [InlineData(4, "要塞")]
    [InlineData(3, "MAP_Test_Fortress")]
    public void GenMapObj_NamesCampsAndSystemCitiesByTheirDescription_AndPlayerCitiesByTheOwner(int kind, string shown)
    {
        using var f = new SampleMap();
        // The text is the same in each language field, so the result does not depend on the
        // language in use.
        DataManager.instance!.DescriptionDataMap["MAP_Test_Fortress"] = new DescriptionDS
        {
            Lang_HK = "要塞", Lang_CN = "要塞", Lang_EN = "要塞", Lang_JP = "要塞", Lang_KO = "要塞", Lang_MA = "要塞",
        };
        SceneObject? made = null;
        BigMapMain.GenMapObj("camp", 11, kind, 12, 40, "MAP_Test_Fortress", 900, 77, 6, "Iron", "Owner", o => made = o);

        Assert.Equal(shown, made!.Get<BigMapObject>()!.mapInfo!.nameLabel!.Text);
    }

    [Fact]
    public void GenMapObj_WithoutTemplate_BuildsNothing_AndAThrowingCallbackIsLoggedAndTheObjectStays()
    {
        using var f = new SampleMap();
        using var log = new LogCapture();
        bool called = false;
        BigMapMain.GenMapObj("nothing", 1, 1, 0, 0, "x", 1, 1, 1, null, null, _ => called = true);
        SceneObject? kept = null;
        // The callback's exception must not escape this call; it ends up in the error log, and the
        // finished object is kept.
        BigMapMain.GenMapObj("camp", 1, 1, 0, 0, "x", 1, 1, 1, null, null, o => { kept = o; throw new InvalidOperationException("boom"); });

        Assert.False(called);
        Assert.True(SceneObject.IsAlive(kept));
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void GenMapObjList_TakesOneEntryPerFrame_FollowsCitySkins_AndSkipsOtherKinds()
    {
        using var f = new SampleMap();
        f.Rows(Row(1, 1, "camp"), Row(1, 2, "res"), Row(30, 3, "city"), Row(31, 3, "skin"), Row(50, 5, "camp"), Row(60, 0, "camp"));
        var built = new List<string>();
        // Entry 1 gives the camp and entry 2 the plain city, since skin 0 keeps the entry's own
        // row. Entry 3 names skin 99, which has no row, and entries 4 and 5 point to rows of type
        // 5 and 0, so these three build nothing. Entry 6 takes row 31 in place of row 30.
        List<WorldMapObject> list =
        [
            Entry(1, 1), Entry(2, 30, skin: 0), Entry(3, 30, skin: 99), Entry(4, 50), Entry(5, 60), Entry(6, 30, skin: 31),
        ];

        BigMapMain.GenMapObjList(list, o => built.Add(o.Name + ":" + o.Get<BigMapObject>()!._UID));

        // The first entry is built inside the call, before any frame has run.
        var perFrame = new List<int> { built.Count };
        for (int i = 0; i < 6; i++)
        {
            f.Host.Step();
            perFrame.Add(built.Count);
        }

        Assert.Equal(["camp(Clone):1", "city(Clone):2", "skin(Clone):6"], built);
        // A skipped entry still uses up its frame: entry 2 is built on step 1, entries 3 to 5 pass
        // on steps 2 to 4, entry 6 is built on step 5, and step 6 finds the list empty.
        Assert.Equal([1, 2, 2, 2, 2, 3, 3], perFrame);
        var city = f.Map.PlayerCityGroup!.Child(0).Owner.Get<BigMapObject>()!;
        // Name and level come from the server's instance, Owner2 at level 8, and not from the
        // table row, whose level is 3.
        Assert.Equal(("Owner2", 8), (city.mapInfo!.nameLabel!.Text, int.Parse(city.mapInfo.LvLabel!.Text, System.Globalization.CultureInfo.InvariantCulture)));

        // A patched table replaces the list, so the first-row map follows it.
        f.Rows(Row(1, 1, "res"));
        built.Clear();
        BigMapMain.GenMapObjList([Entry(7, 1)], o => built.Add(o.Name));
        Assert.Equal(["res(Clone)"], built);
    }

    /// <summary>
    /// In the first row both flags are true and colour 0 must win, so the player's own march is
    /// never coloured as a clan march.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 2)]
    public void GenMapTeam_ColoursTheRouteAndMarker_OwnFirst(bool self, bool clan, int colour)
    {
        using var f = new SampleMap();
        Rgba[] routes = [new(0.4901f, 0.945f, 0.3294f, 1f), new(0.3294f, 0.9372f, 0.945f, 1f), new(1.0f, 0.3372f, 0.3529f, 1f)];
        // A cell id is x + y * 700 + 1, so the march runs from cell (10, 10), id 7011, to (13,
        // 10), id 7014. With ten seconds behind it and ten ahead, it is halfway at the host's
        // current time.
        var record = new WorldMapTeamInstance { UID = 42, WorldSettingSelfID = 10 + (10 * 700) + 1, WorldSettingTargetID = 13 + (10 * 700) + 1, Status = 2, SallyOrder = 1, StartTime = f.Now - 10, EndTime = f.Now + 10 };

        var obj = BigMapMain.GenMapTeam(record, self, clan)!;

        var data = obj.Get<BigMapObject>()!;
        Assert.Equal((BigMapObject.mapObjectType.TeamIns, 42L), (data._objType, data._UID));
        Assert.Same(obj.Get<BigMapTeam>(), data._mapTeam);
        Assert.Same(f.Map.TeamGroup, obj.Placement.Parent);
        var line = data._mapTeam!.moveLine!;
        Assert.Same(f.Map.MoveLineGroup, line.Parent);
        Assert.Equal(routes[colour], line.Owner.Get<SpriteDraw>()!.Colour);
        Assert.True(line.Owner.IsSelfActive);
        Assert.True(data.selectObj!.TypeObj[4]!.IsSelfActive);
        // The same index picks the route colour and the lit team marker, so the two have to stay
        // in step.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == colour), data.selectObj.TeamSelect.Select(s => s!.Owner.IsSelfActive));
    }

    [Fact]
    public void GenMapTeam_WithoutTheMarchTemplate_ReturnsNull()
    {
        using var f = new SampleMap(withTeam: false);
        Assert.Null(BigMapMain.GenMapTeam(new WorldMapTeamInstance(), true, false));
    }

    [Fact]
    public void Effects_StayTheirSeconds_OffTheBoardShowNothing_AndGameDataReachesTheAttack()
    {
        using var f = new SampleMap();
        using var log = new LogCapture();
        // Cell ids end at 700 * 700, so this one is the first past the board; it would decode to
        // row 700, while rows run from 0 to 699.
        BigMapMain.GenATKCityEffect(700 * 700 + 1);
        Assert.Empty(Clones("ATKCityEffect"));

        // This goes through the game data path instead of calling the effect directly. Cell (5, 6)
        // has the id 5 + 4200 + 1 = 4206, the number expected in the log line below.
        DataManager.instance!.UpdateMapObjList([Entry(1, 1, cell: 5 + (6 * 700) + 1)], null, null, (int)Common.MapObjectResponseType.ATK_Effect, 0, 0, 0, 0, null, null);
        var effect = Assert.Single(Clones("ATKCityEffect"));
        Assert.Equal(MapGrid.CellToWorld(5, 6), effect.Placement.Position);
        Assert.Contains("GenATKCityEffect:4206", log.Texts(LogKind.Log));

        SceneObject? camp = null;
        BigMapMain.GenMapObj("camp", 1, 1, 0, 0, "x", 1, 1, 1, null, null, o => camp = o);
        BigMapMain.GenScoutObj(camp!);
        // The scout effect hangs under the object it was made for, so it is found there and not
        // among the scene's roots.
        var scout = camp!.Placement.FindChild("ScoutEffect(Clone)")!.Owner;

        // Time adds up at 0.01 seconds a frame. The scout effect lives at 2.9 seconds and is gone
        // at 3.1, which brackets three seconds; the attack effect lives at 4.9 and is gone at 5.1,
        // which brackets five.
        f.Host.StepFrames(290, 0.01f);
        Assert.True(SceneObject.IsAlive(scout));
        f.Host.StepFrames(20, 0.01f);
        Assert.False(SceneObject.IsAlive(scout));
        f.Host.StepFrames(180, 0.01f);
        Assert.True(SceneObject.IsAlive(effect));
        f.Host.StepFrames(20, 0.01f);
        Assert.False(SceneObject.IsAlive(effect));
        Assert.True(SceneObject.IsAlive(camp));
    }

    [Fact]
    public void MoveMapObj_AndTheDebugPieces_UseTheirGrids()
    {
        using var f = new SampleMap();
        SceneObject? camp = null;
        BigMapMain.GenMapObj("camp", 1, 1, 0, 0, "x", 1, 1, 1, null, null, o => camp = o);
        // A move has to change both the position and the stored cell, or later code reading _x and
        // _y would see the old place.
        BigMapMain.MoveMapObj(camp!, 3, 4);
        Assert.Equal(MapGrid.CellToWorld(3, 4), camp!.Placement.Position);
        Assert.Equal((3, 4), (camp.Get<BigMapObject>()!._x, camp.Get<BigMapObject>()!._y));

        // The debug pieces are laid out with these two values, so they are set away from the plain
        // grid that ordinary objects use.
        f.Map.Test_Length = 2f;
        f.Map.Test_Sin_L = 1f;
        BigMapMain.GenRedLine(1, 2);
        BigMapMain.GenFloor(0, 1);
        var pieces = f.Map.TerrainGroup!.Children;
        Assert.Equal(MapGrid.CellToWorld(1, 2, 2f, 1f), pieces[0].Position);
        Assert.Equal(MapGrid.CellToWorld(0, 1, 2f, 1f), pieces[1].Position);
        Assert.Equal(["RedLineRes(Clone)", "SelectFloor(Clone)"], pieces.Select(p => p.Owner.Name));
    }

    /// <summary>
    /// Looks at live scene roots only; an effect parented to another object is not found here.
    /// </summary>
    private static IEnumerable<SceneObject> Clones(string name) =>
        Scenes.Active.Roots.Where(r => r.Name == name + "(Clone)" && SceneObject.IsAlive(r));

    private static WorldMapObjectDS Row(int id, int type, string model) =>
        new() { ID = id, WorldType = type, Model = model, Level = 3, DisplayName = "name_" + id };

    /// <summary>
    /// Without a cell the UID doubles as the cell id, which gives the entries of one list different
    /// cells.
    /// </summary>
    private static WorldMapObject Entry(long uid, int id, int skin = 0, int cell = 0) => new()
    {
        mapObjInstance = new WorldMapObjectInstance
        {
            UID = uid, WorldSettingID = cell == 0 ? (int)uid : cell, WorldMapObjectID = id, citySkin = skin, OwnerUID = 5,
            WorldMapObjectLV = 8, cityOwnerName = "Owner" + uid, cityOwnerClanName = "Clan",
        },
    };

    /// <summary>The shipped map scene loaded on a test host, with a few templates in the cache.</summary>
    private sealed class SampleMap : IDisposable
    {
        private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>
        /// The clock and the server offset are set before the scene loads, so server time equals
        /// Now from the first frame. The old instance is cleared first, so the wait ends only for
        /// the map this load creates.
        /// </summary>
        public SampleMap(bool withTeam = true)
        {
            Host = new TestHost(o => o with { PackagePath = MapContent.Package });
            Host.Clock.SetUtc(Epoch.AddSeconds(Now));
            DataManager.serverTimeDiff = TimeSpan.Zero;
            BigMapMain.instance = null;
            Scenes.Load("BigMapScene");
            Host.StepUntil(() => BigMapMain.instance is not null, TimeSpan.FromSeconds(5));
            Map = BigMapMain.instance!;
            foreach (var name in new[] { "camp", "res", "city", "skin" })
            {
                // The template has just a BigMapObject and no children, so the labels and markers
                // that the tests find are supplied by the spawning code.
                var template = new SceneObject(name);
                template.Add<BigMapObject>();
                MabObjPreLoader.Put(name, template);
            }

            if (withTeam)
            {
                MabObjPreLoader.Put(MabObjPreLoader.TeamTemplate, MarchTemplate());
            }
        }

        public long Now => 1_800_000_000;

        public TestHost Host { get; }

        public BigMapMain Map { get; }

        /// <summary>
        /// Goes through UpdateStuffData as a data patch would, so whatever is derived from the
        /// table is refreshed with it.
        /// </summary>
        public void Rows(params WorldMapObjectDS[] rows) =>
            DataManager.instance!.UpdateStuffData(new DSStuff { mapWorldObjectDSList = [.. rows] });

        public void Dispose()
        {
            BigMapMain.instance = null;
            Host.Dispose();
        }

        /// <summary>
        /// Builds the children a march is expected to have: Flag and Dust first, then Soldier with
        /// 01 to 08. BigMapTeam is left out on purpose of the test, since GenMapTeam has to supply
        /// it.
        /// </summary>
        private static SceneObject MarchTemplate()
        {
            var root = new SceneObject(MabObjPreLoader.TeamTemplate);
            Child(root, "Flag");
            Child(root, "Dust");
            var soldiers = Child(root, "Soldier");
            for (int n = 1; n <= 8; n++)
            {
                Child(soldiers, "0" + n);
            }

            root.Add<BigMapObject>();
            return root;
        }

        private static SceneObject Child(SceneObject parent, string name)
        {
            var child = new SceneObject(name);
            child.Placement.Reparent(parent.Placement, keepWorld: false);
            return child;
        }
    }
}
