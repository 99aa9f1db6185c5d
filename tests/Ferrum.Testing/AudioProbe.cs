using Ferrum.Runtime.Audio;

namespace Ferrum.Testing;

/// <summary>Measures a mix, so a test can tell which sound is heard and how loud.</summary>
/// <remarks>Times are seconds from the first captured frame; both channels are averaged.</remarks>
public static class AudioProbe
{
    /// <summary>The root mean square of the mix between <paramref name="from"/> and <paramref name="to"/>, in full-scale units (a full sine is about 0.707).</summary>
    public static double Rms(CaptureAudioSink capture, double from, double to) =>
        Rms(capture.Samples, AudioOut.Channels, AudioOut.SampleRate, from, to);

    /// <summary>The amplitude of the <paramref name="hz"/> tone in the mix between the two times (a Hann-windowed Goertzel filter; a full-scale sine gives about 1).</summary>
    public static double ToneLevel(CaptureAudioSink capture, double hz, double from, double to) =>
        ToneLevel(capture.Samples, AudioOut.Channels, AudioOut.SampleRate, hz, from, to);

    /// <summary>The root mean square of a clip's samples between two times.</summary>
    public static double Rms(SoundClip clip, double from, double to) => Rms(clip.Samples, clip.Channels, clip.Frequency, from, to);

    /// <summary>The amplitude of the <paramref name="hz"/> tone in a clip between two times.</summary>
    public static double ToneLevel(SoundClip clip, double hz, double from, double to) =>
        ToneLevel(clip.Samples, clip.Channels, clip.Frequency, hz, from, to);

    /// <summary>The root mean square of interleaved samples between two times.</summary>
    public static double Rms(ReadOnlySpan<short> samples, int channels, int rate, double from, double to)
    {
        var (start, end) = Window(samples, channels, rate, from, to);
        double sum = 0;
        for (int i = start; i < end; i++)
        {
            double v = Mono(samples, channels, i);
            sum += v * v;
        }

        return end > start ? Math.Sqrt(sum / (end - start)) : 0;
    }

    /// <summary>The amplitude of the <paramref name="hz"/> tone in interleaved samples between two times.</summary>
    public static double ToneLevel(ReadOnlySpan<short> samples, int channels, int rate, double hz, double from, double to)
    {
        var (start, end) = Window(samples, channels, rate, from, to);
        int n = end - start;
        if (n < 2)
        {
            return 0;
        }

        double w = 2 * Math.PI * hz / rate;
        double coefficient = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0, weights = 0;
        for (int i = 0; i < n; i++)
        {
            double hann = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
            weights += hann;
            double s0 = (Mono(samples, channels, start + i) * hann) + (coefficient * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        double power = (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);
        return 2 * Math.Sqrt(Math.Max(0, power)) / weights;
    }

    private static (int Start, int End) Window(ReadOnlySpan<short> samples, int channels, int rate, double from, double to)
    {
        int frames = samples.Length / channels;
        int start = (int)Math.Clamp(Math.Round(from * rate), 0, frames);
        int end = (int)Math.Clamp(Math.Round(to * rate), start, frames);
        return (start, end);
    }

    private static double Mono(ReadOnlySpan<short> samples, int channels, int frame)
    {
        double sum = 0;
        for (int c = 0; c < channels; c++)
        {
            sum += samples[(frame * channels) + c];
        }

        return sum / channels / 32768.0;
    }
}
