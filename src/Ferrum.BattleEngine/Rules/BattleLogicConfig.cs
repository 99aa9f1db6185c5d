namespace Ferrum.BattleEngine.Rules;

/// <summary>
/// The engine's configuration singleton. Its one instance is built with the type, before any
/// computation can read it, so two threads never race to create it.
/// </summary>
public sealed class BattleLogicConfig
{
    private static readonly BattleLogicConfig _instance = new();

    /// <summary>The end time of an instant status, the same as <see cref="BattleCommon.InstantStatusEndTime"/>.</summary>
    public readonly long InstantStatusEndTime = BattleCommon.InstantStatusEndTime;

    private BattleLogicConfig()
    {
    }

    /// <summary>The single instance.</summary>
    public static BattleLogicConfig instance => _instance;
}
