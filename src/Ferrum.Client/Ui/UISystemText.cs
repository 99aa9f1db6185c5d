using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Ui;

/// <summary>
/// The base of the widgets that take their text from description keys in the current language. Each class keeps
/// the list of its live instances, in start order, so a language change can reach every widget on screen.
/// </summary>
/// <remarks>Main thread only. A widget without its target stays in the list and is skipped.</remarks>
public abstract class UISystemLocalised<TSelf, TWidget> : Component
    where TSelf : UISystemLocalised<TSelf, TWidget>
    where TWidget : Component
{
    /// <summary>The live instances of this class, in start order.</summary>
    public static readonly List<TSelf> allSystemText = [];

    /// <summary>The widget filled; its own widget of that type when empty at start.</summary>
    public TWidget? targetText;

    /// <summary>Re-applies every live instance; instances whose object is gone leave the list.</summary>
    public static void UpdateAllSystemText()
    {
        for (int i = 0; i < allSystemText.Count;)
        {
            var item = allSystemText[i];
            if (!SceneObject.IsAlive(item))
            {
                allSystemText.RemoveAt(i);
                continue;
            }

            item.Apply(initial: false);
            i++;
        }
    }

    /// <summary>Applies the keys to the target now, when it exists.</summary>
    public void forceUpdate() => Apply(initial: false);

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        EditorAutoAssignHelper.AssignComponentIfNull(ref targetText, Owner);
        allSystemText.Add((TSelf)this);
        if (AppHost.IsPlaying)
        {
            Apply(initial: true);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => allSystemText.Remove((TSelf)this);

    /// <summary>Puts the keys' descriptions on <paramref name="widget"/>; <paramref name="initial"/> at start.</summary>
    protected abstract void ApplyTo(TWidget widget, bool initial);

    private void Apply(bool initial)
    {
        if (SceneObject.IsAlive(targetText))
        {
            ApplyTo(targetText!, initial);
        }
    }
}

/// <summary>A label showing the description of one key.</summary>
public sealed class UISystemText : UISystemLocalised<UISystemText, UiLabel>
{
    /// <summary>The description key.</summary>
    public string keyID = string.Empty;

    /// <summary>Replaces the key; the text changes at the next refresh.</summary>
    public void SetkeyID(string newkey) => keyID = newkey;

    /// <inheritdoc/>
    protected override void ApplyTo(UiLabel widget, bool initial) => widget.Text = DataManager.getDescription(keyID);
}

/// <summary>A text field whose text (not its placeholder) is the description of one key.</summary>
public sealed class UISystemInputBox : UISystemLocalised<UISystemInputBox, UiTextField>
{
    /// <summary>The description key.</summary>
    public string keyID = string.Empty;

    /// <summary>Replaces the key; the text changes at the next refresh.</summary>
    public void SetkeyID(string newkey) => keyID = newkey;

    /// <inheritdoc/>
    protected override void ApplyTo(UiTextField widget, bool initial) => widget.Text = DataManager.getDescription(keyID);
}

/// <summary>A drop-down with one option per key, each showing the key's description.</summary>
public sealed class UISystemDropDown : UISystemLocalised<UISystemDropDown, UiDropDown>
{
    /// <summary>The description keys, one per option, in order.</summary>
    public string[] keyID = [];

    /// <summary>Replaces the keys; the options change at the next refresh.</summary>
    public void SetkeyID(string[] newkey) => keyID = newkey ?? [];

    /// <inheritdoc/>
    protected override void ApplyTo(UiDropDown widget, bool initial)
    {
        // At start the options join those the template already has; a refresh replaces them all.
        if (!initial)
        {
            widget.ClearOptions();
        }

        widget.AddOptions(keyID.Select(static k => DataManager.getDescription(k)));
        widget.ShowValue();
    }
}
