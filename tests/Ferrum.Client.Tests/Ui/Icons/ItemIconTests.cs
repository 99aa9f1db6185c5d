/*
 * Checks how an item icon widget fills its background, frame, mask, picture and texts from table
 * rows and owned instances. Tables supplies the rows, an IconFixture puts them behind a widget,
 * and the widget tests point it at an instance or a row through SetIconByIns or SetIconByDs. Looks
 * and texts are in place when that call returns, but the picture arrives later, so tests call
 * Until or Settle before judging it. The last test drives a CharacterIconGenerator instead, which
 * picks its look by a different index rule.
 */
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui.Icons;

[Collection(LanguageCollection.Name)]
public sealed class ItemIconTests
{
    /// <summary>
    /// Rows 2 and 3 are fragments: type 13 takes its picture from the character icons, type 8 from
    /// the equipment icons. Rows 4 and 5 carry rarities 7 and 0, which lie outside the five looks,
    /// and the PINID of row 5 leads to a picture load that fails.
    /// </summary>
    private static DSStuff Tables() => new()
    {
        stackItemDSList =
        [
            new StackItemDS { ID = 1, NameID = "Item_Potion", Type = 1, Rare = 2, PINID = "gem" },
            new StackItemDS { ID = 2, NameID = "Item_HeroShard", Type = 13, Rare = 4, PINID = "hero" },
            new StackItemDS { ID = 3, NameID = "Item_PartShard", Type = 8, Rare = 3, PINID = "sword" },
            new StackItemDS { ID = 4, NameID = "Item_Star", Type = 1, Rare = 7, PINID = "gem" },
            new StackItemDS { ID = 5, NameID = "Item_Dust", Type = 1, Rare = 0, PINID = "none" },
        ],
        equipmentDSList = [new EquipmentDS { ID = 2001, Name = "EQ_Sword", Rare = 3, IconID = "sword" }],
        characterDSList =
        [
            new CharacterDS { ID = 1001, NameID = "Char_Hero", Rare = 5, PinName = "hero" },
            new CharacterDS { ID = 1002, NameID = "Char_Hero2", Rare = 1, PinName = "hero2" },
        ],
    };

    /// <summary>
    /// A missing image and an image without a sprite both read as "none", so a wrong look fails as
    /// a readable name and not as a null reference.
    /// </summary>
    private static string Name(UiImage? image) => image?.Sprite?.Name ?? "none";

    [Fact]
    public void Amounts_OneShowsNothing_TwelveShowsTwelve_AGivenOneShowsOne_AndEquipmentLeavesTheText()
    {
        using var f = new IconFixture(Tables());
        var w = f.Widget;

        // A count of 1 that comes with an instance leaves the text empty, whereas SetItemAmount(1)
        // further down writes "1" because the caller asked for it.
        w.SetIconByIns(new StackItemInstance { ItemID = 1, Count = 1 });
        Assert.Equal(string.Empty, w.textItemAmount!.Text);
        w.SetIconByIns(new StackItemInstance { ItemID = 1, Count = 12 });
        Assert.Equal("12", w.textItemAmount.Text);
        w.SetItemAmount(1);
        Assert.Equal("1", w.textItemAmount.Text);
        // The text still holds the "1" from SetItemAmount, which shows that equipment does not
        // touch it. The amount is then read from the handle, and a handle that was given no item
        // answers -1.
        w.SetIconByIns(new EquipmentInstance { EquipmentID = 2001 });
        Assert.Equal("1", w.textItemAmount.Text);
        Assert.Equal(1, w.GetHandler()!.GetItemAmount());
        Assert.Equal(-1, new StackItemIconHandle().GetItemAmount());
    }

    [Fact]
    public void ACharacterFragment_TakesACharacterPictureAtNativeSize_AndTheFragmentLook()
    {
        using var f = new IconFixture(Tables());
        var w = f.Widget;

        w.SetIconByIns(new StackItemInstance { ItemID = 2, Count = 3 });
        f.Until(() => w.imgitemIcon!.Sprite is not null);

        Assert.Equal(("textureBundle/charactoricon", "hero"), w.GetHandler()!.GetIconImgID());
        // A character picture keeps its own 64 by 48, while the fragment's mask is still stretched
        // to the 210 square.
        Assert.Equal(new Vector2(64f, 48f), w.imgitemIcon!.Rect.Size);
        Assert.True(w.imgitemIcon.Owner.IsSelfActive);
        Assert.Equal(("dbg4", "dframe4", "dmask"), (Name(w.imgRareBg), Name(w.imgRareFrame), Name(w.imgMask)));
        Assert.Equal(new Vector2(210f, 210f), w.imgMask!.Rect.Size);
    }

    [Fact]
    public void AnotherFragment_TakesTheFragmentLook_WithASquareEquipmentPicture()
    {
        using var f = new IconFixture(Tables());
        var w = f.Widget;

        w.SetIconByIns(new StackItemInstance { ItemID = 3, Count = 3 });
        f.Until(() => w.imgitemIcon!.Sprite is not null);

        Assert.Equal(("textureBundle/eqicon", "sword"), w.GetHandler()!.GetIconImgID());
        Assert.Equal(new Vector2(210f, 210f), w.imgitemIcon!.Rect.Size);
        Assert.Equal(("dbg3", "dframe3", "dmask"), (Name(w.imgRareBg), Name(w.imgRareFrame), Name(w.imgMask)));

        // An ordinary item takes the ordinary lists and the mask at its own size.
        w.SetIconByDs(new EquipmentDS { ID = 9, Name = "EQ_X", Rare = 2, IconID = "sword" });
        Assert.Equal(("bg2", "frame2", "mask"), (Name(w.imgRareBg), Name(w.imgRareFrame), Name(w.imgMask)));
        // The same widget has just shown a fragment, so the mask must be sized again and not only
        // given another sprite.
        Assert.Equal(new Vector2(64f, 64f), w.imgMask!.Rect.Size);
    }

    [Theory]
    [InlineData(4, "bg5")]
    [InlineData(5, "bg1")]
    public void ARarityOutsideTheList_IsClampedToIt(int itemId, string bg)
    {
        using var f = new IconFixture(Tables());
        // Rarity 1 is the first entry of the list, so 7 ends at the fifth background and 0 at the
        // first.
        f.Widget.SetIconByIns(new StackItemInstance { ItemID = itemId, Count = 1 });
        Assert.Equal(bg, Name(f.Widget.imgRareBg));
    }

    [Fact]
    public void PointingAtASecondItemBeforeThePictureArrives_ShowsOnlyTheSecond_AndAFailedLoadHidesThePicture()
    {
        using var f = new IconFixture(Tables());
        var w = f.Widget;

        w.SetIconByIns(new CharacterInstance { UID = 1, CharID = 1001 });
        // An empty sprite proves that the first load is still under way; without that the second
        // call would overtake nothing.
        Assert.Null(w.imgitemIcon!.Sprite);
        w.SetIconByIns(new CharacterInstance { UID = 2, CharID = 1002 });
        f.Until(() => w.imgitemIcon.Sprite is not null);
        // Runs on after the second picture is shown, so that a late answer for the first has time
        // to land. It would show as 64 by 48 in place of 40 by 40.
        f.Settle();

        Assert.Equal(new Vector2(40f, 40f), w.imgitemIcon.Rect.Size);
        Assert.Equal(40, w.imgitemIcon.Sprite!.Rect.Width);
        Assert.Equal("Char_Hero2", w.textItemName!.Text);

        w.SetIconByIns(new StackItemInstance { ItemID = 5, Count = 1 });
        f.Until(() => !w.imgitemIcon.Owner.IsSelfActive);
        Assert.Null(w.imgitemIcon.Sprite);
    }

    [Fact]
    public void AnAnswerAfterTheWidgetIsDestroyed_ChangesNothing()
    {
        using var f = new IconFixture(Tables());
        var w = f.Widget;
        var picture = w.imgitemIcon!;
        // The width of 7 is a marker that a late answer would overwrite if it still sized the
        // picture. The image is held in a local so that it can be read after the widget is gone.
        picture.Rect.SetSize(UiAxis.Horizontal, 7f);

        w.SetIconByIns(new CharacterInstance { UID = 1, CharID = 1001 });
        Assert.Null(picture.Sprite);
        SceneObject.DiscardNow(w.Owner);
        Assert.False(SceneObject.IsAlive(w));
        f.Settle();

        Assert.Null(picture.Sprite);
        Assert.Equal(7f, picture.Rect.Size.X);
    }

    [Fact]
    public void AnUnknownItemId_KeepsItsAmount_ShowsTheResetLook_AndWarnsOnce()
    {
        using var f = new IconFixture(Tables());
        var w = f.Widget;
        // A real fragment comes first, so the reset look has to replace a shown picture and the
        // dbg3 background.
        w.SetIconByIns(new StackItemInstance { ItemID = 3, Count = 2 });
        f.Until(() => w.imgitemIcon!.Sprite is not null);
        // The capture starts after the valid item, so it holds nothing that item may have logged.
        using var log = new LogCapture();

        w.SetIconByIns(new StackItemInstance { ItemID = 77, Count = 12 });
        f.Settle();

        Assert.Equal("12", w.textItemAmount!.Text);
        Assert.Equal(string.Empty, w.textItemName!.Text);
        Assert.False(w.imgitemIcon!.Owner.IsSelfActive);
        Assert.Equal(("bg1", "frame1"), (Name(w.imgRareBg), Name(w.imgRareFrame)));
        Assert.Equal(0, w.GetRare());
        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("77", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_ForgetsTheHandle_AndEmptiesTheTexts_AndAbsentThingsReset()
    {
        using var f = new IconFixture(Tables());
        var w = f.Widget;
        w.SetIconByIns(new StackItemInstance { ItemID = 2, Count = 5 });

        // The cast selects the character overload; a null there clears what a stack item had set.
        w.SetIconByIns((CharacterInstance?)null);

        Assert.Null(w.GetHandler());
        Assert.Equal((string.Empty, string.Empty), (w.textItemAmount!.Text, w.textItemName!.Text));
        Assert.Equal("bg1", Name(w.imgRareBg));
        w.SetIconScale(0.5f);
        Assert.Equal(new Vector3(0.5f), w.iconAnchor!.LocalScale);
    }

    [Fact]
    public void CharacterIcons_IndexByTheRarityItself_AndShowStarsUpToIt()
    {
        using var f = new IconFixture(Tables());
        var root = new SceneObject("CharIcon", owner => new UiRect(owner));
        var icon = root.Add<CharacterIconGenerator>();
        icon.imgIconBg = root.Add<UiImage>();
        icon.imgBgs = [.. IconFixture.MakeWidget().ResBgList];
        icon.objRareStars = [.. Enumerable.Range(0, 6).Select(i => new SceneObject("star" + i))];
        DataManager.instance!.UpdateCharInsList(1, [new CharacterInstance { UID = 42, CharID = 1001 }], null);

        // The rarity is a zero-based index here: 3 reads the fourth background, bg4, and lights
        // stars 0 to 3. Character 1001 has rarity 5, one past the last index, and stops at bg5.
        icon.SetRare(3);
        Assert.Equal("bg4", Name(icon.imgIconBg));
        Assert.Equal([true, true, true, true, false, false], icon.objRareStars.Select(s => s.IsSelfActive));

        icon.SetCharInsById(42);
        Assert.Equal("bg5", Name(icon.imgIconBg));
        // No instance has UID 43, so the icon keeps what it showed for 42.
        icon.SetCharInsById(43);
        Assert.Equal("bg5", Name(icon.imgIconBg));
        Assert.Equal([5, 0, 3], new[] { icon.LimitToRange(9, 0, 5), icon.LimitToRange(-1, 0, 5), icon.LimitToRange(3, 0, 5) });
    }
}
