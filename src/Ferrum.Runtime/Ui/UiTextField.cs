using System.Numerics;
using System.Text;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;

namespace Ferrum.Runtime.Ui;

/// <summary>What a text field accepts.</summary>
public enum UiTextKind
{
    /// <summary>Any text.</summary>
    Standard,

    /// <summary>Digits, with a minus sign first.</summary>
    Integer,

    /// <summary>Digits and one decimal point, with a minus sign first.</summary>
    Decimal,

    /// <summary>Any text, shown as "*".</summary>
    Password,
}

/// <summary>
/// A box the player types into: a click focuses it, typed characters go in at the caret (within
/// <see cref="CharacterLimit"/> and the kind's characters), Backspace, Delete, Left, Right, Home and End edit
/// and move the caret, Ctrl+V pastes the clipboard, and Enter (on a single line) or Escape ends the editing, as
/// does a press elsewhere.
/// </summary>
/// <remarks>
/// Main thread only. The field shows its text in <see cref="TextLabel"/> (rich text off) and, while it is
/// empty, <see cref="PlaceholderLabel"/>; <see cref="Caret"/>, when given, is placed after the character
/// before the caret while the field is focused. A negative character limit is refused with an error naming the
/// object and the value.
/// </remarks>
public sealed class UiTextField : Component, IUiPointerClick
{
    private readonly StringBuilder edit = new();
    private string text = string.Empty;
    private int limit;
    private int caret;
    private bool focused;
    private bool focusedThisFrame;

    /// <summary>Raised with the text after each change.</summary>
    public UiEvent<string> ValueChanged { get; } = new();

    /// <summary>Raised with the text once when the editing ends.</summary>
    public UiEvent<string> EditEnded { get; } = new();

    /// <summary>The text; setting it keeps the limit and the kind's characters, and raises <see cref="ValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => text;
        set
        {
            edit.Clear();
            Insert(value ?? string.Empty, 0);
            Commit(Math.Min(caret, edit.Length));
        }
    }

    /// <summary>The text shown while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => limit;
        set
        {
            if (value < 0)
            {
                Log.Error($"text field '{Owner.Name}': CharacterLimit {value} is refused");
                return;
            }

            limit = value;
            if (limit > 0 && text.Length > limit)
            {
                Text = text[..limit];
            }
        }
    }

    /// <summary>What the field accepts.</summary>
    public UiTextKind Kind { get; set; }

    /// <summary>Whether Enter starts a new line instead of ending the editing.</summary>
    public bool MultiLine { get; set; }

    /// <summary>Whether the field takes input.</summary>
    public bool AcceptsInput { get; set; } = true;

    /// <summary>The label that shows the text.</summary>
    public UiLabel? TextLabel { get; set; }

    /// <summary>The label that shows <see cref="Placeholder"/> while the text is empty.</summary>
    public UiLabel? PlaceholderLabel { get; set; }

    /// <summary>The caret's graphic, or null.</summary>
    public UiGraphic? Caret { get; set; }

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused => focused;

    /// <summary>Where the caret is: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>Starts editing, the caret at the end.</summary>
    public void Focus()
    {
        if (!focused && AcceptsInput)
        {
            focused = true;
            focusedThisFrame = true;
            caret = text.Length;
        }
    }

    /// <summary>Ends editing; <see cref="EditEnded"/> is raised when the field was focused.</summary>
    public void EndEdit()
    {
        if (!focused)
        {
            return;
        }

        focused = false;
        Show();
        EditEnded.Invoke(text);
    }

    /// <summary>A click focuses the field.</summary>
    public void OnPointerClick(UiPointerData data) => Focus();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!focused)
        {
            return;
        }

        if (!focusedThisFrame && PressedElsewhere())
        {
            EndEdit();
            return;
        }

        focusedThisFrame = false;
        edit.Clear();
        edit.Append(text);
        int at = caret;
        bool control = Keys.IsDown(Key.LeftControl) || Keys.IsDown(Key.RightControl);
        foreach (char c in Keys.Typed)
        {
            if (c == '\b')
            {
                if (at > 0)
                {
                    edit.Remove(--at, 1);
                }
            }
            else if (c == '\u007f')
            {
                if (at < edit.Length)
                {
                    edit.Remove(at, 1);
                }
            }
            else if (!control)
            {
                at = Insert(c.ToString(), at);
            }
        }

        if (control && Keys.WentDown(Key.V))
        {
            at = Insert(Clipboard.Text, at);
        }

        if (Keys.WentDown(Key.Left))
        {
            at = Math.Max(0, at - 1);
        }

        if (Keys.WentDown(Key.Right))
        {
            at = Math.Min(edit.Length, at + 1);
        }

        if (Keys.WentDown(Key.Home))
        {
            at = 0;
        }

        if (Keys.WentDown(Key.End))
        {
            at = edit.Length;
        }

        bool enter = Keys.WentDown(Key.Enter);
        if (enter && MultiLine)
        {
            at = Insert("\n", at);
        }

        Commit(at);
        if ((enter && !MultiLine) || Keys.WentDown(Key.Escape))
        {
            EndEdit();
        }
    }

    /// <inheritdoc/>
    protected override void OnLateFrame() => Show();

    /// <inheritdoc/>
    protected override void OnDisabled() => EndEdit();

    private bool PressedElsewhere()
    {
        if (!Pointer.Pressed || UiEventHub.Current is not { } hub)
        {
            return false;
        }

        var hits = hub.HitAll(Pointer.Position);
        return hits.Count == 0 || UiEventHub.Nearest(hits[0].Graphic.Owner, static c => c is UiTextField) is not { } field || !ReferenceEquals(field, this);
    }

    /// <summary>Puts the allowed characters of <paramref name="typed"/> into the edit at <paramref name="at"/>; answers the caret after them.</summary>
    private int Insert(string typed, int at)
    {
        foreach (var rune in typed.EnumerateRunes())
        {
            if (limit > 0 && edit.Length + rune.Utf16SequenceLength > limit)
            {
                break;
            }

            if (!Allowed(rune, at))
            {
                continue;
            }

            string s = rune.ToString();
            edit.Insert(at, s);
            at += s.Length;
        }

        return at;
    }

    private bool Allowed(Rune rune, int at)
    {
        if (rune.Value == '\n')
        {
            return MultiLine;
        }

        if (Rune.IsControl(rune))
        {
            return false;
        }

        return Kind switch
        {
            UiTextKind.Integer => rune.Value is >= '0' and <= '9' || (rune.Value == '-' && at == 0 && !Has('-')),
            UiTextKind.Decimal => rune.Value is >= '0' and <= '9' || (rune.Value == '-' && at == 0 && !Has('-')) || (rune.Value == '.' && !Has('.')),
            _ => true,
        };
    }

    private bool Has(char c)
    {
        for (int i = 0; i < edit.Length; i++)
        {
            if (edit[i] == c)
            {
                return true;
            }
        }

        return false;
    }

    private void Commit(int at)
    {
        caret = Math.Clamp(at, 0, edit.Length);
        if (edit.Length == text.Length && edit.Equals(text.AsSpan()))
        {
            return;
        }

        text = edit.ToString();
        Show();
        ValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (TextLabel is { } label)
        {
            label.RichText = false;
            label.Text = Kind == UiTextKind.Password ? new string('*', text.Length) : text;
        }

        if (PlaceholderLabel is { } placeholder)
        {
            placeholder.Text = Placeholder;
            placeholder.Enabled = text.Length == 0;
        }

        if (Caret is { } caretGraphic)
        {
            caretGraphic.Enabled = focused;
            if (focused && TextLabel is { } shown && caretGraphic.Owner.Placement is UiRect caretRect)
            {
                PlaceCaret(shown, caretRect);
            }
        }
    }

    private void PlaceCaret(UiLabel shown, UiRect caretRect)
    {
        var glyphs = shown.Layout();
        var box = shown.Rect.Rect;
        // The caret follows the glyph before it; spaces make no glyph, so count the glyphs before the caret.
        int before = 0;
        for (int i = 0; i < caret && i < text.Length; i++)
        {
            if (!char.IsWhiteSpace(text[i]) && !char.IsLowSurrogate(text[i]))
            {
                before++;
            }
        }

        float x = before > 0 && before <= glyphs.Count ? glyphs[before - 1].Box.X + glyphs[before - 1].Box.Width : box.X;
        var at = new Vector2(x, box.Y + (box.Height / 2f));
        var world = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(at, 0f), shown.Rect.WorldMatrix);
        var local = caretRect.Parent is { } parent ? parent.WorldToLocal(world) : world;
        caretRect.LocalPosition = new System.Numerics.Vector3(local.X, local.Y, caretRect.LocalPosition.Z);
    }
}
