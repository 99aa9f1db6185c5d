using Script.Common.Lua;

namespace Ferrum.Client.Lua;

/// <summary>The sound manager's preference keys and default volumes from the game common script module.</summary>
/// <remarks>Main thread only. Start-up installs it as <c>SoundManager.KeyMap</c>.</remarks>
public sealed class LuaSoundKeyMap : ISoundKeyMap
{
    /// <inheritdoc/>
    public IReadOnlyDictionary<string, string>? getPlayerPrefKeyMap() => LuaGameCommon.getPlayerPrefKeyMap.Value;

    /// <inheritdoc/>
    public float getPlayerPrefKeyDefFloat(string entry) => LuaGameCommon.binding.getPlayerPrefKeyDefFloat(entry);
}
