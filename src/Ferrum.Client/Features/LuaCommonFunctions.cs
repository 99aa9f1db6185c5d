using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Features;

/// <summary>The two functions of the scripts' "GameCommon/Common" module that the feature components call.</summary>
public interface ILuaCommonFunctions
{
    /// <summary>Whether the player currently meets condition <paramref name="condDsId"/>.</summary>
    bool CondQuickCheckById(int condDsId);

    /// <summary>Shows <paramref name="content"/> to the player as a short message.</summary>
    void ShowLiteMessage(string content);
}

/// <summary>
/// Where the feature components reach the scripts' common module: the script host installs its binding here
/// once its VM is up; until then a condition answers false and a message is only logged.
/// </summary>
/// <remarks>Main thread only; one binding per runtime host.</remarks>
public static class LuaCommonFunctions
{
    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The installed binding; none before the script host installs one.</summary>
    public static ILuaCommonFunctions? Current
    {
        get => slots.Current?.Binding;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.Binding = value;
            }
        }
    }

    /// <summary><see cref="ILuaCommonFunctions.CondQuickCheckById"/> of the binding; false without one.</summary>
    public static bool CondQuickCheckById(int condDsId)
    {
        if (Current is { } binding)
        {
            return binding.CondQuickCheckById(condDsId);
        }

        Log.Warning("CondQuickCheckById " + condDsId + ": no script binding, the condition is not met");
        return false;
    }

    /// <summary><see cref="ILuaCommonFunctions.ShowLiteMessage"/> of the binding; only logged without one.</summary>
    public static void ShowLiteMessage(string content)
    {
        if (Current is { } binding)
        {
            binding.ShowLiteMessage(content);
            return;
        }

        Log.Warning("ShowLiteMessage: no script binding: " + content);
    }

    private sealed class Slot
    {
        public ILuaCommonFunctions? Binding;
    }
}

/// <summary>
/// The binding over a live VM: the module "GameCommon/Common" is required on each call (the VM caches it) and its
/// class table's functions are called. A script error is logged and answers false.
/// </summary>
public sealed class LuaVmCommonFunctions(Func<LuaVm> vm) : ILuaCommonFunctions
{
    /// <summary>The binding over <paramref name="vm"/> for good.</summary>
    public LuaVmCommonFunctions(LuaVm vm)
        : this(() => vm)
    {
    }

    /// <summary>The module that holds the class table <c>Common</c>.</summary>
    public const string ModuleName = "GameCommon/Common";

    /// <inheritdoc/>
    public bool CondQuickCheckById(int condDsId) => Call("CondQuickCheckById", condDsId) is true;

    /// <inheritdoc/>
    public void ShowLiteMessage(string content) => Call("ShowLiteMessage", content);

    private object? Call(string function, object? arg)
    {
        try
        {
            var lua = vm();
            using var require = lua.GetGlobal("require") as LuaFunctionHandle
                ?? throw new InvalidOperationException("the VM has no require");
            var loaded = require.Call(ModuleName);
            var module = loaded.Count > 0 ? loaded[0] as LuaTableHandle : null;
            using var common = module ?? lua.GetGlobal("Common") as LuaTableHandle
                ?? throw new InvalidOperationException(ModuleName + " gave no Common table");
            using var fn = common[function] as LuaFunctionHandle
                ?? throw new InvalidOperationException("Common." + function + " is missing");
            var answer = fn.Call(arg);
            return answer.Count > 0 ? answer[0] : null;
        }
        catch (Exception e) when (e is ScriptError or InvalidOperationException)
        {
            Log.Error("Common." + function + " failed: " + e.Message);
            return null;
        }
    }
}
