using System.Collections;
using Ferrum.Client.Media.Animation;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Sequencing;

namespace Script.CommonLib.Animation;

/// <summary>
/// Queries on animation controllers (which state a layer is in or heading to, which clip plays, which
/// events fall now), bool helpers, and the state watchers that scripts wait on.
/// </summary>
/// <remarks>
/// A controller that is not active (disabled, or its object inactive) answers the zero state info, false
/// and empty lists. Scripts reach every public operation. Main thread only.
/// </remarks>
public static partial class AnimateCommon
{
    /// <summary>How close, in seconds, an event must lie to the present time for <see cref="GetNowEvents"/>.</summary>
    private const float EventWindow = 0.05f;

    /// <summary>The frame rate assumed without a clip.</summary>
    private const float DefaultFrameRate = 60f;

    /// <summary>The info of the state the layer is heading to: the next state during a transition, else the current one.</summary>
    public static StateInfo getHeadingState(AnimGraphPlayer? animate, int layer)
    {
        if (!IsActive(animate))
        {
            return default;
        }

        return animate!.InTransition(layer) ? animate.NextState(layer) : animate.CurrentState(layer);
    }

    /// <summary>The next state's info while the layer moves into the state <paramref name="hash"/>, else the current state's.</summary>
    public static StateInfo getAnimatorNonExitedState(AnimGraphPlayer? animate, int hash, int layer)
    {
        if (!IsActive(animate))
        {
            return default;
        }

        return MovingInto(animate!, hash, layer) ? animate!.NextState(layer) : animate!.CurrentState(layer);
    }

    /// <summary>Whether the layer has left the state <paramref name="hash"/>: false while moving into it, and false for a controller that is not active.</summary>
    public static bool isAnimatorExitedState(AnimGraphPlayer? animate, int hash, int layer)
    {
        if (!IsActive(animate) || MovingInto(animate!, hash, layer))
        {
            return false;
        }

        return animate!.CurrentState(layer).ShortNameHash != hash;
    }

    /// <summary>The clips of the next state while the layer moves into the state <paramref name="hash"/>, else of the current state.</summary>
    public static IReadOnlyList<ClipWeight> getAnimatorNonExitedClip(AnimGraphPlayer? animate, int hash, int layer)
    {
        if (!IsActive(animate))
        {
            return [];
        }

        return MovingInto(animate!, hash, layer) ? animate!.NextClips(layer) : animate!.CurrentClips(layer);
    }

    /// <summary>The normalized time of the layer's current state.</summary>
    public static float GetAniProcess(AnimGraphPlayer? animate, int layer) => IsActive(animate) ? animate!.CurrentState(layer).NormalizedTime : 0f;

    /// <summary>The first clip playing in the base layer's current state, or null.</summary>
    public static AnimClip? GetNowAniClip(AnimGraphPlayer? animate) => IsActive(animate) ? First(animate!.CurrentClips(0)) : null;

    /// <summary>The first clip of <see cref="getAnimatorNonExitedClip"/>, or null.</summary>
    public static AnimClip? GetNowAniClip(AnimGraphPlayer? animate, int hash, int layer) => First(getAnimatorNonExitedClip(animate, hash, layer));

    /// <summary>The length of the controller's first clip named <paramref name="clipName"/>; 0 when none has the name.</summary>
    public static float GetAniLength(AnimGraphPlayer? animate, string clipName) => GetClipByName(animate, clipName)?.Length ?? 0f;

    /// <summary>The length of <see cref="GetNowAniClip(AnimGraphPlayer?)"/>; 0 without a clip.</summary>
    public static float GetAniLength(AnimGraphPlayer? animate) => GetNowAniClip(animate)?.Length ?? 0f;

    /// <summary>The length of <see cref="GetNowAniClip(AnimGraphPlayer?, int, int)"/>; 0 without a clip.</summary>
    public static float GetAniLength(AnimGraphPlayer? animate, int hash, int layer) => GetNowAniClip(animate, hash, layer)?.Length ?? 0f;

    /// <summary>The controller's first clip named <paramref name="clipName"/>, or null.</summary>
    public static AnimClip? GetClipByName(AnimGraphPlayer? animate, string clipName)
    {
        if (!SceneObject.IsAlive(animate) || animate!.Graph is null)
        {
            return null;
        }

        foreach (var clip in animate.Clips)
        {
            if (clip.Name == clipName)
            {
                return clip;
            }
        }

        return null;
    }

    /// <summary>The frame rate of the clip playing now; 60 without one.</summary>
    public static float GetAniFrameRate(AnimGraphPlayer? animate) => GetNowAniClip(animate)?.FrameRate ?? DefaultFrameRate;

    /// <summary>The normalized time of frame <paramref name="frameNum"/> of the clip playing now, in [0, 1].</summary>
    public static float GetFrameNormalizedTime(AnimGraphPlayer? animate, float frameNum)
    {
        float t = frameNum / GetAniFrameRate(animate) / LengthOrOne(animate);
        return t <= 0f ? 0f : Math.Min(t, 1f);
    }

    /// <summary>The normalized time of the last frame of the clip playing now, in [0, 1].</summary>
    public static float GetLastFrameNormalizedTime(AnimGraphPlayer? animate)
    {
        float length = LengthOrOne(animate);
        float t = (length - (1f / GetAniFrameRate(animate))) / length;
        return t < 0f ? 0.9f : Math.Min(t, 1f);
    }

    /// <summary>The names of the clips of the base layer's current state, in list order.</summary>
    public static List<string> GetCurrentAnimationClipNames(AnimGraphPlayer? animate)
    {
        var names = new List<string>();
        if (IsActive(animate))
        {
            foreach (var c in animate!.CurrentClips(0))
            {
                names.Add(c.Clip.Name);
            }
        }

        return names;
    }

    /// <summary>The clip's events, in time order; empty for null.</summary>
    public static ClipEvent[] GetAllEvent(AnimClip? clip) => clip is null ? [] : [.. clip.Events];

    /// <summary>
    /// The events within 0.05 s of the present time on the layer: those of the current clips, then those of the
    /// next clips during a transition; null for a controller that is not active.
    /// </summary>
    /// <remarks>Normalized times grow past 1 on looping states, so events match only in a state's first loop.</remarks>
    public static List<ClipEvent>? GetNowEvents(AnimGraphPlayer? animate, int layer)
    {
        if (!IsActive(animate))
        {
            return null;
        }

        var found = new List<ClipEvent>();
        EventsAt(animate!.CurrentClips(layer), GetAniProcess(animate, layer), found);
        var next = animate.NextClips(layer);
        if (next.Count > 0)
        {
            EventsAt(next, animate.NextState(layer).NormalizedTime, found);
        }

        return found;
    }

    /// <summary>
    /// Restarts the controller, makes every one of its clips hold its last frame, and plays <paramref name="stateName"/> on
    /// the base layer from <paramref name="startPos"/>.
    /// </summary>
    public static void PlayAni(AnimGraphPlayer? animate, string stateName, float startPos)
    {
        if (!SceneObject.IsAlive(animate) || animate!.Graph is null)
        {
            return;
        }

        animate.Enabled = false;
        animate.Enabled = true;
        foreach (var clip in animate.Clips)
        {
            clip.Wrap = ClipWrap.Hold;
        }

        animate.Play(stateName, 0, startPos);
    }

    /// <summary>Turns every bool parameter off but those in <paramref name="exceptionList"/>, through the controller's <see cref="AnimatorInterface"/>.</summary>
    public static void ResetBool(AnimGraphPlayer? animate, HashSet<string>? exceptionList)
    {
        if (AnimatorInterface.FromAnimator(animate) is not { } face)
        {
            return;
        }

        foreach (var p in animate!.Parameters)
        {
            if (p.Kind == AnimParamKind.Bool && exceptionList?.Contains(p.Name) != true)
            {
                face.SetBool(p.Name, false);
            }
        }
    }

    /// <summary>Whether some bool parameter not in <paramref name="ExceptionList"/> is on.</summary>
    public static bool hasAnyBoolStatus(AnimGraphPlayer? animate, HashSet<string>? ExceptionList)
    {
        if (!SceneObject.IsAlive(animate))
        {
            return false;
        }

        foreach (var p in animate!.Parameters)
        {
            if (p.Kind == AnimParamKind.Bool && ExceptionList?.Contains(p.Name) != true && animate.GetBool(p.Name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether <paramref name="name"/> is a bool parameter of the controller (a trigger of that name is not).</summary>
    public static bool isBoolStatus(AnimGraphPlayer? animate, string name)
    {
        if (!SceneObject.IsAlive(animate))
        {
            return false;
        }

        bool isBool = false;
        foreach (var p in animate!.Parameters)
        {
            if (p.Name == name)
            {
                if (p.Kind == AnimParamKind.Trigger)
                {
                    return false;
                }

                isBool |= p.Kind == AnimParamKind.Bool;
            }
        }

        return isBool;
    }

    /// <summary>A link fired with null once <paramref name="anim"/> no longer plays, tested once a frame on <paramref name="host"/> (the wait adapter for none).</summary>
    public static LinkCallBack<object> getOnAnimationFinish(ClipPlayer? anim, ICorouteStarter? host) =>
        LinkCallBack<object>.FromYield(WhilePlaying(anim), host);

    private static IEnumerator WhilePlaying(ClipPlayer? anim)
    {
        while (SceneObject.IsAlive(anim) && anim!.IsPlaying)
        {
            yield return null;
        }
    }

    private static bool IsActive(AnimGraphPlayer? animate) => SceneObject.IsAlive(animate) && animate!.IsActive && animate.Graph is not null;

    private static bool MovingInto(AnimGraphPlayer animate, int hash, int layer) =>
        animate.InTransition(layer) && animate.NextState(layer).ShortNameHash == hash;

    private static AnimClip? First(IReadOnlyList<ClipWeight> clips) => clips.Count > 0 ? clips[0].Clip : null;

    private static float LengthOrOne(AnimGraphPlayer? animate)
    {
        float length = GetAniLength(animate);
        return length == 0f ? 1f : length;
    }

    private static void EventsAt(IReadOnlyList<ClipWeight> clips, float normalizedTime, List<ClipEvent> found)
    {
        foreach (var c in clips)
        {
            float now = normalizedTime * c.Clip.Length;
            foreach (var e in c.Clip.Events)
            {
                if (MathF.Abs(e.Time - now) < EventWindow)
                {
                    found.Add(e);
                }
            }
        }
    }
}
