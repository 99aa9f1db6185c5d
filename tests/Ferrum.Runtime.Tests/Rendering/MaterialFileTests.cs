/*
 * Checks how JSON material files become Surface objects, and what happens when they are faulty.
 * Each test fills an in-memory package through Files, loads by a name without the resources folder
 * or the .mat.json ending, and inspects the surface or the captured log. An unknown shader is only
 * a warning and still gives a usable surface, while a malformed file gives null and one error.
 */
using System.Numerics;
using System.Text;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Rendering;

public sealed class MaterialFileTests
{
    [Fact]
    public void MaterialFile_LoadsAsASurface_WithItsShaderValuesKeywordsQueueAndTexture()
    {
        using var host = new TestHost();
        // The texture is named relative to the material's own folder, so spark.png is found at
        // resources/fx/spark.png.
        Files(
            ("resources/fx/glow.mat.json", """
                { "shader": "additive", "colour": [1, 0.5, 0, 0.8], "mainTexture": "spark.png", "alphaMode": "fade",
                  "queue": 3100, "keywords": ["SOFT"], "doubleSided": true,
                  "properties": { "numbers": { "_Exposure": 1.5 }, "vectors": { "_Area": [0, 0, 2, 3] }, "colours": { "_Rim": [0, 1, 0] } } }
                """u8.ToArray()),
            ("resources/fx/spark.png", TestImages.GradientPng(4, 4)));

        var surface = BuiltIn.Load<Surface>("fx/glow")!;

        // The surface is named after the last part of the path, and the file's own queue number is
        // the one used.
        Assert.Equal(("glow", Shaders.Additive, 3100), (surface.Name, surface.Shader.Name, surface.Queue));
        Assert.Equal(new Rgba(1, 0.5f, 0, 0.8f), surface.Colour);
        Assert.IsType<ImageTexture>(surface.MainImage);
        // These come from the fade alpha mode: blending by source alpha with depth writing off,
        // even though the shader is the additive one.
        Assert.Equal((BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha, false), (surface.SourceBlend, surface.DestinationBlend, surface.DepthWrite));
        // The doubleSided flag has no property of its own here; it shows up as a keyword beside
        // those listed in the file.
        Assert.True(surface.IsKeywordOn("SOFT") && surface.IsKeywordOn(MaterialFile.DoubleSidedKeyword));
        Assert.Equal(1.5f, surface.GetNumber("_Exposure"));
        Assert.Equal(new Vector4(0, 0, 2, 3), surface.GetVec("_Area"));
        // Three numbers are enough for a colour; the alpha is then the same as the three-argument
        // Rgba gives.
        Assert.Equal(new Rgba(0, 1, 0), surface.GetColour("_Rim"));
    }

    [Fact]
    public void CutoutKeepsItsCutOff_UnknownShaderFallsBackToUnlitWithOneWarning()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Files(("resources/m/leaf.mat.json", """{ "shader": "Nope/Missing", "alphaMode": "cutout", "cutoff": 0.3 }"""u8.ToArray()));

        var surface = BuiltIn.Load<Surface>("m/leaf")!;

        // The file sets no queue, so 2450 comes from the cutout mode. The cut-off is kept as an
        // ordinary shader number and survives the fallback to the unlit shader.
        Assert.Equal((Shaders.Unlit, 2450, 0.3f), (surface.Shader.Name, surface.Queue, surface.GetNumber(MaterialFile.CutoffName)));
        string warning = Assert.Single(log.Texts(LogKind.Warning));
        Assert.Contains("resources/m/leaf.mat.json", warning, StringComparison.Ordinal);
        Assert.Contains("Nope/Missing", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a faulty text with the part of the error that names the key and the reason.
    /// Nested keys are given by their full path, as in properties.vectors._A. The last row isn't
    /// valid JSON at all, as its array is never closed.
    /// </summary>
    [Theory]
    [InlineData("""{ "alphaMode": "glass" }""", "alphaMode: 'glass' is none of")]
    [InlineData("""{ "colour": [1] }""", "colour: 3 to 4 numbers, not 1")]
    [InlineData("""{ "typo": 1 }""", "unknown key 'typo'")]
    [InlineData("""{ "queue": 99999 }""", "queue: 0 to 5000")]
    [InlineData("""{ "properties": { "vectors": { "_A": [1, 2] } } }""", "properties.vectors._A: 4 numbers, not 2")]
    [InlineData("[1, 2", "")]
    public void BadMaterial_LoadsAsNothing_WithOneErrorNamingTheFile(string text, string reason)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Files(("resources/m/bad.mat.json", Encoding.UTF8.GetBytes(text)));

        // A faulty file must not throw out of Load; the caller sees null and the reason goes to
        // the log.
        Assert.Null(BuiltIn.Load<Surface>("m/bad"));

        string error = Assert.Single(log.Texts(LogKind.Error));
        Assert.StartsWith("resources/m/bad.mat.json: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Replaces the whole package with the given files, so one call must list everything a test
    /// needs. A path given twice makes ToDictionary throw.
    /// </summary>
    private static void Files(params (string Path, byte[] Bytes)[] files) =>
        PackageFiles.Init(PackageSource.Memory(files.ToDictionary(f => f.Path, f => f.Bytes)));
}
