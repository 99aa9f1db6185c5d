namespace Ferrum.BattleEngine.Tests.Cases;

// One battle gives one event stream on every architecture. .ci/run publishes the case-hash entry
// for linux-arm64 (self-contained) and names it in FERRUM_ARM64_ENTRY; this test runs it under
// user-mode emulation and holds its hashes to the pinned file and to the x64 run of the same entry,
// so that a stale pin cannot hide a difference between the two.
public sealed class Arm64CaseHashTests
{
    [SkippableFact]
    public async Task OnArm64_TheCasesGiveThePinnedHashes_AndThoseOfTheX64Run()
    {
        var fault = Environment.GetEnvironmentVariable(CaseHashProcess.Arm64FaultVariable);
        Assert.True(string.IsNullOrEmpty(fault), "the arm64 check could not run: " + fault);
        var entry = Environment.GetEnvironmentVariable(CaseHashProcess.Arm64EntryVariable);
        Skip.If(string.IsNullOrEmpty(entry), $"no linux-arm64 entry named in {CaseHashProcess.Arm64EntryVariable}: .ci/run publishes one");
        Assert.True(File.Exists(entry), "the linux-arm64 entry is missing: " + entry);

        var x64Run = CaseHashProcess.OnThisMachine();
        var arm64 = await CaseHashProcess.OnArm64(entry);
        var x64 = await x64Run;

        Assert.True(arm64.ExitCode == 0, $"the emulated arm64 run ended with exit code {arm64.ExitCode}: {arm64.Error}");
        Assert.True(x64.ExitCode == 0, $"the x64 run ended with exit code {x64.ExitCode}: {x64.Error}");
        var onArm64 = BattleCaseRun.ReadHashes(arm64.Output);
        Assert.True(onArm64.Count >= 5, "the emulated arm64 run hashed fewer than five cases: " + arm64.Output);
        var differing = BattleCaseRun.Differences("pinned", BattleCaseRun.PinnedHashes(), "on arm64", onArm64)
            .Concat(BattleCaseRun.Differences("on x64", BattleCaseRun.ReadHashes(x64.Output), "on arm64", onArm64))
            .ToList();
        Assert.True(differing.Count == 0, "the hashes differ:\n" + string.Join("\n", differing));
    }
}
