using Ferrum.Protocol;

namespace Ferrum.Client.Lua;

/// <summary>The scripting host's side of the table load: the saved patch, the script cache and the script-row check.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class LuaSaveLink(LuaExecuter host) : ILuaSaveLink
{
    /// <inheritdoc/>
    public IReadOnlyList<KeyValuePair<string, byte[]>>? LoadSavedScripts()
    {
        LuaSaveStruct? saved = null;
        LuaSaveWork.Current.Load().SetCB_End(record => saved = record);
        if (saved?.allLua is not { } modules)
        {
            return null;
        }

        var pairs = new List<KeyValuePair<string, byte[]>>(modules.Count);
        foreach (var module in modules)
        {
            pairs.Add(new(module.key ?? string.Empty, module.value ?? []));
        }

        return pairs;
    }

    /// <inheritdoc/>
    public void changeFastEncryptedLuaCache(string key, byte[] bytes) => host.changeFastEncryptedLuaCache(key, bytes);

    /// <inheritdoc/>
    public bool AcceptScriptRow(CommonLuaFunction row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.LusFunctionBinary is { } binary && host.VerifySignedModule(row.LuaID ?? string.Empty, binary).Bytes is not null;
    }
}
