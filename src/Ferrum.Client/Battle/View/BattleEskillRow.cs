using System.Collections;
using Ferrum.Client.Media.Tween;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Sequencing;
using Ferrum.Runtime.Ui;

namespace Ferrum.Client.Battle.View;

/// <summary>
/// The event skill's banner row: one timeline per step, played in order; step 1 shows the cut-scene through
/// <see cref="screenRTT"/> and, at its end, the frozen last picture moves on to step 2.
/// </summary>
/// <remarks>Main thread only. A row has at least two timelines and three step objects.</remarks>
public sealed class BattleEskillRow : Component
{
    /// <summary>One timeline per step, played in order.</summary>
    public Sequencer?[] allDirectors = [];

    /// <summary>One object per step, shown while its step plays.</summary>
    public SceneObject?[] stepGos = [];

    /// <summary>The panel that shows the frozen last picture of the cut-scene; any tween, so a UI row fades through its group.</summary>
    public GOTweenBase? screenTween;

    /// <summary>The tween that ends the panel, when present.</summary>
    public GOTweenBase? screenTweenEnd;

    /// <summary>Where the cut-scene's cameras draw during step 1; made at creation when the template gives none.</summary>
    public RenderTarget? screenRTT;

    /// <summary>Shows the skill's name.</summary>
    public UiLabel? skillNameText;

    /// <summary>Set to play the row once with no callbacks.</summary>
    public bool _DebugPlay;

    /// <summary>The view that shows <see cref="screenRTT"/> itself during step 1; optional.</summary>
    public UiTextureView? screenView;

    /// <summary>Size of the render target made at creation.</summary>
    public int screenWidth = 640, screenHeight = 360;

    private bool ownTarget;

    /// <summary>Plays the steps; step 1 lasts until <paramref name="onEskillFin"/> fires when given.</summary>
    public IEnumerator Play(Action? onRowOpened, LinkCallBack<object>? onEskillFin)
    {
        RenderTarget? frozen = null;
        for (int i = 0; i < allDirectors.Length && i < stepGos.Length; i++)
        {
            if (i == 1)
            {
                onRowOpened?.Invoke();
            }

            var director = allDirectors[i];
            var step = stepGos[i];
            director?.Owner.SetSelfActive(true);
            step?.SetSelfActive(true);
            bool stopped = director?.Asset is null;
            void OnStopped(Sequencer s)
            {
                s.Stopped -= OnStopped;
                stopped = true;
            }

            if (director is { Asset: not null })
            {
                director.Stopped += OnStopped;
                director.Play();
            }

            if (i == 1 && onEskillFin is not null)
            {
                yield return onEskillFin.ToYield();
            }
            else
            {
                while (!stopped)
                {
                    yield return null;
                }
            }

            if (director is not null)
            {
                director.Stopped -= OnStopped;
            }

            if (i == 1)
            {
                frozen = Freeze();
            }

            director?.Owner.SetSelfActive(false);
            step?.SetSelfActive(false);
        }

        frozen?.Release();
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (screenRTT is null)
        {
            // Only shown on screen and copied on the GPU at the freeze: no read-back of its pixels each frame.
            screenRTT = new RenderTarget(Math.Max(1, screenWidth), Math.Max(1, screenHeight), depthBits: 24, name: "eskill screen") { ReadBack = false };
            ownTarget = true;
        }

        foreach (var director in allDirectors)
        {
            director?.Owner.SetSelfActive(false);
        }

        foreach (var step in stepGos)
        {
            step?.SetSelfActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_DebugPlay)
        {
            _DebugPlay = false;
            StartRoutine(Play(null, null));
        }
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        // The view draws the target itself, so the cameras' picture shows without a copy.
        if (screenView is not null && screenRTT is { IsReleased: false } target && !ReferenceEquals(screenView.Target, target))
        {
            screenView.Target = target;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (ownTarget)
        {
            screenRTT?.Release();
        }
    }

    // The end of step 1: the last picture, copied into a target of its own (the cameras still draw into the row's
    // until the scene unloads), moves on to step 2 and fades out there.
    private RenderTarget? Freeze()
    {
        if (screenRTT is not { IsReleased: false } source)
        {
            return null;
        }

        var frozen = new RenderTarget(source.Width, source.Height, name: "eskill frozen") { ReadBack = false };
        RenderTarget.Copy(source, frozen);
        if (screenTween is null)
        {
            return frozen;
        }

        var panel = screenTween.Owner;
        if (panel.Get<UiTextureView>() is { } view)
        {
            view.Target = frozen;
        }
        else if (panel.Get<DrawComponent>() is { OwnSurface: { } surface })
        {
            surface.MainImage = frozen;
        }

        if (stepGos.Length > 2 && stepGos[2] is { } next)
        {
            next.SetSelfActive(true);
            panel.Placement.Reparent(next.Placement, keepWorld: true);
        }

        if (screenTweenEnd is not null)
        {
            screenTweenEnd.Play(true, 0f, 1f);
        }
        else
        {
            screenTween.Play(false, 0f, 1f);
        }

        return frozen;
    }
}
