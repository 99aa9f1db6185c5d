using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Runtime.Story;

/// <summary>The message window's text widget: a label on the same object, always shown plain.</summary>
[RequiresComponent(typeof(UiLabel))]
public sealed class StoryText : Component
{
    private UiLabel Label => Owner.Get<UiLabel>() ?? throw new InvalidOperationException("the story text has no label");

    /// <summary>The shown text; rich-text tags in it stay text.</summary>
    public string Text
    {
        get => Label.Text;
        set
        {
            Label.RichText = false;
            Label.Text = value ?? string.Empty;
        }
    }

    public int FontSize
    {
        get => Label.FontSize;
        set => Label.FontSize = value;
    }

    public float LetterSpacing
    {
        get => Label.LetterSpacing;
        set => Label.LetterSpacing = value;
    }

    /// <summary>Shows the stage's typed part of the page.</summary>
    public void Show(StoryStage stage) => Text = stage.ShownText;
}
