using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Script.CommonLib.Animation;

/// <summary>
/// Steps a set of controllers by hand from one accumulated clock and keeps a set of sound sources from
/// running ahead of it: a source ahead of the clock is paused until the clock passes its time.
/// </summary>
/// <remarks>
/// The owner fills the lists and sets <see cref="startPlay"/>. The clock adds the scaled frame time, so a
/// paused game holds the animation; the sources, which play in real time, pause as soon as they run
/// ahead. A source that ended on its own is not started again. Main thread only.
/// </remarks>
public sealed class AniamtorPlaySync : Component
{
    /// <summary>The controllers stepped by hand; they are disabled when the object starts.</summary>
    public List<AnimGraphPlayer> animators = [];

    /// <summary>The sources kept in step with the controllers.</summary>
    public List<SoundSource> audioSrcs = [];

    /// <summary>The seconds the controllers have been stepped to.</summary>
    public float acculumatedTime;

    /// <summary>Per source, whether this component paused or stopped it (and so may start it).</summary>
    public List<bool> systemPause = [];

    /// <summary>Set by the owner to start stepping.</summary>
    public bool startPlay;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        foreach (var animator in animators)
        {
            if (SceneObject.IsAlive(animator))
            {
                animator.Enabled = false;
            }
        }

        acculumatedTime = 0f;
        foreach (var source in audioSrcs)
        {
            if (SceneObject.IsAlive(source))
            {
                source.Stop();
            }

            systemPause.Add(true);
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!startPlay)
        {
            return;
        }

        float dt = Clock.GameStep;
        acculumatedTime += dt;
        foreach (var animator in animators)
        {
            if (SceneObject.IsAlive(animator))
            {
                animator.Advance(dt);
            }
        }

        int count = Math.Min(audioSrcs.Count, systemPause.Count);
        for (int i = 0; i < count; i++)
        {
            var source = audioSrcs[i];
            if (!SceneObject.IsAlive(source))
            {
                continue;
            }

            if (source.Time > acculumatedTime)
            {
                source.Pause();
                systemPause[i] = true;
            }
            else if (!source.IsPlaying && systemPause[i])
            {
                systemPause[i] = false;
                source.Play();
            }
        }
    }
}
