namespace Ferrum.Client.Battle.View.Units;

/// <summary>The row of function-status icons above an army, by icon id.</summary>
public interface IFunctionStatusIcons
{
    /// <summary>The ids shown now.</summary>
    List<int> GetActiveIDs();

    /// <summary>Shows the icon bundle <paramref name="name"/> under <paramref name="id"/>.</summary>
    void AddEffect(string name, int id);

    /// <summary>Removes the icon of <paramref name="id"/>.</summary>
    void RemoveEffect(int id);

    /// <summary>Removes every icon at once.</summary>
    void RemoveAllInstant();
}

/// <summary>The icon row over its Lua panel.</summary>
public sealed class LuaFunctionStatusIcons(LuaInterface.NUI_BattleFunctionStatusContainer panel) : IFunctionStatusIcons
{
    /// <summary>The Lua panel.</summary>
    public LuaInterface.NUI_BattleFunctionStatusContainer Panel => panel;

    /// <inheritdoc/>
    public List<int> GetActiveIDs() => panel.GetActiveIDs() ?? [];

    /// <inheritdoc/>
    public void AddEffect(string name, int id) => panel.AddEffect(name, id);

    /// <inheritdoc/>
    public void RemoveEffect(int id) => panel.RemoveEffect(id);

    /// <inheritdoc/>
    public void RemoveAllInstant() => panel.RemoveAllInstant();
}
