using Ferrum.Foundation.Util;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Media.Animation;

/// <summary>
/// Sets the parameters of its object's controller at once when the controller runs, and otherwise keeps
/// them and replays them in the order they were made as soon as it runs again, so a change made while
/// the object was hidden is not lost.
/// </summary>
/// <remarks>One per controller object; reach it with <see cref="FromAnimator"/>. Main thread only.</remarks>
public sealed class AnimatorInterface : Component
{
    internal const string TwoControllersText = "AnimatorInterface cannot serve an object that holds two or more animation controllers: ";

    /// <summary>Trigger names set while the controller was not running.</summary>
    public readonly HashSet<string> pendingTriggerPara = new(StringComparer.Ordinal);

    /// <summary>Bools kept likewise, the last value per name.</summary>
    public readonly Dictionary<string, bool> pendingBoolPara = new(StringComparer.Ordinal);

    /// <summary>Floats kept likewise, the last value per name.</summary>
    public readonly Dictionary<string, float> pendingFloatPara = new(StringComparer.Ordinal);

    /// <summary>Per name, the sequence number of its last kept change.</summary>
    public readonly Dictionary<string, long> setOrder = new(StringComparer.Ordinal);

    /// <summary>Some kept change waits for the replay.</summary>
    public bool needUpdate;

    /// <summary>The bound controller.</summary>
    public AnimGraphPlayer? InAnimator;

    /// <summary>The next sequence number; back to 0 after each replay.</summary>
    public int order;

    private readonly List<(long Order, ParaObj Change)> replay = [];

    /// <summary>The kinds of parameter change.</summary>
    public enum ParaType
    {
        /// <summary>A float.</summary>
        Float,

        /// <summary>A bool.</summary>
        Bool,

        /// <summary>A trigger.</summary>
        Trigger,
    }

    /// <summary>
    /// The component bound to <paramref name="controller"/>, added to its object when missing; null for a
    /// null or destroyed controller. The first binding switches on the controller's keep-state-on-disable.
    /// </summary>
    public static AnimatorInterface? FromAnimator(AnimGraphPlayer? controller)
    {
        if (!SceneObject.IsAlive(controller))
        {
            return null;
        }

        var obj = controller!.Owner;
        var face = obj.GetOrAdd<AnimatorInterface>();
        if (face.InAnimator is null)
        {
            controller.KeepStateOnDisable = true;
        }
        else if (!ReferenceEquals(face.InAnimator, controller))
        {
            Log.Error(TwoControllersText + BaseCommon.GetGameObjectPath(obj));
        }

        face.InAnimator = controller;
        return face;
    }

    /// <summary>Sets the trigger <paramref name="key"/>, or keeps it while the controller is not running.</summary>
    public void SetTrigger(string key)
    {
        if (Runs() is { } controller)
        {
            controller.Fire(key);
        }
        else if (InAnimator is not null)
        {
            pendingTriggerPara.Add(key);
            Kept(key);
        }
    }

    /// <summary>Sets the bool <paramref name="key"/>, or keeps it while the controller is not running.</summary>
    public void SetBool(string key, bool value)
    {
        if (Runs() is { } controller)
        {
            controller.SetBool(key, value);
        }
        else
        {
            Keep(pendingBoolPara, key, value);
        }
    }

    /// <summary>Sets the float <paramref name="key"/>, or keeps it while the controller is not running.</summary>
    public void SetFloat(string key, float value)
    {
        if (Runs() is { } controller)
        {
            controller.SetFloat(key, value);
        }
        else
        {
            Keep(pendingFloatPara, key, value);
        }
    }

    /// <summary>Checks nothing; kept for callers that name a parameter before using it.</summary>
    public void AssertName(string key)
    {
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (needUpdate && IsRunning(InAnimator))
        {
            Replay(InAnimator!);
        }
    }

    private static bool IsRunning(AnimGraphPlayer? controller) => SceneObject.IsAlive(controller) && controller!.IsActive;

    // The running controller, with the kept changes replayed first: they were made before the one asked now.
    private AnimGraphPlayer? Runs()
    {
        if (!IsRunning(InAnimator))
        {
            return null;
        }

        if (needUpdate)
        {
            Replay(InAnimator!);
        }

        return InAnimator;
    }

    private void Keep<T>(Dictionary<string, T> pending, string key, T value)
    {
        if (InAnimator is not null)
        {
            pending[key] = value;
            Kept(key);
        }
    }

    private void Kept(string key)
    {
        setOrder[key] = order++;
        needUpdate = true;
    }

    private void Replay(AnimGraphPlayer controller)
    {
        needUpdate = false;
        order = 0;
        replay.Clear();
        foreach (var (key, at) in setOrder)
        {
            // For one name a trigger wins over a bool, a bool over a float.
            var change = new ParaObj { key = key };
            if (pendingTriggerPara.Contains(key))
            {
                change.type = ParaType.Trigger;
            }
            else if (pendingBoolPara.TryGetValue(key, out bool b))
            {
                (change.type, change.boolvalue) = (ParaType.Bool, b);
            }
            else if (pendingFloatPara.TryGetValue(key, out float f))
            {
                (change.type, change.floatValue) = (ParaType.Float, f);
            }
            else
            {
                continue;
            }

            replay.Add((at, change));
        }

        pendingTriggerPara.Clear();
        pendingBoolPara.Clear();
        pendingFloatPara.Clear();
        setOrder.Clear();
        replay.Sort(static (x, y) => x.Order.CompareTo(y.Order));
        foreach (var (_, change) in replay)
        {
            switch (change.type)
            {
                case ParaType.Trigger:
                    controller.Fire(change.key);
                    break;
                case ParaType.Bool:
                    controller.SetBool(change.key, change.boolvalue);
                    break;
                default:
                    controller.SetFloat(change.key, change.floatValue);
                    break;
            }
        }

        replay.Clear();
    }

    /// <summary>One replayed change.</summary>
    public struct ParaObj
    {
        /// <summary>The bool value.</summary>
        public bool boolvalue;

        /// <summary>The float value.</summary>
        public float floatValue;

        /// <summary>The parameter's name.</summary>
        public string key;

        /// <summary>The kind of change.</summary>
        public ParaType type;
    }
}
