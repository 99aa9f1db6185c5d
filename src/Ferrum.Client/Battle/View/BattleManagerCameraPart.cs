using Ferrum.Runtime.Objects;

namespace Script.Battle;

/// <summary>Marks the camera part of the battle manager's object; it carries no behaviour.</summary>
public sealed class BattleManagerCameraPart : Component;

/// <summary>Marks the UI part of the battle manager's object; it carries no behaviour.</summary>
public sealed class BattleManagerUIPart : Component;
