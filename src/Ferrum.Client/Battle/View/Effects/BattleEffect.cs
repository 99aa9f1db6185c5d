using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>On every effect template: how long the effect lives, when it triggers, how it turns and where it anchors.</summary>
/// <remarks>Every field is content of the template; nothing happens when the component is created.</remarks>
public sealed class BattleEffect : Component
{
    /// <summary>One effect per target, or one at the targets' centre.</summary>
    public enum AttachType { Single = 0, Area = 1 }

    /// <summary>Removed after its end time, or alive until stopped.</summary>
    public enum EffectType { Once = 0, Loop = 1 }

    /// <summary>Which offered rotation the effect takes.</summary>
    public enum RotationFollowingType { Target = 0, Self = 1, Team = 2 }

    /// <summary>Which anchor of a model places the effect.</summary>
    public enum AttachAnchorType { Center = 0, Bottom = 1 }

    /// <summary>Time after creation at which the effect counts as triggered, in its clock's unit.</summary>
    public float triggerTime;

    /// <summary>Lifetime of a once effect, in its clock's unit.</summary>
    public float EndTime;

    public RotationFollowingType rotAsType;
    public bool rotateAsProjectDirectionX;
    public bool rotateAsProjectDirectionY;
    public bool rotateAsProjectDirectionZ;
    public AttachType attachType;
    public int groupID;
    public EffectType effType;
    public AttachAnchorType AnchorType;
}
