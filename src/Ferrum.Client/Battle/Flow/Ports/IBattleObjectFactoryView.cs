using Ferrum.Client.Battle.View;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>The flow's view of the battle's object factory.</summary>
public interface IBattleObjectFactoryView : IBattleController
{
    /// <summary>Weapon templates by name; none when the factory loads no weapons.</summary>
    GeneralCacher<string, SceneObject?>? weaponCache => null;
}
