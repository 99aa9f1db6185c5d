using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Testing;

/// <summary>Vertical scroll lists built in code, as screens' templates hold them.</summary>
public static class UiScrollRig
{
    /// <summary>
    /// A view of <paramref name="size"/> under <paramref name="parent"/> with a vertical scroll area (no inertia) whose
    /// content hangs from the view's top edge, and a virtual list on the view.
    /// </summary>
    public static (SceneObject View, UiScrollArea Scroll, UiRect Content, UiVirtualList List) VerticalList(Placement parent, string name, Vector2 size)
    {
        var view = new SceneObject(name, owner => new UiRect(owner));
        var viewRect = (UiRect)view.Placement;
        viewRect.Reparent(parent, keepWorld: false);
        viewRect.SizeBeyondAnchors = size;
        var content = (UiRect)new SceneObject("Content", owner => new UiRect(owner)).Placement;
        content.Reparent(viewRect, keepWorld: false);
        content.AnchorLo = new Vector2(0f, 1f);
        content.AnchorHi = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        var scroll = view.Add<UiScrollArea>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        return (view, scroll, content, view.Add<UiVirtualList>());
    }
}
