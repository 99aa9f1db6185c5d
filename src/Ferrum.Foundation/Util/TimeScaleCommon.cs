using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>Clock kinds of the tween components, and the speed scaling of a scene subtree.</summary>
public static class TimeScaleCommon
{
    /// <summary>The clock a tween component runs on.</summary>
    public enum TimeType
    {
        /// <summary>A <see cref="DorvaTimeGetter"/> started when the tween is set up.</summary>
        Time = 0,

        /// <summary>A <see cref="DorvaUnscaledTimeGetter"/> started when the tween is set up.</summary>
        UnscaledTime = 1,

        /// <summary>The owner supplies its own <see cref="ITimeGetter"/>.</summary>
        CustomTime = 2,
    }

    /// <summary>
    /// Sets the playback speed of everything that animates under <paramref name="target"/> to
    /// <paramref name="speed"/> times its speed before the first scaling; null or destroyed targets are passed over.
    /// </summary>
    /// <remarks>Main thread only. The element set is gathered at the first call; objects added later are not picked up.</remarks>
    public static void SetDorvaElementSpeed(SceneObject? target, float speed)
    {
        if (!SceneObject.IsAlive(target))
        {
            return;
        }

        target!.GetOrAdd<TimeScaleFlagParent>().doTimeScale(speed);
    }
}
