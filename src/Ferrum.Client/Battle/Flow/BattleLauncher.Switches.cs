namespace Ferrum.Client.Battle.Flow;

/// <summary>The battle launcher's debug switches.</summary>
public partial class BattleLauncher
{
    /// <summary>Debug: write the battle's input, every event batch and the full event dump.</summary>
    public static bool saveBattleLog;
}
