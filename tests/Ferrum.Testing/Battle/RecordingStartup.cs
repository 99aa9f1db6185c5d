using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;

namespace Ferrum.Testing.Battle;

/// <summary>Start-up services that record the loading screen's calls; the login step fires when told.</summary>
public sealed class RecordingStartup : IBattleStartup
{
    /// <summary>Every progress value, in order.</summary>
    public List<float> Progress { get; } = [];

    /// <summary>The loading-screen calls, in order.</summary>
    public Recorder Calls { get; } = new();

    /// <summary>The login step's chain; null answers at once.</summary>
    public LinkCallBack<object?>? Login { get; set; }

    /// <inheritdoc/>
    public LinkCallBack<object?>? loginGameStartStep()
    {
        Calls.Add("login");
        return Login;
    }

    /// <inheritdoc/>
    public void showLiveDownloadData(bool show) => Calls.Add("live " + show);

    /// <inheritdoc/>
    public void setProgress(float progress) => Progress.Add(progress);

    /// <inheritdoc/>
    public void showOrHideDefLoading(bool show) => Calls.Add("default loading " + show);

    /// <inheritdoc/>
    public LinkCallBack<bool>? showOrHideLoadingProgress(bool show)
    {
        Calls.Add("progress loading " + show);
        return LinkCallBack<bool>.DirectExec(show);
    }
}
