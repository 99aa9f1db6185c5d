using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.Flow;

/// <summary>
/// The root object of the battle scene: it holds the scene's references and the battle's controller
/// and hosts every battle routine, so they all stop when the scene is unloaded.
/// </summary>
/// <remarks>Main thread only. Only its shape exists yet; the scene manager's work fills it.</remarks>
public partial class BattleManager : Component, ICoroute;
