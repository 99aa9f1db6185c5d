/*
 * Checks the widgets that put descriptions, digit sprites and link clicks on screen. The
 * constructor gives every test the same two description rows and the Hong Kong language, and
 * empties the static widget lists, which would otherwise carry widgets over from another test.
 * Tests add components through On, step the host so that the widgets set themselves up, then
 * change a key, text or language and compare the result. Language and lists are static, so Dispose
 * puts the language back and clears the lists again.
 */
using System.Numerics;
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui;

[Collection(LanguageCollection.Name)]
public sealed class TextWidgetTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body switches the language.
    /// </summary>
    private readonly Common.Language savedLanguage = Common.Current_Lang;

    public TextWidgetTests()
    {
        UISystemText.allSystemText.Clear();
        UISystemDropDown.allSystemText.Clear();
        // Replaces the whole table, keyed by ID, so a look-up of any key besides k_one and k_two
        // finds no row.
        DataManager.instance!.DescriptionDataMap = new[]
        {
            new DescriptionDS { ID = "k_one", Lang_HK = "一", Lang_EN = "one" },
            new DescriptionDS { ID = "k_two", Lang_HK = "二", Lang_EN = "two" },
        }.ToDictionary(r => r.ID!);
        Common.Current_Lang = Common.Language.Lang_HK;
    }

    public void Dispose()
    {
        Common.Current_Lang = savedLanguage;
        UISystemText.allSystemText.Clear();
        UISystemDropDown.allSystemText.Clear();
        host.Dispose();
    }

    private static T On<T>(string name, Placement? parent = null)
        where T : Component
    {
        var rect = GeometryHelperTests.Rect(name, parent);
        return rect.Owner.Add<T>();
    }

    [Fact]
    public void DropDowns_AfterALanguageChange_HoldOneOptionPerKeyInTheNewLanguage()
    {
        var dropDown = On<UiDropDown>("drop");
        dropDown.AddOption("kept from the template");
        var system = dropDown.Owner.Add<UISystemDropDown>();
        system.keyID = ["k_one", "k_two"];
        host.Step();
        // The first fill appends to the options that the template already had.
        Assert.Equal(["kept from the template", "一", "二"], dropDown.Options.Select(o => o.Text));

        Common.Current_Lang = Common.Language.Lang_EN;
        // Called twice on purpose: an update that appended would leave four or more options, while
        // one that rebuilds leaves two. The template's own option is gone as well.
        UISystemDropDown.UpdateAllSystemText();
        UISystemDropDown.UpdateAllSystemText();

        Assert.Equal(["one", "two"], dropDown.Options.Select(o => o.Text));
    }

    [Fact]
    public void Texts_ShowTheKeyWhenMissing_AndDestroyedOnesLeaveTheListDuringTheWalk()
    {
        var first = On<UiLabel>("first").Owner.Add<UISystemText>();
        first.keyID = "no_such_key";
        var second = On<UiLabel>("second").Owner.Add<UISystemText>();
        second.keyID = "k_one";
        // Has no label to write to, yet it stays registered and the update must get past it.
        var inert = new SceneObject("no label").Add<UISystemText>();
        host.Step();
        Assert.Equal("no_such_key", first.targetText!.Text);
        Assert.Equal("一", second.targetText!.Text);

        // Destroyed at once, so the update below runs after one of the registered widgets has
        // died.
        SceneObject.DiscardNow(first.Owner);
        // Setting the key does not redraw: the label keeps the old text until the next update of
        // all texts.
        second.SetkeyID("k_two");
        Assert.Equal("一", second.targetText.Text);
        UISystemText.UpdateAllSystemText();

        Assert.Equal("二", second.targetText.Text);
        Assert.Equal([second, inert], UISystemText.allSystemText);
    }

    [Fact]
    public void InputBoxes_TakeTheDescriptionAsTheirText()
    {
        // The constructor and Dispose leave this third static list alone, so the test clears it
        // itself before and after.
        UISystemInputBox.allSystemText.Clear();
        var field = On<UiTextField>("field");
        field.Placeholder = "hint";
        var system = field.Owner.Add<UISystemInputBox>();
        system.keyID = "k_two";
        host.Step();
        // The description goes into the text and not into the placeholder, which keeps its hint.
        Assert.Equal(("二", "hint"), (field.Text, field.Placeholder));

        Common.Current_Lang = Common.Language.Lang_EN;
        system.forceUpdate();
        Assert.Equal("two", field.Text);
        UISystemInputBox.allSystemText.Clear();
    }

    [Fact]
    public void SpriteText_GrowsItsBuffer_KeepsShorterImages_AndLeavesUnknownCharactersBlank()
    {
        var place = GeometryHelperTests.Rect("place");
        // A child that was under the image place beforehand; the first step must detach it, so
        // that just the widget's own images remain there.
        var stray = GeometryHelperTests.Rect("stray", place);
        var templates = GeometryHelperTests.Rect("templates");
        var texture = new ImageTexture(4, 4, "digits");
        foreach (char c in "123")
        {
            // Templates are found by name, the character followed by "_digit", so "1_digit" serves
            // the character 1. There is none for 4 or 5.
            var template = On<UiImage>(c + "_digit", templates);
            template.Sprite = SpriteFrame.Whole(texture, c.ToString());
            template.Rect.Pivot = new Vector2(0f, 1f);
        }

        // The templates are hidden themselves, but the images made from them must still come out
        // active.
        templates.Owner.SetSelfActive(false);
        var text = new SceneObject("text").Add<SpriteText>();
        text.imagePlace = place;
        text.charGOsrc = templates;
        host.Step();
        Assert.Null(stray.Parent);

        text.text = "123";
        host.Step();
        Assert.Equal(3, text.sprBuffer.Count);

        text.text = "12345";
        host.Step();
        // The buffer grows past what is needed, from 3 to 9 images for five characters, and the
        // four spare ones are inactive.
        Assert.Equal(9, text.sprBuffer.Count);
        Assert.Equal([true, true, true, true, true, false, false, false, false], text.sprBuffer.Select(i => i.Owner.IsSelfActive));
        // The characters 4 and 5 have no template, so their images stay active but are not
        // enabled: they show nothing and still take up a place in the row.
        Assert.Equal([true, true, true, false, false], text.sprBuffer.Take(5).Select(i => i.Enabled));
        Assert.Equal("3", text.sprBuffer[2].Sprite!.Name);
        Assert.Equal(new Vector2(0f, 1f), text.sprBuffer[2].Rect.Pivot);
        Assert.All(text.sprBuffer, i => Assert.Same(place, i.Placement.Parent));

        text.text = "12";
        host.Step();
        // A shorter text does not shrink the buffer; images from the third on are switched off and
        // kept for reuse.
        Assert.Equal(9, text.sprBuffer.Count);
        Assert.Equal([true, true, false, false, false], text.sprBuffer.Take(5).Select(i => i.Owner.IsSelfActive));

        // Null counts as an empty text and switches off the whole buffer.
        text.text = null;
        host.Step();
        Assert.All(text.sprBuffer, i => Assert.False(i.Owner.IsSelfActive));
    }

    [Fact]
    public void LinkClicks_ReachTheScriptsWithTheWordsAndId_AfterTheirLogLines()
    {
        using var vm = new LuaVm();
        // A preload entry answers the script's require without a file. The stub packs its
        // arguments into one string: the number of words, the two words, then the id.
        vm.DoString("""
            package.preload['GameCommon/Common'] = function()
                return { InlineTextGetBack = function(words, id) GOT = #words .. ':' .. words[1] .. ',' .. words[2] .. ':' .. id end }
            end
            """, "=stub");
        var label = On<UiRichLabel>("rich");
        var click = label.Owner.Add<InlineTextClick>();
        click.Scripts = new LuaUiScripts(() => vm);
        host.Step();
        // Started after the set-up step, so the log holds what the click itself writes.
        using var log = new LogCapture();

        // The # marks are stripped and the rest is split at the full-width comma, which gives the
        // words "a" and "b" and hence "2:a,b:7".
        label.LinkClicked.Invoke(new UiLink("#a，b#", 7));

        Assert.Equal("2:a,b:7", vm.GetGlobal("GOT"));
        Assert.Equal(["Click #a，b#  id:7", "Split a", "Split b"], log.Texts(LogKind.Log).Where(t => t.StartsWith("Click ", StringComparison.Ordinal) || t.StartsWith("Split ", StringComparison.Ordinal)));
    }

    [Fact]
    public void BgFitText_HidesForBlankText_AndSizesToTheCharacters()
    {
        var bg = On<UiImage>("bg");
        var label = On<UiLabel>("line");
        label.FontSize = 20;
        label.LetterSpacing = 2f;
        var fit = new SceneObject("fit").Add<BgFitText>();
        fit.bgImage = bg;
        fit.targetText = label.Owner.Add<Ferrum.Runtime.Story.StoryText>();
        fit.horizonPadding = 5f;

        label.Text = "   ";
        host.Step();
        Assert.False(bg.Owner.IsSelfActive);

        label.Text = " ab";
        host.Step();
        Assert.True(bg.Owner.IsSelfActive);
        // The leading space counts as a character: three characters of 20 + 2 make 66, and a
        // padding of 5 on both sides brings the width to 76.
        Assert.Equal((22f * 3f) + 10f, bg.Rect.Size.X);
    }
}
