using Ferrum.Foundation.Async;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The start steps and loading screens that the battle's initialisation drives.</summary>
/// <remarks>Main thread only. Tests record through it; the game answers with the start-up's own services.</remarks>
public interface IBattleStartup
{
    /// <summary>The login start step; null when there is nothing to wait for.</summary>
    LinkCallBack<object?>? loginGameStartStep();

    /// <summary>Switches the loading screen's live download display on or off.</summary>
    void showLiveDownloadData(bool show);

    /// <summary>Shows a progress percentage on the loading screen.</summary>
    void setProgress(float progress);

    /// <summary>Shows or hides the default loading screen.</summary>
    void showOrHideDefLoading(bool show);

    /// <summary>Shows or hides the progress loading panel; the chain fires once it is done.</summary>
    LinkCallBack<bool>? showOrHideLoadingProgress(bool show);

    /// <summary>A progress combiner over <paramref name="totalWeight"/>.</summary>
    IBattleLoadingProgress NewProgress(float totalWeight);
}

/// <summary>Combines the progress of weighted steps into one percentage.</summary>
public interface IBattleLoadingProgress
{
    /// <summary>Adds a finished step of <paramref name="weight"/>.</summary>
    void addStep(float weight);

    /// <summary>The combined percentage for a running step at <paramref name="now"/> (0 to 1) of <paramref name="weight"/>.</summary>
    float getCombinedProgress1_100(float now, float weight);
}
