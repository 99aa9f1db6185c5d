/*
 * Checks, by running Lua snippets against live widgets and scene objects, that the C# helpers
 * scripts call have the effect scripts rely on. Tests open a ServiceScope first, build objects in
 * C#, publish them as Lua globals with SetGlobal, run a script and then assert on the same C#
 * objects. The globals are the only link between the two sides, so a name in a snippet must match
 * the one it was published under. Deferred destruction becomes visible only after
 * scope.Test.Step().
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Script.Common.Lua.LuaCS;

namespace Ferrum.Client.Tests.Lua;

/// <summary>The UI and scene-object helpers of the script services, on the runtime's widgets, called from scripts.</summary>
[Collection(nameof(Common))]
public sealed class LuaCallCsCommonUiTests
{
    /// <summary>
    /// The factory gives the object a UiRect as its placement, which the casts to UiRect in the
    /// tests depend on. With keepWorld false, the local values are kept on reparenting instead of
    /// being recalculated to hold the world position.
    /// </summary>
    private static SceneObject Ui(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, owner => new UiRect(owner));
        if (parent is not null)
        {
            obj.Placement.Reparent(parent.Placement, keepWorld: false);
        }

        return obj;
    }

    /// <summary>
    /// Attaches the children in index order, and the listing test relies on that order: a count of
    /// 3 gives Child0, Child1, Child2.
    /// </summary>
    private static SceneObject WithChildren(int count)
    {
        var parent = new SceneObject("Parent");
        for (int i = 0; i < count; i++)
        {
            new SceneObject("Child" + i).Placement.Reparent(parent.Placement, keepWorld: false);
        }

        return parent;
    }

    [Fact]
    public void RectHelpers_SetSizesWithTheAnchors_AndMoveTheBottomEdge()
    {
        using var scope = new ServiceScope();
        var parent = Ui("Parent");
        ((UiRect)parent.Placement).SizeBeyondAnchors = new Vector2(400, 300);
        var image = Ui("Image", parent).Add<UiImage>();
        var rect = image.Rect;
        rect.AnchorLo = new Vector2(0f, 0f);
        // The anchors span half of the 400 wide parent, that is 200. A width of 250 therefore
        // means 50 beyond the anchors; a helper that wrote 250 there directly would end at 450 and
        // fail the size check below.
        rect.AnchorHi = new Vector2(0.5f, 0f);
        var plain = (UiRect)Ui("Plain", parent).Placement;
        scope.Vm.SetGlobal("image", image);
        scope.Vm.SetGlobal("plain", plain);

        scope.Run("""
            local C = CS.LuaCallCsCommon
            C.SetImageRectWidth(image, 250) C.SetImageRectHeight(image, 40)
            C.SetRectWidth(plain, 30) C.SetRectHeight(plain, 60)
            """);

        Assert.Equal(new Vector2(250, 40), rect.Size);
        Assert.Equal(new Vector2(0.5f, 0f), rect.AnchorHi);
        Assert.Equal(new Vector2(30, 60), plain.Size);

        // Left and top are read before the move because only the bottom edge may change: the
        // rectangle is resized, not shifted.
        float left = rect.EdgeLo.X;
        float top = rect.EdgeHi.Y;
        scope.Run("CS.LuaCallCsCommon.SetImageRectBottom(image, 12)");

        Assert.Equal(new Vector2(left, 12), rect.EdgeLo);
        Assert.Equal(top, rect.EdgeHi.Y, 3);
    }

    [Fact]
    public void ButtonHelpers_SwitchInput_AndReplaceTheWholeSpriteSet()
    {
        using var scope = new ServiceScope();
        var button = Ui("Button").Add<UiButton>();
        SpriteFrame Sprite(string name) => SpriteFrame.Whole(new ImageTexture(2, 2, name), name);
        button.SelectedSprite = Sprite("selected");
        button.HighlightedSprite = Sprite("old");
        var pressed = Sprite("pressed");
        var disabled = Sprite("disabled");
        scope.Vm.SetGlobal("button", button);
        scope.Vm.SetGlobal("pressed", pressed);
        scope.Vm.SetGlobal("disabled", disabled);

        // The arguments after the button are pressed, highlighted and disabled, so nil stands for
        // the highlighted sprite. The selected sprite has no argument, yet it must be cleared too,
        // which is why the test fills both it and the highlighted one beforehand.
        scope.Run("CS.LuaCallCsCommon.setButtonInteractiable(button, false) CS.LuaCallCsCommon.setButtonSprite(button, pressed, nil, disabled)");

        Assert.False(button.AcceptsInput);
        Assert.False(button.IsInteractable);
        Assert.Same(pressed, button.PressedSprite);
        Assert.Null(button.HighlightedSprite);
        Assert.Same(disabled, button.DisabledSprite);
        Assert.Null(button.SelectedSprite);
        scope.Run("CS.LuaCallCsCommon.setButtonInteractiable(button, true)");
        Assert.True(button.IsInteractable);
    }

    [Fact]
    public void SpriteHelpers_APathThatNamesNoSprite_LeavesTheImageWithout()
    {
        using var scope = new ServiceScope();
        var image = Ui("Image").Add<UiImage>();
        image.Sprite = SpriteFrame.Whole(new ImageTexture(2, 2, "old"), "old");
        scope.Vm.SetGlobal("image", image);

        scope.Run("CS.LuaCallCsCommon.ChangeImageSpriteFromBundle(image, 'no/such/sprite')");
        Assert.Null(image.Sprite);
        // The first helper has just cleared the sprite, so it is set again; otherwise the second
        // null check would pass without the second helper doing anything.
        image.Sprite = SpriteFrame.Whole(new ImageTexture(2, 2, "old"), "old");
        scope.Run("CS.LuaCallCsCommon.ChangeImageSpriteFromLocal(image, 'no/such/sprite')");
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void WorldCorners_AreANewListInCornerOrder()
    {
        using var scope = new ServiceScope();
        var rect = (UiRect)Ui("Rect").Placement;
        rect.SizeBeyondAnchors = new Vector2(20, 10);
        rect.LocalPosition = new Vector3(100, 50, 0);
        scope.Vm.SetGlobal("rect", rect);

        var corners = scope.Run<List<Vector3>>("return CS.LuaCallCsCommon.RectTransGetWorldCornersList(rect)");

        // A 20 by 10 rectangle centred on (100, 50) reaches 10 to each side and 5 up and down, so
        // x runs from 90 to 110 and y from 45 to 55. The order is lower left, upper left, upper
        // right, lower right.
        Assert.Equal([new Vector3(90, 45, 0), new Vector3(90, 55, 0), new Vector3(110, 55, 0), new Vector3(110, 45, 0)], corners);
        Assert.NotSame(corners, scope.Run<List<Vector3>>("return CS.LuaCallCsCommon.RectTransGetWorldCornersList(rect)"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyAllChild_DestroysEveryChild_AtOnceOrAtTheEndOfTheFrame(bool immediate)
    {
        using var scope = new ServiceScope();
        var parent = WithChildren(5);
        // ToList copies the owners before anything is destroyed. A lazy query would read the
        // emptied child list later, and Assert.All would then pass with nothing to check.
        var children = parent.Placement.Children.Select(c => c.Owner).ToList();
        scope.Vm.SetGlobal("parent", parent);

        scope.Run("CS.LuaCallCsCommon.DestroyAllChild(parent, " + (immediate ? "true" : "false") + ")");

        // Immediate destruction must cope with a list that shrinks during the loop: a plain
        // forward index over five children would remove Child0, Child2 and Child4 and leave two
        // behind. Deferred destruction still shows all five until the step.
        Assert.Equal(immediate ? 0 : 5, parent.Placement.Children.Count);
        scope.Test.Step();
        Assert.Empty(parent.Placement.Children);
        Assert.All(children, c => Assert.False(SceneObject.IsAlive(c)));
        Assert.True(SceneObject.IsAlive(parent));
    }

    [Fact]
    public void RemoveAllChildren_DestroysThemAtTheEndOfTheFrame_AndChildrenAreListedInOrder()
    {
        using var scope = new ServiceScope();
        var parent = WithChildren(3);
        var empty = new SceneObject("Empty");
        scope.Vm.SetGlobal("parent", parent);
        scope.Vm.SetGlobal("empty", empty);

        Assert.Equal(["Child0", "Child1", "Child2"], LuaCallCsharpUIHelper.GetAllChildren_SameLevel(parent).Select(p => p.Owner.Name));
        Assert.Empty(LuaCallCsharpUIHelper.GetAllChildren_SameLevel(empty));
        scope.Run("CS.Script.Common.Lua.LuaCS.LuaCallCsharpUIHelper.RemoveAllChildren(parent)");

        Assert.Equal(3, parent.Placement.Children.Count);
        scope.Test.Step();
        Assert.Empty(parent.Placement.Children);
    }

    [Fact]
    public void TagAndLayer_ReachEveryDescendant()
    {
        using var scope = new ServiceScope();
        var root = WithChildren(2);
        var grandchild = new SceneObject("Grandchild");
        // Hanging the grandchild under Child1 adds a second level, so a helper that visits only
        // direct children fails.
        grandchild.Placement.Reparent(root.Placement.Child(1), keepWorld: false);
        scope.Vm.SetGlobal("root", root);

        scope.Run("CS.LuaCallCsCommon.AddTagRecursively(root.Placement, 'City') CS.LuaCallCsCommon.ChangeLayerDeep(root, 5)");

        var all = new[] { root, root.Placement.Child(0).Owner, root.Placement.Child(1).Owner, grandchild };
        Assert.All(all, o => Assert.Equal("City", o.Tag));
        Assert.All(all, o => Assert.Equal(5, o.Layer));
    }

    [Fact]
    public void IsNull_OfADestroyedButReferencedObject_IsFalse()
    {
        using var scope = new ServiceScope();
        var obj = new SceneObject("Gone");
        scope.Vm.SetGlobal("obj", obj);
        SceneObject.DiscardNow(obj);

        Assert.False(SceneObject.IsAlive(obj));
        // The script still holds the destroyed object, and IsNull looks at the reference, not at
        // whether the object is alive. Only nil gives true.
        Assert.Equal("false true", scope.Run<string>("return tostring(CS.LuaCallCsCommon.IsNull(obj)) .. ' ' .. tostring(CS.LuaCallCsCommon.IsNull(nil))"));
    }

    [Fact]
    public void AnEmptyControl_IsAScriptErrorInTheCallingScript_AndTheFrameGoesOn()
    {
        using var scope = new ServiceScope();
        // ok and err are assigned without local, so they become globals that the C# side can read
        // afterwards.
        scope.Run("ok, err = pcall(CS.LuaCallCsCommon.SetImageRectWidth, nil, 10)");

        Assert.False(scope.Global<bool>("ok"));
        Assert.Contains("_image", scope.Global<string>("err"), StringComparison.Ordinal);
        // Without pcall the same kind of failure leaves Run as a ScriptError, and the message must
        // contain the text checked next.
        var error = Assert.Throws<Ferrum.Runtime.Lua.ScriptError>(() => scope.Run("CS.LuaCallCsCommon.DestroyAllChild(nil, true)"));
        Assert.Contains("GO", error.Message, StringComparison.Ordinal);
        scope.Test.StepFrames(3);
    }
}
