using Ferrum.Client.Lua;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Logging;

/// <summary>What the UI widgets ask of the scripts' common module ("GameCommon/Common").</summary>
/// <remarks>Main thread only.</remarks>
public interface IUiScripts
{
    /// <summary>Hands the words and id of a clicked inline link to the scripts' <c>Common.InlineTextGetBack</c>.</summary>
    void InlineTextGetBack(IReadOnlyList<string> words, int id);

    /// <summary>The sound name of <paramref name="key"/> in the scripts' table of UI sounds, or null when it has none.</summary>
    string? UISoundDef(string key);
}

/// <summary>
/// <see cref="IUiScripts"/> over a Lua VM: the module "GameCommon/Common" is required once, and its
/// <c>UISoundDef</c> table is read once and kept.
/// </summary>
public sealed class LuaUiScripts(Func<LuaVm> vm) : IUiScripts
{
    /// <summary>The module the widgets call.</summary>
    public const string ModuleName = "GameCommon/Common";

    private Dictionary<string, string>? soundDefs;

    /// <summary>The scripts of the client's main VM.</summary>
    public static IUiScripts Current { get; set; } = new LuaUiScripts(static () => LuaExecuter.Instance!.mainluaEnv);

    /// <inheritdoc/>
    public void InlineTextGetBack(IReadOnlyList<string> words, int id)
    {
        var lua = vm();
        using var module = Module(lua);
        using var function = module.Get<LuaFunctionHandle>("InlineTextGetBack");
        using var list = lua.NewTable();
        for (int i = 0; i < words.Count; i++)
        {
            list.Set((long)(i + 1), words[i]);
        }

        function.Call(list, (long)id);
    }

    /// <inheritdoc/>
    public string? UISoundDef(string key)
    {
        if (soundDefs is null)
        {
            var lua = vm();
            soundDefs = new Dictionary<string, string>(StringComparer.Ordinal);
            using var module = Module(lua);
            if (module["UISoundDef"] is LuaTableHandle table)
            {
                using (table)
                {
                    foreach (var (k, v) in table.ToObject<Dictionary<string, string>>())
                    {
                        soundDefs[k] = v;
                    }
                }
            }
            else
            {
                Log.Warning($"{ModuleName} has no UISoundDef table; UI sounds fall back to their own names");
            }
        }

        return soundDefs.GetValueOrDefault(key);
    }

    private static LuaTableHandle Module(LuaVm lua) =>
        lua.DoString($"return require('{ModuleName}')", "=UiScripts").First<LuaTableHandle>();
}
