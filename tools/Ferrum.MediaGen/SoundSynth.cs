/*
 * Turns a parsed sound into mono samples by mixing in floating point and converting once at the
 * end. Render allocates one buffer for the whole sound, and Add puts each part into it on top of
 * what is already there. For each frame, Add picks a waveform by the part's kind, shapes it with
 * an envelope, and scales it by decay and level. Ranges are not checked here, so the sound must
 * already have passed SoundRecipe.Parse.
 */
namespace Ferrum.MediaGen;

/// <summary>Renders a sound's parts into 16-bit samples, the same for the same recipe.</summary>
internal static class SoundSynth
{
    // The gap between syllables, as a share of a syllable.
    private const double SyllableGap = 0.2;

    public static short[] Render(SoundSpec sound)
    {
        int frames = (int)Math.Round(sound.Seconds * sound.Rate);
        var sum = new double[frames];
        foreach (var part in sound.Parts)
        {
            Add(sum, sound, part);
        }

        var samples = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            // Overlapping parts can sum beyond ±1; clamping first stops the cast to short from
            // wrapping. Full scale maps to ±32767.
            samples[i] = (short)Math.Round(Math.Clamp(sum[i], -1, 1) * short.MaxValue);
        }

        return samples;
    }

    private static void Add(double[] sum, SoundSpec sound, PartSpec part)
    {
        int rate = sound.Rate;
        int start = (int)Math.Round(part.At * rate);
        double length = part.Length > 0 ? part.Length : sound.Seconds - part.At;
        // Start and length are rounded separately, so their sum can pass the buffer's end by a
        // frame; the minimum prevents that.
        int end = Math.Min(sum.Length, start + (int)Math.Round(length * rate));
        // Xorshift never leaves a zero state, so seed 0 would give a constant; it plays as seed 1.
        uint noise = part.Seed == 0 ? 1u : part.Seed;
        for (int i = start; i < end; i++)
        {
            // Time from the sound's start keeps sines in phase across parts and across a loop's seam.
            double t = (double)i / rate;
            double local = t - part.At;
            double decay = part.Decay > 0 ? Math.Exp(-part.Decay * local) : 1;
            double v = part.Type switch
            {
                PartKind.Tone => Sine(sound.Fundamental * part.Ratios![0], t) * Envelope(local, length, part),
                PartKind.Chord => Chord(sound.Fundamental, part.Ratios!, t) * Envelope(local, length, part),
                PartKind.Arpeggio => Note(sound.Fundamental, part, t, local, harmonics: false),
                PartKind.Syllables => Note(sound.Fundamental, part, t, local, harmonics: true),
                _ => NextNoise(ref noise) * Envelope(local, length, part),
            };
            sum[i] += part.Level * decay * v;
        }
    }

    private static double Note(double fundamental, PartSpec part, double t, double local, bool harmonics)
    {
        // With a step of 0.25 s, local 0.6 gives index 2 and 0.1 s into that note; the ratios wrap
        // when the index passes their count.
        int index = (int)Math.Floor(local / part.Step);
        double inNote = local - (index * part.Step);
        double noteLength = harmonics ? part.Step * (1 - SyllableGap) : part.Step;
        if (inNote >= noteLength)
        {
            return 0;
        }

        double f = fundamental * part.Ratios![index % part.Ratios.Count];
        // The weights add up to 1, so a syllable stays within ±1 like a plain sine.
        double v = harmonics ? (Sine(f, t) * 0.7) + (Sine(2 * f, t) * 0.2) + (Sine(3 * f, t) * 0.1) : Sine(f, t);
        return v * Envelope(inNote, noteLength, part);
    }

    private static double Chord(double fundamental, IReadOnlyList<double> ratios, double t)
    {
        double v = 0;
        foreach (double r in ratios)
        {
            v += Sine(fundamental * r, t);
        }

        // Averaging keeps the chord within ±1 however many ratios it has.
        return v / ratios.Count;
    }

    private static double Sine(double hz, double t) => Math.Sin(2 * Math.PI * hz * t);

    private static double Envelope(double t, double length, PartSpec part)
    {
        double rise = part.Attack > 0 ? Math.Min(1, t / part.Attack) : 1;
        double fall = part.Release > 0 ? Math.Min(1, (length - t) / part.Release) : 1;
        // The lower ramp wins, so a note shorter than attack plus release peaks below 1.
        return Math.Max(0, Math.Min(rise, fall));
    }

    // xorshift32: a fixed sequence per seed, the same on every machine.
    private static double NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (double)uint.MaxValue * 2) - 1;
    }
}
