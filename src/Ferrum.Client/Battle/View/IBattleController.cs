namespace Ferrum.Client.Battle.View;

/// <summary>A long-lived battle object that holds the battle manager and lets go of it when the battle ends.</summary>
public interface IBattleController
{
    /// <summary>Drops every reference to the finished battle.</summary>
    void OnBattleFinalize();
}
