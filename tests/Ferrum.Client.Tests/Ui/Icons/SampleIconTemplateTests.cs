/*
 * Checks that the sample templates with icons in them are wired completely. Spawn parses a
 * template from the package folder and creates its objects without a parent, and the tests then
 * inspect the icon generators on them. No asset package is set up, so references and structure are
 * examined here and not loaded pictures.
 */
using Ferrum.Client.Tests.Data;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui.Icons;

[Collection(LanguageCollection.Name)]
public sealed class SampleIconTemplateTests
{
    private static readonly string UiRoot = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Ui", "Package");

    private static SceneObject Spawn(string file) =>
        SceneObject.Spawn(ObjectTemplate.Parse(File.ReadAllText(Path.Combine(UiRoot, file)), file).Root, null);

    [Theory]
    [InlineData("NUI_ItemIcon.tree.json", 1)]
    [InlineData("SelectChar.tree.json", 3)]
    [InlineData("SelectEQ.tree.json", 6)]
    [InlineData("SelectItem.tree.json", 3)]
    [InlineData("BtnCharDetailSelectChar.tree.json", 1)]
    public void EveryIconOfTheSampleTemplates_HasEveryElementAndFiveRarityEntries(string file, int icons)
    {
        using var test = new TestHost();
        var root = Spawn(file);

        // Inactive objects are searched too, so an icon in a hidden branch counts towards the
        // expected number.
        var found = root.FindAllInChildren<ItemGenerator>(includeInactive: true);
        Assert.Equal(icons, found.Count);
        Assert.All(found, g =>
        {
            Assert.All(new object?[] { g.iconAnchor, g.imgitemIcon, g.textItemName, g.textItemAmount, g.imgRareBg, g.imgRareFrame, g.imgMask, g.ResImgMask, g.ResImgDebrisMask }, Assert.NotNull);
            // Counting the entries that are not null catches a reference that did not resolve,
            // which the length of the list would hide.
            Assert.All(new[] { g.ResBgList, g.ResFrameList, g.ResDebrisBgList, g.ResDebrisFrameList }, l => Assert.Equal(5, l.Count(i => i is not null)));
            Assert.True(g.imgitemIcon!.Owner.Placement.Parent == g.Placement, "the picture is the icon's own child");
        });
    }

    [Fact]
    public void TheSampleCharacterIcon_ShowsStarsUpToItsRarity()
    {
        using var test = new TestHost();
        var icon = Spawn("NUI_CharacterIcon.tree.json").Get<CharacterIconGenerator>()!;

        icon.SetRare(2);

        Assert.Equal(6, icon.objRareStars.Count);
        // Entry 0 belongs to rarity 0, so rarity 2 lights three entries.
        Assert.Equal([true, true, true, false, false, false], icon.objRareStars.Select(s => s.IsSelfActive));
        Assert.Same(icon.Owner.Get<Ferrum.Runtime.Ui.UiButton>(), icon.btnIcon);
    }
}
