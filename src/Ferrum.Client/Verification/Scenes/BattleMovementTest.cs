using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A movement debug scene's marker component; it has no fields or behaviour.</summary>
public sealed class BattleMovementTest : Component;
