/*
 * Follows a gacha panel through its door, room and paper stages and checks the rarity strips, the
 * sounds and the single close at the end. InitGacha and InitChar start a run, the assets load over
 * some frames, and then the end messages and presses move it on. The fixture supplies the panel,
 * the reel and counters such as Destroyed, and its helpers read the textures and playing sounds.
 * Steps matter, because presses and sound changes take effect only when a frame runs.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Features.Gacha.GachaFixture;

namespace Ferrum.Client.Tests.Features.Gacha;

public sealed class GachaAniControlTests
{
    /// <summary>
    /// One character each of rarity 5, 3 and 4, plus an item of rarity 4 and one of rarity 2, so
    /// tests can tell whether a character or an item set the best rarity. DrawControlTests uses the
    /// same tables.
    /// </summary>
    internal static DSStuff Tables() => new()
    {
        characterDSList =
        [
            new CharacterDS { ID = 101, Rare = 5, PinName = "hero", NameID = "CHAR_101" },
            new CharacterDS { ID = 102, Rare = 3, PinName = "hero", NameID = "CHAR_102" },
            new CharacterDS { ID = 103, Rare = 4, PinName = "ghost", NameID = "CHAR_103" },
        ],
        equipmentDSList = [new EquipmentDS { ID = 201, Rare = 4 }],
        stackItemDSList = [new StackItemDS { ID = 301, Rare = 2 }],
        characterDetailDSList =
        [
            new CharacterDetailsDS { CharacterID = 101, DetailType = 1, CharacterNUM = 1, DescriptionID = "DESC_101", VoiceName = "voice_a" },
            new CharacterDetailsDS { CharacterID = 102, DetailType = 1, CharacterNUM = 1, DescriptionID = "DESC_102", VoiceName = "0" },
        ],
    };

    [Fact]
    public void SingleRarityFiveDraw_DoorRoomAndPaper_PressesAndSounds_CloseOnce()
    {
        using var f = new GachaFixture(Tables());
        // The scripts sit on the objects that get the end messages, and mainControl is set by hand
        // so that DoorEnd and PaperEnd reach the panel.
        var door = f.Control.DoorAniObj[2]!.Add<DoorAniControl>();
        door.mainControl = f.Control;
        var paper = f.Control.paperParent!.Add<PaperAniControl>();
        paper.mainControl = f.Control;

        GachaAniControl.InitGacha([Result(2, 101)], []);
        // The best rarity picks the door: rarity 5 opens the third one, while the rarity 4 draw in
        // the next test opens the second.
        Assert.Equal([false, false, true], f.Control.DoorAniObj.Select(d => d!.IsSelfActive));
        Assert.Equal("rare5", Texture(f.Control.ReelTexture[0]));
        Assert.Equal("blank", Texture(f.Control.ReelTexture[1]));

        f.Until(() => f.Control.doorParent!.IsSelfActive);
        Assert.False(f.Control.paperParent!.IsSelfActive);
        Assert.Single(Playing(GachaAniControl.OpenSound));
        Assert.Equal(string.Empty, SoundManager.Instance!.lastPlayedBGM);

        // A press while the door plays does nothing.
        f.Press(true);
        f.Step(2);
        f.Press(false);
        f.Step();
        Assert.Equal(0, f.Control.step);

        Assert.True(Messages.Send(door.Owner, "DoorEnd"));
        Assert.Equal(1, f.Control.step);
        Assert.False(f.Control.doorParent!.IsSelfActive);
        // Rarity 5 gets the first room; the rarity 4 draw below gets the second.
        Assert.Equal([true, false], f.Control.RoomAniObj.Select(r => r!.IsSelfActive));
        f.Step();
        var loop = Assert.Single(Playing("DrawPanel"));
        Assert.True(loop.isLoop);
        Assert.Equal(SoundDefine.SE_FADE_DURATION, loop.fadeInInterval);

        f.Press(true);
        f.Step();
        Assert.Equal(2, f.Control.step);
        Assert.False(f.Control.roomParent!.IsSelfActive);
        Assert.True(f.Control.paperParent.IsSelfActive);
        // The reel object's index is the rarity minus one: 4 for rarity 5 here, 3 for the rarity 4
        // character made from fragments.
        Assert.True(f.Reel.obj1[4]!.IsSelfActive);
        f.Step(2);
        Assert.Empty(Playing("DrawPanel"));
        Assert.Single(Playing(GachaAniControl.ReelSound));

        // Held through the paper: the panel closes in the frame the paper's end arrives.
        Messages.Send(paper.Owner, "PaperEnd");
        // The message alone closes nothing; the held press is acted on in the next frame.
        Assert.Equal(0, f.Destroyed);
        f.Step();
        Assert.Equal(1, f.Destroyed);
        Assert.Equal("main_theme", SoundManager.Instance.lastPlayedBGM);
        f.Step(2);
        Assert.Empty(Playing(GachaAniControl.OpenSound));
        Assert.Empty(Playing(GachaAniControl.ReelSound));

        // The reel's last character asks again: nothing more happens.
        GachaAniControl.HideDraw();
        f.Step();
        Assert.Equal(1, f.Destroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TenResults_BestIsARarityFourItem_StripsOfTheCharacters_FeaturedLightsEveryEffect(bool featured)
    {
        using var f = new GachaFixture(Tables());
        var results = Enumerable.Range(0, 8).Select(_ => Result(2, 102)).ToList();
        // Eleven results in all: eight characters, an item at index 4, an id missing from the
        // tables, and a result of kind 7. The last names the rarity 5 character but must not
        // count, so the best stays 4 and the character list holds eight.
        results.Insert(4, Result(3, 201));
        results.Add(Result(2, 999));
        results.Add(Result(7, 101));
        var demo = featured ? new List<CharacterDS> { new() { ID = 102 } } : [];

        GachaAniControl.InitGacha(results, demo);
        Assert.Equal([false, true, false], f.Control.DoorAniObj.Select(d => d!.IsSelfActive));
        Assert.Equal(8, f.Reel.m_CharList.Count);
        Assert.Equal(11, f.Control.m_resultList.Count);
        Assert.Equal("blank", Texture(f.Control.ReelTexture[0]));
        for (int i = 0; i < 9; i++)
        {
            // Strip 0 is for a single draw, so result i uses strip i + 1. The item at index 4
            // leaves strip 5 blank.
            Assert.Equal(i == 4 ? "blank" : "rare3", Texture(f.Control.ReelTexture[i + 1]));
        }

        // Character 102 is both drawn and featured in the second case, which lights all the
        // effects; with an empty list none are lit.
        Assert.All(f.Control.packUpEffect, e => Assert.Equal(featured, e!.IsSelfActive));
        f.Control.DoorAniEnd();
        Assert.Equal([false, true], f.Control.RoomAniObj.Select(r => r!.IsSelfActive));
    }

    [Fact]
    public void Fragments_SkipDoorAndRoom_TheReelStartsOnceTheAssetsAreIn()
    {
        using var f = new GachaFixture(Tables());
        GachaAniControl.InitChar(new CharacterInstance { CharID = 103 });
        Assert.True(f.Control.isDebrisToChar);
        Assert.Equal("rare4", Texture(f.Control.ReelTexture[0]));

        // Waiting for the paper shows that it appears only after loading. The step stays 0,
        // because no door or room end moved it on.
        f.Until(() => f.Control.paperParent!.IsSelfActive);
        Assert.True(f.Reel.obj1[3]!.IsSelfActive);
        Assert.False(f.Control.doorParent!.IsSelfActive);
        Assert.False(f.Control.roomParent!.IsSelfActive);
        Assert.DoesNotContain(GachaAniControl.OpenSound, f.Loaded);
        Assert.Equal(0, f.Control.step);
    }

    [Fact]
    public void ADrawWithoutACharacter_ClosesAtOnce_WithItsLine()
    {
        using var f = new GachaFixture(Tables());
        using var log = new LogCapture();
        GachaAniControl.InitGacha([Result(3, 201), Result(1, 301)], null);
        // The close happens inside the call, before any frame. The steps below give loading time
        // to finish and must not bring up a stage afterwards.
        Assert.Equal(1, f.Destroyed);
        Assert.Contains(GachaAniControl.NoCharacterText, log.Texts(LogKind.Error));
        f.Step(3);
        Assert.False(f.Control.doorParent!.IsSelfActive);
        Assert.False(f.Control.paperParent!.IsSelfActive);
    }
}
