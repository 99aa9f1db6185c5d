/*
 * Runs functions of one Lua module and either compares their return values, as text, with expected
 * lists or sets them beside a timed compiled loop. Apart from the list walk, scenarios go through
 * Run, which waits for the base start-up, executes the module's require plus the call, then hands
 * over the results and starts any compiled counterpart. Whatever steps these enumerators must
 * finish a yielded one before resuming its parent, because the code after the yield uses what the
 * nested one prepared. The systemReady flag keeps later scenarios on the same instance from
 * repeating the start-up.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Verification.Library;

/// <summary>
/// The scripts' class system and the crossings between compiled code and Lua, through the test module
/// "Testing/ClassTest": what its functions return, and the same work timed on both sides.
/// </summary>
public sealed class LuaClassTest
{
    private const string Require = "require('Testing/ClassTest')\r\n";

    /// <summary>
    /// Matched by position with the script's return values, so an entry's index matters; "True" and
    /// "4" are the text forms that ScriptValueText gives a boolean and a number.
    /// </summary>
    private static readonly string[] NorTexts = ["classA", "classA", "classA", "classB", "waA", "waB", "waA2", "waB2", "4", "True", "True", "waB", "waB", "waAM", "True"];
    private static readonly string[] SETexts = ["classA", "classA", "classA", "classB", "waA", "waB", "waA2", "waB2", "4", "True", "True", "waB", "waB", "waAM"];
    private static readonly string[] SClassTexts = ["classA", "classA", "classB", "classB", "waA", "waB", "waA2", "waB2", "True", "True", "waB", "waB", "waAM"];
    private static readonly string[] CClassTexts = ["classA", "classA", "classA", "classB", "waA", "waB", "waA2", "waB2", "True", "True", "waB", "waB", "waAM"];

    /// <summary>Set once the base start-up has answered; it then runs no more for this fixture.</summary>
    public bool systemReady;

    /// <summary>Runs the base start-up once, without message boxes.</summary>
    public IEnumerator InitBattle() => ScriptFixtures.BaseStartOnce(() => systemReady, () => systemReady = true);

    /// <summary>Walks a compiled list from Lua with pairs, printing each key and value; no start-up.</summary>
    public IEnumerator LuaLoopCSListTest()
    {
        var wa = new List<int> { 1, 2, 3, 4, 5 };
        // The key "wa" is the global name the chunk reads. Nothing here waits for a start-up, so
        // LuaExecuter.Instance must already exist.
        LuaExecuter.Instance!.NewTableDoStringWithGlobalVar("for k, v in pairs(wa) do print(k .. '|' .. tostring(v)) end", new Dictionary<string, object?> { ["wa"] = wa }, string.Empty, out _);
        yield return null;
    }

    public IEnumerator NorTest() => Texts("return classTest()", NorTexts);

    public IEnumerator SETest() => Texts("return seclassTest()", SETexts);

    public IEnumerator SClassTest() => Texts("return sclassTest()", SClassTexts);

    public IEnumerator CClassTest() => Texts("return cclassTest()", CClassTexts);

    public IEnumerator SpeedTest() => Run("return speedTest()", null);

    public IEnumerator BattleTest() => Texts("return battleClassTest()", ["123"]);

    /// <summary>
    /// The compiled loop is passed as the after step, so it starts only once the script call has
    /// returned and the two never overlap.
    /// </summary>
    public IEnumerator LuaExecTimeTest() => Run("return speedTest2()", null, after: () => Timed(null, () =>
    {
        for (int i = 0; i < 1_000_000; i++)
        {
            _ = new classA();
        }
    }));

    public IEnumerator LuaExecTimeTest2() => Run("return speedTest3()", null, after: () => Timed(null, () =>
    {
        var map = new Dictionary<int, int>();
        for (int i = 1; i < 100_000; i++)
        {
            map[i] = 1;
        }

        long sum = 0;
        // Keys 1 to 99,999 are present, so lookups from 100,000 up miss; the loop measures mostly
        // misses, with 0 passed as the fallback.
        for (int i = 1; i < 10_000_000; i++)
        {
            sum += map.GetValueOrDef(i, 0);
        }

        // Using the sum after the loop keeps the lookups from being discarded as dead work.
        GC.KeepAlive(sum);
    }));

    public IEnumerator LuaExecTimeTest4() => Run("return speedTest4()", null, after: () => Timed(null, () =>
    {
        for (int i = 0; i < 9_999_999; i++)
        {
            _ = new Dictionary<int, int>();
        }
    }));

    public IEnumerator LuaExecTimeTest5() => Run("return speedTest5()", null, after: () =>
    {
        // Created outside the timed action, so only the method calls are measured.
        var a = new classA();
        Timed(null, () =>
        {
            for (int i = 0; i < 1_000_000; i++)
            {
                _ = a.methodA(i);
            }
        });
    });

    public IEnumerator LuaExecTimeTest6() => Run("return speedTest6()", null, after: () =>
    {
        Func<int, int, int> first = static (x, _) => x;
        Timed(null, () =>
        {
            long sum = 0;
            for (int i = 0; i < 100_000_000; i++)
            {
                sum += first(1, 2);
            }

            GC.KeepAlive(sum);
        });
    });

    /// <summary>
    /// There is no yield in this body, so the compiled timings run as soon as the method is called,
    /// before the returned enumerator is stepped and thus before the start-up it contains.
    /// </summary>
    public IEnumerator LuaExecTimeTest7()
    {
        var rows = Rows(i => new StackItemDS { ID = i });
        var byId = rows.ToDictionary(r => r.ID);
        Timed("List Find", () =>
        {
            for (int id = 0; id < 1000; id++)
            {
                // Find scans from the front. Looking up each of the 1000 distinct IDs once costs 1
                // + 2 + ... + 1000 = 500,500 comparisons, whatever the shuffled order.
                _ = rows.Find(r => r.ID == id);
            }
        });
        Timed("Dict Find", () =>
        {
            for (int i = 0; i < 100_000; i++)
            {
                // The remainder keeps the key within 0 to 999, the IDs that exist, so each is read
                // 100 times.
                _ = byId[i % 1000];
            }
        });
        return Run("return speedTest7(al,ad)", new() { ["al"] = rows, ["ad"] = byId });
    }

    public IEnumerator LCBTest()
    {
        Timed("lcb call x2", () =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var before = new LinkCallBack<int>(false);
                // Covers both orders: this node is triggered before its callback is attached, the
                // next one after.
                before.Trigger(123);
                before.SetCB<object>(_ => null);
                var after = new LinkCallBack<int>(false);
                after.SetCB<object>(_ => null);
                after.Trigger(123);
            }
        });
        return Run("return lcbtest()", null);
    }

    public IEnumerator CBTest()
    {
        Action nothing = static () => { };
        Timed("cb call x2", () =>
        {
            for (int i = 0; i < 100_000; i++)
            {
                // Each call invokes the action CBTESTCLASS.callCnt times, so changing that field
                // changes the work measured here.
                CBTESTCLASS.setCB(nothing);
            }
        });
        return Run("return cbtest()", null);
    }

    public IEnumerator TupleGetTest()
    {
        var rows = Rows(i => new StackItemDS { ID = i, Type = 1000 - i });
        // ID and Type add up to 1000, as in (0, 1000) and (1, 999), so the 1000 pairs are
        // distinct.
        var byPair = rows.ToDictionaryManySafe(r => (r.ID, r.Type));
        return Run("return tupleGettest(ad)", new() { ["ad"] = byPair });
    }

    public IEnumerator FindAllTest() => Run("return FindAllTest(al)", new() { ["al"] = Rows(i => new StackItemDS { ID = i, Type = 1000 - i }) });

    public IEnumerator WrapTest()
    {
        var rows = Rows(i => new StackItemDS { ID = i, Type = 1000 - i });
        // The list and the array hold the same row objects in the same order, so the script sees
        // equal data through two container types.
        return Run("return WrapTest(al,aa)", new() { ["al"] = rows, ["aa"] = rows.ToArray() });
    }

    /// <summary>A timing line: the compiled side's marker, the label where one is named, a colon and the seconds.</summary>
    public static string TimeLine(string? label, double seconds) =>
        "CS" + (string.IsNullOrEmpty(label) ? string.Empty : " " + label) + ":" + seconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>Times <paramref name="work"/> on the wall clock and logs its line.</summary>
    public static void Timed(string? label, Action work)
    {
        var watch = Stopwatch.StartNew();
        work();
        // A null label gives "CS:0.5" and "Dict Find" gives "CS Dict Find:0.5". If the work
        // throws, no line is logged.
        Log.Info(TimeLine(label, watch.Elapsed.TotalSeconds));
    }

    private static List<StackItemDS> Rows(Func<int, StackItemDS> make)
    {
        var rows = Enumerable.Range(0, 1000).Select(make).ToList();
        // Shuffled after creation, so a row's position no longer follows its ID.
        rows.Shuffle();
        return rows;
    }

    private IEnumerator Texts(string call, string[] expected)
    {
        LuaResults? results = null;
        // An iterator cannot have out parameters, so the results come back through the got
        // callback, which has run by the time Run ends.
        yield return Run(call, null, got: r => results = r);
        // Checked before indexing, so a short result is reported with its count; values beyond the
        // expected ones are ignored.
        Scenario.True(results!.Count >= expected.Length, call + " returned " + results.Count + " values");
        for (int i = 0; i < expected.Length; i++)
        {
            Scenario.Equal(expected[i], ScriptValueText.Of(results[i]), call + " result " + (i + 1));
        }
    }

    private IEnumerator Run(string call, Dictionary<string, object?>? vars, Action? after = null, Action<LuaResults>? got = null)
    {
        // Must finish before the executor is read below; it yields nothing further once
        // systemReady is set.
        yield return InitBattle();
        var lua = LuaExecuter.Instance!;
        var results = vars is null
            ? lua.NewTableDoString(Require + call, "test", out _)
            : lua.NewTableDoStringWithGlobalVar(Require + call, vars, "test", out _);
        // Results are delivered before the compiled counterpart starts; either callback may be
        // absent.
        got?.Invoke(results);
        after?.Invoke();
    }

    /// <summary>A small compiled class for the crossing timings.</summary>
    public sealed class classA
    {
        public string wa = string.Empty;

        /// <summary>
        /// Returns a constant whatever the argument, so a timing loop measures the call rather than
        /// work inside it.
        /// </summary>
        public string methodA(int a) => "classA";

        public string methodB(int b) => "classA";
    }
}
