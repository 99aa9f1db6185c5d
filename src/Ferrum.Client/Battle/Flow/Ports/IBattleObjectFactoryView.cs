using Ferrum.Client.Battle.View;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>The flow's view of the battle's object factory.</summary>
public interface IBattleObjectFactoryView : IBattleController;
