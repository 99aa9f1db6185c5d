using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;

/// <summary>
/// The services that scripts call for everything that needs compiled code and has no class of its own:
/// environment queries, a protected call, failure-proof formatting, regular expressions, list comparison, the
/// world map's travel time, the name check, UI and scene-object helpers, tweens, log hooks, the language switch,
/// the clean-up, logout and the clearing of every local cache. Every member is static.
/// </summary>
/// <remarks>
/// Main thread only, where the scripts run. A failure inside an operation is not caught here: it reaches the
/// calling script as a script error (<see cref="tryCatch"/> and <see cref="safeStringFormat"/> excepted).
/// The shared state is kept per runtime host.
/// </remarks>
public sealed partial class LuaCallCsCommon : BaseCommon
{
    /// <summary>The setting holding the match time-out of <see cref="MakeRegex"/>, in milliseconds.</summary>
    public const string RegexTimeoutSetting = "lua_regex_timeout_ms";

    /// <summary>The chunk that builds the shared script object.</summary>
    public const string SharedCommonChunk =
        "local _=require_once or require('lib/class')\n"
        + "require_once(SharedCommon,\"Common/SharedCommon\")\n"
        + "require_once(CSLoger,\"Common/CS/CSLoger\")\n"
        + "return SharedCommon(CSLoger())";

    private static readonly HostScoped<State> states = new(static _ => new State());
    private static readonly Lazy<TimeSpan> regexTimeout = new(() =>
        TimeSpan.FromMilliseconds(Math.Max(1, FerrumSettings.Current.GetInt(RegexTimeoutSetting, 100))));

    private LuaCallCsCommon()
    {
    }

    /// <summary>The proxy of the shared script object that <see cref="genShardCommon"/> builds; scripts may read, replace or clear it.</summary>
    /// <remarks>Released and cleared when the Lua host drops its VM, so the next build happens in the new VM.</remarks>
    public static LuaInterface.SharedCommon? sharedCommonInstance
    {
        get => Current.shared;
        set => Current.shared = value;
    }

    private static State Current => states.Current ?? throw new InvalidOperationException("no runtime host");

    /// <summary>Always false: this build is no editor.</summary>
    public static bool IsEditor() => false;

    /// <summary>Always false: this build is no debug build for the scripts.</summary>
    public static bool IsDebug() => false;

    /// <summary>The fixed platform code, 1.</summary>
    public static int GetPlatform() => 1;

    /// <summary>Whether the reference is empty; a destroyed scene object still referenced is not.</summary>
    public static bool IsNull(object? obj) => obj is null;

    /// <summary>
    /// Runs <paramref name="tryBlock"/>; a failure goes to <paramref name="CatchBlock"/> (swallowed without one);
    /// <paramref name="FinalBlock"/> runs in every case. Only a failure of the catch block (or the final block) leaves.
    /// </summary>
    public static void tryCatch(Action? tryBlock, Action<Exception>? CatchBlock, Action? FinalBlock)
    {
        try
        {
            tryBlock?.Invoke();
        }
        catch (Exception e)
        {
            CatchBlock?.Invoke(e);
        }
        finally
        {
            FinalBlock?.Invoke();
        }
    }

    /// <summary>
    /// <paramref name="format"/> filled with <paramref name="objs"/> by composite formatting; when that fails, the
    /// format unchanged and one error line naming the format, the argument count and types (never their values).
    /// </summary>
    public static string safeStringFormat(string format, object?[] objs)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, objs);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Values stay out of the line: it reaches the remote log, and scripts format credentials too.
            Log.Error(format + "|" + DescribeArguments(objs) + "|CS.System.String.Format error:" + e.Message);
            return format;
        }
    }

    /// <summary>The pattern compiled case-sensitive, with a match time-out (the setting "lua_regex_timeout_ms").</summary>
    /// <remarks>A match that runs out of time fails as a script error instead of stalling the frame.</remarks>
    public static Regex MakeRegex(string regex) => new(regex, RegexOptions.None, regexTimeout.Value);

    /// <summary>Both given: same length and equal elements in order. Otherwise true only when both are empty references.</summary>
    public static bool Compare2List(List<long>? list_1, List<long>? list_2)
    {
        if (list_1 is null || list_2 is null)
        {
            return list_1 is null && list_2 is null;
        }

        return list_1.Count == list_2.Count && list_1.SequenceEqual(list_2);
    }

    /// <summary>The travel time between two world-map cells: the distance times <c>MapTravelTimePerKM</c>, rounded half to even.</summary>
    /// <exception cref="InvalidOperationException">The global client settings are not loaded.</exception>
    public static float CalTotalTime(int start_X, int end_X, int start_Y, int end_Y)
    {
        var settings = DataManager.instance?.globalSettingsClient
            ?? throw new InvalidOperationException("CalTotalTime: the global client settings are not loaded");
        int dx = unchecked(start_X - end_X);
        int dy = unchecked(start_Y - end_Y);
        int s = unchecked((dx * dx) + (dy * dy));
        return RoundTravelTime(Math.Sqrt(s) * settings.MapTravelTimePerKM);
    }

    /// <summary>The name check of start-up with the same arguments: 0 valid, 1302 bad format, 1303 bad length.</summary>
    public static int StringCheckValid(
        string targetStr,
        bool blengthRestrict,
        int maxWordLen,
        int minWordLen,
        bool bLanguageRestrict,
        bool bEnglishAllow,
        bool bChineseAllow,
        bool bJapaneseAllow,
        bool bNumAllow,
        bool bSpaceAllow) =>
        LuaServiceHooks.Required(LuaServiceHooks.StringValidator, "Common.StringChecker.IsStringValid")(
            targetStr, blengthRestrict, maxWordLen, minWordLen, bLanguageRestrict, bEnglishAllow, bChineseAllow, bJapaneseAllow, bNumAllow, bSpaceAllow);

    /// <summary>Builds the shared script object once (again after a script cleared <see cref="sharedCommonInstance"/>).</summary>
    /// <exception cref="ScriptError">The chunk failed.</exception>
    public static void genShardCommon()
    {
        var state = Current;
        if (state.shared is not null)
        {
            return;
        }

        var host = LuaExecuter.Instance ?? throw new InvalidOperationException("genShardCommon: no Lua host");
        Subscribe(state, host);
        var results = host.NewTableDoString(SharedCommonChunk, "SharedCommon", out var env);
        env.Dispose();
        var table = results.Count > 0 ? results[0] as LuaTableHandle : null;
        for (int i = table is null ? 0 : 1; i < results.Count; i++)
        {
            (results[i] as LuaHandle)?.Dispose();
        }

        state.shared = LuaInterface.SharedCommon.FromLuaInstance(table);
    }

    /// <summary>The nearest whole number of seconds, a tie going to the even neighbour.</summary>
    internal static float RoundTravelTime(double t) => (float)Math.Round(t, MidpointRounding.ToEven);

    private static string DescribeArguments(object?[]? objs)
    {
        if (objs is null)
        {
            return "no argument array";
        }

        var text = new StringBuilder();
        text.Append(objs.Length.ToString(CultureInfo.InvariantCulture)).Append(objs.Length == 1 ? " argument" : " arguments");
        for (int i = 0; i < objs.Length; i++)
        {
            text.Append(i == 0 ? ": " : ", ").Append(objs[i]?.GetType().Name ?? "null");
        }

        return text.ToString();
    }

    // Once per host: the VM drop lets go of what this class holds in the dropped VM.
    private static void Subscribe(State state, LuaExecuter host)
    {
        if (ReferenceEquals(state.subscribed, host))
        {
            return;
        }

        state.subscribed = host;
        host.EnvDropped += vm => Dropped(state, vm);
    }

    private static void Dropped(State state, LuaVm vm)
    {
        if (state.shared is { } shared)
        {
            state.shared = null;
            shared.releaseAllBinding(true);
        }

        DropLogCallbacks(state, vm);
    }

    private sealed partial class State
    {
        public LuaInterface.SharedCommon? shared;
        public LuaExecuter? subscribed;
    }
}
