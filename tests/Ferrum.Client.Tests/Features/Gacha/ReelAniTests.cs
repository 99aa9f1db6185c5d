/*
 * Checks the reel that presents drawn characters: which bundles a batch needs, how a description
 * is spread over the labels, how the stages follow one another, and how loading and release work.
 * Each test builds its own GachaFixture, queues characters with initChar and then drives the
 * stages by calling the reel or by sending it the messages its animations would send. Results are
 * read from curStage, Count, Rare and the stage objects. Asset loads need frames, so tests wait
 * with Until before they look at icons, figures or sounds.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Assets;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Features.Gacha.GachaFixture;

namespace Ferrum.Client.Tests.Features.Gacha;

// The reel reads its texts in the current language, which the language tests switch.
[Collection(Ferrum.Client.Tests.Data.LanguageCollection.Name)]
public sealed class ReelAniTests
{
    [Fact]
    public void TheBatch_CollapsesRepeats_AndTakesOnlyRealVoices()
    {
        using var f = new GachaFixture(GachaAniControlTests.Tables());
        var rows = DataManager.GetCharacterDataList();
        var consts = AssetBundleConst.Instance;
        // Ten copies of one row must give just its icon and figure. This row adds no voice entry.
        var same = Enumerable.Repeat(rows[1], 10);
        Assert.Equal([(consts.CharactorIconBundleCatName, "hero"), (consts.CharactorKeltoBundleCatName, "hero")], ReelAni.DependencySet(same));

        // The first two rows share the pin "hero", so its icon and figure appear once, after the
        // first row's voice. The third row adds an icon and a figure under "ghost" but no voice,
        // and the pin "0" adds nothing.
        var mixed = ReelAni.DependencySet([rows[0], rows[1], rows[2], new CharacterDS { ID = 9, PinName = "0" }]);
        Assert.Equal(
            [(consts.CVBundleCatName, "voice_a"), (consts.CharactorIconBundleCatName, "hero"), (consts.CharactorKeltoBundleCatName, "hero"),
             (consts.CharactorIconBundleCatName, "ghost"), (consts.CharactorKeltoBundleCatName, "ghost")],
            mixed);
    }

    /// <summary>
    /// The values are the text, the first label it uses and the start that LayoutOf pairs with it.
    /// Three lines begin at label 3 and fill 3 to 5. Five lines have no layout, which -1 stands
    /// for: no label is used and LayoutOf gives null.
    /// </summary>
    [Theory]
    [InlineData("one", 0, 1.85f)]
    [InlineData("a\r\nb", 1, 1.85f)]
    [InlineData("a\nb\rc", 3, 1.5f)]
    [InlineData("a\n\nc\nd", 6, 1.333f)]
    [InlineData("a\nb\nc\nd\ne", -1, 0f)]
    public void TheDescription_GoesToTheLabelsOfItsLineCount(string text, int first, float start)
    {
        using var f = new GachaFixture(GachaAniControlTests.Tables(), new() { ["DESC_101"] = text });
        f.Reel.initChar(DataManager.GetCharacterDataList()[0], 2, 101, 1);
        // Rarity and text flag are set by hand because StartDraw is not called; the stage object
        // checked at the end is therefore the one at index 4.
        f.Reel.Rare = 4;
        f.Reel.isText = true;
        f.Reel.checkStage2();

        // "\r\n" comes first so that it counts as one break: "a\r\nb" gives two lines, not three.
        // Empty lines are kept, so "a\n\nc\nd" has four and its second label is active but blank.
        string[] lines = text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None);
        for (int i = 0; i < 10; i++)
        {
            bool used = first >= 0 && i >= first && i < first + lines.Length;
            Assert.Equal(used, f.Reel.Desc_Label[i]!.Owner.IsSelfActive);
            Assert.Equal(used ? lines[i - first] : string.Empty, f.Reel.Desc_Label[i]!.Text);
        }

        Assert.Equal(first < 0 ? null : (first, start), ReelAni.LayoutOf(lines.Length));
        Assert.Equal(2, f.Reel.curStage);
        Assert.True(f.Reel.obj2[4]!.IsSelfActive);
    }

    [Fact]
    public void BestFiveFirstThree_OpeningOfFive_StagesOfThree_ThenTheTopCharacterGetsItsTextAndVoice()
    {
        using var f = new GachaFixture(GachaAniControlTests.Tables(), new() { ["DESC_101"] = "x\ny\nz" });
        using var log = new LogCapture();
        var rows = DataManager.GetCharacterDataList();
        // The weaker character is queued first. The opening takes the batch's best rarity (obj1 at
        // 4), while the stages follow the queue and begin with Rare 2.
        f.Reel.initChar(rows[1], 2, 102, 1);
        f.Reel.initChar(rows[0], 2, 101, 1);
        f.Reel.DownloadResource(5);
        f.Until(() => f.Loaded.Contains("Gacha_001"));
        f.Reel.StartDraw();
        Assert.True(f.Reel.obj1[4]!.IsSelfActive);
        Assert.Equal(2, f.Reel.Rare);
        f.Until(() => f.Reel.CharIcon[2]!.Sprite is not null);
        // The second character's icon is still missing here: the loads belong to the character on
        // stage, not to the whole queue.
        Assert.Null(f.Reel.CharIcon[4]!.Sprite);

        f.Until(() => f.Reel.Kelto_Parent[2]!.Children.Count > 0);
        Assert.Equal("hero(Clone)", f.Reel.Kelto_Parent[2]!.Child(0).Owner.Name);
        Assert.Empty(f.Reel.Kelto_Parent[4]!.Children);
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith(ReelAni.LoadFailText, StringComparison.Ordinal));

        // Two relays differ in isIgnoreOther. The plain one drops FirstStage3Start and passes on
        // Stage3End; the flagged one does the opposite. Sending each message through both shows
        // that the stage moves once per message and not twice.
        var plain = f.Reel.obj3[0]!.Add<ReelAniControl>();
        plain.mainControl = f.Reel;
        var first = f.Reel.obj1[4]!.Add<ReelAniControl>();
        first.mainControl = f.Reel;
        first.isIgnoreOther = true;
        Messages.Send(plain.Owner, "FirstStage3Start");
        Assert.Equal(0, f.Reel.curStage);
        Messages.Send(first.Owner, "FirstStage3Start");
        Assert.Equal(3, f.Reel.curStage);
        Assert.True(f.Reel.obj3[2]!.IsSelfActive);
        // Rare counts from 0 and the text key from 1, so Rare 2 reads "SYS_Common_Rare_3".
        Assert.Equal("SYS_Common_Rare_3", f.Reel.Rare_Label[2]!.Text);
        Assert.Equal("CHAR_102", f.Reel.Name_Label[2]!.Text);
        Messages.Send(first.Owner, "Stage3End");
        Assert.Equal(0, f.Reel.Count);

        Messages.Send(plain.Owner, "Stage3End");
        // The end of stage three moves the queue on. The next character has a description, so it
        // starts at stage two, and its three lines land on labels 3 to 5.
        Assert.Equal(1, f.Reel.Count);
        Assert.Equal(4, f.Reel.Rare);
        Assert.Equal(2, f.Reel.curStage);
        Assert.Equal(["x", "y", "z"], f.Reel.Desc_Label[3..6].Select(l => l!.Text));
        Assert.Contains("voice_a", f.Loaded);
        Assert.False(f.Reel.obj3[2]!.IsSelfActive);
    }

    [Fact]
    public void ARarityFourFragment_StagesThreeAndFour_EndsOnStageFourEnd_ThenEverythingCloses()
    {
        using var f = new GachaFixture(GachaAniControlTests.Tables());
        using var log = new LogCapture();
        f.Reel.initChar(DataManager.GetCharacterDataList()[2], 1, 103, 30);
        f.Reel.StartDraw();
        f.Reel.FirstStageToStage3();
        Assert.Equal(3, f.Reel.curStage);

        // Its pin has no icon and no figure: both loads say so, and the stages go on.
        var consts = AssetBundleConst.Instance;
        f.Until(() => log.Contains(LogKind.Error, ReelAni.LoadFailText + consts.CharactorIconBundleCatName + "/ghost")
            && log.Contains(LogKind.Error, ReelAni.LoadFailText + consts.CharactorKeltoBundleCatName + "/ghost"));
        Assert.Null(f.Reel.CharIcon[3]!.Sprite);

        f.Reel.checkStage4();
        Assert.Equal(4, f.Reel.curStage);
        Assert.Same(f.Reel.FrameRes[3]!.Sprite, f.Reel.Frame[3]!.Sprite);
        Assert.Same(f.Reel.FrameBGRes[3]!.Sprite, f.Reel.FrameBG[3]!.Sprite);
        Assert.True(f.Reel.obj4[3]!.IsSelfActive);
        f.Step();
        Assert.Contains(ReelAni.FrameSound, f.Loaded);

        // A fragment still has stage four to show, so the end of stage three must not count it as
        // finished: stage 4 and Count 0 remain. Stage4End finishes it, and since nothing else is
        // queued the panel is destroyed once and the stage objects go off.
        f.Reel.toStage3();
        f.Reel.Stage3End();
        Assert.Equal(4, f.Reel.curStage);
        Assert.Equal(0, f.Reel.Count);

        f.Reel.Stage4End();
        Assert.Equal(1, f.Destroyed);
        foreach (var stage in new[] { f.Reel.obj1, f.Reel.obj2, f.Reel.obj3, f.Reel.obj4 })
        {
            Assert.All(stage, o => Assert.False(o!.IsSelfActive));
        }
    }

    [Fact]
    public void TheLoadingPanel_StartsAtZero_AndIsHiddenWhenTheBatchIsIn_AndTheHolderIsReleasedOnce()
    {
        using var f = new GachaFixture(GachaAniControlTests.Tables());
        var shown = new List<float>();
        f.Reel.initChar(DataManager.GetCharacterDataList()[0], 2, 101, 1);
        f.Reel.DownloadResource(5);
        var reported = new List<(float, float)>();
        var done = AssetWorldAnswer(f.Reel.prepareDependency((a, b) => reported.Add((a, b))));
        f.Until(() => done.Count > 0);
        // Progress must open with (0, 1), before anything is in, and close with (1, 1).
        Assert.Equal((0f, 1f), reported[0]);
        Assert.Equal((1f, 1f), reported[^1]);
        Assert.False(LoadingManager.Instance!.IsShowing);

        // The holder is kept in a local because the reel clears its own reference when it is
        // discarded; without it the released flag could not be read afterwards.
        var holder = f.Reel.assetBundleHolder!;
        SceneObject.Discard(f.Reel);
        f.Step();
        Assert.True(holder.released);
        Assert.Null(f.Reel.assetBundleHolder);
        Assert.Empty(f.Reel.m_CharList);
    }

    private static List<T> AssetWorldAnswer<T>(Ferrum.Foundation.Async.LinkCallBack<T> chain) => Ferrum.Client.Tests.Assets.AssetWorld.Answer(chain);
}
