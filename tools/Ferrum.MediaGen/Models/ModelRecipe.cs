/*
 * Turns a model recipe, and the rig files it names, into one checked ModelRecipe that
 * ModelCommand.Build can write out. ModelRecipes.Read loads a file through Load, then has a Reader
 * of that file add its nodes, materials and parts to a shared Merged: the rigs first, in the order
 * of "use", and the recipe last. Animations and the graph follow, since the graph refers to
 * animation keys, and Check then tests the references that can only be settled on the merged
 * whole. Refused content surfaces as an InvalidDataException, mostly built by Reader.Fail.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Maths;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.MediaGen.Models;

/// <summary>The primitives a part is built from.</summary>
internal enum Shape
{
    /// <summary>A box of size [x, y, z].</summary>
    Box,

    /// <summary>An upright cylinder: size [diameter x, height, diameter z].</summary>
    Cylinder,

    /// <summary>A sphere of diameters [x, y, z].</summary>
    Sphere,

    /// <summary>An upright cone, apex at the top: size [diameter x, height, diameter z].</summary>
    Cone,

    /// <summary>A ramp: full height at the back (−z), none at the front.</summary>
    Wedge,

    /// <summary>A flat quad [width, height] facing +z.</summary>
    Quad,
}

/// <summary>One named node: its parent and rest pose (our axes, Euler degrees).</summary>
internal sealed record NodeSpec(string Name, string? Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>One primitive on a node (rigid) or bound to a bone of the skin.</summary>
internal sealed record PartSpec(string Node, bool Skinned, Shape Shape, Vector3 Size, Vector3 Offset, Quaternion Rotation, string Material, int Segments, Vector4 Uv);

/// <summary>A material: a name in the recipe, its colours (a second one makes a side pair) and its look.</summary>
internal sealed record MaterialRecipe(string Name, Vector4 Colour, Vector4? Colour2, string? Texture, bool Unlit, bool Blend, bool DoubleSided);

/// <summary>Keys of one node in a clip: position and scale as vectors, rotation as Euler degrees, all local.</summary>
internal sealed record TrackSpec(string Node, IReadOnlyList<(float Time, Vector3 Value)> Position, IReadOnlyList<(float Time, Quaternion Value)> Rotation, IReadOnlyList<(float Time, Vector3 Value)> Scale);

/// <summary>One animation: its key (the clip is "&lt;model&gt;_&lt;key&gt;"), length, wrap, tracks and the events it raises.</summary>
internal sealed record AnimationSpec(string Key, float Length, ClipWrap Wrap, IReadOnlyList<TrackSpec> Tracks, IReadOnlyList<(float Time, string Function)> Events);

/// <summary>A transition of a wired graph: between two animation keys, when every condition on a parameter holds.</summary>
internal sealed record WiredTransition(string From, string To, IReadOnlyList<(string Parameter, string Mode, float Threshold)> Conditions);

/// <summary>A graph driven by parameters: its parameters (name, kind, default) and the transitions between its clips.</summary>
internal sealed record GraphWiring(IReadOnlyList<(string Name, string Kind, float Default)> Parameters, IReadOnlyList<WiredTransition> Transitions);

/// <summary>A model's own controller: an override of the base graph <paramref name="Base"/> (a reference) playing the animations <paramref name="Keys"/>.</summary>
internal sealed record OwnGraph(string Base, IReadOnlyList<string> Keys);

/// <summary>A whole recipe with its shared files merged in.</summary>
internal sealed record ModelRecipe(
    string Name,
    string Category,
    string File,
    IReadOnlyList<NodeSpec> Nodes,
    IReadOnlyList<PartSpec> Parts,
    IReadOnlyList<MaterialRecipe> Materials,
    IReadOnlyList<AnimationSpec> Animations,
    string? Sheet,
    bool Graph = false,
    GraphWiring? Wiring = null,
    OwnGraph? BaseGraph = null)
{
    /// <summary>The categories a recipe may name: those the battle loads, the gacha's stage and the city view's facilities.</summary>
    public static readonly string[] Categories = ["arms", "charactor", "weaponBundle", "animation", "battleeffect", "empty_animation", "gacha", "city"];

    /// <summary>Whether the recipe makes clips only (no part): its clips are named by their keys, in its own category.</summary>
    public bool ClipsOnly => Parts.Count == 0;

    /// <summary>The name of a clip of this recipe.</summary>
    public string ClipName(string key) => ClipsOnly ? key : Name + "_" + key;

    /// <summary>The node names that hold a skinned part, in node order.</summary>
    public IEnumerable<string> Bones => Nodes.Where(n => Parts.Any(p => p.Skinned && p.Node == n.Name)).Select(n => n.Name);
}

/// <summary>
/// Reads "*.model.json" recipes and the shared "*.rig.json" files they use. Plain JSON (no type names), unknown keys
/// refused; every refusal names the file, the JSON path and the reason.
/// </summary>
internal static partial class ModelRecipes
{
    /// <summary>
    /// The deepest nesting the JSON reader accepts. Going deeper raises a JsonException, which Load
    /// turns into the InvalidDataException that callers expect.
    /// </summary>
    private const int MaxDepth = 16;
    /// <summary>
    /// The cap on one list read through Reader.Items; 512 entries still pass. It counts per list,
    /// so nodes or parts merged from several files may add up to more.
    /// </summary>
    private const int MaxItems = 512;
    /// <summary>
    /// The top-level keys of a recipe. A rig shares only "format" and the four lists, so a rig that
    /// names a category, a graph or further files in "use" is refused as having an unknown key.
    /// </summary>
    private static readonly string[] TopKeys = ["format", "name", "category", "use", "clips", "sheet", "graph", "nodes", "parts", "materials", "animations"];
    private static readonly string[] RigKeys = ["format", "nodes", "parts", "materials", "animations"];

    /// <summary>Reads the recipe at <paramref name="path"/> and the rig files it uses (beside it).</summary>
    /// <exception cref="InvalidDataException">The recipe or a file it uses is refused.</exception>
    public static ModelRecipe Read(string path)
    {
        string file = Path.GetFileName(path);
        var top = Load(path, TopKeys);
        var r = new Reader(file);
        string name = r.Name(top, "name") ?? throw r.Fail(top, "a recipe needs its \"name\"");
        string category = r.Text(top, "category") ?? throw r.Fail(top, "a recipe needs its \"category\"");
        if (!ModelRecipe.Categories.Contains(category, StringComparer.Ordinal))
        {
            throw r.Fail(top["category"]!, $"the category must be one of {string.Join(", ", ModelRecipe.Categories)}");
        }

        var merged = new Merged();
        // Rig animations wait here by key and enter the recipe only when "clips" names them.
        // Unlike nodes, a repeated key is no error: the rig listed later replaces the earlier
        // animation.
        var library = new Dictionary<string, AnimationSpec>(StringComparer.Ordinal);
        foreach (var use in r.Items(top, "use"))
        {
            string used = use.Type == JTokenType.String ? use.Value<string>()! : throw r.Fail(use, "a used file is a name");
            // The pattern leaves no room for a folder separator, so the name resolves to a file in
            // the recipe's own folder.
            if (!RigFile().IsMatch(used))
            {
                throw r.Fail(use, $"'{used}' must be a \"*.rig.json\" file beside the recipe");
            }

            string usedPath = Path.Combine(Path.GetDirectoryName(path) ?? ".", used);
            if (!System.IO.File.Exists(usedPath))
            {
                throw r.Fail(use, $"no file '{used}' beside the recipe");
            }

            var rig = Load(usedPath, RigKeys);
            // A second reader, named after the rig, so that a refusal points at the rig file and
            // not at the recipe using it.
            var rr = new Reader(used);
            rr.Body(rig, merged);
            // The rig's animations are all parsed, so a malformed one refuses the recipe even if
            // "clips" does not pick it.
            foreach (var a in rr.Items(rig, "animations").Select(rr.Animation))
            {
                library[a.Key] = a;
            }
        }

        // The recipe's own body comes after the rigs: its nodes may take rig nodes as parents, its
        // parts may sit on them, and its materials replace rig materials of the same name.
        r.Body(top, merged);
        var animations = r.Items(top, "animations").Select(r.Animation).ToList();
        if (top["clips"] is { Type: not JTokenType.Null } clips)
        {
            var o = clips as JObject ?? throw r.Fail(clips, "the clips are an object of key: rig animation");
            foreach (var p in o.Properties())
            {
                string from = p.Value.Type == JTokenType.String ? p.Value.Value<string>()! : throw r.Fail(p.Value, "a clip names a rig animation");
                var a = library.GetValueOrDefault(from) ?? throw r.Fail(p.Value, $"no used file has the animation '{from}'");
                // The copy keeps length, wrap, tracks and events and changes only the key. With
                // "clips": {"walk": "slow_walk"}, the rig's "slow_walk" joins the recipe as
                // "walk"; one rig animation may be taken several times under different keys.
                animations.Add(a with { Key = r.CheckName(p.Name, p) });
            }
        }

        string? sheet = r.Text(top, "sheet");
        // An object with "base" is an override, any other object is a wiring, and what remains
        // must be a boolean. This has to run after "clips" is read, because both object forms
        // accept only keys found in the finished animation list.
        var over = top["graph"] is JObject { } gb && gb.ContainsKey("base") ? r.Override(gb, animations) : null;
        var wiring = over is null && top["graph"] is JObject wired ? r.Wiring(wired, animations) : null;
        // Graph is also true for a wiring or an override, so it tells whether a controller was
        // asked for in whatever form. A missing "graph" means false, but an explicit null is
        // refused here, unlike the optional keys read through Text, Flag or Items.
        bool graph = wiring is not null || over is not null
            || (top["graph"] is { } g && (g.Type == JTokenType.Boolean ? g.Value<bool>() : throw r.Fail(g, "the graph is true, false, its wiring or the base graph it overrides")));
        var recipe = new ModelRecipe(name, category, file, merged.Nodes, merged.Parts, merged.Materials, animations, sheet, graph, wiring, over);
        Check(recipe, r, top);
        return recipe;
    }

    /// <summary>
    /// Parses one file and vouches for its top level: an object with only allowed keys and format
    /// 1. Only JSON errors are translated; a failure to read the file itself passes through as the
    /// exception File raised.
    /// </summary>
    private static JObject Load(string path, string[] allowed)
    {
        string file = Path.GetFileName(path);
        JToken top;
        try
        {
            // Date parsing is off so that a text that looks like a date stays a String token;
            // otherwise the type checks further on would refuse it.
            using var reader = new JsonTextReader(new StringReader(System.IO.File.ReadAllText(path)))
            {
                MaxDepth = MaxDepth,
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            // By default a repeated property would silently replace the first one; here it raises
            // a JsonException instead.
            top = JToken.Load(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}");
        }

        var r = new Reader(file);
        var o = r.Object(top, allowed);
        // The token must be an integer, so 1.0 and "1" are refused along with a missing format.
        if (o["format"] is not { Type: JTokenType.Integer } f || f.Value<long>() != 1)
        {
            throw r.Fail(o["format"] ?? o, "the format must be 1");
        }

        return o;
    }

    /// <summary>
    /// Holds the rules that need the merged recipe. Failures are reported on the root token, whose
    /// path is empty, so the message gives the recipe's file and the offending name but no JSON
    /// path.
    /// </summary>
    private static void Check(ModelRecipe recipe, Reader r, JObject top)
    {
        var nodes = recipe.Nodes.Select(n => n.Name).ToHashSet(StringComparer.Ordinal);
        var materials = recipe.Materials.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        // Materials are matched only now because a part may name one that a later file defines,
        // whereas its node had to exist when Body read it.
        foreach (var p in recipe.Parts)
        {
            if (!materials.Contains(p.Material))
            {
                throw r.Fail(top, $"a part on '{p.Node}' names the material '{p.Material}', which the recipe does not define");
            }
        }

        foreach (var a in recipe.Animations)
        {
            // Covers the recipe's animations and the rig animations taken through "clips". A rig
            // animation that was not taken may move nodes this model lacks.
            foreach (var t in a.Tracks.Where(t => !nodes.Contains(t.Node)))
            {
                throw r.Fail(top, $"animation '{a.Key}' moves '{t.Node}', which is no node of the model");
            }
        }

        // Catches a clash between "animations" and "clips" as well as within the former. Keys must
        // differ because clip names, and from them output paths, are built from them.
        if (recipe.Animations.GroupBy(a => a.Key).FirstOrDefault(g => g.Count() > 1) is { } twice)
        {
            throw r.Fail(top, $"the animation key '{twice.Key}' is given twice");
        }

        if (recipe.Parts.Any(p => p.Skinned && p.Shape == Shape.Quad))
        {
            throw r.Fail(top, "a quad cannot be skinned");
        }
    }

    [GeneratedRegex("^[a-z0-9_]+\\.rig\\.json$")]
    private static partial Regex RigFile();

    /// <summary>
    /// Names passing this go into output paths and, unescaped, into the JSON that ModelCommand
    /// writes. Widening the set to quotes, slashes or dots would break those uses.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex SafeName();

    /// <summary>What the used files and the recipe add up to, in order.</summary>
    private sealed class Merged
    {
        /// <summary>
        /// Names are unique and a parent stands before its children; Body keeps both rules while
        /// adding.
        /// </summary>
        public List<NodeSpec> Nodes { get; } = [];

        public List<PartSpec> Parts { get; } = [];

        /// <summary>
        /// Holds one material per name. A replacement goes to the end of the list, so the order is
        /// that of the last definition.
        /// </summary>
        public List<MaterialRecipe> Materials { get; } = [];
    }

    /// <summary>
    /// Reads values out of one file's tokens. Its only state is the file name used in messages;
    /// results are returned or added to the Merged passed in.
    /// </summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// These lists are the full vocabulary of their objects. A new key has to be added here as
        /// well as read below, or Object refuses it.
        /// </summary>
        private static readonly string[] NodeKeys = ["name", "parent", "position", "rotation", "scale"];
        private static readonly string[] PartKeys = ["node", "bone", "shape", "size", "offset", "rotation", "material", "segments", "uv"];
        private static readonly string[] MaterialKeys = ["name", "colour", "colour2", "texture", "unlit", "blend", "doubleSided"];
        private static readonly string[] AnimationKeys = ["key", "length", "wrap", "tracks", "events"];
        private static readonly string[] TrackKeys = ["node", "position", "rotation", "scale"];
        private static readonly string[] Textures = ["panel", "glow", "spark", "sheet"];

        /// <summary>
        /// Returns the exception without throwing it, so callers can write "throw Fail(...)" inside
        /// ?? and switch expressions. A token in a list gives, for example, "hero.model.json:
        /// parts[2].size: sizes must be above 0".
        /// </summary>
        public InvalidDataException Fail(JToken at, string problem) =>
            new(at.Path.Length == 0 ? $"{file}: {problem}" : $"{file}: {at.Path}: {problem}");

        public JObject Object(JToken token, string[] allowed)
        {
            if (token is not JObject o)
            {
                throw Fail(token, "an object is expected");
            }

            // The body runs at most once: the first unknown key ends the read. Comparison is by
            // exact case, so "Name" is not "name".
            foreach (var p in o.Properties().Where(p => !allowed.Contains(p.Name, StringComparer.Ordinal)))
            {
                throw Fail(p, $"unknown key '{p.Name}'");
            }

            return o;
        }

        /// <summary>
        /// A missing or null list counts as empty. There is no yield here, so the checks run at the
        /// call and not when the result is enumerated.
        /// </summary>
        public IEnumerable<JToken> Items(JObject o, string key)
        {
            if (o[key] is not { Type: not JTokenType.Null } token)
            {
                return [];
            }

            var a = token as JArray ?? throw Fail(token, "a list is expected");
            return a.Count > MaxItems ? throw Fail(a, $"more than {MaxItems} entries") : a;
        }

        /// <summary>
        /// Null stands for a missing key or a JSON null, leaving it to the caller whether the value
        /// is required. An empty text is returned as it is.
        /// </summary>
        public string? Text(JObject o, string key) => o[key] switch
        {
            null or { Type: JTokenType.Null } => null,
            { Type: JTokenType.String } t => t.Value<string>(),
            var t => throw Fail(t, "a text is expected"),
        };

        public string? Name(JObject o, string key) => Text(o, key) is { } n ? CheckName(n, o[key]!) : null;

        /// <summary>
        /// The token serves only to locate the error, which lets a property name, such as a key of
        /// "clips", be checked like a value.
        /// </summary>
        public string CheckName(string name, JToken at) =>
            SafeName().IsMatch(name) ? name : throw Fail(at, $"'{name}' is not a name of 1 to 64 letters, digits and '_'");

        public bool Flag(JObject o, string key) => o[key] switch
        {
            null or { Type: JTokenType.Null } => false,
            { Type: JTokenType.Boolean } t => t.Value<bool>(),
            var t => throw Fail(t, "true or false is expected"),
        };

        public float Number(JToken t)
        {
            if (t.Type is not (JTokenType.Integer or JTokenType.Float))
            {
                throw Fail(t, "a number is expected");
            }

            float f = t.Value<float>();
            // The finite test matters because the JSON reader accepts NaN and Infinity, and a huge
            // double becomes infinite as a float. Both bounds are included.
            return float.IsFinite(f) && MathF.Abs(f) <= 1000f ? f : throw Fail(t, "a number from -1000 to 1000 is expected");
        }

        /// <summary>
        /// Needs exactly the given count; anything but a list, null included, fails with the same
        /// message.
        /// </summary>
        public float[] Numbers(JToken t, int count)
        {
            var a = t as JArray;
            if (a is null || a.Count != count)
            {
                throw Fail(t, $"{count} numbers are expected");
            }

            return [.. a.Select(Number)];
        }

        public Vector3 Vector(JObject o, string key, Vector3 fallback) =>
            o[key] is { Type: not JTokenType.Null } t ? Vec(Numbers(t, 3)) : fallback;

        /// <summary>
        /// Adds one file's content to what earlier files gave. Nodes must be read before parts,
        /// which look up their node in the merged list.
        /// </summary>
        public void Body(JObject o, Merged into)
        {
            foreach (var n in Items(o, "nodes"))
            {
                var no = Object(n, NodeKeys);
                string name = Name(no, "name") ?? throw Fail(no, "a node needs its \"name\"");
                // The search covers earlier files too, so a recipe cannot redefine a rig's node,
                // though it can redefine a material.
                if (into.Nodes.Any(x => x.Name == name))
                {
                    throw Fail(no["name"]!, $"the node '{name}' is given twice");
                }

                string? parent = Name(no, "parent");
                // The node itself is not in the list yet, so asking for a parent already listed
                // rules out a node being its own parent and any cycle.
                if (parent is not null && !into.Nodes.Any(x => x.Name == parent))
                {
                    throw Fail(no["parent"]!, $"the parent '{parent}' is no node listed before '{name}'");
                }

                into.Nodes.Add(new NodeSpec(name, parent, Vector(no, "position", Vector3.Zero),
                    Rotations.FromEuler(Vector(no, "rotation", Vector3.Zero)), Vector(no, "scale", Vector3.One)));
            }

            foreach (var m in Items(o, "materials"))
            {
                var mo = Object(m, MaterialKeys);
                string name = Name(mo, "name") ?? throw Fail(mo, "a material needs its \"name\"");
                string? texture = Text(mo, "texture");
                // "sheet" is accepted here even if the recipe has no sheet; ModelCommand.Build
                // throws when that image is then asked for.
                if (texture is not null && !Textures.Contains(texture, StringComparer.Ordinal))
                {
                    throw Fail(mo["texture"]!, $"the texture must be one of {string.Join(", ", Textures)}");
                }

                // A sprite sheet carries its own shading: lighting a camera-facing quad only darkens it.
                var material = new MaterialRecipe(name, Colour(mo, "colour") ?? Vector4.One, Colour(mo, "colour2"), texture,
                    Flag(mo, "unlit") || texture == "sheet", Flag(mo, "blend"), Flag(mo, "doubleSided"));
                // The last definition wins. If a rig defines a grey "skin" and the recipe a red
                // one, only the red remains, and rig parts naming "skin" turn red, since parts
                // hold the name and not the material.
                into.Materials.RemoveAll(x => x.Name == name);
                into.Materials.Add(material);
            }

            foreach (var p in Items(o, "parts"))
            {
                var po = Object(p, PartKeys);
                string? node = Name(po, "node"), bone = Name(po, "bone");
                // The two tests agree when both names are missing or both are given, and either
                // case is refused.
                if ((node is null) == (bone is null))
                {
                    throw Fail(po, "a part names either its \"node\" or its \"bone\"");
                }

                string on = node ?? bone!;
                if (!into.Nodes.Any(x => x.Name == on))
                {
                    throw Fail(po[node is null ? "bone" : "node"]!, $"'{on}' is no node of the model");
                }

                string shapeText = Text(po, "shape") ?? throw Fail(po, "a part needs its \"shape\"");
                var shape = shapeText switch
                {
                    "box" => Shape.Box,
                    "cylinder" => Shape.Cylinder,
                    "sphere" => Shape.Sphere,
                    "cone" => Shape.Cone,
                    "wedge" => Shape.Wedge,
                    "quad" => Shape.Quad,
                    _ => throw Fail(po["shape"]!, $"unknown primitive '{shapeText}' (box, cylinder, sphere, cone, wedge, quad)"),
                };

                // A quad takes two numbers and gets a depth of 0 so that it fits the same vector:
                // [2, 1] becomes (2, 1, 0). That is why the check below leaves out Z for quads.
                var size = po["size"] is { } s ? (shape == Shape.Quad ? Vec(Numbers(s, 2).Append(0f).ToArray()) : Vec(Numbers(s, 3))) : throw Fail(po, "a part needs its \"size\"");
                if (size.X <= 0f || size.Y <= 0f || (shape != Shape.Quad && size.Z <= 0f))
                {
                    throw Fail(po["size"]!, "sizes must be above 0");
                }

                // The cast drops a fraction before the range is tested: 3.9 counts as 3, while 2.9
                // becomes 2 and is refused.
                int segments = po["segments"] is { } sg ? (int)Number(sg) : 8;
                if (segments is < 3 or > 32)
                {
                    throw Fail(po["segments"]!, "from 3 to 32 segments");
                }

                var uv = po["uv"] is { } u ? new Vector4(Numbers(u, 4)) : new Vector4(0f, 0f, 1f, 1f);
                // Naming a "bone" instead of a "node" is what marks the part as skinned. The
                // material is kept by name and looked up in Check.
                into.Parts.Add(new PartSpec(on, bone is not null, shape, size, Vector(po, "offset", Vector3.Zero),
                    Rotations.FromEuler(Vector(po, "rotation", Vector3.Zero)), Name(po, "material") ?? throw Fail(po, "a part needs its \"material\""), segments, uv));
            }
        }

        private static readonly string[] ParameterKinds = ["float", "int", "bool"];
        private static readonly string[] ConditionModes = ["if", "ifNot", "greater", "less", "equals", "notEqual"];

        /// <summary>An override of a base graph: its reference and the animation keys it plays (all when left out).</summary>
        public OwnGraph Override(JObject o, IReadOnlyList<AnimationSpec> animations)
        {
            // Called only for its check of the keys; the object it returns is the one already at
            // hand.
            Object(o, ["base", "keys"]);
            string baseGraph = Text(o, "base") ?? throw Fail(o, "an override's \"base\" is the reference of a graph");
            var all = animations.Select(a => a.Key).ToList();
            // Leaving "keys" out selects all animations, but an empty list or null selects none,
            // and ModelCommand then writes an override without pairs. The base reference is not
            // resolved here.
            var keys = o["keys"] is null ? all : Items(o, "keys").Select(k => k.Type == JTokenType.String && k.Value<string>() is { } key && all.Contains(key) ? key : throw Fail(k, "an override's key is an animation key of the recipe")).ToList();
            return new OwnGraph(baseGraph, keys);
        }

        /// <summary>A graph's parameters and the transitions between the recipe's animations, by key.</summary>
        public GraphWiring Wiring(JObject o, IReadOnlyList<AnimationSpec> animations)
        {
            Object(o, ["parameters", "transitions"]);
            var parameters = Items(o, "parameters").Select(p =>
            {
                var po = Object(p, ["name", "kind", "default"]);
                string kind = Text(po, "kind") is { } k && ParameterKinds.Contains(k) ? k : throw Fail(po, "a parameter's kind is float, int or bool");
                // The default is a number for all three kinds, 0 when left out, so a bool
                // parameter given true or false is refused.
                return (Name(po, "name") ?? throw Fail(po, "a parameter needs its \"name\""), kind, po["default"] is { } d ? Number(d) : 0f);
            }).ToList();
            // Collected before the transitions are read, since their conditions may name only
            // parameters of this graph.
            var names = parameters.Select(p => p.Item1).ToHashSet(StringComparer.Ordinal);
            var keys = animations.Select(a => a.Key).ToHashSet(StringComparer.Ordinal);
            var transitions = Items(o, "transitions").Select(t =>
            {
                var to = Object(t, ["from", "to", "conditions"]);
                string Key(string field) => Name(to, field) is { } key && keys.Contains(key) ? key : throw Fail(to, $"a transition's \"{field}\" is an animation key of the recipe");
                // A transition without conditions is accepted and gets an empty list. A missing
                // threshold is 0 whatever the mode.
                var conditions = Items(to, "conditions").Select(c =>
                {
                    var co = Object(c, ["parameter", "mode", "threshold"]);
                    string parameter = Name(co, "parameter") is { } n && names.Contains(n) ? n : throw Fail(co, "a condition names a parameter of the graph");
                    string mode = Text(co, "mode") is { } m && ConditionModes.Contains(m) ? m : throw Fail(co, $"a condition's mode is one of {string.Join(", ", ConditionModes)}");
                    return (parameter, mode, co["threshold"] is { } th ? Number(th) : 0f);
                }).ToList();
                return new WiredTransition(Key("from"), Key("to"), conditions);
            }).ToList();
            return new GraphWiring(parameters, transitions);
        }

        /// <summary>
        /// Serves rigs and recipes alike. It does not test whether the tracks' nodes exist, because
        /// the model may not be complete yet; Check does that for the animations finally used.
        /// </summary>
        public AnimationSpec Animation(JToken token)
        {
            var o = Object(token, AnimationKeys);
            string key = Name(o, "key") ?? throw Fail(o, "an animation needs its \"key\"");
            float length = o["length"] is { } l ? Number(l) : throw Fail(o, "an animation needs its \"length\"");
            // Settled before tracks and events, whose times are measured against it.
            if (length is <= 0f or > 60f)
            {
                throw Fail(o["length"]!, "the length is above 0 and at most 60 s");
            }

            var wrap = Text(o, "wrap") switch
            {
                null or "once" => ClipWrap.Once,
                "loop" => ClipWrap.Loop,
                var w => throw Fail(o["wrap"]!, $"the wrap is once or loop, not '{w}'"),
            };
            var tracks = Items(o, "tracks").Select(t =>
            {
                var to = Object(t, TrackKeys);
                string node = Name(to, "node") ?? throw Fail(to, "a track needs its \"node\"");
                // A channel left out becomes an empty list. Rotation keys are converted from Euler
                // degrees one by one, so the track holds quaternions.
                return new TrackSpec(node, Keys(to, "position", length, v => v), Keys(to, "rotation", length, Rotations.FromEuler), Keys(to, "scale", length, v => v));
            }).ToList();
            var events = Items(o, "events").Select(e =>
            {
                // An event is [time, "Function"]: the clip calls that operation on its object's components.
                if (e is not JArray { Count: 2 } pair || pair[1].Type != JTokenType.String)
                {
                    throw Fail(e, "an event is [time, \"Function\"]");
                }

                // Both ends are allowed. Unlike track keys, events need not be in order and may
                // share a time.
                float at = Number(pair[0]);
                if (at < 0f || at > length)
                {
                    throw Fail(pair[0], $"an event's time runs from 0 to the length ({length} s)");
                }

                return (at, CheckName(pair[1].Value<string>()!, pair[1]));
            }).ToList();
            return new AnimationSpec(key, length, wrap, tracks, events);
        }

        /// <summary>
        /// Reads keys of the form [time, x, y, z] and passes the last three through the given
        /// conversion. Times must strictly rise: with a length of 2, the times 0, 0.5, 2 pass,
        /// while 0, 0.5, 0.5 fail at the third key.
        /// </summary>
        private List<(float, T)> Keys<T>(JObject o, string key, float length, Func<Vector3, T> make)
        {
            var keys = new List<(float, T)>();
            foreach (var k in Items(o, key))
            {
                var n = Numbers(k, 4);
                if (n[0] < 0f || n[0] > length || (keys.Count > 0 && n[0] <= keys[^1].Item1))
                {
                    throw Fail(k, $"key times rise from 0 to the length ({length} s)");
                }

                keys.Add((n[0], make(new Vector3(n[1], n[2], n[3]))));
            }

            return keys;
        }

        /// <summary>
        /// Null means no colour was given, and the caller decides what follows: white for "colour",
        /// no side pair for "colour2". Three numbers get full alpha, so [1, 0.5, 0] becomes (1,
        /// 0.5, 0, 1).
        /// </summary>
        private Vector4? Colour(JObject o, string key)
        {
            if (o[key] is not { Type: not JTokenType.Null } t)
            {
                return null;
            }

            var a = t as JArray ?? throw Fail(t, "a colour is [r, g, b] or [r, g, b, a]");
            var n = a.Count is 3 or 4 ? Numbers(a, a.Count) : throw Fail(t, "a colour is [r, g, b] or [r, g, b, a]");
            if (n.Any(c => c is < 0f or > 1f))
            {
                throw Fail(t, "colour parts run from 0 to 1");
            }

            return new Vector4(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }

        private static Vector3 Vec(float[] n) => new(n[0], n[1], n[2]);
    }
}
