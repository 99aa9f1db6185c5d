using Ferrum.Client.Story;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A story test scene: starts the chapter typed into its field and resumes it from its break points.</summary>
public sealed class NovraTestSceneMain : Component
{
    /// <summary>The chapter name.</summary>
    public UiTextField? input;

    /// <summary>Starts the chapter.</summary>
    public UiButton? testButton;

    /// <summary>The story-scene host of the scene.</summary>
    public NovraCaller? novraCaller;

    /// <summary>The test UI's camera, hidden while the story plays.</summary>
    public ViewCamera? uiCamera;

    /// <summary>Shown when the chapter has ended.</summary>
    public SceneObject? normalPartObj;

    /// <summary>Shown while the chapter waits at a break point.</summary>
    public SceneObject? resumePartObj;

    /// <summary>Shows the break point's name.</summary>
    public UiLabel? lbResume;

    /// <summary>Resumes the chapter.</summary>
    public UiButton? btnResume;

    /// <summary>Hides the test UI and starts the chapter named in the field.</summary>
    public void OnTestClick()
    {
        string chapter = input?.Text ?? string.Empty;
        uiCamera?.Owner.SetSelfActive(false);
        if (novraCaller is { } caller)
        {
            caller.endScriptCallBack = novraEndControl;
            caller.StartScript(chapter);
        }
    }

    /// <summary>Hides the test UI and resumes the chapter.</summary>
    public void OnResumeClick()
    {
        uiCamera?.Owner.SetSelfActive(false);
        novraCaller?.ResumeAction(novraEndControl);
    }

    /// <summary>The host's end callback: a break point's name while the chapter waits, empty when it has ended.</summary>
    public void novraEndControl(string breakStr)
    {
        breakStr ??= string.Empty;
        if (lbResume is not null)
        {
            lbResume.Text = breakStr;
        }

        normalPartObj?.SetSelfActive(breakStr.Length == 0);
        resumePartObj?.SetSelfActive(breakStr.Length != 0);
        uiCamera?.Owner.SetSelfActive(true);
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        testButton?.Clicked.Add(OnTestClick);
        btnResume?.Clicked.Add(OnResumeClick);
    }
}
