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
}
