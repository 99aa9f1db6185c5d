namespace Ferrum.BattleEngine.Rules;

/// <summary>Where the engine's log lines go; the host installs one in <see cref="BattleCommon.log"/>.</summary>
/// <remarks>Called from the battle worker thread and from the main thread.</remarks>
public interface ILoger
{
    /// <summary>An ordinary log line.</summary>
    void Log(string message);

    /// <summary>An error line.</summary>
    void LogError(string message);
}
