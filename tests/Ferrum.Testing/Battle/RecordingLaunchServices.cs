using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;

namespace Ferrum.Testing.Battle;

/// <summary>Launcher services that record every call and every sent record; boxes close when told.</summary>
public sealed class RecordingLaunchServices(INovraCaller? story = null) : IBattleLaunchServices
{
    private readonly List<LinkCallBack<bool>> openBoxes = [];

    /// <summary>The calls, in order: "bgm:NAME", "ui:BOOL", "scene:NAME", "progress:BOOL", "box:TEXT", "errorbox:CODE", "connecting", "hide", "unload".</summary>
    public Recorder Calls { get; } = new();

    /// <summary>Every record sent, in order.</summary>
    public List<object> Sent { get; } = [];

    /// <summary>Packaged texts by path.</summary>
    public Dictionary<string, string> Package { get; } = [];

    /// <summary>The tune answered for the main screen.</summary>
    public string MainScreenTune { get; set; } = "main-tune";

    /// <inheritdoc/>
    public INovraCaller Story { get; } = story ?? new ScriptedNovraCaller();

    /// <summary>The sent records of type <typeparamref name="T"/>.</summary>
    public List<T> SentOf<T>() => Sent.OfType<T>().ToList();

    /// <summary>Closes every open box, oldest first.</summary>
    public void CloseBoxes()
    {
        var boxes = openBoxes.ToList();
        openBoxes.Clear();
        foreach (var box in boxes)
        {
            box.Trigger(true);
        }
    }

    /// <inheritdoc/>
    public void Send(object record) => Sent.Add(record);

    /// <inheritdoc/>
    public void ShowConnecting() => Calls.Add("connecting");

    /// <inheritdoc/>
    public void HideLoading() => Calls.Add("hide");

    /// <inheritdoc/>
    public LinkCallBack<bool>? ShowOrHideLoadingProgress(bool show)
    {
        Calls.Add("progress:" + show);
        return LinkCallBack<bool>.DirectExec(true);
    }

    /// <inheritdoc/>
    public void ShowErrorBox(ErrorCodeData? error) => Calls.Add("errorbox:" + (error?.code.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"));

    /// <inheritdoc/>
    public LinkCallBack<bool> ShowBox(string content)
    {
        Calls.Add("box:" + content);
        var box = new LinkCallBack<bool>(true);
        openBoxes.Add(box);
        return box;
    }

    /// <inheritdoc/>
    public void ChangeBGM(string? name) => Calls.Add("bgm:" + name);

    /// <inheritdoc/>
    public string? MainTune() => MainScreenTune;

    /// <inheritdoc/>
    public void SetUIActive(bool active) => Calls.Add("ui:" + active);

    /// <inheritdoc/>
    public void UnloadUnusedAssets() => Calls.Add("unload");

    /// <inheritdoc/>
    public void LoadScene(string name) => Calls.Add("scene:" + name);

    /// <inheritdoc/>
    public string? ReadPackageText(string path) => Package.GetValueOrDefault(path);
}
