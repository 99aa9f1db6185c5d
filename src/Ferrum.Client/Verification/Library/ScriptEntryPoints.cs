using System.Diagnostics;
using Ferrum.Client.Verification.Library;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

/// <summary>Static entry points that the scripts' call-speed tests call with their callbacks.</summary>
public static class CBTESTCLASS
{
    /// <summary>How many times the counted entry points call back.</summary>
    public static int callCnt = 1;

    /// <summary>An engine object that scripts read and write.</summary>
    public static SceneObject objRecv = new("CBTESTCLASS.objRecv");

    /// <summary>The engine object handed to the object callbacks.</summary>
    public static SceneObject obj = new("CBTESTCLASS.obj");

    /// <summary>The action handed to <see cref="setCBFunc"/>'s callback; it does nothing.</summary>
    public static Action act = static () => { };

    public static void setCB(Action cb)
    {
        for (int i = 0; i < callCnt; i++)
        {
            cb();
        }
    }

    public static void setCB2(Action<int> cb)
    {
        for (int i = 0; i < callCnt; i++)
        {
            cb(123);
        }
    }

    public static void setCB0(Action cb)
    {
    }

    public static void setCBObject(Action<SceneObject> cb) => cb(obj);

    public static void setCBObject10(Action<SceneObject> cb)
    {
        for (int i = 0; i < callCnt; i++)
        {
            cb(obj);
        }
    }

    public static void setCBFunc(Action<Action> cb)
    {
        for (int i = 0; i < callCnt; i++)
        {
            cb(act);
        }
    }

    public static void Lua2CSInt(int v)
    {
    }

    public static void Lua2CSObject(SceneObject o)
    {
    }

    public static void CS2LuaInt(Action<int> cb) => Repeat("CS2LuaInt", () => cb(123));

    public static void CS2LuaObject(Action<SceneObject> cb) => Repeat("CS2LuaObject", () => cb(obj));

    private static void Repeat(string label, Action call)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 1_000_000; i++)
        {
            call();
        }

        Log.Info(LuaClassTest.TimeLine(label, watch.Elapsed.TotalSeconds));
    }
}

/// <summary>Binds a test proxy to a script table and calls through it.</summary>
public static class CSLuaBindingTest
{
    public static void makeInterfaces(Ferrum.Runtime.Lua.LuaTableHandle table) => new LuaInterface.LuaBindingTest().Setup(table, string.Empty).testFn();
}

/// <summary>Calls a function of a panel's main script object through its proxy.</summary>
public static class CallLuaTest
{
    public static void CallLua(GeneralLuaCreatable creatable)
    {
        var demo = new LuaInterface.NUI_NUIDemo().Setup(creatable.getMainLuaObj(), string.Empty);
        Log.Info(demo.testCall("wawawaw").ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
