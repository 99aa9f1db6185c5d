using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;

/// <summary>Sends one heartbeat 2.0 s after the last ordinary request, so every burst of requests is followed by a probe of the link.</summary>
/// <remarks>Main thread only. Times are unscaled seconds of the runtime's clock, so clock changes of the device do not move them.</remarks>
public sealed class HeartBeatHeart : Singleton<HeartBeatHeart>
{
    /// <summary>Seconds from the last ordinary request to its heartbeat.</summary>
    public const float BeatDelay = 2.0f;

    /// <summary>When the armed heartbeat is due, in unscaled seconds.</summary>
    public double nextHeartBeat;

    /// <summary>A heartbeat is armed.</summary>
    public bool needToBeat;

    /// <summary>Arms the heartbeat 2.0 s from now; the latest call wins.</summary>
    public void pushNextBeat()
    {
        nextHeartBeat = Clock.RealTime + BeatDelay;
        needToBeat = true;
    }

    /// <summary>Disarms the heartbeat.</summary>
    public void StopNextBeat() => needToBeat = false;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!needToBeat || !(Clock.RealTime > nextHeartBeat))
        {
            return;
        }

        Log.Info("send hB:" + nextHeartBeat);
        needToBeat = false;
        NetworkManager.instance?.addRequest(new RequestHeartbeat());
    }
}
