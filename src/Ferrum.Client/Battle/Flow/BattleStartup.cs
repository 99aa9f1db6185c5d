/*
 * Forwards a battle's start-up steps to the game: the login step to GameMain, the loading-screen
 * calls to the LoadingManager instance current at each call. Without a manager those calls do
 * nothing, and showOrHideLoadingProgress answers null, which a caller must check before chaining
 * on it.
 */
using Ferrum.Foundation.Async;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The battle's start-up services as the game provides them.</summary>
public sealed class BattleStartup : IBattleStartup
{
    /// <summary>The shared instance.</summary>
    public static readonly BattleStartup Default = new();

    private BattleStartup()
    {
    }

    /// <inheritdoc/>
    public LinkCallBack<object?>? loginGameStartStep() => GameMain.loginGameStartStep();

    /// <inheritdoc/>
    public void showLiveDownloadData(bool show)
    {
        // With no manager the flag is dropped, not remembered for one that appears later.
        if (LoadingManager.Instance is { } loading)
        {
            loading.showLiveDownloadData = show;
        }
    }

    /// <inheritdoc/>
    public void setProgress(float progress) => LoadingManager.Instance?.setProgress(progress);

    /// <inheritdoc/>
    public void showOrHideDefLoading(bool show) => LoadingManager.Instance?.showOrHideDefLoading(show);

    /// <inheritdoc/>
    public LinkCallBack<bool>? showOrHideLoadingProgress(bool show) => LoadingManager.Instance?.showOrHideLoadingProgress(show);
}
