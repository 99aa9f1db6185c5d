/*
 * Evaluates the server and desktop projects through `dotnet msbuild` with the sample-content
 * switch on and off, and checks what each evaluation yields. The `-getProperty` and `-getItem`
 * arguments name no target, so msbuild prints JSON without building anything. One helper runs the
 * process and returns the JSON root, and two small readers pick properties and project references
 * out of it.
 */
using System.Diagnostics;
using System.Text.Json;
using Ferrum.Testing;

namespace Ferrum.Desktop.Tests;

/// <summary>A deployment build (FerrumSampleContent=false) makes no development content and copies none beside the program.</summary>
public sealed class SampleContentSwitchTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void TheSwitch_TurnsTheContentBuildAndItsCopyOnAndOff(string value, bool on)
    {
        var server = Evaluate("server/Ferrum.LocalServer/Ferrum.LocalServer.csproj", value);
        var desktop = Evaluate("src/Ferrum.Desktop/Ferrum.Desktop.csproj", value);

        // The signing and pack tools are the content build's; without them nothing is signed or packed.
        string[] tools = [.. References(server).Where(r => r.Contains("ScriptSign", StringComparison.Ordinal) || r.Contains("PackTool", StringComparison.Ordinal))];
        // With "true" the server references two matching tool projects; with "false" it references
        // none.
        Assert.Equal(on ? 2 : 0, tools.Length);
        Assert.Equal(on, Property(desktop, "DefineConstants").Contains("FERRUM_SAMPLE_CONTENT", StringComparison.Ordinal));
        Assert.Equal(value, Property(desktop, "FerrumSampleContent"));
    }

    private static JsonElement Evaluate(string project, string value)
    {
        // The project paths are relative, so the process must start in the repository root.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoPaths.Root };
        foreach (string a in new[] { "msbuild", project, "-p:FerrumSampleContent=" + value, "-p:Configuration=" + RepoPaths.Configuration, "-getProperty:DefineConstants", "-getProperty:FerrumSampleContent", "-getItem:ProjectReference" })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both pipes are read while msbuild runs: a child blocked on a full pipe would not exit
        // and the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "msbuild did not finish");
        Assert.Equal(0, process.ExitCode);
        return JsonDocument.Parse(output.Result).RootElement.Clone();
    }

    private static string Property(JsonElement evaluation, string name) => evaluation.GetProperty("Properties").GetProperty(name).GetString() ?? string.Empty;

    /// <summary>
    /// Identity is the reference's path as evaluated, hence the substring match in the test.
    /// </summary>
    private static IEnumerable<string> References(JsonElement evaluation) =>
        evaluation.GetProperty("Items").GetProperty("ProjectReference").EnumerateArray().Select(r => r.GetProperty("Identity").GetString() ?? string.Empty);
}
