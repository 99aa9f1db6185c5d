using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.SceneLoading;
using Script.Common.Lua;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The launcher's services from the game's own managers, with the story host's chapters unless another story is handed in.</summary>
public sealed class BattleLaunchServices : IBattleLaunchServices
{
    /// <summary>Services over the game's managers with <paramref name="story"/> (none: the story host's).</summary>
    public BattleLaunchServices(INovraCaller? story = null) => Story = story ?? Ferrum.Client.Story.StoryNovraCaller.Instance;

    /// <inheritdoc/>
    public INovraCaller Story { get; }

    /// <inheritdoc/>
    public void Send(object record) => NetClient.instance.SendMsg(record);

    /// <inheritdoc/>
    public void ShowConnecting() => LoadingManager.Instance?.showConnecting();

    /// <inheritdoc/>
    public void HideLoading() => LoadingManager.Instance?.hideLoading();

    /// <inheritdoc/>
    public LinkCallBack<bool>? ShowOrHideLoadingProgress(bool show) => LoadingManager.Instance?.showOrHideLoadingProgress(show);

    /// <inheritdoc/>
    public void ShowErrorBox(ErrorCodeData? error)
    {
        try
        {
            LuaGameCommon.binding.showErrorCodeMsgBox(error);
        }
        catch (Exception e) when (e is Ferrum.Runtime.Lua.ScriptError or InvalidOperationException)
        {
            // A box the scripts cannot show must not stop the battle's end.
            Log.Error("showErrorCodeMsgBox failed: " + e.Message);
        }
    }

    /// <inheritdoc/>
    public LinkCallBack<bool> ShowBox(string content) =>
        MessageBoxManager.Boxes?.ShowMsgbox(new MessageBoxManager.MessageBoxPara { contentText = content }) ?? LinkCallBack<bool>.DirectExec(false);

    /// <inheritdoc/>
    public void ChangeBGM(string? name) => SoundManager.Instance?.ChangeBGM(name);

    /// <inheritdoc/>
    public string? MainTune()
    {
        string? main = null;
        LuaGameCommon.BGMDef.Value?.TryGetValue("MainUI", out main);
        return main;
    }

    /// <inheritdoc/>
    public void SetUIActive(bool active) => UIManager.Instance?.SetUIActive(active);

    /// <inheritdoc/>
    public void UnloadUnusedAssets() => CResourceCommon.Instance?.UnloadUnusedAssets(true);

    /// <inheritdoc/>
    public void LoadScene(string name) => Scenes.LoadAsync(name);

    /// <inheritdoc/>
    public string? ReadPackageText(string path) => PackageFiles.ReadText(path);
}
