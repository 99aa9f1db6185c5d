using Ferrum.Client.Media.Tween;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Script.CommonLib.UGUI;

/// <summary>Puts the canvas on its object on a named sorting layer with an order, at start; an object without a canvas is left alone.</summary>
public sealed class CanvasSortingLayerFix : Component
{
    /// <summary>The sorting layer's name.</summary>
    public string layer = "Default";

    /// <summary>The order within the layer.</summary>
    public int sortOrder;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (Owner.Get<UiCanvas>() is { } canvas)
        {
            Sort(canvas, layer, sortOrder);
        }
    }

    internal static void Sort(UiCanvas canvas, string layer, int order)
    {
        canvas.OwnSorting = true;
        canvas.SortLayer = layer;
        canvas.SortOrder = order;
    }
}

/// <summary>Puts a drop-down's list on a named sorting layer with an order, at start, adding the canvases it needs.</summary>
public sealed class DropDownSortingLayerFix : Component
{
    /// <summary>The sorting layer's name.</summary>
    public string layer = "Default";

    /// <summary>The order within the layer.</summary>
    public int sortOrder;

    /// <summary>The drop-down whose list is sorted.</summary>
    public UiDropDown? dropdown;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (dropdown is null)
        {
            return;
        }

        dropdown.GetOrAddComponent<UiCanvas>();
        dropdown.GetOrAddComponent<UiHitTester>();
        if (dropdown.ListTemplate is { } list)
        {
            CanvasSortingLayerFix.Sort(list.GetOrAdd<UiCanvas>(), layer, sortOrder);
        }
    }
}

/// <summary>An on/off switch: a click on its button toggles it, shows the state, then raises <see cref="onChange"/>.</summary>
[LuaUIPara]
public sealed class NSwitch : Component
{
    /// <summary>Shown in the on state.</summary>
    public SceneObject? OnPart;

    /// <summary>Shown in the off state.</summary>
    public SceneObject? OffPart;

    /// <summary>The button that toggles.</summary>
    public UiButton? triggerButton;

    /// <summary>The handle's slide, played forward to on and backward to off.</summary>
    public GOTweenAnchoredPosition? handleTween;

    /// <summary>The state.</summary>
    public bool _isOn = true;

    /// <summary>Raised after a click changed and showed the state.</summary>
    public UiEvent onChange = new();

    /// <summary>The state; setting it shows it without <see cref="onChange"/>.</summary>
    public bool isOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            Show();
        }
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        triggerButton?.Clicked.Add(Toggle);
        Show();
    }

    private void Toggle()
    {
        _isOn = !_isOn;
        Show();
        onChange.Invoke();
    }

    private void Show()
    {
        OnPart?.SetSelfActive(false);
        OffPart?.SetSelfActive(false);
        (_isOn ? OnPart : OffPart)?.SetSelfActive(true);
        handleTween?.Play(_isOn, -1f, 1f);
    }
}

/// <summary>One tab shown as selected or not.</summary>
[LuaUIPara]
public sealed class TabUnit : Component
{
    /// <summary>The tab's button.</summary>
    public UiButton? button;

    /// <summary>Shown while the tab is not selected.</summary>
    public SceneObject? blocker;

    /// <summary>Shown while selected.</summary>
    public SceneObject[] enableGOs = [];

    /// <summary>Hidden while selected.</summary>
    public SceneObject[] disableGOs = [];

    /// <summary>Shows the tab as selected (<paramref name="selected"/>) or not.</summary>
    public void showAs(bool selected)
    {
        blocker?.SetSelfActive(!selected);
        foreach (var obj in disableGOs)
        {
            obj.SetSelfActive(!selected);
        }

        foreach (var obj in enableGOs)
        {
            obj.SetSelfActive(selected);
        }
    }
}
