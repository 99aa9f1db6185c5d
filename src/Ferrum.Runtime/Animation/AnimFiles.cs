/*
 * Turns animation clips, graphs and overrides into JSON text and back. Each read method makes one
 * Reader, which parses the text into a token tree that is then walked to build the objects;
 * references to other assets go through functions the caller gives. The Reader carries the file
 * name for messages and a running key count, so one instance must serve one file. Whether the
 * names inside a graph agree is left to the AnimGraph constructor, whose errors are turned into
 * AnimFileException. Each write method passes a callback to Writer.Make, which owns the JSON
 * writer and the outer object. Member names and value forms must match on both sides, so a change
 * to one needs the same change in the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Animation;

/// <summary>A clip, graph or override file that was refused: the file and the reason.</summary>
public sealed class AnimFileException : FormatException
{
    /// <summary>Makes the error for <paramref name="file"/>.</summary>
    public AnimFileException(string file, string problem)
        : base($"{file}: {problem}")
    {
        Problem = problem;
    }

    /// <summary>The reason alone.</summary>
    public string Problem { get; }
}

/// <summary>
/// Reads and writes clip ("*.clip.json"), graph ("*.graph.json") and override ("*.override.json") files.
/// Writers give the same bytes for the same object; readers refuse what the caps or checks do not allow.
/// </summary>
/// <remarks>
/// Files arrive in downloaded packs, so the readers parse plain JSON (no type names) to a bounded depth,
/// cap every count, and refuse non-finite or falling key times, unknown parameters and members that are
/// not marked <see cref="AnimatableAttribute"/>.
/// </remarks>
public static class AnimFiles
{
    /// <summary>The most states a graph holds, over all its layers.</summary>
    public const int MaxStates = 256;

    /// <summary>The most parameters a graph holds.</summary>
    public const int MaxParameters = 64;

    /// <summary>The most tracks a clip holds.</summary>
    public const int MaxTracks = 256;

    /// <summary>The most keys a clip holds, over all its curves.</summary>
    public const int MaxKeys = 100000;

    /// <summary>The longest clip, in seconds.</summary>
    public const float MaxLength = 600f;

    /// <summary>
    /// The deepest shapes read here nest seven containers, such as root, layers, layer,
    /// transitions, transition, conditions, condition, so 16 leaves room while still bounding
    /// hostile nesting.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>Reads a clip file named <paramref name="file"/> in messages.</summary>
    /// <exception cref="AnimFileException">The file is refused.</exception>
    public static AnimClip ReadClip(string text, string file)
    {
        var r = new Reader(file);
        var o = r.Top(text, ["format", "name", "length", "frameRate", "wrap", "events", "transforms", "properties"]);
        string name = r.Text(o, "name") ?? Stem(file);
        float length = r.Number(o, "length") ?? 0f;
        // A missing length counts as 0 and passes, so the token used in the error is there
        // whenever this throws. NaN cannot slip past the two comparisons, because Number has
        // already refused it.
        if (length < 0f || length > MaxLength)
        {
            throw r.Fail(o["length"]!, $"a clip's length is 0 to {MaxLength} s, not {length}");
        }

        float rate = r.Number(o, "frameRate") ?? 60f;
        if (rate <= 0f)
        {
            throw r.Fail(o["frameRate"]!, "a clip's frame rate must be above 0");
        }

        var wrap = r.Enum<ClipWrap>(o, "wrap") ?? ClipWrap.Once;
        // ToList makes the reader run here; without it a refusal would surface only when someone
        // later enumerated the lists. Events have their own cap and do not add to the key count.
        var events = r.Items(o, "events", MaxKeys).Select(e => r.Event(e)).ToList();
        var transforms = r.Items(o, "transforms", MaxTracks).Select(t => r.Transform(t)).ToList();
        // Both track lists share one budget: with 200 transforms, 56 property tracks may follow.
        // The transforms must therefore be read into a list first. At 256 transforms the cap is 0,
        // which an absent or empty list still meets.
        var properties = r.Items(o, "properties", MaxTracks - transforms.Count).Select(p => r.Property(p)).ToList();
        return new AnimClip(name, length, rate, wrap, events, transforms, properties);
    }

    /// <summary>Reads a graph file; <paramref name="clips"/> answers each state's clip reference (null: not found).</summary>
    /// <exception cref="AnimFileException">The file is refused.</exception>
    public static AnimGraph ReadGraph(string text, string file, Func<string, AnimClip?> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var r = new Reader(file);
        var o = r.Top(text, ["format", "name", "parameters", "layers"]);
        string name = r.Text(o, "name") ?? Stem(file);
        var parameters = r.Items(o, "parameters", MaxParameters).Select(p => r.Parameter(p)).ToList();
        int states = 0;
        // The counter is one local shared by the calls for each layer, so the state cap holds for
        // the graph as a whole. The layer list reuses that cap, since a usable layer needs at
        // least one state.
        var layers = r.Items(o, "layers", MaxStates).Select(l => r.Layer(l, clips, ref states)).ToList();
        try
        {
            // The constructor checks what one token cannot show: repeated names, unknown states
            // and parameters, and conditions that do not fit a parameter's kind. These errors
            // carry the file name but no JSON path.
            return new AnimGraph(name, parameters, layers);
        }
        catch (ArgumentException e)
        {
            throw new AnimFileException(file, e.Message);
        }
    }

    /// <summary>Reads an override file; <paramref name="graphs"/> answers the base reference, <paramref name="clips"/> each clip reference.</summary>
    /// <exception cref="AnimFileException">The file is refused.</exception>
    public static AnimGraphOverride ReadOverride(string text, string file, Func<string, AnimGraph?> graphs, Func<string, AnimClip?> clips)
    {
        ArgumentNullException.ThrowIfNull(graphs);
        ArgumentNullException.ThrowIfNull(clips);
        var r = new Reader(file);
        var o = r.Top(text, ["format", "name", "base", "pairs"]);
        string baseRef = r.Text(o, "base") ?? throw r.Fail(o, "an override needs its \"base\" graph");
        var baseGraph = r.Load(graphs, baseRef, o["base"]!, "base graph");
        // The reference text is kept beside the loaded graph so that Write can put back the same
        // reference and not just the graph's name.
        var made = new AnimGraphOverride(baseGraph, r.Text(o, "name") ?? Stem(file)) { BaseReference = baseRef };
        foreach (var p in r.Items(o, "pairs", MaxStates))
        {
            var po = r.Object(p, ["base", "clip"]);
            string baseClip = r.Text(po, "base") ?? throw r.Fail(po, "a pair needs its \"base\" clip");
            // Checked before the clip is looked at, so a pair naming an unknown base clip is
            // refused even when its own clip is null.
            if (made.IndexOf(baseClip) < 0)
            {
                throw r.Fail(po["base"]!, $"the base graph has no clip '{baseClip}'");
            }

            // A null or absent clip leaves the pair empty, which is the form Write gives to pairs
            // without an override.
            if (r.Text(po, "clip") is { } reference)
            {
                var clip = r.Load(clips, reference, po["clip"]!, "clip");
                made[baseClip] = clip;
                // References are keyed by the clip, so if two pairs resolve to the same clip
                // object, the later reference is the one written for both.
                made.ClipReferences[clip] = reference;
            }
        }

        // Runs once after the whole list, so the pairs are all set before they are applied.
        made.Apply();
        return made;
    }

    /// <summary>Writes <paramref name="clip"/> as a clip file.</summary>
    public static string Write(AnimClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Writer.Make(w =>
        {
            w.Prop("format", 1);
            w.Prop("name", clip.Name);
            w.Prop("length", clip.Length);
            w.Prop("frameRate", clip.FrameRate);
            w.Prop("wrap", Name(clip.Wrap));
            w.Array("events", clip.Events, e =>
            {
                w.Prop("time", e.Time);
                w.Prop("function", e.Function);
                // The argument's runtime type picks the member name, which lets the reader rebuild
                // the same type: 3 as an int goes under "int", 3 as a float under "number". A null
                // argument writes no member and reads back as null.
                switch (e.Argument)
                {
                    case string s:
                        w.Prop("text", s);
                        break;
                    case int i:
                        w.Prop("int", i);
                        break;
                    case float f:
                        w.Prop("number", f);
                        break;
                }
            });
            w.Array("transforms", clip.Transforms, t =>
            {
                w.Prop("path", t.Path);
                w.Curves("position", t.Position);
                // A track without rotation leaves out the whole object, and its mode with it.
                if (t.Rotation is { } keys)
                {
                    w.Json.WritePropertyName("rotation");
                    w.Json.WriteStartObject();
                    w.Prop("mode", Name(t.RotationMode));
                    w.Json.WritePropertyName("keys");
                    w.Json.WriteStartArray();
                    foreach (var k in keys)
                    {
                        // The order time, x, y, z, w is fixed by position; the reader expects
                        // exactly these five numbers.
                        w.Numbers(k.Time, k.Value.X, k.Value.Y, k.Value.Z, k.Value.W);
                    }

                    w.Json.WriteEndArray();
                    w.Json.WriteEndObject();
                }

                w.Curves("scale", t.Scale);
            });
            w.Array("properties", clip.Properties, p =>
            {
                w.Prop("path", p.Path);
                w.Prop("member", p.Member);
                w.Curves("curves", p.Curves);
            });
        });
    }

    /// <summary>Writes <paramref name="graph"/> as a graph file; each state's clip is written as its reference (else its name).</summary>
    public static string Write(AnimGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return Writer.Make(w =>
        {
            w.Prop("format", 1);
            w.Prop("name", graph.Name);
            w.Array("parameters", graph.Parameters, p =>
            {
                w.Prop("name", p.Name);
                w.Prop("kind", Name(p.Kind));
                w.Prop("default", p.Default);
            });
            w.Array("layers", graph.Layers, l =>
            {
                w.Prop("name", l.Name);
                w.Prop("weight", l.Weight);
                w.Prop("default", l.DefaultState);
                w.Array("states", l.States, s =>
                {
                    w.Prop("name", s.Name);
                    w.Prop("tag", s.Tag);
                    // A state with neither reference nor clip gets a JSON null, which reads back
                    // as a state with no motion.
                    w.Prop("clip", s.ClipReference ?? s.Clip?.Name);
                    w.Prop("speed", s.Speed);
                    w.Prop("speedParameter", s.SpeedParameter);
                    w.Json.WritePropertyName("hooks");
                    w.Json.WriteStartArray();
                    foreach (string h in s.Hooks)
                    {
                        w.Json.WriteValue(h);
                    }

                    w.Json.WriteEndArray();
                });
                w.Array("transitions", l.Transitions, t =>
                {
                    // Null stands for "any state" and is written as JSON null; the reader takes a
                    // missing member the same way.
                    w.Prop("from", t.From);
                    w.Prop("to", t.To);
                    w.Array("conditions", t.Conditions, c =>
                    {
                        w.Prop("parameter", c.Parameter);
                        w.Prop("mode", Name(c.Mode));
                        w.Prop("threshold", c.Threshold);
                    });
                    // Left out when null, because null (no exit time) and 0 (may leave from the
                    // start) mean different things. The reader turns the missing member back into
                    // null.
                    if (t.ExitTime is { } exit)
                    {
                        w.Prop("exitTime", exit);
                    }

                    w.Prop("duration", t.Duration);
                    w.Prop("fixedDuration", t.FixedDuration);
                    w.Prop("offset", t.Offset);
                });
            });
        });
    }

    /// <summary>Writes <paramref name="over"/> as an override file, with every pair in graph order (empty ones as null).</summary>
    public static string Write(AnimGraphOverride over)
    {
        ArgumentNullException.ThrowIfNull(over);
        return Writer.Make(w =>
        {
            w.Prop("format", 1);
            w.Prop("name", over.Name);
            w.Prop("base", over.BaseReference ?? over.BaseGraph.Name);
            w.Array("pairs", over.Pairs(), p =>
            {
                w.Prop("base", p.BaseClip.Name);
                // A clip with no recorded reference, such as one set in code, falls back to its
                // name.
                w.Prop("clip", p.OverrideClip is { } c ? over.ClipReferences.GetValueOrDefault(c, c.Name) : null);
            });
        });
    }

    /// <summary>
    /// Cuts at the first dot, not the last, so the double extension goes too: "Anim/idle.clip.json"
    /// gives "idle", and "walk.fast.clip.json" gives "walk".
    /// </summary>
    private static string Stem(string file) => Path.GetFileName(file).Split('.')[0];

    /// <summary>
    /// The file spelling of an enum value: its C# name with the first letter lowered, so NotEqual
    /// becomes "notEqual". Reader.Enum compares against the same result, so renaming an enum member
    /// changes the file format.
    /// </summary>
    private static string Name<T>(T value)
        where T : struct, Enum
    {
        string s = value.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>The JSON reading side, naming the file and the JSON path in every refusal.</summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Keys seen so far over the rotation lists and curves of the clip; Count adds to it and
        /// enforces the cap.
        /// </summary>
        private int keys;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can use it in throw
        /// expressions. The path is empty at the root and is then left out; deeper down a message
        /// reads like "walk.clip.json: transforms[2].position: 3 curves are expected".
        /// </summary>
        public AnimFileException Fail(JToken at, string problem) =>
            new(file, at.Path.Length == 0 ? problem : $"{at.Path}: {problem}");

        /// <summary>The asset <paramref name="reference"/> names, through <paramref name="load"/>; a miss or a failure refuses the file.</summary>
        public T Load<T>(Func<string, T?> load, string reference, JToken at, string what)
            where T : class
        {
            try
            {
                // The error thrown here for a null result is an AnimFileException, a
                // FormatException, so the catch below does not wrap it a second time. Only
                // InvalidDataException from the loader is translated; other exceptions pass
                // through.
                return load(reference) ?? throw Fail(at, $"the {what} '{reference}' cannot be loaded");
            }
            catch (InvalidDataException e)
            {
                throw Fail(at, $"the {what} '{reference}' cannot be loaded: {e.Message}");
            }
        }

        /// <summary>
        /// Two error makers are passed: one for problems that have only a text, and Fail for those
        /// that can point at a token.
        /// </summary>
        public JObject Top(string text, string[] allowed) =>
            StrictJson.Top(text, MaxDepth, allowed, problem => new AnimFileException(file, problem), Fail);

        public JObject Object(JToken token, string[] allowed) => StrictJson.Object(token, allowed, Fail);

        public IEnumerable<JToken> Items(JObject o, string key, int cap)
        {
            // Two tests are needed because the indexer gives C# null for a missing member but a
            // token of type Null for a written null. Both count as an empty list.
            if (o[key] is not { } token || token.Type == JTokenType.Null)
            {
                return [];
            }

            if (token is not JArray a)
            {
                throw Fail(token, "a list is expected");
            }

            // The cap is inclusive: a list of exactly cap entries passes. This runs before the
            // caller turns any entry into an object.
            if (a.Count > cap)
            {
                throw Fail(a, $"more than {Math.Max(cap, 0)} entries ({a.Count})");
            }

            return a;
        }

        /// <summary>
        /// Does not convert: a number or boolean where text belongs is refused. An empty string is
        /// returned as it is, distinct from null, so callers that need content must test for it.
        /// </summary>
        public string? Text(JObject o, string key) => o[key] switch
        {
            null or { Type: JTokenType.Null } => null,
            { Type: JTokenType.String } t => t.Value<string>(),
            var t => throw Fail(t, "a text is expected"),
        };

        /// <summary>
        /// Null means the member was absent or null, which lets each caller choose its own default,
        /// such as 60 for a frame rate or 1 for a speed.
        /// </summary>
        public float? Number(JObject o, string key) => o[key] switch
        {
            null or { Type: JTokenType.Null } => null,
            var t => Finite(t, key),
        };

        public bool? Flag(JObject o, string key) => o[key] switch
        {
            null or { Type: JTokenType.Null } => null,
            { Type: JTokenType.Boolean } t => t.Value<bool>(),
            var t => throw Fail(t, "true or false is expected"),
        };

        /// <summary>
        /// Matches the exact, case-sensitive file spelling: "linear" is accepted for
        /// RotationMode.Linear, while "Linear" or a numeral is refused. Absent or null gives null,
        /// so the caller decides between a default and an error.
        /// </summary>
        public T? Enum<T>(JObject o, string key)
            where T : struct, Enum
        {
            if (Text(o, key) is not { } text)
            {
                return null;
            }

            // System.Enum is written in full because plain Enum in an expression here would mean
            // this method.
            foreach (var value in System.Enum.GetValues<T>())
            {
                if (Name(value) == text)
                {
                    return value;
                }
            }

            throw Fail(o[key]!, $"'{text}' is not one of {string.Join(", ", System.Enum.GetValues<T>().Select(v => Name(v)))}");
        }

        /// <summary>
        /// Accepts integer and float tokens alike, which matters because the writer puts 1f out as
        /// "1", an integer token.
        /// </summary>
        public float Finite(JToken t, string what)
        {
            if (t.Type is not (JTokenType.Integer or JTokenType.Float))
            {
                throw Fail(t, $"the {what} must be a number");
            }

            // The finite test comes after narrowing to float, since a number that fits a double
            // may not fit a float: 1e39 becomes infinity here and is refused.
            float f = t.Value<float>();
            return float.IsFinite(f) ? f : throw Fail(t, $"the {what} must be finite");
        }

        public ClipEvent Event(JToken token)
        {
            var o = Object(token, ["time", "function", "text", "number", "int"]);
            float time = Number(o, "time") ?? 0f;
            string function = Text(o, "function") is { Length: > 0 } f ? f : throw Fail(o, "an event needs its \"function\"");
            // The three argument members are read in the order text, number, int, and a later one
            // replaces an earlier one. For "number" and "int" a written null is still a token and
            // is refused, whereas a null "text" means no argument.
            object? arg = Text(o, "text");
            if (o["number"] is { } n)
            {
                arg = Finite(n, "number");
            }

            if (o["int"] is { } i)
            {
                // The value is read as a long and range-checked before the cast, so 2147483648 is
                // refused rather than wrapped to a negative number. 3.0 is a float token and is
                // refused as well.
                arg = i.Type == JTokenType.Integer && i.Value<long>() is >= int.MinValue and <= int.MaxValue ? (int)i.Value<long>() : throw Fail(i, "the int must be a 32-bit integer");
            }

            return new ClipEvent(time, function, arg);
        }

        public TransformTrack Transform(JToken token)
        {
            var o = Object(token, ["path", "position", "rotation", "scale"]);
            // A missing path becomes the empty string. Position and scale are each either null or
            // exactly three curves.
            var track = new TransformTrack(Text(o, "path") ?? string.Empty)
            {
                Position = Curves(o, "position", 3),
                Scale = Curves(o, "scale", 3),
            };
            if (o["rotation"] is { Type: not JTokenType.Null } rt)
            {
                var ro = Object(rt, ["mode", "keys"]);
                var list = Items(ro, "keys", MaxKeys).ToList();
                // Counted before the array is made, so a clip over its total is refused without
                // allocating for this list.
                Count(ro, list.Count);
                var rkeys = new RotationKey[list.Count];
                for (int i = 0; i < rkeys.Length; i++)
                {
                    if (list[i] is not JArray k || k.Count != 5)
                    {
                        throw Fail(list[i], "a rotation key is [time, x, y, z, w]");
                    }

                    float time = KeyTime(k[0], i > 0 ? rkeys[i - 1].Time : null);
                    var q = new Quaternion(Finite(k[1], "x"), Finite(k[2], "y"), Finite(k[3], "z"), Finite(k[4], "w"));
                    // Rejects lengths below about 0.000001, because normalizing a zero quaternion
                    // divides by zero and would give NaN. Other keys need not be unit length: (0,
                    // 0, 0, 2) has squared length 4 and is stored as (0, 0, 0, 1).
                    if (q.LengthSquared() < 1e-12f)
                    {
                        throw Fail(k, "a rotation key must not be all zero");
                    }

                    rkeys[i] = new RotationKey(time, Quaternion.Normalize(q));
                }

                // An empty key list is stored as null, so code that sees a non-null Rotation can
                // rely on at least one key.
                track = track with { Rotation = rkeys.Length == 0 ? null : rkeys, RotationMode = Enum<RotationMode>(ro, "mode") ?? RotationMode.Linear };
            }

            return track;
        }

        public PropertyTrack Property(JToken token)
        {
            var o = Object(token, ["path", "member", "curves"]);
            string path = Text(o, "path") ?? string.Empty;
            string member = Text(o, "member") ?? throw Fail(o, "a property track needs its \"member\" (\"TypeName.Member\")");
            // Splits at the last dot so that the type name may contain dots itself: "A.B.Speed"
            // gives type "A.B" and member "Speed". The test below refuses no dot (-1), a leading
            // dot and a trailing dot.
            int dot = member.LastIndexOf('.');
            if (dot <= 0 || dot == member.Length - 1)
            {
                throw Fail(o["member"]!, $"'{member}' is not \"TypeName.Member\"");
            }

            string typeName = member[..dot];
            // Starts as null because the component lookup below is skipped for placement types,
            // and the variable needs a value either way.
            string? problem = null;
            // Placement type names map straight to UiRect; other names are looked up among the
            // host's component types, so reading such a track depends on RuntimeHost being
            // available and on the types it knows.
            var type = (MemberAccess.IsPlacementType(typeName) ? typeof(Ui.UiRect) : null)
                ?? RuntimeHost.Required.SceneSet.ComponentTypes.Find(typeName, out problem)
                ?? throw Fail(o["member"]!, problem ?? $"no component type '{typeName}'");
            var access = MemberAccess.Find(type, member[(dot + 1)..], out problem) ?? throw Fail(o["member"]!, problem!);
            // The member has to be resolved first, as its component count says how many curves the
            // track must have. The resolved type and access are used only for checking; the track
            // keeps the path, the member text and the curves.
            var curves = Curves(o, "curves", access.Components) ?? throw Fail(o, "a property track needs its \"curves\"");
            return new PropertyTrack(path, member, curves);
        }

        public AnimParam Parameter(JToken token)
        {
            var o = Object(token, ["name", "kind", "default"]);
            string name = Text(o, "name") ?? throw Fail(o, "a parameter needs its \"name\"");
            // Unlike the default value, the kind has no fallback: it decides which condition modes
            // AnimGraph will accept for the parameter.
            var kind = Enum<AnimParamKind>(o, "kind") ?? throw Fail(o, "a parameter needs its \"kind\"");
            return new AnimParam(name, kind, Number(o, "default") ?? 0f);
        }

        public AnimLayer Layer(JToken token, Func<string, AnimClip?> clips, ref int states)
        {
            var o = Object(token, ["name", "weight", "default", "states", "transitions"]);
            var list = new List<AnimState>();
            foreach (var st in Items(o, "states", MaxStates))
            {
                // Items bounds one layer, while this counter bounds the sum: layers of 200 and 57
                // states are refused at the last one. The count comes before State, so a state
                // over the cap never has its clip loaded.
                if (++states > MaxStates)
                {
                    throw Fail(st, $"a graph has at most {MaxStates} states");
                }

                list.Add(State(st, clips));
            }

            // Up to 1024 transitions per layer. The state and parameter names in them are not
            // compared with anything here; that waits for the AnimGraph constructor, when the
            // whole graph is known.
            var transitions = Items(o, "transitions", MaxStates * 4).Select(Transition).ToList();
            string name = Text(o, "name") ?? AnimGraph.BaseLayerName;
            string? fallback = list.Count > 0 ? list[0].Name : null;
            // Uses the named default, else the first state in file order. A layer that names a
            // default but has no states gets past this line and is refused by the AnimGraph
            // constructor, because that state does not exist.
            string def = Text(o, "default") ?? fallback ?? throw Fail(o, "a layer needs at least one state");
            return new AnimLayer(name, list, transitions, def) { Weight = Number(o, "weight") ?? 1f };
        }

        private AnimState State(JToken token, Func<string, AnimClip?> clips)
        {
            var o = Object(token, ["name", "tag", "clip", "speed", "speedParameter", "hooks"]);
            string name = Text(o, "name") ?? throw Fail(o, "a state needs its \"name\"");
            string? reference = Text(o, "clip");
            AnimClip? clip = null;
            // Without a reference the loader is not called and the clip stays null, a state with
            // no motion.
            if (reference is not null)
            {
                clip = Load(clips, reference, o["clip"]!, "clip");
            }

            // At most 16 hooks, kept as names; nothing here resolves them to types.
            var hooks = Items(o, "hooks", 16).Select(h => h.Type == JTokenType.String ? h.Value<string>()! : throw Fail(h, "a hook is a type name")).ToArray();
            return new AnimState(name, clip)
            {
                Tag = Text(o, "tag") ?? string.Empty,
                Speed = Number(o, "speed") ?? 1f,
                SpeedParameter = Text(o, "speedParameter"),
                Hooks = hooks,
                ClipReference = reference,
            };
        }

        private AnimTransition Transition(JToken token)
        {
            var o = Object(token, ["from", "to", "conditions", "exitTime", "duration", "fixedDuration", "offset"]);
            var conditions = Items(o, "conditions", 32).Select(c =>
            {
                var co = Object(c, ["parameter", "mode", "threshold"]);
                return new AnimCondition(
                    Text(co, "parameter") ?? throw Fail(co, "a condition needs its \"parameter\""),
                    Enum<AnimConditionMode>(co, "mode") ?? throw Fail(co, "a condition needs its \"mode\""),
                    Number(co, "threshold") ?? 0f);
            }).ToArray();
            // Only the target state is required. A negative duration is raised to 0, so -0.5 reads
            // as an immediate change, while a missing exit time stays null instead of becoming 0.
            return new AnimTransition(Text(o, "from"), Text(o, "to") ?? throw Fail(o, "a transition needs its \"to\" state"))
            {
                Conditions = conditions,
                ExitTime = Number(o, "exitTime"),
                Duration = Math.Max(0f, Number(o, "duration") ?? 0f),
                FixedDuration = Flag(o, "fixedDuration") ?? true,
                Offset = Number(o, "offset") ?? 0f,
            };
        }

        /// <summary>
        /// Null when the member is absent or null. Otherwise the list must hold exactly count
        /// curves, so an empty list is refused rather than read as no curves.
        /// </summary>
        private Curve[]? Curves(JObject o, string key, int count)
        {
            if (o[key] is not { Type: not JTokenType.Null } token)
            {
                return null;
            }

            if (token is not JArray a || a.Count != count)
            {
                throw Fail(token, $"{count} curves are expected");
            }

            return a.Select(Curve).ToArray();
        }

        private Curve Curve(JToken token)
        {
            var o = Object(token, ["keys"]);
            var list = Items(o, "keys", MaxKeys).ToList();
            // Adds this curve to the total for the clip, so many short curves meet the same limit
            // as one long one. A curve with no keys is accepted.
            Count(o, list.Count);
            var made = new CurveKey[list.Count];
            for (int i = 0; i < made.Length; i++)
            {
                if (list[i] is not JArray k || k.Count != 4)
                {
                    throw Fail(list[i], "a key is [time, value, in tangent, out tangent]");
                }

                float time = KeyTime(k[0], i > 0 ? made[i - 1].Time : null);
                // The value must be finite, but the tangents may be infinite: [0.5, 2, 0, "inf"]
                // is a valid key.
                made[i] = new CurveKey(time, Finite(k[1], "value"), Tangent(k[2]), Tangent(k[3]));
            }

            return new Curve(made);
        }

        /// <summary>
        /// The first key has no predecessor and passes null. Equal times are allowed, so 0.5 after
        /// 0.5 passes and 0.4 after 0.5 is refused; code that uses the keys can rely on their
        /// order.
        /// </summary>
        private float KeyTime(JToken t, float? before)
        {
            float time = Finite(t, "key time");
            return before is { } b && time < b ? throw Fail(t, $"key times must not fall ({time} after {b})") : time;
        }

        /// <summary>
        /// JSON numbers cannot express infinity, so infinite tangents travel as the strings "inf"
        /// and "-inf", spelled as Writer.Tangent writes them.
        /// </summary>
        private float Tangent(JToken t) => t.Type == JTokenType.String
            ? t.Value<string>() switch
            {
                "inf" => float.PositiveInfinity,
                "-inf" => float.NegativeInfinity,
                _ => throw Fail(t, "a tangent is a number, \"inf\" or \"-inf\""),
            }
            : Finite(t, "tangent");

        private void Count(JToken at, int more)
        {
            // The sum cannot overflow: each list is capped at MaxKeys by Items and the total is
            // tested after each addition, so it stays at or below twice that cap.
            keys += more;
            if (keys > MaxKeys)
            {
                throw Fail(at, $"a clip has at most {MaxKeys} keys");
            }
        }
    }

    /// <summary>The JSON writing side: indented, invariant, floats in their shortest round-trip form.</summary>
    private sealed class Writer
    {
        private Writer(JsonTextWriter json)
        {
            Json = json;
        }

        public JsonTextWriter Json { get; }

        /// <summary>
        /// The body writes only the members of the outer object, which is opened and closed here.
        /// </summary>
        public static string Make(Action<Writer> body)
        {
            var sb = new StringBuilder();
            // The fixed newline and invariant culture keep the text the same on every platform and
            // locale. Both writers are disposed, and so flushed, before the builder is read below.
            using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture) { NewLine = "\n" })
            using (var json = new JsonTextWriter(sw) { Formatting = Formatting.Indented, Indentation = 2 })
            {
                json.WriteStartObject();
                body(new Writer(json));
                json.WriteEndObject();
            }

            return sb.Append('\n').ToString();
        }

        /// <summary>
        /// A null value is written as JSON null, not left out; the reader treats the two alike.
        /// </summary>
        public void Prop(string name, string? value)
        {
            Json.WritePropertyName(name);
            Json.WriteValue(value);
        }

        public void Prop(string name, int value)
        {
            Json.WritePropertyName(name);
            Json.WriteValue(value);
        }

        public void Prop(string name, bool value)
        {
            Json.WritePropertyName(name);
            Json.WriteValue(value);
        }

        public void Prop(string name, float value)
        {
            Json.WritePropertyName(name);
            // Written raw because JsonTextWriter would add a decimal part to whole floats: 1f
            // comes out as "1" here, not "1.0".
            Json.WriteRawValue(Number(value));
        }

        /// <summary>
        /// Each entry is wrapped in its own object, so the callback must write members only. An
        /// empty sequence still writes the name with an empty list.
        /// </summary>
        public void Array<T>(string name, IEnumerable<T> items, Action<T> item)
        {
            Json.WritePropertyName(name);
            Json.WriteStartArray();
            foreach (var x in items)
            {
                Json.WriteStartObject();
                item(x);
                Json.WriteEndObject();
            }

            Json.WriteEndArray();
        }

        public void Curves(string name, Curve[]? curves)
        {
            // Null curves leave the member out altogether, which the reader turns back into null;
            // an empty list would be refused on reading where curves are expected.
            if (curves is null)
            {
                return;
            }

            Json.WritePropertyName(name);
            Json.WriteStartArray();
            foreach (var c in curves)
            {
                Json.WriteStartObject();
                Json.WritePropertyName("keys");
                Json.WriteStartArray();
                foreach (var k in c.Keys)
                {
                    Json.WriteStartArray();
                    Json.WriteRawValue(Number(k.Time));
                    Json.WriteRawValue(Number(k.Value));
                    Tangent(k.InTangent);
                    Tangent(k.OutTangent);
                    Json.WriteEndArray();
                }

                Json.WriteEndArray();
                Json.WriteEndObject();
            }

            Json.WriteEndArray();
        }

        /// <summary>
        /// Writes one flat list of numbers, the form of a rotation key; the meaning of each entry
        /// comes from its position alone.
        /// </summary>
        public void Numbers(params ReadOnlySpan<float> values)
        {
            Json.WriteStartArray();
            foreach (float v in values)
            {
                Json.WriteRawValue(Number(v));
            }

            Json.WriteEndArray();
        }

        private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

        /// <summary>
        /// NaN fails both tests and is written as "inf", so the reader, which knows just the two
        /// words, can take the file back.
        /// </summary>
        private void Tangent(float t)
        {
            if (float.IsFinite(t))
            {
                Json.WriteRawValue(Number(t));
            }
            else
            {
                // Any non-finite tangent steps the same way; it is written as one.
                Json.WriteValue(float.IsNegativeInfinity(t) ? "-inf" : "inf");
            }
        }
    }
}
