using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Ui;
using LuaInterface;

namespace Script.Battle.LuaMonoInterface;

/// <summary>The typed binding of one floating number: its bound controls by name.</summary>
public abstract class NUI_HurtNumber_MonoI : LuaCSInterfaceMonoBase<NUI_HurtNumber, NUI_HurtNumber_Base>
{
    /// <summary>The number's animation graph.</summary>
    public AnimGraphPlayer? f_HurtNumber;

    /// <summary>The number's rectangle.</summary>
    public UiRect? f_HurtNumberRectTrans;

    /// <summary>The heal text.</summary>
    public UiLabel? f_Anchor_Quillan_Text_heal;

    /// <summary>The miss text.</summary>
    public UiLabel? f_Quillan_Text_miss;

    /// <summary>The debuff text.</summary>
    public UiLabel? f_Anchor_Quillan_Text_debuff_Text;

    /// <summary>The buff text.</summary>
    public UiLabel? f_Anchor_Quillan_Text_buff_Text;

    /// <summary>The critical text.</summary>
    public UiLabel? f_Anchor_Quillan_Text_critical;

    /// <summary>The text of a hit by the player's side.</summary>
    public UiLabel? f_Quillan_Text_attack;

    /// <summary>The text of a hit on the player's side.</summary>
    public UiLabel? f_Quillan_Text_hurt;

    /// <summary>The part that the clips move.</summary>
    public UiRect? f_Movable;

    /// <summary>The part placed over the army.</summary>
    public UiRect? f_FollowTargetAnchor;

    /// <inheritdoc/>
    public override void SetupInterface(LuaTableHandle mainObj)
    {
        base.SetupInterface(mainObj);
        ReadControls();
    }

    /// <summary>Reads the bound controls.</summary>
    protected void ReadControls()
    {
        f_HurtNumber = getUIBindingField<AnimGraphPlayer>("HurtNumber", 0);
        f_HurtNumberRectTrans = RectOf("HurtNumberRectTrans");
        f_Anchor_Quillan_Text_heal = getUIBindingField<UiLabel>("Anchor_Quillan_Text_heal", 0);
        f_Quillan_Text_miss = getUIBindingField<UiLabel>("Quillan_Text_miss", 0);
        f_Anchor_Quillan_Text_debuff_Text = getUIBindingField<UiLabel>("Anchor_Quillan_Text_debuff_Text", 0);
        f_Anchor_Quillan_Text_buff_Text = getUIBindingField<UiLabel>("Anchor_Quillan_Text_buff_Text", 0);
        f_Anchor_Quillan_Text_critical = getUIBindingField<UiLabel>("Anchor_Quillan_Text_critical", 0);
        f_Quillan_Text_attack = getUIBindingField<UiLabel>("Quillan_Text_attack", 0);
        f_Quillan_Text_hurt = getUIBindingField<UiLabel>("Quillan_Text_hurt", 0);
        f_Movable = RectOf("Movable");
        f_FollowTargetAnchor = RectOf("FollowTargetAnchor");
    }

    // A rectangle is bound as its object.
    private UiRect? RectOf(string name) => getUIBindingField<Ferrum.Runtime.Objects.SceneObject>(name, 0)?.Placement as UiRect;
}
