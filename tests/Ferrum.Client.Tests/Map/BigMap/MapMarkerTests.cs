/*
 * Checks the small components that mark map objects: labels, selection, garrison flag, protection
 * effect and the offline object's own placement. Each test starts a host, builds a component on
 * bare scene objects, wires its public fields by hand and calls its setter. Where the result
 * depends on a frame or on the clock, the host is stepped before the check. Hidden and Text build
 * the objects wired in, one starting inactive and the other carrying a text component.
 */
using System.Numerics;
using Ferrum.Client.Startup;
using Ferrum.Client.Tests.Platform;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>The label, selection, garrison and protection markers of map objects.</summary>
[Collection(nameof(Common))]
public sealed class MapMarkerTests
{
    [Fact]
    public void SetInfo_WithoutNameOrClan_ShowsTheLevelInTheNamesPlace()
    {
        using var host = new TestHost();
        var info = new SceneObject("info").Add<MapObjInfo>();
        info.nameObj = Text("name", new Vector3(0f, 1f, 0f), out info.nameLabel);
        info.clanNameObj = Text("clan", new Vector3(0f, 2f, 0f), out info.clanNameLabel);
        info.LvObj = Text("lv", new Vector3(0f, 3f, 0f), out info.LvLabel);
        // The label's sort order is read after one frame, before setInfo has been called at all.
        host.Step();
        Assert.Equal(2000, info.LvLabel!.SortOrder);

        // An empty name and a null clan both count as absent. The level then moves from its own y
        // = 3 to the name's y = 1.
        info.setInfo(5, "", null);
        Assert.Equal("5", info.LvLabel.Text);
        Assert.False(info.nameObj.IsSelfActive);
        Assert.False(info.clanNameObj.IsSelfActive);
        Assert.Equal(new Vector3(0f, 1f, 0f), info.LvObj.Placement.LocalPosition);

        info.setInfo(7, "Ann", "Iron");
        Assert.True(info.nameObj.IsSelfActive);
        Assert.Equal("Ann", info.nameLabel!.Text);
        Assert.Equal("Iron", info.clanNameLabel!.Text);
    }

    [Fact]
    public void SetObjType_ShowsTheKind_AndOnlyTheTeamColour()
    {
        using var host = new TestHost();
        var select = new SceneObject("sel").Add<SelectObj>();
        // Kinds start hidden and colours start shown, so the test sees both the chosen kind
        // switched on and the other colours switched off.
        select.TypeObj = Enumerable.Range(0, 5).Select(i => Hidden("t" + i)).ToArray();
        select.TeamSelect = Enumerable.Range(0, 3).Select(i => new SceneObject("c" + i).Add<SpriteDraw>()).ToArray();

        select.SetObjType(2, 1);

        Assert.Equal([false, false, true, false, false], select.TypeObj.Select(o => o!.IsSelfActive));
        Assert.Equal([false, true, false], select.TeamSelect.Select(s => s!.Owner.IsSelfActive));
    }

    [Fact]
    public void SetGarrisonInfo_ShowsFlagAndTile_HidesAtZero_AndABadFlagIsLoggedAndChangesNoFlag()
    {
        using var host = new TestHost();
        var garrison = new SceneObject("g").Add<GarrisonObj>();
        garrison.Content = new SceneObject("content");
        garrison.Num = new SceneObject("num").Add<TextMeshDraw>();
        garrison.Flag = new SceneObject("flag").Add<SpriteDraw>();
        // Each flag has its own sprite, so the reference checks below can tell which one was
        // copied.
        garrison.FlagRes = Enumerable.Range(0, 4).Select(i => new SceneObject("f" + i).Add<SpriteDraw>().Also(s => s.Sprite = SpriteFrame.Whole(new ImageTexture(1, 1), "flag" + i))).ToArray();
        garrison.tileColor = Enumerable.Range(0, 4).Select(i => new SceneObject("tile" + i)).ToArray();

        // A garrison of one shows its flag and tile but no number; the text appears for the count
        // of 3 below.
        garrison.SetGarrisonInfo(2, 1);
        Assert.Equal(2, garrison.FlagNo);
        Assert.Same(garrison.FlagRes[2]!.Sprite, garrison.Flag.Sprite);
        Assert.Equal([false, false, true, false], garrison.tileColor.Select(t => t!.IsSelfActive));
        Assert.Equal(string.Empty, garrison.Num.Text);

        using var log = new LogCapture();
        // Only flags 0 to 3 exist. Flag 9 logs one error and leaves sprite and FlagNo at 2, yet
        // the count is still updated.
        garrison.SetGarrisonInfo(9, 3);
        Assert.Single(log.Texts(LogKind.Error), t => t.Contains("9", StringComparison.Ordinal));
        Assert.Equal("3", garrison.Num.Text);
        Assert.Same(garrison.FlagRes[2]!.Sprite, garrison.Flag.Sprite);
        Assert.Equal(2, garrison.FlagNo);

        // A count of zero hides the content whatever the flag, and FlagNo becomes -1 to mean that
        // none is shown.
        garrison.SetGarrisonInfo(2, 0);
        Assert.Equal(-1, garrison.FlagNo);
        Assert.False(garrison.Content.IsSelfActive);
    }

    [Fact]
    public void CityProtection_HidesOnTheFirstFrameAfterItsEnd()
    {
        using var host = new TestHost();
        host.Clock.SetUtc(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        DataManager.serverTimeDiff = TimeSpan.Zero;
        var timer = new SceneObject("p").Add<CityProtectionTimer>();
        timer.effectObj = Hidden("fx");
        // Protection ends one second from now: after 0.5 s the effect shows, and after 1.1 s in
        // all it is gone.
        timer.SetTime(DataManager.GetUTCNow() + 1);

        host.Step(0.5f);
        Assert.True(timer.effectObj.IsSelfActive);
        host.Step(0.6f);
        Assert.False(timer.effectObj.IsSelfActive);

        // An end time of 0 lies far in the past, so the effect stays hidden.
        timer.SetTime(0);
        host.Step();
        Assert.False(timer.effectObj.IsSelfActive);
    }

    [Fact]
    public void OfflineObject_PlacesItselfOnItsGrid()
    {
        using var host = new TestHost();
        var obj = new SceneObject("o").Add<mapObjectOffline>();
        obj.InitData(1, 2, mapObjectOffline.mapObjectType.NPC, 3, 4, null);
        host.Step();
        // The expected point is computed from the object's own Diamond_Length, so the check holds
        // for whatever length the component starts with.
        Assert.Equal(MapGrid.CellToWorld(3, 4, obj.Diamond_Length, MapGrid.OfflineSinL(obj.Diamond_Length, 60f)), obj.Placement.Position);
    }

    private static SceneObject Hidden(string name) => new SceneObject(name).Also(o => o.SetSelfActive(false));

    /// <summary>
    /// Callers pass a different local position for each label, which lets a test see when one label
    /// takes another's place.
    /// </summary>
    private static SceneObject Text(string name, Vector3 local, out TextMeshDraw? text)
    {
        var obj = new SceneObject(name);
        obj.Placement.LocalPosition = local;
        text = obj.Add<TextMeshDraw>();
        return obj;
    }
}
