/*
 * Writes the JSON of a scene that shows models in rows, together with the animation graphs and
 * small assets it refers to. Files lays out the entries, yields the ground, glow and material, and
 * then writes the scene object by object through Object, collecting one graph for each model that
 * has clips. Those graphs follow, and the scene itself comes last. Chain and Wired build graphs
 * for other callers: Chain shares the private Graph method with the showroom, while Wired writes
 * transitions driven by parameters. The writers pass nearly all their values through Prop, which
 * decides how each type looks in the JSON.
 */
using System.Numerics;
using System.Text;
using Newtonsoft.Json;

namespace Ferrum.MediaGen.Models;

/// <summary>
/// The development scene "ModelShowroom": every model in rows by category on a ground plane, each cycling through
/// its clips, under a directional light, with one looping emitter, seen by one perspective camera. Its references
/// are built-in resources under <see cref="ModelCommand.ResourceRoot"/>, so the package must hold the output there.
/// </summary>
internal static class Showroom
{
    /// <summary>The scene's name, and its file's stem.</summary>
    public const string Name = "ModelShowroom";

    /// <summary>The output folder of the scene's own files.</summary>
    public const string Folder = "showroom";

    /// <summary>The scene file's path in the output.</summary>
    public const string ScenePath = Folder + "/" + Name + ".scene.json";

    /// <summary>
    /// Distance between neighbours in a row. The ground's width and the emitter's position follow
    /// from it, but the camera's distance does not.
    /// </summary>
    private const float Spacing = 2.2f;
    private const float RowGap = 3f;
    /// <summary>
    /// A category with more models continues in a further row: 10 models make rows of 8 and 2.
    /// </summary>
    private const int RowLength = 8;

    // Small models in front, large effects at the back, so every row shows.
    private static readonly string[] RowOrder = ["weaponBundle", "arms", "charactor", "battleeffect"];

    /// <summary>One model shown: its recipe, its glb and its clip files (output paths).</summary>
    public sealed record Entry(ModelRecipe Recipe, string Model, IReadOnlyList<string> Clips);

    /// <summary>Where the model of row <paramref name="row"/>, column <paramref name="column"/> of <paramref name="count"/> stands.</summary>
    public static Vector3 Place(int row, int column, int count) => new((column - ((count - 1) / 2f)) * Spacing, 0f, row * RowGap);

    /// <summary>The scene, its graphs, its ground and its emitter's material, by output path.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files(IReadOnlyList<Entry> entries, byte[] glow)
    {
        // The sort is stable, so models keep their given order within a category. A category
        // missing from RowOrder has index -1 and comes first, in the front row.
        var rows = entries.OrderBy(e => Array.IndexOf(RowOrder, e.Recipe.Category)).GroupBy(e => e.Recipe.Category)
            .SelectMany(g => g.Chunk(RowLength)).ToList();
        // Leaves a margin of 4 in total on each axis: three rows with at most 8 models need a
        // depth of 13 and a width of 21.6. Max throws on an empty sequence, so there must be at
        // least one entry.
        float depth = (rows.Count * RowGap) + 4f, width = (rows.Max(r => r.Length) * Spacing) + 4f;
        yield return (Folder + "/ground.glb", ModelCommand.Ground(new Vector3(width, 0.1f, depth), new Vector4(0.32f, 0.36f, 0.3f, 1f)));
        yield return (Folder + "/glow.png", glow);
        yield return (Folder + "/emitter.mat.json", Encoding.UTF8.GetBytes(
            $"{{\"shader\": \"additive\", \"colour\": [1, 0.8, 0.4, 1], \"alphaMode\": \"transparent\", \"mainTexture\": \"{ModelCommand.Resource(Folder + "/glow.png")}\"}}\n"));

        var text = new StringBuilder();
        // A fixed newline keeps the bytes the same on every operating system.
        using var json = new JsonTextWriter(new StringWriter(text) { NewLine = "\n" }) { Formatting = Formatting.Indented, Indentation = 2 };
        json.WriteStartObject();
        json.WritePropertyName("format");
        json.WriteValue(1);
        json.WritePropertyName("objects");
        json.WriteStartArray();
        // Half-way between the first and last row: five rows stand at Z 0 to 12, so this is 6.
        // Ground, camera and emitter are placed by it.
        float middle = (rows.Count - 1) * RowGap / 2f;
        // At height 9 and 13 in front of the middle, the line to the middle slopes about 35
        // degrees, close to the 33 given here. The distance is fixed, so many more rows or wider
        // ones may need new numbers.
        Object(json, "Camera", new Vector3(0f, 9f, middle - 13f), new Vector3(33f, 0f, 0f), "MainCamera", null,
            ("ViewCamera", [("VerticalFov", 50f), ("Near", 0.3f), ("Far", 200f), ("ClearColour", new[] { 0.12f, 0.14f, 0.2f, 1f })]));
        Object(json, "Sun", new Vector3(0f, 10f, 0f), new Vector3(50f, -30f, 0f), null, null,
            ("LightSource", [("Kind", "Directional"), ("Intensity", 1.1f)]));
        Object(json, "Ground", new Vector3(0f, 0f, middle), Vector3.Zero, null, ModelCommand.Resource(Folder + "/ground.glb"));
        // Stands 2.1 to the left of the longest row's first model: with 8 models that model is at
        // X -7.7 and the emitter at -9.8.
        Object(json, "Emitter", new Vector3(-(width / 2f) + 1f, 0.2f, middle), new Vector3(-90f, 0f, 0f), null, null,
            ("ParticleSource", [("Rate", 12f), ("MaxParticles", 80), ("Duration", 2f), ("Looping", true), ("Gravity", new[] { 0f, -9f, 0f }),
                ("ShapeRadius", 0.2f), ("Surface", ModelCommand.Resource(Folder + "/emitter.mat.json"))]));
        // Filled while the scene is being written and yielded once its JSON is closed.
        var graphs = new List<(string, byte[])>();
        for (int row = 0; row < rows.Count; row++)
        {
            var list = rows[row];
            for (int column = 0; column < list.Length; column++)
            {
                var e = list[column];
                var components = new List<(string, (string, object)[])>();
                // A model without clips gets no graph file and no player; its empty component list
                // makes Object leave out the "components" member.
                if (e.Clips.Count > 0)
                {
                    // The path holds the recipe's name but not its category, so names must differ
                    // across all entries or two graphs would share one path.
                    string graph = Folder + "/" + e.Recipe.Name + ".graph.json";
                    graphs.Add((graph, Graph(e)));
                    components.Add(("AnimGraphPlayer", [("Graph", new Tagged(ModelCommand.Resource(graph), "AnimGraph"))]));
                }

                // Models face +Z; turned round, they face the camera.
                Object(json, e.Recipe.Name, Place(row, column, list.Length), new Vector3(0f, 180f, 0f), null, ModelCommand.Resource(e.Model), [.. components]);
            }
        }

        json.WriteEndArray();
        json.WriteEndObject();
        // The writer is disposed only when the iterator ends, after the text has been read, so it
        // is flushed here first.
        json.Flush();
        foreach (var g in graphs)
        {
            yield return g;
        }

        yield return (ScenePath, Encoding.UTF8.GetBytes(text.Append('\n').ToString()));
    }

    /// <summary>A graph of one layer whose states play the model's clips in turn, each to its end, for ever (one clip follows itself).</summary>
    private static byte[] Graph(Entry e) => Graph(e.Recipe.Name + "_showroom", e.Clips, loop: true);

    /// <summary>A graph of one layer whose states play <paramref name="clips"/> in turn, each to its end, the last staying.</summary>
    public static byte[] Chain(string name, IReadOnlyList<string> clips) => Graph(name, clips, loop: false);

    /// <summary>A graph of one layer whose states, named by animation key, change as <paramref name="wiring"/>'s parameters say; the first plays first.</summary>
    public static byte[] Wired(string name, IReadOnlyList<(string State, string Clip)> states, GraphWiring wiring)
    {
        var text = new StringBuilder();
        using var json = new JsonTextWriter(new StringWriter(text) { NewLine = "\n" }) { Formatting = Formatting.Indented, Indentation = 2 };
        json.WriteStartObject();
        Prop(json, "format", 1);
        Prop(json, "name", name);
        json.WritePropertyName("parameters");
        json.WriteStartArray();
        // The names written here are the ones the transition conditions below refer to.
        foreach (var (parameter, kind, value) in wiring.Parameters)
        {
            json.WriteStartObject();
            Prop(json, "name", parameter);
            Prop(json, "kind", kind);
            Prop(json, "default", value);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WritePropertyName("layers");
        json.WriteStartArray();
        json.WriteStartObject();
        json.WritePropertyName("states");
        json.WriteStartArray();
        foreach (var (state, clip) in states)
        {
            json.WriteStartObject();
            Prop(json, "name", state);
            Prop(json, "clip", ModelCommand.Resource(clip));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WritePropertyName("transitions");
        json.WriteStartArray();
        // State and parameter names are written as given, with no check against the lists above,
        // so the wiring must spell them alike. Unlike the clip-by-clip graphs, these transitions
        // carry no exit time or duration.
        foreach (var t in wiring.Transitions)
        {
            json.WriteStartObject();
            Prop(json, "from", t.From);
            Prop(json, "to", t.To);
            json.WritePropertyName("conditions");
            json.WriteStartArray();
            // A transition without conditions still gets the member, as an empty array.
            foreach (var (parameter, mode, threshold) in t.Conditions)
            {
                json.WriteStartObject();
                Prop(json, "parameter", parameter);
                Prop(json, "mode", mode);
                Prop(json, "threshold", threshold);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndArray();
        json.WriteEndObject();
        json.Flush();
        return Encoding.UTF8.GetBytes(text.Append('\n').ToString());
    }

    /// <summary>
    /// Shared by the showroom's endless graphs and by Chain; the loop flag only decides whether the
    /// last state gets a transition.
    /// </summary>
    private static byte[] Graph(string name, IReadOnlyList<string> clips, bool loop)
    {
        var text = new StringBuilder();
        using var json = new JsonTextWriter(new StringWriter(text) { NewLine = "\n" }) { Formatting = Formatting.Indented, Indentation = 2 };
        json.WriteStartObject();
        Prop(json, "format", 1);
        Prop(json, "name", name);
        json.WritePropertyName("layers");
        json.WriteStartArray();
        json.WriteStartObject();
        json.WritePropertyName("states");
        json.WriteStartArray();
        for (int i = 0; i < clips.Count; i++)
        {
            json.WriteStartObject();
            // States are named by position, so a clip may appear twice in the list and the
            // transitions can still tell the two apart.
            Prop(json, "name", "s" + i);
            Prop(json, "clip", ModelCommand.Resource(clips[i]));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WritePropertyName("transitions");
        json.WriteStartArray();
        // Three clips give s0 to s1 and s1 to s2, and a loop adds s2 to s0. A single clip leads
        // back to itself when looping and has no transition otherwise. With no clips the body
        // never runs, so the modulo cannot divide by zero.
        for (int i = 0; i < (loop ? clips.Count : clips.Count - 1); i++)
        {
            json.WriteStartObject();
            Prop(json, "from", "s" + i);
            Prop(json, "to", "s" + ((i + 1) % clips.Count));
            Prop(json, "exitTime", 1f);
            Prop(json, "duration", 0.1f);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndArray();
        json.WriteEndObject();
        json.Flush();
        return Encoding.UTF8.GetBytes(text.Append('\n').ToString());
    }

    /// <summary>
    /// Marks a value that Prop must write as an object with "asset" and "type"; a plain string
    /// would come out as a bare JSON string.
    /// </summary>
    private sealed record Tagged(string Asset, string Type);

    /// <summary>
    /// Writes one complete object into the array the caller has open. Name, position and rotation
    /// (in degrees) are always present; a null tag, a null model or an empty component list leaves
    /// its member out.
    /// </summary>
    private static void Object(JsonTextWriter json, string name, Vector3 position, Vector3 rotation, string? tag, string? model,
        params (string Type, (string Member, object Value)[] Values)[] components)
    {
        json.WriteStartObject();
        Prop(json, "name", name);
        if (tag is not null)
        {
            Prop(json, "tag", tag);
        }

        Prop(json, "position", new[] { position.X, position.Y, position.Z });
        Prop(json, "rotation", new[] { rotation.X, rotation.Y, rotation.Z });
        if (model is not null)
        {
            json.WritePropertyName("model");
            json.WriteStartObject();
            Prop(json, "asset", model);
            json.WriteEndObject();
        }

        if (components.Length > 0)
        {
            json.WritePropertyName("components");
            json.WriteStartArray();
            foreach (var (type, values) in components)
            {
                json.WriteStartObject();
                Prop(json, "type", type);
                json.WritePropertyName("values");
                json.WriteStartObject();
                // Each value's runtime type picks its JSON form in Prop, so 12f and 80 take
                // different branches there.
                foreach (var (member, value) in values)
                {
                    Prop(json, member, value);
                }

                json.WriteEndObject();
                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    /// <summary>
    /// Writes a name and its value as a pair, so the writer must be inside an open object. Float
    /// arrays, floats and Tagged have their own forms; other values go to the library's WriteValue,
    /// which throws on types it does not support.
    /// </summary>
    private static void Prop(JsonTextWriter json, string name, object value)
    {
        json.WritePropertyName(name);
        switch (value)
        {
            case float[] numbers:
                // Vectors stay on one line.
                json.Formatting = Formatting.None;
                json.WriteStartArray();
                foreach (float f in numbers)
                {
                    // Raw text goes in without quotes, yet the writer still counts it as a value
                    // and places the commas.
                    json.WriteRawValue(ModelCommand.Num(f));
                }

                json.WriteEndArray();
                // Comes after WriteEndArray, because closing the array in indented mode would
                // first break the line. Without it the rest of the document would run on in one
                // line.
                json.Formatting = Formatting.Indented;
                break;
            case float f:
                json.WriteRawValue(ModelCommand.Num(f));
                break;
            case Tagged t:
                json.WriteStartObject();
                // Calls itself for the two strings, which take the default branch, so the nesting
                // ends there.
                Prop(json, "asset", t.Asset);
                Prop(json, "type", t.Type);
                json.WriteEndObject();
                break;
            default:
                json.WriteValue(value);
                break;
        }
    }
}
