/*
 * Supplies the compiled types that LuaExposureTests hands to scripts. StubPanel is edited, called
 * and listened to, BattleResult and its nested types are filled from Lua tables, and the makers
 * and Blinker cover hidden methods and routines started by name.
 */
using System.Collections;
using System.Numerics;
using Ferrum.Runtime.Objects;

#pragma warning disable CA1051 // Scripts read and write these public fields by name.
namespace Ferrum.Runtime.Tests.Lua.Stubs;

public enum Side
{
    Left,
    Right,
}

/// <summary>A compiled object that scripts edit, call and listen to.</summary>
public sealed class StubPanel
{
    public int Count;
    public Vector3 Offset;
    public Side Side;

    public event Action<string>? Clicked;

    public string Title { get; set; } = "old";

    public Action? Kept { get; private set; }

    public static string Pick(int value) => "int " + value;

    /// <summary>
    /// The invariant culture keeps 2.5 from printing as 2,5 on some machines.
    /// </summary>
    public static string Pick(double value) => "double " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Pick(string value) => "string " + value;

    /// <summary>
    /// Prints the closed type arguments, so Pair of 3 and "x" gives Int32:3,String:x.
    /// </summary>
    public static string Pair<TFirst, TSecond>(TFirst first, TSecond second) => typeof(TFirst).Name + ":" + first + "," + typeof(TSecond).Name + ":" + second;

    public void Raise(string text) => Clicked?.Invoke(text);

    public int Twice(Func<int, int> f, int x) => f(f(x));

    public void Say(Action<string> speak) => speak("hello");

    /// <summary>
    /// Stores the delegate past the call, unlike Say, so its Lua function stays held until Keep
    /// receives null.
    /// </summary>
    public void Keep(Action action) => Kept = action;

    public int Sum(BattleResult result) => result.events.Sum(e => e.b_data.time);
}

public sealed class BattleResult
{
    public List<BattleEvent> events = [];
    public Dictionary<string, int> totals = [];
    public Dictionary<int, string> names = [];
    /// <summary>
    /// Not the type's default, so a table without this entry shows that initializers survive.
    /// </summary>
    public int winner = -1;
    public Side side = Side.Right;
}

public sealed class BattleEvent
{
    public int kind;
    public EventData b_data = new();
    public long[] targets = [];
}

public sealed class ChainLink
{
    public ChainLink? next;
}

public sealed class EventData
{
    public int time;
    public double value;
}

/// <summary>A component whose routine scripts start by name.</summary>
public sealed class Blinker : Component
{
    public long Blinks;

    /// <summary>
    /// Private and reached by name; each resume adds one blink, so times = 3 gives three.
    /// </summary>
    private IEnumerator Blink(long times)
    {
        for (var i = 0; i < times; i++)
        {
            Blinks++;
            yield return null;
        }
    }
}

public class StubMaker
{
    public static string Make(int value) => "base " + value;
}

public sealed class StubPanelMaker : StubMaker
{
    public static new string Make(int value) => "panel " + value;
}
