using Ferrum.Client.Battle.View;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>The flow's view of the battle's effect controller.</summary>
public interface IBattleEffectView : IBattleController
{
    /// <summary>Removes every effect now showing.</summary>
    void removeAllEffect();

    /// <summary>Drops the effects before a restart.</summary>
    void invalidate();

    /// <summary>Sets the playback speed of every effect.</summary>
    void SetDorvaElementSpeed(float speed);
}
