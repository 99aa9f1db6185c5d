/// <summary>The loading screens as the network layer uses them; the loading manager implements it.</summary>
/// <remarks>Main thread only.</remarks>
public interface ILoading
{
    /// <summary>Hides the message loading panel.</summary>
    void hideLoading();

    /// <summary>Hides the progress panel.</summary>
    void HideLoadingProgress();

    /// <summary>Shows the message loading panel with the "connecting" text.</summary>
    void showConnecting();

    /// <summary>Shows an error on the loading panel.</summary>
    void ShowError(string title, string text);
}
