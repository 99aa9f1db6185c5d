using Ferrum.Runtime.Logging;

namespace Script.CommonLib.UGUI.Loading;

/// <summary>A loading indicator that shows nothing; errors go to the log.</summary>
public sealed class Loading_Empty : ILoading
{
    /// <inheritdoc/>
    public void hideLoading()
    {
    }

    /// <inheritdoc/>
    public void HideLoadingProgress()
    {
    }

    /// <inheritdoc/>
    public void showConnecting()
    {
    }

    /// <inheritdoc/>
    public void ShowError(string title, string text) => Log.Error(title + "|" + text);
}
