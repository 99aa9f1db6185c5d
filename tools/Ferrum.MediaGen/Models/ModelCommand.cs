using System.Globalization;
using System.Numerics;
using System.Text;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Models;

namespace Ferrum.MediaGen.Models;

/// <summary>
/// The <c>models</c> command: every "*.model.json" of a folder as binary glTF with its animations, the same animations
/// as clip files, side-skin material files, the 2D view sheets, and the development showroom scene.
/// </summary>
/// <remarks>
/// Each bundle is a folder "&lt;category&gt;/&lt;bundle&gt;/" holding "&lt;category&gt;/&lt;files&gt;", so that a pack built
/// from it names its assets "assets/&lt;category&gt;/&lt;file&gt;". Everything is made in memory first: a bad recipe writes nothing.
/// </remarks>
internal static class ModelCommand
{
    /// <summary>The folder under the package's built-in resources where the showroom expects the output.</summary>
    public const string ResourceRoot = "SampleModels";

    /// <summary>The category of clips made from a model's animations.</summary>
    public const string ClipCategory = "animation";

    /// <summary>The categories the showroom leaves out: the gacha's stage and the city view's facilities have scenes of their own.</summary>
    public static readonly string[] UnshownCategories = ["gacha", "city"];

    /// <summary>What a recipe's graph adds to its name: "&lt;model&gt;_play".</summary>
    public const string GraphSuffix = "_play";

    /// <summary>The frame rate written in clip files.</summary>
    public const float ClipFrameRate = 30f;

    /// <summary>Writes everything under <paramref name="outDir"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Run(string recipeFolder, string outDir)
    {
        if (!Directory.Exists(recipeFolder))
        {
            throw new IOException($"no recipe folder {recipeFolder}");
        }

        var recipes = Directory.GetFiles(recipeFolder, "*.model.json").Order(StringComparer.Ordinal).Select(ModelRecipes.Read).ToList();
        if (recipes.Count == 0)
        {
            throw new InvalidDataException($"{recipeFolder}: no \"*.model.json\" recipe");
        }

        // The importer that reads the written files back needs a host: a headless one of its own when none runs.
        using var host = RuntimeHost.Current is null ? new RuntimeHost(new RuntimeOptions()) : null;
        return WriteAll(outDir, Build(recipes));
    }

    /// <summary>Writes files made in memory (path relative to <paramref name="outDir"/> → bytes); answers the paths written.</summary>
    internal static IReadOnlyList<string> WriteAll(string outDir, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        string root = Path.GetFullPath(outDir);
        var written = new List<string>();
        foreach (var (relative, bytes) in files)
        {
            string path = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }

        return written;
    }

    /// <summary>The files of <paramref name="recipes"/> by path relative to the output folder, in ordinal order.</summary>
    internal static SortedDictionary<string, byte[]> Build(IReadOnlyList<ModelRecipe> recipes)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var r in recipes)
        {
            if (!names.Add(r.Name))
            {
                throw new InvalidDataException($"{r.File}: the name '{r.Name}' is another recipe's too");
            }
        }

        var outputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var shown = new List<Showroom.Entry>();
        byte[] panel = Textures.Panel(), glow = Textures.Glow(), spark = Textures.Spark();
        foreach (var recipe in recipes)
        {
            var sheets = recipe.Sheet is null ? [] : Textures.Sheets.ToDictionary(s => s.Key, s => Textures.Sheet(s.Key, s.Frames, SheetColour(recipe)));
            byte[] Image(string texture) => texture switch
            {
                "panel" => panel,
                "glow" => glow,
                "spark" => spark,
                _ => sheets.Count > 0 ? sheets["idle"] : throw new InvalidDataException($"{recipe.File}: a material uses the sheet texture, but the recipe has no \"sheet\""),
            };

            IReadOnlyList<AnimClip> imported = [];
            string? modelPath = null;
            if (recipe.Nodes.Count > 0)
            {
                byte[] glb = GlbWriter.Write(recipe, Image);
                // The clips are read back from the file itself, so both forms of an animation are the same data.
                imported = GltfImport.Read(glb, recipe.Name + ".glb").Clips;
                if (!recipe.ClipsOnly)
                {
                    modelPath = Bundle(recipe.Category, recipe.Name, recipe.Name + ".glb");
                    outputs.Add(modelPath, glb);
                    foreach (var m in recipe.Materials.Where(m => m.Colour2 is not null))
                    {
                        var colours = new[] { m.Colour, m.Colour2!.Value };
                        var matNames = GlbWriter.MaterialNames(recipe, m).ToList();
                        for (int i = 0; i < 2; i++)
                        {
                            outputs.Add(Bundle(recipe.Category, recipe.Name, matNames[i] + ".mat.json"), MaterialJson(colours[i], m, SheetReference(recipe, m)));
                        }
                    }

                    foreach (var (key, png) in sheets)
                    {
                        outputs.Add(Bundle(recipe.Category, recipe.Name, recipe.Name + "_" + key + ".png"), png);
                    }
                }
            }

            var clips = new List<string>();
            foreach (var a in recipe.Animations)
            {
                string name = recipe.ClipName(a.Key);
                var clip = Clip(name, a, imported);
                string category = recipe.ClipsOnly ? recipe.Category : ClipCategory;
                string path = Bundle(category, name, name + ".clip.json");
                if (!outputs.TryAdd(path, System.Text.Encoding.UTF8.GetBytes(AnimFiles.Write(clip))))
                {
                    throw new InvalidDataException($"{recipe.File}: the clip '{name}' is made by another recipe too");
                }

                clips.Add(path);
            }

            if (recipe.BaseGraph is { } baseGraph && clips.Count > 0)
            {
                foreach (var (path, bytes) in OwnOverride(recipe, baseGraph, imported))
                {
                    outputs.Add(path, bytes);
                }
            }
            else if (recipe.Graph && clips.Count > 0)
            {
                string graphName = recipe.Name + GraphSuffix;
                var states = recipe.Animations.Select((a, i) => (a.Key, clips[i])).ToList();
                outputs.Add(Bundle(recipe.Category, recipe.Name, graphName + ".graph.json"),
                    recipe.Wiring is { } wiring ? Showroom.Wired(graphName, states, wiring) : Showroom.Chain(graphName, clips));
            }

            if (modelPath is not null && !UnshownCategories.Contains(recipe.Category))
            {
                shown.Add(new Showroom.Entry(recipe, modelPath, clips));
            }
        }

        foreach (var (path, bytes) in Showroom.Files(shown, glow))
        {
            outputs.Add(path, bytes);
        }

        return outputs;
    }

    /// <summary>Animation <paramref name="a"/> as the clip <paramref name="name"/>, its tracks as the model file holds them.</summary>
    private static AnimClip Clip(string name, AnimationSpec a, IReadOnlyList<AnimClip> imported) =>
        new(name, a.Length, ClipFrameRate, a.Wrap, a.Events.Select(e => new ClipEvent(e.Time, e.Function)),
            imported.FirstOrDefault(c => c.Name == a.Key)?.Transforms ?? (IEnumerable<TransformTrack>)[]);

    /// <summary>
    /// A model's own controller: "&lt;model&gt;_play.override.json" over <paramref name="baseGraph"/>, each base clip named
    /// after an animation key played by a copy of the model's clip named "&lt;key&gt;_a" beside it, the variant form
    /// whose length the battle view records for the key.
    /// </summary>
    private static IEnumerable<(string Path, byte[] Bytes)> OwnOverride(ModelRecipe recipe, OwnGraph own, IReadOnlyList<AnimClip> imported)
    {
        var pairs = new StringBuilder();
        foreach (var a in recipe.Animations.Where(a => own.Keys.Contains(a.Key)))
        {
            string name = a.Key + "_a";
            var clip = Clip(name, a, imported);
            string path = Bundle(recipe.Category, recipe.Name, name + ".clip.json");
            yield return (path, Encoding.UTF8.GetBytes(AnimFiles.Write(clip)));
            pairs.Append(pairs.Length == 0 ? "\n" : ",\n").Append(CultureInfo.InvariantCulture, $"    {{\"base\": \"{a.Key}\", \"clip\": \"{Resource(path)}\"}}");
        }

        yield return (Bundle(recipe.Category, recipe.Name, recipe.Name + GraphSuffix + ".override.json"), Encoding.UTF8.GetBytes(
            $"{{\n  \"format\": 1,\n  \"name\": \"{recipe.Name}{GraphSuffix}\",\n  \"base\": \"{own.Base}\",\n  \"pairs\": [{pairs}\n  ]\n}}\n"));
    }

    /// <summary>The path of a bundle's file: "&lt;category&gt;/&lt;bundle&gt;/&lt;category&gt;/&lt;file&gt;".</summary>
    public static string Bundle(string category, string bundle, string file) => $"{category}/{bundle}/{category}/{file}";

    /// <summary>The "res:" reference of an output file (its path under <see cref="ResourceRoot"/> without the suffix).</summary>
    public static string Resource(string path)
    {
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.IndexOf('.', StringComparison.Ordinal);
        return "res:" + ResourceRoot + "/" + path[..(path.Length - file.Length)] + (dot > 0 ? file[..dot] : file);
    }

    /// <summary>A number as written in generated JSON: invariant, shortest round-trip form.</summary>
    public static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static Rgba SheetColour(ModelRecipe recipe) =>
        recipe.Materials.FirstOrDefault(m => m.Colour2 is not null) is { } side ? new Rgba(side.Colour.X, side.Colour.Y, side.Colour.Z) : new Rgba(0.7f, 0.7f, 0.7f);

    // A side material replaces the model's own in its slot, so it keeps the sheet, blending and both faces.
    private static byte[] MaterialJson(Vector4 c, MaterialRecipe m, string? sheet)
    {
        var json = new StringBuilder();
        json.Append(CultureInfo.InvariantCulture, $"{{\"shader\": \"{(m.Unlit ? "unlit" : "lit")}\", \"colour\": [{Num(c.X)}, {Num(c.Y)}, {Num(c.Z)}, {Num(c.W)}]");
        if (sheet is not null)
        {
            json.Append(CultureInfo.InvariantCulture, $", \"mainTexture\": \"{sheet}\"");
        }

        if (m.Blend)
        {
            json.Append(", \"alphaMode\": \"fade\"");
        }

        if (m.DoubleSided)
        {
            json.Append(", \"doubleSided\": true");
        }

        return Encoding.UTF8.GetBytes(json.Append("}\n").ToString());
    }

    /// <summary>The "res:" reference of the idle sheet written beside a model whose material <paramref name="m"/> shows it; null otherwise.</summary>
    private static string? SheetReference(ModelRecipe recipe, MaterialRecipe m) =>
        m.Texture == "sheet" && recipe.Sheet is not null ? Resource(Bundle(recipe.Category, recipe.Name, recipe.Name + "_idle.png")) : null;

    /// <summary>A box of <paramref name="size"/> with its top at height 0, in one colour: the showroom's ground.</summary>
    internal static byte[] Ground(Vector3 size, Vector4 colour)
    {
        var recipe = new ModelRecipe("showroom_ground", "arms", "showroom", [new NodeSpec("Ground", null, Vector3.Zero, Quaternion.Identity, Vector3.One)],
            [new PartSpec("Ground", false, Shape.Box, size, new Vector3(0f, -size.Y / 2f, 0f), Quaternion.Identity, "ground", 8, new Vector4(0f, 0f, 1f, 1f))],
            [new MaterialRecipe("ground", colour, null, null, false, false, false)], [], null);
        return GlbWriter.Write(recipe, _ => []);
    }
}
