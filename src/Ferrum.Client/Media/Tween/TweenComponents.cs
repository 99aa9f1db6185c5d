using Ferrum.Runtime.SceneLoading;

namespace Ferrum.Client.Media.Tween;

/// <summary>The stable names by which templates and scene files hold the tween components.</summary>
public static class TweenComponents
{
    /// <summary>Every tween component type, under its own type name.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(GOTweenAlpha), typeof(SpriteRenderTweenAlpha), typeof(UGUIAlphaTween), typeof(UGUISliderTweenValue),
        typeof(UGUINumberTween), typeof(PPTween), typeof(GOTweenPosition), typeof(GOTweenScale),
        typeof(GOTweenAnchoredPosition), typeof(TweenGroup), typeof(TweenTextValue),
    ];

    /// <summary>Registers every tween component with the current host's scene set.</summary>
    public static void Register()
    {
        foreach (var t in Types)
        {
            Scenes.RegisterComponent(t.Name, t);
        }
    }
}
