using System.Globalization;
using System.Text.RegularExpressions;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;

/// <summary>
/// A test scene's component: runs the base start-up, then on request reloads the client or runs a named
/// script module in the main VM.
/// </summary>
public sealed partial class LuaTest : Component
{
    /// <summary>The script module to run (a module path).</summary>
    public string luaName = string.Empty;

    /// <summary>Asks for one run of <see cref="luaName"/>.</summary>
    public bool run;

    /// <summary>Whether the base start-up has answered.</summary>
    public bool systemReady;

    /// <summary>Asks for a reset of the client and a new start-up.</summary>
    public bool reloadLua;

    /// <summary>A record that scripts fill from a table.</summary>
    public sealed class ConvertTestClass
    {
        public bool b;
        public int v_int;
        public long v_long;
        public float v_float;
        public double v_double;
        public string? v_string;
        public List<int>? v_array;
        public Dictionary<string, string>? v_table;
        public ConvertTestClass? b_subclass;
    }

    /// <summary>Logs the record as JSON and answers it.</summary>
    public static ConvertTestClass Cons(ConvertTestClass record)
    {
        Log.Info(CJSONConvet.SerializeObject(record));
        return record;
    }

    /// <summary>Runs the shared-common chunk, wraps its object when it made one, and answers three strings.</summary>
    public static List<string> GetList()
    {
        const string chunk = "local _=require_once or require('lib/class')\n"
            + "SharedCommon = require_once(SharedCommon, 'Common/SharedCommon')\n"
            + "CSLoger = require_once(CSLoger, 'Common/CS/CSLoger')\n"
            + "return SharedCommon()";
        var results = LuaExecuter.Instance!.NewTableDoString(chunk, "SharedCommon", out _);
        if (results.Count > 0 && results[0] is LuaTableHandle table)
        {
            _ = LuaInterface.SharedCommon.FromLuaInstance(table);
        }

        return ["wa", "aw2", "ad3"];
    }

    /// <inheritdoc/>
    protected override void OnCreated() => Start();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!systemReady)
        {
            return;
        }

        if (reloadLua)
        {
            systemReady = false;
            reloadLua = false;
            GameMain.ResetAll();
            Start();
        }

        if (run)
        {
            run = false;
            RunModule();
        }
    }

    private void Start() => GameMain.baseGameStartStep(false).SetCB_End(_ =>
    {
        Log.Info("systemReady");
        systemReady = true;
    });

    private void RunModule()
    {
        // The name is pasted into Lua source, so anything but a module path could run code of its own.
        if (!ModulePath().IsMatch(luaName))
        {
            Log.Error("LuaTest: not a module path: " + luaName);
            return;
        }

        Log.Info("script Start:" + DateTime.Now.ToString(CultureInfo.InvariantCulture));
        LuaExecuter.Instance!.mainluaEnv.DoString("require '" + luaName + "'", "chunk");
        Log.Info("script End:" + DateTime.Now.ToString(CultureInfo.InvariantCulture));
    }

    [GeneratedRegex("^[A-Za-z0-9_/.]+$")]
    private static partial Regex ModulePath();
}

/// <summary>A test scene's component that runs the base start-up when it starts.</summary>
public sealed class LuaUITest : Component
{
    /// <inheritdoc/>
    protected override void OnFirstFrame() => GameMain.baseGameStartStep(false).SetCB_End(static _ => { });
}
