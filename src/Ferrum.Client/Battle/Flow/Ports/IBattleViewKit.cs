namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>Makes the battle view's objects that the flow drives.</summary>
/// <remarks>Hangs off the battle manager (<see cref="BattleManager.ViewKit"/>); main thread only.</remarks>
public interface IBattleViewKit
{
    /// <summary>The effect controller of the battle of <paramref name="manager"/>; shakes go to <paramref name="shaker"/>.</summary>
    IBattleEffectView CreateEffectController(BattleManager manager, IBattleShake shaker);

    /// <summary>The object factory of the battle of <paramref name="manager"/>.</summary>
    IBattleObjectFactoryView CreateObjectFactory(BattleManager manager);
}
