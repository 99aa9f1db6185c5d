using Ferrum.Client.Features;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using LuaInterface;

namespace Ferrum.Client.Lua.Ui;

/// <summary>
/// Installs the Lua UI layer in the current runtime host: the proxies' creation hook, the VM-drop reset, the panel
/// factory, and the feature widgets' common functions over the main VM unless a binding is installed already.
/// </summary>
/// <remarks>Main thread; start-up calls it once the asset manager is <see cref="BaseUIEnvSetting.g_UIResGeter"/>.</remarks>
public static class LuaUiLayer
{
    /// <summary>Installs the layer; calling it again installs it afresh.</summary>
    public static void Install()
    {
        LuaUICreater.Subscribe();
        LuaProxyCreation.Hook = GeneralLuaCreatable.AsyncCreateLua;
        UiPanels.Factory = new LuaUiPanelFactory();
        LuaCommonFunctions.Current ??= new LuaVmCommonFunctions(static () => LuaExecuter.Instance!.mainluaEnv);
    }
}

/// <summary>Makes the compiled UI's script panels through the Lua UI creation and binds them to their proxies.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class LuaUiPanelFactory : IUiPanelFactory
{
    /// <summary>
    /// Whether the scripts can make their panels: the UI loader is set and the scripts' class library is prepared.
    /// Before that (the start control and the gateway at the first start) a script panel would fail, and making its
    /// VM would keep that failure.
    /// </summary>
    public static bool ScriptPanelsReady =>
        BaseUIEnvSetting.g_UIResGeter is not null && LuaExecuter.Instance is { } lua && lua.HasModule(LuaExecuter.ClassLibraryModule);

    /// <inheritdoc/>
    /// <remarks>Before <see cref="ScriptPanelsReady"/> the box is drawn without the scripts (<see cref="PlainMessageBoxPanel"/>).</remarks>
    public LinkCallBack<IMessageBoxPanel?> CreateMessageBoxPanel(SceneObject? parent, bool safe) =>
        !ScriptPanelsReady
            ? LinkCallBack<IMessageBoxPanel?>.DirectExec(PlainMessageBoxPanel.Create(parent))
            : GeneralLuaCreatable.AsyncCreateLua(parent, UiPanels.MessageBoxPanelPath, safe)
                .Select(table => table is null ? null : (IMessageBoxPanel)new MessageBox(new NUI_MessageBoxPanel().Setup(table, string.Empty)));

    /// <inheritdoc/>
    public LinkCallBack<IToastPanel?> CreateToastPanel(SceneObject? parent, bool safe) =>
        GeneralLuaCreatable.AsyncCreate(parent, UiPanels.ToastPanelPath, safe)
            .Select(made => made?.getMainLuaObj() is { } table ? (IToastPanel)new Toast(new NUI_ToastPanel().Setup(table, string.Empty), made.Owner) : null);

    /// <inheritdoc/>
    public IFadingPanel? SetupFadingPanelStatic()
    {
        try
        {
            return new Fading(FadingPanel.NewLuaStatic(null));
        }
        catch (ScriptError e)
        {
            Ferrum.Runtime.Logging.Log.Exception(e);
            return null;
        }
    }

    private sealed class MessageBox(NUI_MessageBoxPanel proxy) : IMessageBoxPanel
    {
        public void Init(string contentText, bool isConfirm, bool isCancel, Action confirmAction, Action cancelAction, Action closeAction, int confirmBtnType, int cancelBtnType, string confirmBtnText, string cancelBtnText, string titleText) =>
            proxy.Init(contentText, isConfirm, isCancel, confirmAction, cancelAction, closeAction, confirmBtnType, cancelBtnType, confirmBtnText, cancelBtnText, titleText);

        public void InitLayout(string contentText, bool isConfirm, bool isCancel, string titleText) => proxy.InitLayout(contentText, isConfirm, isCancel, titleText);

        public SceneObject? GetSceneItem() => proxy.GetSceneItem();
    }

    private sealed class Toast(NUI_ToastPanel proxy, SceneObject panel) : IToastPanel
    {
        public LinkCallBack<bool> Show(string text) => proxy.Show(text) ?? LinkCallBack<bool>.DirectExec(false);

        public LinkCallBack<bool> Hide() => proxy.Hide() ?? LinkCallBack<bool>.DirectExec(false);

        public void Release()
        {
            proxy.releaseAllBinding();
            SceneObject.Discard(panel);
        }
    }

    private sealed class Fading(FadingPanel proxy) : IFadingPanel
    {
        public void CallPanel(Action<IFadingPanel> made) =>
            proxy.CallPanel(table => made(new Fading(new FadingPanel().Setup(table, string.Empty))));

        public SceneObject? GetSceneItem() => proxy.GetSceneItem();

        public void releaseAllBinding(bool withDispose) => proxy.releaseAllBinding(withDispose);
    }
}
