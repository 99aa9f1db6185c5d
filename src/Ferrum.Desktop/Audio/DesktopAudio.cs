using Ferrum.Foundation.Util;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;

namespace Ferrum.Desktop.Audio;

/// <summary>The desktop's audio output: the device (or the null sink when none opens), plus a WAV file when asked.</summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly RaylibAudioSink? device;
    private readonly WavFileAudioSink? file;

    private DesktopAudio(RaylibAudioSink? device, WavFileAudioSink? file, IAudioSink sink)
    {
        this.device = device;
        this.file = file;
        Sink = sink;
    }

    /// <summary>What the host mixes into.</summary>
    public IAudioSink Sink { get; }

    /// <summary>The device's underruns (0 without a device).</summary>
    public long Underruns => device?.Underruns ?? 0;

    /// <summary>Opens the device and the file <paramref name="filePath"/> (when given).</summary>
    /// <exception cref="IOException">The file cannot be made.</exception>
    public static DesktopAudio Open(string? filePath)
    {
        var device = RaylibAudioSink.TryOpen();
        IAudioSink played = device is not null ? device : new NullAudioSink();
        if (device is null)
        {
            Log.Warning("no audio device opened: the mix is not played");
        }

        var file = filePath is null ? null : new WavFileAudioSink(filePath);
        return new DesktopAudio(device, file, file is null ? played : new SplitAudioSink(played, file));
    }

    /// <summary>The caps of sound files, from the settings "sound_max_bytes" and "sound_max_seconds".</summary>
    public static SoundLimits Limits(FerrumSettings settings)
    {
        var d = SoundLimits.Default;
        return new SoundLimits(
            PackLimitSettings.Long(settings, "sound_max_bytes", d.MaxFileBytes),
            PackLimitSettings.Long(settings, "sound_max_seconds", (long)d.MaxSeconds));
    }

    /// <summary>Closes the file (fixing its header) and the device.</summary>
    public void Dispose()
    {
        file?.Dispose();
        device?.Dispose();
    }
}
