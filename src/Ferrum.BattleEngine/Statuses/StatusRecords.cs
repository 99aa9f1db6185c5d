using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Statuses;

/// <summary>The summed effect of the statuses given before a battle.</summary>
public sealed class B_F_StatusEffect
{
    /// <summary>The attribute bonus of the stored statuses.</summary>
    public BattleStatusBonus bonus = new();

    /// <summary>Normal damage acting at once.</summary>
    public float normalDam;

    /// <summary>Magic damage acting at once.</summary>
    public float magicDam;

    /// <summary>Real damage acting at once.</summary>
    public float realDam;

    /// <summary>Really-real damage acting at once.</summary>
    public float reallyRealDam;

    /// <summary>MP given at once; set-up adds it to the starting MP.</summary>
    public float mp;

    /// <summary>Healing given at once.</summary>
    public float heal;
}
