using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

/// <summary>
/// Shows the draw panel's stage inside the panel: the stage camera draws into a render target of its own and the
/// texture view on this object shows that target, so the stage keeps the panel's place in the UI's layer order.
/// UI objects of the panel can follow the active state of stage objects (a card's texts follow its stage).
/// </summary>
/// <remarks>
/// Main thread only. The view shows the target itself: a copy into a texture each frame (a read-back of the GPU's
/// picture and an upload again) cost more than the stage's drawing.
/// </remarks>
public sealed class DrawStageView : Component
{
    /// <summary>The camera that sees the stage.</summary>
    public ViewCamera? stageCamera;

    /// <summary>The render target's width in pixels.</summary>
    public int width = 960;

    /// <summary>The render target's height in pixels.</summary>
    public int height = 540;

    /// <summary>Stage objects whose active state <see cref="followers"/> copy, entry by entry.</summary>
    public List<SceneObject?> leaders = [];

    /// <summary>UI objects that are active exactly when their entry of <see cref="leaders"/> is.</summary>
    public List<SceneObject?> followers = [];

    private RenderTarget? target;

    /// <summary>The stage's render target, once made.</summary>
    public RenderTarget? Target => target;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        target = new RenderTarget(Math.Max(1, width), Math.Max(1, height), depthBits: 24, name: "gacha stage") { ReadBack = false };
        if (stageCamera is not null)
        {
            stageCamera.Target = target;
        }
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        for (int i = 0; i < Math.Min(leaders.Count, followers.Count); i++)
        {
            if (followers[i] is { } follower && leaders[i] is { } leader && follower.IsSelfActive != leader.IsActiveInTree)
            {
                follower.SetSelfActive(leader.IsActiveInTree);
            }
        }

        if (target is { IsReleased: false } && Owner.Get<UiTextureView>() is { } view && !ReferenceEquals(view.Target, target))
        {
            view.Target = target;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (stageCamera is not null && ReferenceEquals(stageCamera.Target, target))
        {
            stageCamera.Target = null;
        }

        // The view draws nothing of a released target.
        target?.Release();
        target = null;
    }
}
