using System.Text;
using CsCheck;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Tests.Properties;
using Ferrum.Runtime.Lua;
using Ferrum.Testing.Battle;
using Xunit.Abstractions;

namespace Ferrum.Client.Tests.Battle.Twin;

/// <summary>How the scripted rules fared against the native engine over a set of battles.</summary>
internal sealed class TwinTally
{
    public List<string> Agreeing { get; } = [];

    /// <summary>Battle name and where the canonical texts part.</summary>
    public List<(string Name, string Where)> Differing { get; } = [];

    /// <summary>Battle name and the scripts' error.</summary>
    public List<(string Name, string Error)> Failing { get; } = [];

    public void Compare(ScriptTwinRunner twin, string name, BattleMetaData meta, BattleState? start, List<BattleAction>? actions)
    {
        var native = BattleEventStreamJson.Write(ScriptTwinRunner.RunNative(meta, start, actions));
        string scripted;
        try
        {
            scripted = BattleEventStreamJson.Write(twin.Run(meta, start, actions));
        }
        catch (ScriptError e)
        {
            Failing.Add((name, FirstLine(e.Message)));
            return;
        }
        if (native == scripted)
            Agreeing.Add(name);
        else
            Differing.Add((name, Parting(native, scripted)));
    }

    public string Report(string title)
    {
        var text = new StringBuilder();
        text.Append(title).Append(": ").Append(Agreeing.Count).Append(" agree bit for bit, ")
            .Append(Differing.Count).Append(" differ, ").Append(Failing.Count).Append(" do not run on the scripts\n");
        foreach (var (name, where) in Differing)
            text.Append("  differs ").Append(name).Append(": ").Append(where).Append('\n');
        // One line per distinct error: most battles stop at the same missing piece.
        foreach (var group in Failing.GroupBy(f => f.Error))
            text.Append("  ").Append(group.Count()).Append(" stop at: ").Append(group.Key).Append(" (first ").Append(group.First().Name).Append(")\n");
        return text.ToString();
    }

    private static string FirstLine(string message)
    {
        var nl = message.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? message : message[..nl];
    }

    // The first differing character of the two texts, with a little of each around it.
    private static string Parting(string native, string scripted)
    {
        var i = 0;
        while (i < native.Length && i < scripted.Length && native[i] == scripted[i])
            i++;
        var from = Math.Max(0, i - 60);
        string Around(string s) => s.Substring(from, Math.Min(s.Length, i + 60) - from);
        return "at " + i + ": native …" + Around(native) + "… scripts …" + Around(scripted) + "…";
    }
}

/// <summary>
/// The scripted rules against the native engine on the authored cases and on random battles:
/// every battle must run to its end on the scripts and give the native canonical event stream, bit for bit.
/// </summary>
public sealed class ScriptTwinDifferentialTests(ITestOutputHelper output)
{
    private const int RandomBattles = 200;

    private static string CaseDirectory => Path.Combine(AppContext.BaseDirectory, "BTestCase");

    private static IEnumerable<string> EngineCases()
    {
        var pinned = File.ReadAllText(Path.Combine(CaseDirectory, "engine-pinned-hashes.json"));
        foreach (var path in Directory.GetFiles(CaseDirectory, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (pinned.Contains('"' + name + '"', StringComparison.Ordinal))
                yield return path;
        }
    }

    [Fact]
    public void AuthoredCases_GiveTheNativeStream()
    {
        using var twin = new ScriptTwinRunner();
        var tally = new TwinTally();
        foreach (var path in EngineCases())
        {
            var c = BattleCaseFile.Load(path);
            tally.Compare(twin, Path.GetFileNameWithoutExtension(path), c.Meta, c.StartState, c.Actions);
        }
        output.WriteLine(tally.Report("authored cases"));
        Assert.True(tally.Agreeing.Count + tally.Differing.Count + tally.Failing.Count > 0, "no authored case was found in " + CaseDirectory);
        Assert.True(tally.Differing.Count == 0 && tally.Failing.Count == 0, tally.Report("authored cases"));
    }

    [Fact]
    public void RandomBattles_GiveTheNativeStream()
    {
        using var twin = new ScriptTwinRunner();
        var tally = new TwinTally();
        for (ulong i = 0; i < RandomBattles; i++)
        {
            var battle = RandomBattle.Battles.Generate(new PCG(120u, i), null, out _);
            tally.Compare(twin, "random " + i, battle.Meta(), null, null);
        }
        output.WriteLine(tally.Report("random battles"));
        Assert.True(tally.Differing.Count == 0 && tally.Failing.Count == 0, tally.Report("random battles"));
    }
}
