using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using LuaInterface;

namespace Script.Battle.LuaMonoInterface;

/// <summary>The typed binding of the battle's hurt-number screen: its bound controls by name.</summary>
public abstract class NUI_HurtNumberManager_MonoI : LuaCSInterfaceMonoBase<NUI_HurtNumberManager, NUI_HurtNumberManager>
{
    /// <summary>The rectangle the numbers are placed under.</summary>
    public UiRect? f_hurtNumberParent;

    /// <summary>The object copied for each number.</summary>
    public SceneObject? f_HurtNumber;

    /// <inheritdoc/>
    public override void SetupInterface(LuaTableHandle mainObj)
    {
        base.SetupInterface(mainObj);
        ReadControls();
    }

    /// <summary>Reads the bound controls.</summary>
    protected void ReadControls()
    {
        f_hurtNumberParent = RectOf("hurtNumberParent");
        f_HurtNumber = getUIBindingField<SceneObject>("HurtNumber", 0);
    }

    // A rectangle is bound as its object.
    private UiRect? RectOf(string name) => getUIBindingField<Ferrum.Runtime.Objects.SceneObject>(name, 0)?.Placement as UiRect;
}
