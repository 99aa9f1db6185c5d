using System.Diagnostics;

namespace Ferrum.BattleEngine.Tests.Cases;

/// <summary>What one run of the case-hash entry printed, and how it ended.</summary>
internal sealed record CaseHashOutput(int ExitCode, string Output, string Error);

/// <summary>
/// Runs the case-hash entry (<see cref="CaseHashProgram"/>) in a process of its own over the cases
/// beside the test assembly: on this machine's runtime, or published for linux-arm64 and run under
/// user-mode emulation.
/// </summary>
internal static class CaseHashProcess
{
    /// <summary>Names the self-contained linux-arm64 entry that .ci/run publishes; unset, the arm64 check is skipped.</summary>
    public const string Arm64EntryVariable = "FERRUM_ARM64_ENTRY";

    /// <summary>Set by .ci/run instead, to why the emulator or the entry could not be had; the arm64 check then fails with it.</summary>
    public const string Arm64FaultVariable = "FERRUM_ARM64_FAULT";

    /// <summary>The user-mode emulator, from Debian's qemu-user-static.</summary>
    public const string Emulator = "qemu-aarch64-static";

    private static readonly Lazy<Task<CaseHashOutput>> HostRun = new(() =>
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path && File.Exists(path) ? path : "dotnet";
        return Run("the second process", host, [], ["exec", typeof(CaseHashProcess).Assembly.Location], TimeSpan.FromSeconds(60));
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The entry run once on this machine's runtime; the tests that compare with it share the one run.</summary>
    public static Task<CaseHashOutput> OnThisMachine() => HostRun.Value;

    /// <summary>The published linux-arm64 entry run under the emulator, with the arm64 libraries of this machine's multiarch folders.</summary>
    public static Task<CaseHashOutput> OnArm64(string entry) => Run("the emulated arm64 run", Emulator,
        [
            ("QEMU_LD_PREFIX", "/"),
            // With write-xor-execute code pages the emulated runtime fails at random, tens of cases in.
            ("DOTNET_EnableWriteXorExecute", "0"),
        ],
        [entry], TimeSpan.FromSeconds(180));

    private static async Task<CaseHashOutput> Run(string what, string program, (string Name, string Value)[] environment, string[] prefix, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in prefix.Concat(["case-hashes", BattleCaseRun.CaseDirectory]))
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not end within {limit.TotalSeconds} s");
        }
        return new CaseHashOutput(process.ExitCode, await output, await error);
    }
}
