using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;

namespace Ferrum.Runtime.Ui;

/// <summary>One choice of a drop-down: its text and an optional sprite.</summary>
[TemplateRecord]
public sealed class UiDropDownOption
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The sprite shown beside it, or null.</summary>
    public SpriteFrame? Sprite { get; set; }
}

/// <summary>
/// A button that opens a list of its <see cref="Options"/> and shows the chosen one in its caption. The list is a
/// copy of <see cref="ListTemplate"/> (an inactive object of the drop-down's tree) holding one copy per option of
/// its descendant named "Item", one under another; each item's first label takes the option's text and an
/// image on a descendant named "Sprite" its sprite.
/// </summary>
/// <remarks>
/// Main thread only. A list copy without a canvas of its own gets one that sorts above the drop-down's canvas,
/// with a hit tester; a copy with a canvas keeps it. Under the list a full-screen blocker catches a click
/// outside it, which closes the list and changes nothing. Choosing an item sets <see cref="Value"/>, raises
/// <see cref="ValueChanged"/> once when the value changed, and closes the list.
/// </remarks>
public sealed class UiDropDown : UiButton
{
    /// <summary>The name of the list template's descendant copied once per option.</summary>
    public const string ItemName = "Item";

    /// <summary>The name of an item's descendant whose image shows the option's sprite.</summary>
    public const string ItemSpriteName = "Sprite";

    private int value;
    private SceneObject? list;
    private SceneObject? blocker;

    /// <summary>Raised with the new value when it changes.</summary>
    public UiEvent<int> ValueChanged { get; } = new();

    /// <summary>The choices, in order.</summary>
    public List<UiDropDownOption> Options { get; set; } = [];

    /// <summary>The label that shows the chosen option's text, or null.</summary>
    public UiLabel? CaptionLabel { get; set; }

    /// <summary>The image that shows the chosen option's sprite, or null.</summary>
    public UiImage? CaptionImage { get; set; }

    /// <summary>The inactive object copied to make the list.</summary>
    public SceneObject? ListTemplate { get; set; }

    /// <summary>The open list's copy, or null while closed.</summary>
    public SceneObject? OpenList => SceneObject.IsAlive(list) ? list : null;

    /// <summary>Whether the list is open.</summary>
    public bool IsOpen => OpenList is not null;

    /// <summary>The index of the chosen option, kept within the options (0 without options).</summary>
    public int Value
    {
        get => value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value)
            {
                ShowValue();
                return;
            }

            this.value = v;
            ShowValue();
            ValueChanged.Invoke(v);
        }
    }

    /// <summary>Adds an option after the others.</summary>
    public void AddOption(string text, SpriteFrame? sprite = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        Options.Add(new UiDropDownOption { Text = text, Sprite = sprite });
        ShowValue();
    }

    /// <summary>Adds an option per text, after the others.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (string text in texts)
        {
            AddOption(text);
        }
    }

    /// <summary>Removes every option; the value stays as it is until options come again.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        ShowValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void ShowValue()
    {
        var option = value < Options.Count ? Options[value] : null;
        if (CaptionLabel is not null)
        {
            CaptionLabel.Text = option?.Text ?? string.Empty;
        }

        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Sprite;
            CaptionImage.Enabled = option?.Sprite is not null;
        }
    }

    /// <summary>Opens the list (nothing when it is open or there is no template).</summary>
    public void Open()
    {
        if (IsOpen || ListTemplate is not { } template || !SceneObject.IsAlive(template) || template.Placement.Parent is not { } parent)
        {
            return;
        }

        var copy = SceneObject.Spawn(template, parent);
        copy.Name = template.Name + " (open)";
        var canvas = copy.Get<UiCanvas>();
        var below = Owner.FindInParents<UiCanvas>() is { } own ? SortRoot(own) : null;
        if (canvas is null)
        {
            canvas = copy.Add<UiCanvas>();
            canvas.OwnSorting = true;
            canvas.SortLayer = below?.SortLayer ?? "Default";
            canvas.SortOrder = (below?.SortOrder ?? 0) + 2;
        }

        copy.GetOrAdd<UiHitTester>();
        FillItems(copy);
        blocker = MakeBlocker(canvas);
        copy.SetSelfActive(true);
        list = copy;
    }

    /// <summary>Closes the list without a change.</summary>
    public void Close()
    {
        foreach (var obj in (ReadOnlySpan<SceneObject?>)[list, blocker])
        {
            if (SceneObject.IsAlive(obj))
            {
                obj!.SetSelfActive(false);
                SceneObject.Discard(obj);
            }
        }

        list = blocker = null;
    }

    /// <summary>Chooses option <paramref name="index"/> and closes the list.</summary>
    public void Choose(int index)
    {
        Close();
        Value = index;
    }

    /// <inheritdoc/>
    protected override void OnClicked()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }

        base.OnClicked();
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Close();

    /// <inheritdoc/>
    protected override void OnDestroyed() => Close();

    private static UiCanvas SortRoot(UiCanvas canvas)
    {
        var c = canvas;
        while (!c.IsSortRoot && c.Outer is { } outer)
        {
            c = outer;
        }

        return c;
    }

    private void FillItems(SceneObject copy)
    {
        if (Find(copy.Placement, ItemName) is not { } item)
        {
            return;
        }

        float step = item.Placement is UiRect r ? r.Size.Y : 0f;
        for (int i = 0; i < Options.Count; i++)
        {
            var made = SceneObject.Spawn(item, item.Placement.Parent);
            made.Name = $"{ItemName} {i}: {Options[i].Text}";
            made.SetSelfActive(true);
            if (made.Placement is UiRect rect)
            {
                rect.OffsetFromAnchors -= new Vector2(0f, i * step);
            }

            if (made.FindInChildren<UiLabel>(includeInactive: true) is { } label)
            {
                label.Text = Options[i].Text;
            }

            if (Find(made.Placement, ItemSpriteName)?.Get<UiImage>() is { } image)
            {
                image.Sprite = Options[i].Sprite;
                image.Enabled = Options[i].Sprite is not null;
            }

            var chooser = made.Add<UiDropDownItem>();
            chooser.DropDown = this;
            chooser.Index = i;
        }

        item.SetSelfActive(false);
    }

    private SceneObject? MakeBlocker(UiCanvas over)
    {
        if (Owner.FindInParents<UiCanvas>()?.Outermost is not { } root)
        {
            return null;
        }

        var obj = new SceneObject("Blocker", o => new UiRect(o));
        var rect = (UiRect)obj.Placement;
        rect.Reparent(root.Rect, keepWorld: false);
        rect.AnchorLo = Vector2.Zero;
        rect.AnchorHi = Vector2.One;
        rect.SizeBeyondAnchors = Vector2.Zero;
        rect.OffsetFromAnchors = Vector2.Zero;
        var canvas = obj.Add<UiCanvas>();
        canvas.OwnSorting = true;
        canvas.SortLayer = over.SortLayer;
        canvas.SortOrder = over.SortOrder - 1;
        obj.Add<UiHitTester>();
        obj.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0f);
        obj.Add<UiDropDownItem>().DropDown = this;
        return obj;
    }

    private static SceneObject? Find(Placement from, string name)
    {
        foreach (var child in from.Children)
        {
            if (child.Owner.Name == name)
            {
                return child.Owner;
            }

            if (Find(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }
}

/// <summary>An item of an open drop-down list (or, with no index, the blocker under it): a click chooses it (or closes the list).</summary>
public sealed class UiDropDownItem : Component, IUiPointerClick
{
    /// <summary>The drop-down the item belongs to.</summary>
    public UiDropDown? DropDown { get; set; }

    /// <summary>The option's index, or −1 for the blocker.</summary>
    public int Index { get; set; } = -1;

    /// <summary>Chooses the option, or closes the list.</summary>
    public void OnPointerClick(UiPointerData data)
    {
        if (DropDown is not { } dropDown || !SceneObject.IsAlive(dropDown))
        {
            return;
        }

        if (Index < 0)
        {
            dropDown.Close();
        }
        else
        {
            dropDown.Choose(Index);
        }
    }
}
