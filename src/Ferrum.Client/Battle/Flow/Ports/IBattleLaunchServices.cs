using Ferrum.Foundation.Async;
using Ferrum.Protocol;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>What the battle launcher and the quest controller use of the game outside the battle.</summary>
/// <remarks>Main thread only. Tests record through it; the game answers with its own managers.</remarks>
public interface IBattleLaunchServices
{
    /// <summary>The story glue that frames quest battles.</summary>
    INovraCaller Story { get; }

    /// <summary>Sends <paramref name="record"/> to the game server.</summary>
    void Send(object record);

    /// <summary>Shows the connecting indicator.</summary>
    void ShowConnecting();

    /// <summary>Hides the connecting indicator.</summary>
    void HideLoading();

    /// <summary>Shows or hides the loading progress; the chain fires once it is done.</summary>
    LinkCallBack<bool>? ShowOrHideLoadingProgress(bool show);

    /// <summary>Asks the scripts to show the box of <paramref name="error"/> (null after a network failure).</summary>
    void ShowErrorBox(ErrorCodeData? error);

    /// <summary>Shows a message box with <paramref name="content"/>; the chain fires when it closes.</summary>
    LinkCallBack<bool> ShowBox(string content);

    /// <summary>Switches the music to <paramref name="name"/>; "" is silence.</summary>
    void ChangeBGM(string? name);

    /// <summary>The main screen's tune from the scripts' music table, or null.</summary>
    string? MainTune();

    /// <summary>Shows or hides the UI layers kept across scenes.</summary>
    void SetUIActive(bool active);

    /// <summary>Unloads assets no longer in use, at once when no load is in progress.</summary>
    void UnloadUnusedAssets();

    /// <summary>Loads the scene <paramref name="name"/> asynchronously in place of the current one.</summary>
    void LoadScene(string name);

    /// <summary>The text of the packaged file <paramref name="path"/>, or null.</summary>
    string? ReadPackageText(string path);
}
