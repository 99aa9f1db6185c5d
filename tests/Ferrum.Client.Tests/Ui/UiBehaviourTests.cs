/*
 * Checks small UI components one at a time: scaling, clear-pixel taps, click sounds, swipes, tabs,
 * camera shape and bundle icons. A test builds an object, sets the component's fields, steps the
 * host so that its start code runs, and then calls the pointer handlers directly in place of real
 * input. Two fakes take the place of the sound port and the scripts, and their lists show what a
 * component asked for. xUnit makes a new instance of the test class for each test, so the host is
 * not shared between them.
 */
using System.Numerics;
using System.Reflection;
using Ferrum.Client.Assets;
using Ferrum.Client.Media;
using Ferrum.Client.Tests.Assets;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui;

/// <summary>Records every sound asked for.</summary>
internal sealed class RecordingSoundPort : ISoundPort
{
    /// <summary>
    /// Keeps the releaser by reference, so a test can check which object it came from and not just
    /// that one was passed.
    /// </summary>
    public List<(string Category, string Name, IResourceReleaser? Releaser, string Tag)> Played { get; } = [];

    public void PlaySE(string category, string name, IResourceReleaser? releaser, string tag, SceneObject? parent = null, object? options = null) =>
        Played.Add((category, name, releaser, tag));
}

/// <summary>Scripts answering from a fixed sound table and recording link clicks.</summary>
internal sealed class FakeUiScripts(Dictionary<string, string>? sounds = null) : IUiScripts
{
    public List<(string[] Words, int Id)> Links { get; } = [];

    /// <summary>
    /// Copies the words into an array, so the record stays as it was if the caller reuses its list.
    /// </summary>
    public void InlineTextGetBack(IReadOnlyList<string> words, int id) => Links.Add((words.ToArray(), id));

    /// <summary>
    /// Gives null both when no table was supplied and when the key is not in it, which callers must
    /// treat as the script having no sound.
    /// </summary>
    public string? UISoundDef(string key) => sounds?.GetValueOrDefault(key);
}

public sealed class UiBehaviourTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes a named rect, under the parent if one is given, and puts the component on the same
    /// object, so a test can cast Placement to UiRect.
    /// </summary>
    private static T On<T>(string name, Placement? parent = null)
        where T : Component => GeometryHelperTests.Rect(name, parent).Owner.Add<T>();

    [Fact]
    public void ScaleFollowWH_FollowsWidthFirst_ThenHeight_AndEverySizeChange()
    {
        // The rect is 200 by 50 with references of 100 and factor 2. Width gives 200 / 100 × 2 = 4
        // and height gives 50 / 100 × 2 = 1. With both flags set width wins, and with neither the
        // scale stays at 1.
        var cases = new (bool W, bool H, float Expected)[] { (true, false, 4f), (false, true, 1f), (true, true, 4f), (false, false, 1f) };
        foreach (var (w, h, expected) in cases)
        {
            var follow = On<ScaleFollowWH>("follow");
            follow.Placement.LocalScale = Vector3.One;
            ((UiRect)follow.Placement).SizeBeyondAnchors = new Vector2(200f, 50f);
            (follow.followW, follow.followH, follow.refW, follow.refH, follow.factor) = (w, h, 100f, 100f, 2f);
            host.Step();
            Assert.Equal(Vector3.One * expected, follow.Placement.LocalScale);
        }

        var last = On<ScaleFollowWH>("resized");
        (last.followW, last.refW) = (true, 100f);
        host.Step();
        ((UiRect)last.Placement).SetSize(UiAxis.Horizontal, 300f);
        // No frame is stepped after the resize, so the scale must follow the size change itself.
        // The factor is left at its default, and 300 / 100 gives 3.
        Assert.Equal(Vector3.One * 3f, last.Placement.LocalScale);
    }

    [Fact]
    public void AlphaButton_LetsTapsThroughClearPixels()
    {
        var texture = new ImageTexture(2, 1, "half");
        // The left pixel's alpha of 0.05 is below the 0.1 threshold that AlphaButton sets, and the
        // right pixel is fully opaque. The points tested below lie left and right of the middle,
        // one on each pixel.
        texture.SetPixel(0, 0, new Rgba(1f, 1f, 1f, 0.05f));
        texture.SetPixel(1, 0, Rgba.White);
        var image = On<UiImage>("button");
        image.Sprite = SpriteFrame.Whole(texture, "half");
        image.Owner.Add<AlphaButton>();
        host.Step();

        Assert.Equal(0.1f, image.HitAlphaMin);
        Assert.False(image.IsOpaqueAt(new Vector2(-25f, 0f)));
        Assert.True(image.IsOpaqueAt(new Vector2(25f, 0f)));
    }

    [Fact]
    public void EventTrigger_RunsItsHooksAtStartAndDestruction()
    {
        var calls = new List<string>();
        var trigger = new SceneObject("t").Add<BaseUI_Dorva_Event_Trigger>();
        // The hooks are set before the first step, because that step runs the start hook.
        trigger.startDo = () => calls.Add("start");
        trigger.destoryDo = () => calls.Add("destroy");
        host.Step();
        SceneObject.DiscardNow(trigger.Owner);
        Assert.Equal(["start", "destroy"], calls);
    }

    [Fact]
    public void ButtonOnClickSE_PicksTheScriptsSoundOrItsOwn()
    {
        // A script answer of "0" or blank counts as no sound, as does a key that is not in the
        // table; the component then falls back to its own name.
        var table = new Dictionary<string, string> { ["zero"] = "0", ["blank"] = " ", ["boom"] = "se_boom" };
        var cases = new (string? Key, string? Name, string? Played)[]
        {
            ("zero", "", null), ("zero", "se_own", "se_own"), ("missing", "se_own", "se_own"), ("blank", "se_own", "se_own"),
            ("", "", null), (" ", "0", null), (null, "se_own", "se_own"), ("boom", "se_own", "se_boom"),
        };
        // For example, "zero" with "se_own" finds "0" in the table and plays se_own, while "boom"
        // finds se_boom, which beats the component's own name. When the own name is empty or "0"
        // as well, nothing is played.
        foreach (var (key, name, played) in cases)
        {
            var sound = new RecordingSoundPort();
            var button = On<UiButton>("button");
            var se = button.Owner.Add<ButtonOnClickSE>();
            (se.soundKey, se.soundName, se.Sound, se.Scripts) = (key, name, sound, new FakeUiScripts(table));
            host.Step();

            button.OnPointerClick(new UiPointerData());

            if (played is null)
            {
                Assert.Empty(sound.Played);
                continue;
            }

            var (category, clip, releaser, tag) = Assert.Single(sound.Played);
            Assert.Equal(("soundbundle/uise", played, string.Empty), (category, clip, tag));
            Assert.Same(button.Owner.Get<ComponentMReleaser>(), releaser);
        }
    }

    [Fact]
    public void ButtonPointerEvent_RaisesEnterAndExit()
    {
        var events = On<ButtonPointerEvent>("hover");
        var seen = new List<string>();
        events.onPointerEnter.Add(() => seen.Add("enter"));
        events.onPointerExit.Add(() => seen.Add("exit"));
        events.OnPointerEnter(new UiPointerData());
        events.OnPointerExit(new UiPointerData());
        Assert.Equal(["enter", "exit"], seen);
    }

    [Fact]
    public void SwipeUI_ASecondPressRunsItsOwnFullTime()
    {
        var swipe = On<SwipeUI>("swipe");
        var seen = new List<string>();
        swipe.onPointerDown.AddListener(p => seen.Add("down" + p.X));
        swipe.onDrag.AddListener(p => seen.Add("drag" + p.X));
        swipe.onPointerUp.AddListener(p => seen.Add("up" + p.X));
        host.Step();
        UiPointerData At(float x) => new() { Position = new Vector2(x, 0f) };
        // Turns seconds into frames of 0.05 s. Rounding matters because a quotient such as 0.3 /
        // 0.05 can come out just under 6, and a plain cast would then lose a frame.
        void Until(double seconds) => host.StepFrames((int)Math.Round(seconds / 0.05), 0.05f);

        swipe.OnPointerDown(At(1f));
        Until(0.2);
        swipe.OnPointerUp(At(2f));
        Until(0.3);
        // The second press comes 0.5 s after the first. At the next check 1.05 s have passed since
        // the first press but only 0.55 s since the second, so a timer left running from the first
        // would show here.
        swipe.OnPointerDown(At(3f));
        Until(0.55);
        Assert.False(swipe.isTimeOut);
        swipe.OnDrag(At(4f));
        Until(0.5);
        Assert.True(swipe.isTimeOut);
        // The press has now timed out, so this drag and the release after it are dropped; neither
        // 5 nor 6 reaches the list.
        swipe.OnDrag(At(5f));
        swipe.OnPointerUp(At(6f));

        Assert.Equal(["down1", "up2", "down3", "drag4"], seen);
    }

    [Fact]
    public void TabButtonsGroup_HighlightsOneTab_NumbersAddsByCount_AndKeepsIndexesAfterRemove()
    {
        var group = new SceneObject("tabs").Add<TabButtonsGroup>();
        var buttons = Enumerable.Range(0, 3).Select(i => On<UiButton>("tab" + i)).ToList();
        var lights = Enumerable.Range(0, 3).Select(i => new SceneObject("hl" + i)).ToList();
        group.tabBtns = [buttons[0], buttons[1]];
        group.HLObjs = [lights[0], lights[1]];
        // With this set the chosen tab's button stops being interactable and the others become so
        // again, which the later check reads as true, true, false.
        group.isSetInteractable = true;
        var told = new List<int>();
        group.SetEventAction(told.Add);
        host.Step();

        buttons[0].OnPointerClick(new UiPointerData());
        Assert.Equal([true, false], lights.Take(2).Select(l => l.IsSelfActive));
        Assert.Equal(0, group.curIndex);

        // The new tab gets the number of tabs already present as its index, here 2, and its click
        // reports that to the action set earlier.
        group.Add(buttons[2], lights[2], null);
        buttons[2].OnPointerClick(new UiPointerData());
        Assert.Equal([0, 2], told);
        Assert.Equal([true, true, false], buttons.Select(b => b.IsInteractable));

        // Removing a tab does not renumber the others. The last index told must still be 2, the
        // number this button got when it was added, although it now sits at position 1.
        group.Remove(0);
        buttons[2].OnPointerClick(new UiPointerData());
        Assert.Equal(2, told[^1]);
        Assert.Equal(2, group.tabBtns.Count);
    }

    [Fact]
    public void CameraAdjusters_FollowTheScreenShape()
    {
        // The test screen is 1280 × 720.
        float screen = 1280f / 720f;
        var ortho = new SceneObject("ortho").Add<ViewCamera>();
        ortho.OrthoSize = 5f;
        // The screen's ratio of about 1.78 is wider than the 4:3 reference, so the camera keeps
        // its size of 5.
        var wider = new SceneObject("size").Add<CamSizeChageAsScreenSize>();
        (wider.cam, wider.refSize) = (ortho, new Vector2(4f, 3f));
        host.Step();
        Assert.Equal(5f, ortho.OrthoSize);

        // A 2:1 reference is wider than the screen, so the size grows: 5 × (2 / 1.78) + 1 = 6.625.
        // updateVersion applies it without a frame.
        wider.refSize = new Vector2(2f, 1f);
        wider.updateVersion();
        Assert.Equal((5f * (2f / screen)) + 1f, ortho.OrthoSize, 4);

        var a = new SceneObject("a").Add<ViewCamera>();
        a.VerticalFov = 40f;
        var fov = new SceneObject("fov").Add<CamFovChageAsScreenAspect>();
        (fov.cams, fov.refSize, fov.followY, fov.modFactor) = ([a], new Vector2(4f, 3f), true, 0.5f);
        host.Step();
        // Following Y scales by screen over reference: 1.78 / 1.33 × 40 × 0.5 + 1, about 27.67.
        // The field of view from before the change is kept per camera in orgfieldOfView.
        Assert.Equal((screen / (4f / 3f) * 40f * 0.5f) + 1f, a.VerticalFov, 3);
        Assert.Equal(40f, fov.orgfieldOfView[a]);

        a.VerticalFov = 40f;
        (fov.refSize, fov.followY, fov.followX, fov.modFactor) = (new Vector2(2f, 1f), false, true, 1f);
        fov.updateVersion();
        // Following X turns the ratio round, reference over screen: 2 / 1.78 × 40 + 1 = 46.
        Assert.Equal((2f / screen * 40f) + 1f, a.VerticalFov, 3);
    }

    [Fact]
    public void FixedBundleIcon_LoadsTheItemsPicture_OrTheTemplates_AndIgnoresLateAnswers()
    {
        Catalogues.Package(("BundleConfig/cats.json", """[ { "shortName": "textureBundle/eqicon", "path": "Resources/ResBundle/EqIcon", "ResBundlePath": "ResBundle/EqIcon", "isSprite": true } ]"""));
        var consts = new FixedConst();
        var dns = new AssetBundleDNS(consts, null, null);
        var loaders = new RecordingLoaders();
        var facade = new CommonAssetBundleManger(loaders, loaders, consts, dns);
        dns.LoadDef([Catalogues.Entry("texturebundle/eqicon/sword", "https://cdn.invalid/packs/sword_01"), Catalogues.Entry("texturebundle/eqicon/shield", "https://cdn.invalid/packs/shield_01")], merge: true, pathPrefix: null);
        var sword = SpriteFrame.Whole(new ImageTexture(2, 2, "sword"), "sword");
        // Only paths containing "sword" load. The shield is listed in the bundle definitions, so
        // its name resolves, but its load fails.
        loaders.ResourceOfType = (path, type) => path.Contains("sword", StringComparison.Ordinal) ? RecordingLoaders.Found(path, sword) : RecordingLoaders.Failed(path, "no");
        // Fills the private field by reflection, so renaming _stuffData breaks this test at run
        // time and not at compile time. Item 5 maps to the sword and item 6 to the shield.
        typeof(DataManager).GetField("_stuffData", BindingFlags.NonPublic | BindingFlags.Instance)!
            .SetValue(DataManager.instance, new DSStuff { stackItemDSList = [new StackItemDS { ID = 5, PINID = "sword" }, new StackItemDS { ID = 6, PINID = "shield" }] });

        // Steps one frame before returning, so the icon has already resolved its names and asked
        // for its picture.
        UIFixedBundleIcon Icon(int id, string cat, string name)
        {
            var icon = On<UiImage>("icon").Owner.Add<UIFixedBundleIcon>();
            (icon.Assets, icon.stackItemID, icon.bundleCatName, icon.iconName) = (facade, id, cat, name);
            host.Step();
            return icon;
        }

        // Item 5 is known, so its category and name overwrite the "other" and "x" set on the
        // component.
        var byItem = Icon(5, "other", "x");
        Assert.Equal(("textureBundle/eqicon", "sword"), (byItem.bundleCatName, byItem.iconName));
        Assert.Same(sword, byItem.icon!.Sprite);

        // No item has the ID 999, so the names set on the component stay and are loaded as they
        // are.
        var byTemplate = Icon(999, "textureBundle/eqicon", "sword");
        Assert.Equal(("textureBundle/eqicon", "sword"), (byTemplate.bundleCatName, byTemplate.iconName));
        Assert.Same(sword, byTemplate.icon!.Sprite);

        // The new name is kept even though its load fails, and the sword is cleared, so the icon
        // does not show the wrong item.
        byTemplate.ChangeIconByItemID(6);
        Assert.Equal("shield", byTemplate.iconName);
        Assert.Null(byTemplate.icon.Sprite);

        // From here the loader queues its answers. The icon is destroyed before they run, and a
        // late answer must not touch its image. The loop walks a copy in case an answer changes
        // the queue.
        loaders.Defer = true;
        var late = Icon(5, "other", "x");
        SceneObject.DiscardNow(late.Owner);
        foreach (var answer in loaders.Pending.ToList())
        {
            answer();
        }

        Assert.Null(late.icon!.Sprite);
    }
}
