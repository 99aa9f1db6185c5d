/*
 * Holds the battle rules written in Lua to the results of the native engine.
 * ScriptTwinDifferentialTests runs each battle on both sides through TwinTally.Compare, which
 * sorts it by its canonical event text into agreeing, differing or failing, and asserts on the
 * tally only after the last battle, so one report covers them all. The other two classes check
 * what that agreement rests on: single-precision rounding in the scripts, and the field lists of
 * the records. All of them reach the scripts through a ScriptTwinRunner, which each test disposes.
 */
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

    /// <summary>
    /// Puts the battle into exactly one of the three lists.
    /// </summary>
    public void Compare(ScriptTwinRunner twin, string name, BattleMetaData meta, BattleState? start, List<BattleAction>? actions)
    {
        // The native run stands outside the try, so an error in the engine itself fails the test
        // and is not counted against the scripts.
        var native = BattleEventStreamJson.Write(ScriptTwinRunner.RunNative(meta, start, actions));
        string scripted;
        try
        {
            scripted = BattleEventStreamJson.Write(twin.Run(meta, start, actions));
        }
        catch (ScriptError e)
        {
            // Only the first line is kept, so that battles stopping at the same error fall into
            // one group in the report even if the lines below it differ.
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
        // If one text is the beginning of the other, the loop stops at the end of the shorter one,
        // and that length is the place where they part.
        while (i < native.Length && i < scripted.Length && native[i] == scripted[i])
            i++;
        var from = Math.Max(0, i - 60);
        // Shows up to 60 characters on each side: a difference at 100 gives characters 40 to 159,
        // one at 10 gives 0 to 69. The start never passes the end of either text, because both are
        // at least i long.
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

    /// <summary>
    /// Yields the case files whose names the pinned hash file mentions. That file lies in the same
    /// directory and matches the pattern too, but is passed over unless it names itself.
    /// </summary>
    private static IEnumerable<string> EngineCases()
    {
        var pinned = File.ReadAllText(Path.Combine(CaseDirectory, "engine-pinned-hashes.json"));
        // Ordinal order keeps the report the same on every machine.
        foreach (var path in Directory.GetFiles(CaseDirectory, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // A plain text search is enough here. The quotes around the name keep a case "a1" from
            // matching an entry "a10".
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
        // An empty directory would leave all three lists empty and let the next check pass without
        // a single comparison.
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
            // The generator depends on nothing but 120 and the battle's number, so "random 17" in
            // a report can be rebuilt with new PCG(120u, 17).
            var battle = RandomBattle.Battles.Generate(new PCG(120u, i), null, out _);
            tally.Compare(twin, "random " + i, battle.Meta(), null, null);
        }
        output.WriteLine(tally.Report("random battles"));
        Assert.True(tally.Differing.Count == 0 && tally.Failing.Count == 0, tally.Report("random battles"));
    }
}

/// <summary>The scripts' single-precision rounding against the runtime's own conversion.</summary>
public sealed class ScriptTwinRoundingTests
{
    [Fact]
    public void F32_RoundsLikeTheRuntime_OnOperationResultsTiesAndTheEdgesOfTheRange()
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var random = new Random(120);
        // Edge values first. 2^-150 is halfway between zero and the smallest float and goes to
        // zero, while 3 * 2^-151 is three quarters of that float and rounds up to it. 16777217 is
        // a tie that goes down to 16777216, and -16777219 one that goes to -16777220. The largest
        // float times 1.0000000001 exceeds it by less than half a step and must come back to it,
        // not become infinite.
        var values = new List<double>
        {
            0.0, -0.0, double.PositiveInfinity, double.NegativeInfinity, float.MaxValue, -float.MaxValue,
            float.MaxValue * 1.0000000001, 1.1754943508222875e-38, 1.1754942106924411e-38, Math.Pow(2, -149), Math.Pow(2, -150),
            3 * Math.Pow(2, -151), 16777217, -16777219, Math.Pow(2, 53) + 2, 0.1, 1.0 / 3,
        };
        for (var i = 0; i < 4000; i++)
        {
            // Both operands are rounded to floats first, so the values below are double results of
            // operations on floats, as the scripts have to round them.
            var f = (double)(float)((random.NextDouble() - 0.5) * Math.Pow(2, random.Next(-40, 40)));
            var g = (double)(float)((random.NextDouble() - 0.5) * Math.Pow(2, random.Next(-40, 40)));
            // A zero divisor is avoided because 0 / 0 would give NaN, for which LuaFloat has no
            // literal.
            values.AddRange([f + g, f - g, f * g, g == 0 ? f : f / g, Math.Sqrt(Math.Abs(f))]);
            // A float and a half of its last place: the rounding must go to the even neighbour.
            var m = random.Next(1 << 23, 1 << 24);
            // m has exactly 24 bits, so it fits a float and m + 0.5 is a true tie. With m =
            // 8388609 and a factor of 1, 8388609.5 must become 8388610. The power of two moves the
            // tie to other magnitudes without changing it.
            values.Add((m + 0.5) * Math.Pow(2, random.Next(-60, 60)));
        }
        var list = string.Join(",", values.Select(LuaFloat));
        using var twin = new ScriptTwinRunner();
        // The results come back as %a text, which writes a double exactly, so no decimal
        // conversion can hide or cause a difference.
        var text = twin.Evaluate("local T = require('Battle/Twin/Base') local xs = {" + list + "} local out = {} "
            + "for i, x in ipairs(xs) do out[i] = string.format('%a', T.f32(x)) end return table.concat(out, ' ')");
        var rounded = text.Split(' ');
        Assert.Equal(values.Count, rounded.Length);
        for (var i = 0; i < values.Count; i++)
        {
            var expected = (double)(float)values[i];
            var actual = ParseHex(rounded[i]);
            // Comparing bits tells -0.0 from 0.0, which the == operator on doubles treats as
            // equal.
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(actual), $"f32({values[i]:R}) gave {actual:R}, the runtime {expected:R}");
        }
    }

    // A Lua float literal of the value: integral values and zeros written as floats, so -0.0 keeps its sign.
    private static string LuaFloat(double v) =>
        double.IsFinite(v) ? v.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + (v == Math.Floor(v) && Math.Abs(v) < 1e15 ? ".0" : "")
        : v > 0 ? "math.huge" : "-math.huge";

    // C's %a text of a double: [-]0x1.hhhp±d, 0x0p+0, inf.
    private static double ParseHex(string s)
    {
        if (s is "inf" or "-inf")
            return s[0] == '-' ? double.NegativeInfinity : double.PositiveInfinity;
        var negative = s.StartsWith('-');
        // Drops "0x", together with the sign if there is one.
        var body = negative ? s[3..] : s[2..];
        var p = body.IndexOf('p', StringComparison.Ordinal);
        var mantissa = body[..p];
        var exponent = int.Parse(body[(p + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        var dot = mantissa.IndexOf('.', StringComparison.Ordinal);
        var digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        var fraction = dot < 0 ? 0 : mantissa.Length - dot - 1;
        // The digits are read as one whole number and scaled back by four bits for each digit
        // after the point. For "-0x1.8p+1" they are hex 18, which is 24, with one fraction digit,
        // so 24 * 2^(1 - 4) = 3 and the result is -3.
        var value = (double)Convert.ToUInt64(digits, 16) * Math.Pow(2, exponent - (4 * fraction));
        // Negating at the end keeps the sign of zero: "-0x0p+0" gives -0.0.
        return negative ? -value : value;
    }
}

/// <summary>The scripts' field lists against the engine's records that the case files and the event stream carry.</summary>
public sealed class ScriptTwinRecordFieldTests
{
    [Fact]
    public void EveryRecordOfTheInputAndTheEventStream_HasTheEnginesFields()
    {
        using var twin = new ScriptTwinRunner();
        // The script returns its schema as one string, "Name:field,field;Name:field", taking the
        // first element of each field entry as its name. A record without fields becomes an empty
        // array.
        var listed = twin.Evaluate("local S = require('Battle/Twin/Data/Schema') local out = {} "
            + "for name, c in pairs(S) do local f = {} for i, x in ipairs(c.fields) do f[i] = x[1] end out[#out + 1] = name .. ':' .. table.concat(f, ',') end "
            + "return table.concat(out, ';')")
            .Split(';')
            .Select(e => e.Split(':'))
            .ToDictionary(p => p[0], p => p[1].Split(',', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToArray());
        // Mismatches are collected, so that one run names every record that is out of step.
        var missing = new List<string>();
        foreach (var type in Reachable(typeof(BattleEventResult), typeof(BattleMetaData), typeof(BattleState), typeof(BattleAction)))
        {
            // Names are sorted on both sides, so the order of declaration does not matter, but a
            // missing or an extra field does.
            var fields = Members(type).Select(m => m.Name).Order(StringComparer.Ordinal).ToArray();
            if (!listed.TryGetValue(type.Name, out var scripted))
                missing.Add(type.Name + " is not listed");
            else if (!fields.SequenceEqual(scripted))
                missing.Add(type.Name + ": engine " + string.Join(",", fields) + " | scripts " + string.Join(",", scripted));
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    // The public fields and settable properties the record readers and writers see.
    private static IEnumerable<System.Reflection.MemberInfo> Members(Type type) =>
        type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(f => !f.IsInitOnly).Cast<System.Reflection.MemberInfo>()
            .Concat(type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true }));

    /// <summary>
    /// Walks breadth-first from the root types through their members' types and returns the
    /// engine's own record types, each once.
    /// </summary>
    private static List<Type> Reachable(params Type[] roots)
    {
        var seen = new List<Type>();
        var queue = new Queue<Type>(roots);
        while (queue.Count > 0)
        {
            var type = queue.Dequeue();
            // A generic type is not a record itself, so only its arguments are followed: a List of
            // BattleAction leads to BattleAction. This has to come before the assembly check,
            // which would discard framework collections along with their element types.
            if (type.IsGenericType)
            {
                foreach (var arg in type.GetGenericArguments())
                    queue.Enqueue(arg);
                continue;
            }
            // Looking in seen also ends the walk when records refer to each other in a circle.
            if (type.IsPrimitive || type == typeof(string) || type.IsEnum || type.Assembly != typeof(BattleState).Assembly || seen.Contains(type))
                continue;
            seen.Add(type);
            foreach (var member in Members(type))
                queue.Enqueue(member is System.Reflection.FieldInfo f ? f.FieldType : ((System.Reflection.PropertyInfo)member).PropertyType);
        }
        return seen;
    }
}
