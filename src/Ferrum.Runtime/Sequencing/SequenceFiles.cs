using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Sequencing;

/// <summary>Reads sequence files ("*.seq.json").</summary>
/// <remarks>
/// Files arrive in downloaded packs, so the reader parses plain JSON to a bounded depth, caps the tracks, keys
/// and length, refuses falling or non-finite times and target paths that leave the sequencer's tree.
/// </remarks>
public static class SequenceFiles
{
    /// <summary>The most tracks a sequence holds.</summary>
    public const int MaxTracks = 256;

    /// <summary>The most spans and signals a sequence holds, over all its tracks.</summary>
    public const int MaxKeys = 100000;

    /// <summary>The longest sequence, in seconds.</summary>
    public const float MaxLength = 600f;

    /// <summary>Reads a sequence file named <paramref name="file"/> in messages; <paramref name="clips"/> and <paramref name="sounds"/> answer references (null: not found).</summary>
    /// <exception cref="MediaFileException">The file is refused.</exception>
    public static Sequence Read(string text, string file, Func<string, AnimClip?> clips, Func<string, SoundClip?> sounds)
    {
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentNullException.ThrowIfNull(sounds);
        var r = new MediaFileReader(file);
        var o = r.Top(text, ["format", "name", "length", "wrap", "tracks"]);
        string name = r.Text(o, "name") ?? Stem(file);
        float length = r.Number(o, "length") ?? 0f;
        if (length is < 0f or > MaxLength)
        {
            throw r.Fail(o["length"]!, $"a sequence's length is 0 to {MaxLength} s, not {length}");
        }

        var wrap = r.Enum<SequenceWrap>(o, "wrap") ?? SequenceWrap.None;
        int budget = MaxKeys;
        var tracks = new List<SequenceTrack>();
        foreach (var token in r.Items(o, "tracks", MaxTracks))
        {
            var t = r.Object(token, ["type", "target", "spans", "clip", "sound", "start", "speed", "volume", "signals"]);
            string target = Target(r, t);
            float start = r.Number(t, "start") ?? 0f;
            if (start < 0f)
            {
                throw r.Fail(t["start"]!, "a track's start must not be negative");
            }

            tracks.Add(r.Required(t, "type", "a track") switch
            {
                "active" => new ActiveTrack(target, r.Keys(t, "spans", 1, ref budget, MaxKeys, (s, k) => Span(r, s, k), static s => s.Start)),
                "clip" => new ClipTrack(target, r.Load(clips, r.Reference(t, "clip", "a clip track"), t["clip"]!, "clip"), start, r.Number(t, "speed") ?? 1f),
                "audio" => new AudioTrack(r.Load(sounds, r.Reference(t, "sound", "an audio track"), t["sound"]!, "sound"), start, Math.Clamp(r.Number(t, "volume") ?? 1f, 0f, 1f)),
                "signal" => new SignalTrack(target, Signals(r, t, ref budget)),
                var other => throw r.Fail(t["type"]!, $"'{other}' is not one of active, clip, audio, signal"),
            });
        }

        return new Sequence(name, length, wrap, tracks);
    }

    private static string Target(MediaFileReader r, JObject t)
    {
        string target = r.Text(t, "target") ?? string.Empty;
        if (target.Length > 0 && (target.StartsWith('/') || target.Split('/').Any(static p => p is "" or "." or "..")))
        {
            throw r.Fail(t["target"]!, $"the target '{target}' is not a path below the sequencer");
        }

        return target;
    }

    private static SequenceSpan Span(MediaFileReader r, float start, JArray k)
    {
        float end = r.Finite(k[1], "span end");
        return end < start ? throw r.Fail(k, "a span must not end before it starts") : new SequenceSpan(start, end);
    }

    private static SequenceSignal[] Signals(MediaFileReader r, JObject t, ref int budget)
    {
        var list = r.Items(t, "signals", MaxKeys);
        budget -= list.Count;
        if (budget < 0)
        {
            throw r.Fail(list, $"more than {MaxKeys} keys in the file");
        }

        var signals = new SequenceSignal[list.Count];
        for (int i = 0; i < signals.Length; i++)
        {
            var s = r.Object(list[i], ["time", "method", "text"]);
            float time = s["time"] is { } tt ? r.KeyTime(tt, i > 0 ? signals[i - 1].Time : null) : 0f;
            signals[i] = new SequenceSignal(time, r.Required(s, "method", "a signal"), r.Text(s, "text"));
        }

        return signals;
    }

    private static string Stem(string file)
    {
        string name = file[(file.LastIndexOfAny(['/', '\\']) + 1)..];
        return name.EndsWith(".seq.json", StringComparison.OrdinalIgnoreCase) ? name[..^".seq.json".Length] : name;
    }
}
