namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>A kit whose objects show nothing: the battle runs without a presentation (debug and verification runs).</summary>
public sealed class InertBattleViewKit : IBattleViewKit
{
    /// <summary>The shared kit.</summary>
    public static readonly InertBattleViewKit Instance = new();

    private InertBattleViewKit()
    {
    }

    /// <inheritdoc/>
    public IBattleEffectView CreateEffectController(BattleManager manager, IBattleShake shaker) => new Inert();

    /// <inheritdoc/>
    public IBattleObjectFactoryView CreateObjectFactory(BattleManager manager) => new Inert();

    private sealed class Inert : IBattleEffectView, IBattleObjectFactoryView
    {
        public void OnBattleFinalize()
        {
        }

        public void removeAllEffect()
        {
        }

        public void invalidate()
        {
        }

        public void SetDorvaElementSpeed(float speed)
        {
        }
    }
}
