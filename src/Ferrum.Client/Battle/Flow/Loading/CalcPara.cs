namespace Ferrum.Client.Battle.Flow.Loading;

/// <summary>One look-ahead request.</summary>
/// <remarks>Made by the main thread under the loader's lock and afterwards used only by the computing side.</remarks>
public sealed class CalcPara<StateClass, BattleActionClass>
    where StateClass : class
{
    /// <summary>A copy of the state to compute from.</summary>
    public StateClass? currentStateLT;

    /// <summary>The ms to compute.</summary>
    public long timepass;

    /// <summary>A copy of the player actions, or null.</summary>
    public List<BattleActionClass>? lastCalcActionList;

    /// <summary>Continue through wave changes.</summary>
    public bool isCrossWave;

    /// <summary>The request's version.</summary>
    public long reqVersion;

    /// <summary>The ms up to which the request computes.</summary>
    public long targetCalcTime;
}
