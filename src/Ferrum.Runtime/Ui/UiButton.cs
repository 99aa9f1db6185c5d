using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Ui;

/// <summary>The look a control shows.</summary>
public enum UiControlState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>Held down.</summary>
    Pressed,

    /// <summary>The last control clicked.</summary>
    Selected,

    /// <summary>Not taking input.</summary>
    Disabled,
}

/// <summary>
/// A button: <see cref="Clicked"/> is raised by a click (press and release on it) while it takes input; its
/// image shows the sprite of its state, each replacing the normal sprite whole.
/// </summary>
/// <remarks>Main thread only. It takes input when <see cref="AcceptsInput"/> is on and no group above turns input off.</remarks>
public class UiButton : Component, IUiPointerEnter, IUiPointerExit, IUiPointerDown, IUiPointerUp, IUiPointerClick
{
    private bool over;
    private bool held;
    private SpriteFrame? normalSprite;
    private bool normalKnown;

    /// <summary>Raised by a click.</summary>
    public UiEvent Clicked { get; } = new();

    /// <summary>Whether the button takes input.</summary>
    public bool AcceptsInput { get; set; } = true;

    /// <summary>The image whose sprite shows the state; the button's own image when null.</summary>
    public UiImage? Target { get; set; }

    /// <summary>The sprite while the pointer is over the button, or null to keep the normal one.</summary>
    public SpriteFrame? HighlightedSprite { get; set; }

    /// <summary>The sprite while held down.</summary>
    public SpriteFrame? PressedSprite { get; set; }

    /// <summary>The sprite while selected.</summary>
    public SpriteFrame? SelectedSprite { get; set; }

    /// <summary>The sprite while not taking input.</summary>
    public SpriteFrame? DisabledSprite { get; set; }

    /// <summary>The look the button shows now.</summary>
    public UiControlState State
    {
        get
        {
            if (!IsInteractable)
            {
                return UiControlState.Disabled;
            }

            if (held && over)
            {
                return UiControlState.Pressed;
            }

            if (over)
            {
                return UiControlState.Highlighted;
            }

            return UiEventHub.Current?.Selected == owner ? UiControlState.Selected : UiControlState.Normal;
        }
    }

    /// <summary>Whether it takes input: its own switch, and every group above (up to one that ignores outer groups).</summary>
    public bool IsInteractable
    {
        get
        {
            if (!AcceptsInput || !Enabled)
            {
                return false;
            }

            for (var p = owner?.Placement; p is not null; p = p.Parent)
            {
                var group = p.Owner.Get<UiGroup>();
                if (group is { Enabled: true })
                {
                    if (!group.AcceptsInput)
                    {
                        return false;
                    }

                    if (group.IgnoreOuterGroups)
                    {
                        break;
                    }
                }
            }

            return true;
        }
    }

    /// <summary>Puts the state's sprite on the image (the draw list reads it).</summary>
    public void ShowState()
    {
        var image = Target ?? owner?.Get<UiImage>();
        if (image is null)
        {
            return;
        }

        if (!normalKnown)
        {
            normalSprite = image.Sprite;
            normalKnown = true;
        }

        image.Sprite = State switch
        {
            UiControlState.Highlighted => HighlightedSprite ?? normalSprite,
            UiControlState.Pressed => PressedSprite ?? normalSprite,
            UiControlState.Selected => SelectedSprite ?? normalSprite,
            UiControlState.Disabled => DisabledSprite ?? normalSprite,
            _ => normalSprite,
        };
    }

    /// <summary>The pointer came over the button.</summary>
    public virtual void OnPointerEnter(UiPointerData data) => over = true;

    /// <summary>The pointer left the button.</summary>
    public virtual void OnPointerExit(UiPointerData data) => over = false;

    /// <summary>The button was pressed.</summary>
    public virtual void OnPointerDown(UiPointerData data) => held = IsInteractable;

    /// <summary>The press ended.</summary>
    public virtual void OnPointerUp(UiPointerData data) => held = false;

    /// <summary>The button was clicked: raises <see cref="Clicked"/> while it takes input.</summary>
    public virtual void OnPointerClick(UiPointerData data)
    {
        if (IsInteractable)
        {
            OnClicked();
        }
    }

    /// <summary>Raises <see cref="Clicked"/>; controls built on the button add their own step.</summary>
    protected virtual void OnClicked() => Clicked.Invoke();

    /// <inheritdoc/>
    protected override void OnLateFrame() => ShowState();
}
