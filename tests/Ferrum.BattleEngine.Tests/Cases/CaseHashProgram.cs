namespace Ferrum.BattleEngine.Tests.Cases;

/// <summary>
/// The test assembly's entry point. The test host never calls it; a test starts the assembly as a
/// program with "case-hashes &lt;folder&gt;" so that the cases' hashes come out of a second process
/// too, one with its own string hash seeds and allocation history.
/// </summary>
internal static class CaseHashProgram
{
    public static int Main(string[] args)
    {
        if (args is not ["case-hashes", var directory])
            return 0;
        Console.Out.Write(BattleCaseRun.WriteHashes(BattleCaseRun.Hashes(directory)));
        return 0;
    }
}
