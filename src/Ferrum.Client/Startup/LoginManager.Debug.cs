#if DEBUG
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;

/// <summary>The testers' memory dump; debug builds only, since scripts can reach the login controller.</summary>
public sealed partial class LoginManager
{
    /// <summary>Drops the login panel, then on the next frame dumps the Lua memory and disposes the main Lua state.</summary>
    public void debugmem()
    {
        GameMain.Drop(loginUI);
        loginUI = null;
        instance = null;
        HelpDelayer.Instance?.DelayDo(0, () =>
        {
            var lua = LuaExecuter.Instance;
            if (lua is null)
            {
                return;
            }

            var vm = lua.mainluaEnv;
            vm.Tick();
            vm.Collect();
            try
            {
                vm.DoString("require 'lib/Debug/DebugTools'\n return DebugTools.DumpMem()", "chunk");
            }
            catch (Ferrum.Runtime.Lua.ScriptError e)
            {
                Log.Exception(e);
            }

            lua.resetEnv(true);
        });
    }
}
#endif
