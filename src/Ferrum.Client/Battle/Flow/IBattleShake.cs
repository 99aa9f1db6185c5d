using Ferrum.Client.Media.Effects;

namespace Ferrum.Client.Battle.Flow;

/// <summary>Takes camera shakes asked for by effects.</summary>
public interface IBattleShake
{
    /// <summary>Adds a shake; <see cref="UICameraShakingEffect2Data.shakeEndTime"/> is its duration in seconds.</summary>
    void shake(UICameraShakingEffect2Data data);
}
