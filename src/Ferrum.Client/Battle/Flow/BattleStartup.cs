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
    public LinkCallBack<object?>? loginGameStartStep() => null;

    /// <inheritdoc/>
    public void showLiveDownloadData(bool show)
    {
    }

    /// <inheritdoc/>
    public void setProgress(float progress)
    {
    }

    /// <inheritdoc/>
    public void showOrHideDefLoading(bool show)
    {
    }

    /// <inheritdoc/>
    public LinkCallBack<bool>? showOrHideLoadingProgress(bool show) => LinkCallBack<bool>.DirectExec(show);

    /// <inheritdoc/>
    public IBattleLoadingProgress NewProgress(float totalWeight) => new Progress(totalWeight);

    private sealed class Progress(float total) : IBattleLoadingProgress
    {
        private float finished;

        public void addStep(float weight) => finished += weight;

        public float getCombinedProgress1_100(float now, float weight) =>
            100f * Math.Clamp((finished + (Math.Clamp(now, 0f, 1f) * weight)) / total, 0f, 1f);
    }
}
