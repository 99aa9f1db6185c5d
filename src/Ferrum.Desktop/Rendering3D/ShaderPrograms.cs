using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Rendering;
using Raylib_cs;
using Shader = Ferrum.Runtime.Rendering.Shader;

namespace Ferrum.Desktop.Rendering3D;

/// <summary>One linked GLSL program and the places of the values it reads.</summary>
internal sealed unsafe class ShaderProgram
{
    private readonly Dictionary<string, int> named = new(StringComparer.Ordinal);

    public ShaderProgram(string name, uint id)
    {
        Name = name;
        Id = id;
        Model = Location("u_model");
        View = Location("u_view");
        Projection = Location("u_projection");
        Colour = Location("u_colour");
        MainTexture = Location("u_mainTex");
        TexturePlacement = Location("u_texPlacement");
        LightDirection = Location("u_lightDir");
        LightColour = Location("u_lightColour");
        LightIntensity = Location("u_lightIntensity");
        Ambient = Location("u_ambient");
        Cutoff = Location("u_cutoff");
    }

    public string Name { get; }

    public uint Id { get; }

    public int Model { get; }

    public int View { get; }

    public int Projection { get; }

    public int Colour { get; }

    public int MainTexture { get; }

    public int TexturePlacement { get; }

    public int LightDirection { get; }

    public int LightColour { get; }

    public int LightIntensity { get; }

    public int Ambient { get; }

    public int Cutoff { get; }

    /// <summary>The place of the value <paramref name="uniform"/>, −1 when the program does not read it.</summary>
    public int Uniform(string uniform)
    {
        if (!named.TryGetValue(uniform, out int at))
        {
            at = Location(uniform);
            named[uniform] = at;
        }

        return at;
    }

    private int Location(string uniform)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(uniform + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.GetLocationUniform(Id, (sbyte*)p);
        }
    }
}

/// <summary>
/// The GLSL 330 pairs of the package's "shaders/" folder ("name.vs" and "name.fs"), compiled at start, and which of
/// them draws each shader name of the registry. A pair that fails to compile logs the driver's message once and its
/// names draw with the unlit program; the registry then answers <see cref="Shader.IsSupported"/> false for them.
/// The image effects' shaders are pairs named as the shaders, one a pass: "Hidden/Outline.vs" and ".fs" for pass 0,
/// "Hidden/Outline.1.fs" for pass 1 (a pass without a vertex shader of its own takes pass 0's); a shader with a
/// pass that fails is not supported.
/// </summary>
/// <remarks>Main thread only, with the window open.</remarks>
internal sealed unsafe class ShaderPrograms : IDisposable
{
    public const string Lit = "lit";
    public const string Unlit = "unlit";
    public const string Additive = "additive";
    public const string Sprite = "sprite";
    public const string Particle = "particle";

    private const int VertexShader = 0x8B31;
    private const int FragmentShader = 0x8B30;

    /// <summary>The registry names each pair draws; a name not listed draws unlit.</summary>
    private static readonly (string Program, string[] Names)[] Pairs =
    [
        (Lit, [Shaders.Lit, Shaders.Standard]),
        (Unlit, [Shaders.Unlit, "Unlit/Texture", "Unlit/Color", "Unlit/Transparent"]),
        (Additive, [Shaders.Additive]),
        (Sprite, [Shaders.Sprite, "Sprites/Default", "UI/Default"]),
        (Particle, ["Particles/Standard Unlit"]),
    ];

    /// <summary>The image effects' shaders and their passes.</summary>
    private static readonly (string Name, int Passes)[] PassShaders =
    [
        ("Hidden/DissolveBurningImageEffect", 3),
        ("Hidden/Custom/RadialBlurEffect", 1),
        ("Hidden/Outline", 1),
        ("Hidden/DrawSimple", 1),
    ];

    private static readonly List<string> Captured = [];
    private static int captureThread;

    private readonly Dictionary<string, ShaderProgram> programs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram> byShaderName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Shader, int Pass), ShaderProgram> passes = [];
    private readonly ShaderProgram fallback;

    private ShaderPrograms(ShaderProgram fallback) => this.fallback = fallback;

    /// <summary>How many programs were linked.</summary>
    public int Count => programs.Count + passes.Count;

    /// <summary>The unlit program (or, when even that failed, the window's default one).</summary>
    public ShaderProgram Fallback => fallback;

    /// <summary>Compiles every pair from <paramref name="folder"/> (a folder on disk), or from the package's "shaders/" when null.</summary>
    public static ShaderPrograms Load(string? folder)
    {
        var made = new Dictionary<string, ShaderProgram>(StringComparer.Ordinal);
        foreach (var (name, _) in Pairs)
        {
            if (Compile(name, Read(folder, name + ".vs"), Read(folder, name + ".fs")) is { } program)
            {
                made[name] = program;
            }
        }

        var fallback = made.GetValueOrDefault(Unlit) ?? new ShaderProgram("default", Rlgl.GetShaderIdDefault());
        var set = new ShaderPrograms(fallback);
        foreach (var (name, names) in Pairs)
        {
            if (made.TryGetValue(name, out var program))
            {
                set.programs[name] = program;
            }

            foreach (string shader in names)
            {
                set.byShaderName[shader] = program ?? fallback;
                if (program is null)
                {
                    Shaders.Register(shader, isSupported: false);
                }
            }
        }

        set.LoadPasses(folder);
        return set;
    }

    /// <summary>The program of pass <paramref name="pass"/> of an image effect's shader (pass 0 for −1), or null for other shaders.</summary>
    public ShaderProgram? Pass(Shader shader, int pass) => passes.GetValueOrDefault((shader.Name, Math.Max(0, pass)));

    /// <summary>The program that draws <paramref name="shader"/> (unlit for names without a pair of their own).</summary>
    public ShaderProgram For(Shader? shader) =>
        shader is not null && byShaderName.TryGetValue(shader.Name, out var program) ? program : fallback;

    /// <summary>The program named <paramref name="name"/>, or the fallback when it did not compile.</summary>
    public ShaderProgram Named(string name) => programs.GetValueOrDefault(name) ?? fallback;

    public void Dispose()
    {
        foreach (var program in programs.Values.Concat(passes.Values))
        {
            Rlgl.UnloadShaderProgram(program.Id);
        }

        programs.Clear();
        passes.Clear();
    }

    private void LoadPasses(string? folder)
    {
        foreach (var (name, count) in PassShaders)
        {
            bool all = true;
            for (int pass = 0; pass < count; pass++)
            {
                string stem = pass == 0 ? name : name + "." + pass.ToString(System.Globalization.CultureInfo.InvariantCulture);
                string? vertex = Read(folder, stem + ".vs") ?? (pass == 0 ? null : Read(folder, name + ".vs"));
                if (Compile(stem, vertex, Read(folder, stem + ".fs")) is { } program)
                {
                    passes[(name, pass)] = program;
                }
                else
                {
                    all = false;
                }
            }

            if (passes.TryGetValue((name, 0), out var first))
            {
                byShaderName[name] = first;
            }

            if (!all)
            {
                Shaders.Register(name, isSupported: false);
            }
        }
    }

    /// <summary>The text of <paramref name="file"/>, its lines <c>#include "path"</c> (from the shaders' folder, one level deep) replaced by that file; null when a file is missing.</summary>
    private static string? Read(string? folder, string file)
    {
        if (ReadOne(folder, file) is not { } code)
        {
            return null;
        }

        if (!code.Contains("#include", StringComparison.Ordinal))
        {
            return code;
        }

        var lines = code.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.StartsWith("#include \"", StringComparison.Ordinal) && line.EndsWith('"') && line.Length > 11)
            {
                string included = line[10..^1];
                if (ReadOne(folder, included) is not { } text)
                {
                    Log.Error($"shader file '{file}' includes '{included}', which is missing");
                    return null;
                }

                lines[i] = text;
            }
        }

        return string.Join('\n', lines);
    }

    private static string? ReadOne(string? folder, string file)
    {
        if (folder is null)
        {
            return PackageFiles.ReadText("shaders/" + file);
        }

        string path = Path.Combine(folder, file);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    private static ShaderProgram? Compile(string name, string? vertex, string? fragment)
    {
        if (vertex is null || fragment is null)
        {
            Log.Error($"shader '{name}': the pair shaders/{name}.vs and .fs is missing; its items draw unlit");
            return null;
        }

        lock (Captured)
        {
            Captured.Clear();
            captureThread = Environment.CurrentManagedThreadId;
        }

        Raylib.SetTraceLogCallback(&Capture);
        uint vs = 0, fs = 0, id = 0;
        try
        {
            vs = CompileOne(vertex, VertexShader);
            fs = vs == 0 ? 0 : CompileOne(fragment, FragmentShader);
            id = fs == 0 ? 0 : Rlgl.LoadShaderProgram(vs, fs);
        }
        finally
        {
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
        }

        string[] lines;
        lock (Captured)
        {
            lines = [.. Captured];
            Captured.Clear();
            captureThread = 0;
        }

        if (id != 0)
        {
            return new ShaderProgram(name, id);
        }

        // The driver's own words, once: what it said while this pair compiled and linked.
        string message = string.Join(" | ", lines.Where(static l => !l.Contains("Failed to", StringComparison.Ordinal)).DefaultIfEmpty("no message"));
        Log.Error($"shader '{name}' did not compile; its items draw unlit: {message}");
        return null;
    }

    private static uint CompileOne(string code, int type)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(code + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.CompileShader((sbyte*)p, type);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Capture(int level, sbyte* text, sbyte* args)
    {
        string line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        lock (Captured)
        {
            if (Environment.CurrentManagedThreadId == captureThread)
            {
                Captured.Add(line);
                return;
            }
        }

        // Another thread's line while the callback was ours goes where the window's lines go.
        if (level >= (int)TraceLogLevel.Warning)
        {
            Log.Warning(line);
        }
    }
}
