using Ferrum.Client.Lua.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using LuaInterface;

namespace Ferrum.Client.Startup;

/// <summary>The progress panel as the loading manager drives it: the script panel "NUIV2/UI/Loading/LoadingPanel".</summary>
/// <remarks>Main thread only.</remarks>
public interface ILoadingProgressPanel
{
    /// <summary>Shows or hides the panel; the answer fires once that has played, or is null when the script gives none.</summary>
    LinkCallBack<bool>? SetShowLCB(bool show);

    /// <summary>Shows <paramref name="percent"/> (0 to 100).</summary>
    void SetPercentage(float percent);

    /// <summary>Shows the downloaded and the expected bytes.</summary>
    void SetDLProgress(long dledByte, long totalByte);

    /// <summary>Redraws the panel's pictures after the bundles were reset.</summary>
    void FixImageBug();

    /// <summary>Drops the script bindings.</summary>
    void releaseAllBinding();
}

/// <summary>The small message panel: the script panel "NUIV2/UI/Loading/NUI_MiniLoadingPanel".</summary>
/// <remarks>Main thread only.</remarks>
public interface IMiniLoadingPanel
{
    /// <summary>Shows <paramref name="text"/>.</summary>
    void SetText(string text);

    /// <summary>Shows or hides the panel.</summary>
    void SetShow(bool show);

    /// <summary>Drops the script bindings.</summary>
    void releaseAllBinding();
}

/// <summary>The cloud transition: the script panel "NUIV2/UI/Loading/NUI_CloudLoading".</summary>
/// <remarks>Main thread only.</remarks>
public interface ICloudLoadingPanel
{
    /// <summary>Plays the clouds in (true) or out; <paramref name="action"/> runs at the point the animation defines.</summary>
    void SetAni(bool isActive, Action? action);

    /// <summary>Lets go of the panel's script functions.</summary>
    void releaseAllBinding()
    {
    }
}

/// <summary>A made panel with its scene object.</summary>
/// <typeparam name="T">The panel's interface.</typeparam>
public sealed record LoadingPanelMade<T>(T Panel, SceneObject Object)
    where T : class;

/// <summary>Makes the loading panels. The loading manager uses the script panels by default; tests install fakes.</summary>
/// <remarks>Main thread only. Each answer fires once, with null when no panel could be made.</remarks>
public interface ILoadingPanelFactory
{
    /// <summary>Makes the progress panel under <paramref name="parent"/>.</summary>
    LinkCallBack<LoadingPanelMade<ILoadingProgressPanel>?> CreateProgressPanel(SceneObject? parent, bool safe);

    /// <summary>Makes the small message panel under <paramref name="parent"/>.</summary>
    LinkCallBack<LoadingPanelMade<IMiniLoadingPanel>?> CreateMiniPanel(SceneObject? parent, bool safe);

    /// <summary>Makes the cloud transition under <paramref name="parent"/>.</summary>
    LinkCallBack<LoadingPanelMade<ICloudLoadingPanel>?> CreateCloudPanel(SceneObject? parent, bool safe);
}

/// <summary>The loading panels made by the Lua UI creation from their script classes, bound to their proxies.</summary>
public sealed class LuaLoadingPanelFactory : ILoadingPanelFactory
{
    /// <summary>The progress panel's class path.</summary>
    public const string ProgressPanelPath = "NUIV2/UI/Loading/LoadingPanel";

    /// <summary>The small panel's class path.</summary>
    public const string MiniPanelPath = "NUIV2/UI/Loading/NUI_MiniLoadingPanel";

    /// <summary>The cloud transition's class path.</summary>
    public const string CloudPanelPath = "NUIV2/UI/Loading/NUI_CloudLoading";

    /// <inheritdoc/>
    public LinkCallBack<LoadingPanelMade<ILoadingProgressPanel>?> CreateProgressPanel(SceneObject? parent, bool safe) =>
        Create<ILoadingProgressPanel>(parent, ProgressPanelPath, safe, table => new Progress(LoadingPanel.FromLuaInstance(table)));

    /// <inheritdoc/>
    public LinkCallBack<LoadingPanelMade<IMiniLoadingPanel>?> CreateMiniPanel(SceneObject? parent, bool safe) =>
        Create<IMiniLoadingPanel>(parent, MiniPanelPath, safe, table => new Mini(NUI_MiniLoadingPanel.FromLuaInstance(table)));

    /// <inheritdoc/>
    public LinkCallBack<LoadingPanelMade<ICloudLoadingPanel>?> CreateCloudPanel(SceneObject? parent, bool safe) =>
        Create<ICloudLoadingPanel>(parent, CloudPanelPath, safe, table => new Cloud(NUI_CloudLoading.FromLuaInstance(table)));

    private static LinkCallBack<LoadingPanelMade<T>?> Create<T>(SceneObject? parent, string path, bool safe, Func<Ferrum.Runtime.Lua.LuaTableHandle, T> bind)
        where T : class
    {
        LinkCallBack<GeneralLuaCreatable?> made;
        try
        {
            made = GeneralLuaCreatable.AsyncCreate(parent, path, safe);
        }
        catch (InvalidOperationException e)
        {
            // The Lua UI layer is not installed yet: the manager treats it as a panel that could not be made.
            Log.Error(path + ": " + e.Message);
            return LinkCallBack<LoadingPanelMade<T>?>.DirectExec(null);
        }

        return made.Select(creatable => creatable?.getMainLuaObj() is { } table && SceneObject.IsAlive(creatable.Owner)
            ? new LoadingPanelMade<T>(bind(table), creatable.Owner)
            : null);
    }

    private sealed class Progress(LoadingPanel proxy) : ILoadingProgressPanel
    {
        // A script that answers no chain has finished showing when its function returns.
        public LinkCallBack<bool>? SetShowLCB(bool show) => proxy.SetShowLCB(show) ?? LinkCallBack<bool>.DirectExec(false);

        public void SetPercentage(float percent) => proxy.SetPercentage(percent);

        public void SetDLProgress(long dledByte, long totalByte) => proxy.SetDLProgress(dledByte, totalByte);

        public void FixImageBug() => proxy.FixImageBug();

        public void releaseAllBinding() => proxy.releaseAllBinding();
    }

    private sealed class Mini(NUI_MiniLoadingPanel proxy) : IMiniLoadingPanel
    {
        public void SetText(string text) => proxy.SetText(text);

        public void SetShow(bool show) => proxy.SetShow(show);

        public void releaseAllBinding() => proxy.releaseAllBinding();
    }

    private sealed class Cloud(NUI_CloudLoading proxy) : ICloudLoadingPanel
    {
        public void SetAni(bool isActive, Action? action) => proxy.SetAni(isActive, action ?? (static () => { }));

        public void releaseAllBinding() => proxy.releaseAllBinding();
    }
}
