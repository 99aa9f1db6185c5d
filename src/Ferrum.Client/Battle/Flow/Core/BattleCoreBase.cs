namespace Ferrum.Client.Battle.Flow.Core;

/// <summary>The common base of the engine facades; it carries nothing.</summary>
public abstract class BattleCoreBase;
