/*
 * Runs the icon templates against real sprites and checks that each rarity from 1 to 5 resolves to
 * its own look. A test first makes a PackageWorld, which returns once the bundle manager has
 * answered that its setup is finished. It then spawns a template and calls WaitForAtlas, because
 * the sprites bind some steps after the spawn. Only after that are rarities set and the names,
 * sizes and pixels compared.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui.Icons;

/// <summary>
/// The sample icon templates over the local server's built package: their rarity looks are sprites of the generated
/// icon-frame atlas, which the game asset manager loads late from the package's UI atlas pack.
/// </summary>
[Collection(LanguageCollection.Name)]
public sealed class SampleIconFrameTests
{
    /// <summary>
    /// Bounds the wait for the atlas, so that sprites which never bind fail the test and do not
    /// stall it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private static readonly string UiRoot = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Ui", "Package");

    [Fact]
    public void AnItemIconOfEachRarity_ShowsItsBackgroundFrameAndMask_AndFragmentsTheirOwn()
    {
        using var world = PackageWorld();
        var icon = Spawn("NUI_ItemIcon.tree.json").Get<ItemGenerator>()!;
        WaitForAtlas(world, [.. icon.ResBgList, .. icon.ResFrameList, .. icon.ResDebrisBgList, .. icon.ResDebrisFrameList, icon.ResImgMask!, icon.ResImgDebrisMask!]);

        for (int rare = 1; rare <= 5; rare++)
        {
            // Type 1 takes the ordinary lists and type 13 the fragment ones. One widget shows both
            // in turn, so each call also has to replace the other's look.
            icon.SetIconByDs(new StackItemDS { ID = 1, NameID = "Item", Type = 1, Rare = rare, PINID = "none" });
            Assert.Equal(("bg" + rare, "frame" + rare, "mask"), Shown(icon));

            icon.SetIconByDs(new StackItemDS { ID = 2, NameID = "Shard", Type = 13, Rare = rare, PINID = "none" });
            Assert.Equal(("dbg" + rare, "dframe" + rare, "dmask"), Shown(icon));
        }

        // The ordinary mask at its own size, the fragment's at the picture's.
        icon.SetIconByDs(new StackItemDS { ID = 1, NameID = "Item", Type = 1, Rare = 1, PINID = "none" });
        Assert.Equal(new System.Numerics.Vector2(140f, 140f), icon.imgMask!.Rect.Size);
        icon.SetIconByDs(new StackItemDS { ID = 2, NameID = "Shard", Type = 8, Rare = 1, PINID = "none" });
        Assert.Equal(new System.Numerics.Vector2(ItemGenerator.PictureSize, ItemGenerator.PictureSize), icon.imgMask.Rect.Size);

        // Each rarity has a picture of its own.
        var backgrounds = icon.ResBgList.Select(i => i.Sprite!.Texture!.Pixels()).ToList();
        // Differently named sprites could still hold the same image, so the pixels themselves are
        // compared.
        Assert.Equal(5, backgrounds.Distinct(new PixelsComparer()).Count());
    }

    [Fact]
    public void ACharacterIconOfEachRarity_ShowsItsBackgroundFrameAndStars()
    {
        using var world = PackageWorld();
        var icon = Spawn("NUI_CharacterIcon.tree.json").Get<CharacterIconGenerator>()!;
        // Entry 0 has no image, and a null among the sources would break the wait below.
        var stars = icon.objRareStars.Skip(1).Select(s => s.Get<UiImage>()!).ToList();
        WaitForAtlas(world, [.. icon.imgBgs, .. icon.imgFrames, .. stars]);

        for (int rare = 1; rare <= 5; rare++)
        {
            icon.SetRare(rare);
            Assert.Equal(("bg" + rare, "frame" + rare), (icon.imgIconBg!.Sprite?.Name, icon.imgIconFrame!.Sprite?.Name));
            Assert.True(icon.imgIconBg.Sprite!.IsBound && icon.imgIconFrame.Sprite!.IsBound);
            // Entries 0 up to the rarity are active, one more than the rarity itself. For rarity 3
            // that is four objects, of which three have an image.
            Assert.Equal(Enumerable.Range(0, 6).Select(i => i <= rare), icon.objRareStars.Select(s => s.IsSelfActive));
            Assert.Equal(rare, icon.objRareStars.Count(s => s.IsSelfActive && s.Get<UiImage>() is not null));
        }

        // Star entry 0 stands for rarity 0 and draws nothing, so a rarity shows as many stars as it counts.
        Assert.Null(icon.objRareStars[0].Get<UiImage>());
        Assert.All(stars, s => Assert.Equal("star", s.Sprite!.Name));
    }

    private static (string?, string?, string?) Shown(ItemGenerator icon)
    {
        var shown = new[] { icon.imgRareBg!.Sprite, icon.imgRareFrame!.Sprite, icon.imgMask!.Sprite };
        // The pattern rejects null as well as an unbound sprite, which is why the names can be
        // read below without a null check.
        Assert.All(shown, s => Assert.True(s is { IsBound: true }, "a bound sprite"));
        return (shown[0]!.Name, shown[1]!.Name, shown[2]!.Name);
    }

    private static SceneObject Spawn(string file) =>
        SceneObject.Spawn(ObjectTemplate.Parse(File.ReadAllText(Path.Combine(UiRoot, file)), file).Root, null);

    /// <summary>
    /// The tests pass the template's source images, so a look that is picked later is already bound
    /// when it is shown.
    /// </summary>
    private static void WaitForAtlas(AssetWorld world, IReadOnlyList<UiImage> sources) =>
        world.Test.StepUntil(() => sources.All(s => s.Sprite is { IsBound: true }), Limit);

    // The built package's packs and categories, and the game asset manager over them.
    private static AssetWorld PackageWorld()
    {
        var world = new AssetWorld(package: w => SampleContentPackage.Write(w, servedPacks: false));
        // The answer is collected in a list, and the world is stepped until it holds one. Icons
        // spawned before that would depend on a manager still being set up.
        var ready = AssetWorld.Answer(GameAssetBundleManager.Instance!.onSetupFinishCB.GetCB(true));
        world.Until(() => ready.Count > 0);
        return world;
    }

    /// <summary>
    /// Arrays compare by reference by default, so without this Distinct would count five identical
    /// pictures as five.
    /// </summary>
    private sealed class PixelsComparer : IEqualityComparer<Ferrum.Runtime.Maths.Rgba[]>
    {
        /// <summary>
        /// A null array gives an empty span, so null and an empty array count as equal.
        /// </summary>
        public bool Equals(Ferrum.Runtime.Maths.Rgba[]? x, Ferrum.Runtime.Maths.Rgba[]? y) => x.AsSpan().SequenceEqual(y);

        /// <summary>
        /// Equal contents have equal lengths, so equal arrays get equal hashes. Pictures of one
        /// size share a hash, and Equals then tells them apart.
        /// </summary>
        public int GetHashCode(Ferrum.Runtime.Maths.Rgba[] obj) => obj.Length;
    }
}
