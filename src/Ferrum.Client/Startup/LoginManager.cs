using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Media;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;
using LuaInterface;

/// <summary>
/// The login scene's controller: the base start, the chosen server's resources (gateway, version check, script
/// server check, online catalogue, announcements, the full download after the player agrees, the script patch, the
/// UI pins), the Lua main object and the login panel with its server list.
/// </summary>
/// <remarks>Main thread only; its routines run on its own scene object.</remarks>
public sealed partial class LoginManager : Component, ICorouteStarter
{
    /// <summary>The characters of a random test account name.</summary>
    public const string glyphs = "abcdefghijklmnopqrstuvwxyz0123456789";

    private static readonly HostScoped<Statics> slots = new(static _ => new Statics());

    /// <summary>The Lua login panel.</summary>
    public NUI_LoginPanel? loginUI;

    /// <summary>The Lua main object of the login scene.</summary>
    public LuaGameMain? go_LuaGameMain;

    /// <summary>Cleared on destruction; not set by compiled parts.</summary>
    public DebugButton? go_DebugButton;

    /// <summary>The server's assets-synchronised signal has arrived.</summary>
    public bool finishSynAsset;

    /// <summary>A request for a random test account name, served next frame.</summary>
    public bool randomAcc;

    /// <summary>The random test account name; nothing reads it.</summary>
    public string hackAcc = string.Empty;

    /// <summary>Test account field; nothing reads it.</summary>
    public string hackPw = string.Empty;

    /// <summary>Test account field; nothing reads it.</summary>
    public string hackDomain = string.Empty;

    /// <summary>Passed as <c>canUseOnline</c> when the login process prepares another group.</summary>
    public bool startupBundleNotDownloaded;

    /// <summary>The server group whose resources the start-up prepared; −1 until then.</summary>
    public int startupBundleDownloadedServerGroupID = -1;

    /// <summary>The login status.</summary>
    public enum loginStatus
    {
        /// <summary>No login is running.</summary>
        None = 0,

        /// <summary>A login is running.</summary>
        Logining = 1,

        /// <summary>Logged in.</summary>
        Logined = 2,
    }

    /// <summary>The live controller; set when its routine starts, cleared when it is destroyed.</summary>
    public static LoginManager? instance
    {
        get => slots.Current?.instance;
        set
        {
            if (slots.Current is { } s)
            {
                s.instance = value;
            }
        }
    }

    /// <summary>
    /// A scene that the start-up loads in place of the login panel, once the resources, the scripts and the Lua main
    /// object are ready: a development start for scenes that need the game around them, used once. Null in the game.
    /// </summary>
    public static string? sceneAfterStartup
    {
        get => slots.Current?.sceneAfterStartup;
        set
        {
            if (slots.Current is { } s)
            {
                s.sceneAfterStartup = value;
            }
        }
    }

    /// <summary>The login status of the process.</summary>
    public static loginStatus logining
    {
        get => slots.Current?.logining ?? loginStatus.None;
        set
        {
            if (slots.Current is { } s)
            {
                s.logining = value;
            }
        }
    }

    /// <summary>Opens the gateway's store page: only an absolute https link with a host, else one warning.</summary>
    public static void GoToStore()
    {
        string? link = Common.lastGatewayData?.updateLink;
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host))
        {
            AppHost.OpenUrl(uri.AbsoluteUri);
            return;
        }

        Log.Warning("store link refused: " + link);
    }

    /// <summary>Lets the player change the account of the installed login kind.</summary>
    public static void SwitchAC() => LoginFacade.Current.ChangeAcc();

    /// <summary>
    /// Replaces the main Lua state: an unload of unused assets, the state detached (its event resets the UI creator
    /// and the game-common binding), and the old state disposed one frame after the loading panels have renewed.
    /// </summary>
    public static void resetLuaEnv()
    {
        CResourceCommon.Instance?.UnloadUnusedAssets(true);
        var old = LuaExecuter.Instance?.resetEnv(false);
        var renewed = LoadingManager.Instance?.setNextHideRenew() ?? LinkCallBack<List<bool>>.DirectExec([]);
        renewed.SetCB(_ => HelpDelayer.Instance?.InstantCoroutineLCB()).SetCB_End(_ =>
        {
            Log.Info("setNextHideRenew fin!");
            LuaExecuter.DisposeLuaEnv(old, 0);
        });
    }

    /// <inheritdoc/>
    public override bool CanStartRoutine() => Owner.IsActiveInTree;

    /// <summary>
    /// Called by the login kinds when their login reply cannot be used: the status back to none and the small
    /// loading panel hidden.
    /// </summary>
    public void SDKLoginFailHandle()
    {
        logining = loginStatus.None;
        Log.Info("logining:" + logining);
        LoadingManager.Instance?.hideLoading();
    }

    /// <summary>Every bundle of the main catalogue as (category, name).</summary>
    public HashSet<(string, string)> getMaxPreDownloadList() =>
        GameAssetBundleManager.Instance?.DNS is { } dns ? MaxPreDownloadList(dns) : [];

    /// <summary>Every bundle of <paramref name="dns"/> as (its category, its name within the category).</summary>
    public static HashSet<(string, string)> MaxPreDownloadList(AssetBundleDNS dns)
    {
        ArgumentNullException.ThrowIfNull(dns);
        var set = new HashSet<(string, string)>();
        foreach (string bundle in dns.getAllBundleName())
        {
            set.Add((dns.BundleName2Cat(bundle), dns.BundleName2Name(bundle)));
        }

        return set;
    }

    /// <summary>Back to the login panel: progress hidden, panel shown, connection closed, status none.</summary>
    public IEnumerator BreakLogin()
    {
        LoadingManager.Instance?.HideLoadingProgress();
        if (loginUI?.DirectGet<SceneObject>("gameObject") is { } panel)
        {
            panel.SetSelfActive(true);
        }

        NetClient.instance.closeConnection();
        logining = loginStatus.None;
        yield break;
    }

    /// <summary>
    /// Whether the package may log in: its version code is at least the gateway's <c>minSupportVersion</c>. Otherwise
    /// the version box, whose buttons both quit (confirm opens the store page first).
    /// </summary>
    public bool checkVersion()
    {
        int least = Common.lastGatewayData?.minSupportVersion ?? 0;
        Log.Info("checkVersion:" + Common.buildVersion + "<" + least);
        if (Common.buildVersion >= least)
        {
            return true;
        }

        var para = new MessageBoxManager.MessageBoxPara
        {
            contentText = DataManager.getDescription("SYS_Login_VersionMismatch"),
            isConfirm = true,
            isCancel = true,
            confirmBtnText = DataManager.getDescription("SYS_Login_VersionMismatch_btn"),
            cancelBtnText = DataManager.getDescription("SYS_Login_VersionMismatch_btn_x"),
            confirmAction = () =>
            {
                GoToStore();
                AppHost.Quit();
            },
            cancelAction = AppHost.Quit,
        };
        MessageBoxManager.Boxes?.ShowMsgbox(para);
        return false;
    }

    /// <summary>Destroys the login scene's Lua objects and releases their bindings.</summary>
    public void releaseLuaBinding()
    {
        GameMain.Drop(go_LuaGameMain);
        go_LuaGameMain = null;
        GameMain.Drop(loginUI);
        loginUI = null;
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        // The default loading screen lives in the UI root, which the first scene makes.
        _ = UIManager.Instance;
        LoadingManager.Instance?.showOrHideDefLoading(true);
        StartRoutine(StartupRoutine());
        if (MainThreadRunner.Instance is { } runner)
        {
            runner.Enabled = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!randomAcc)
        {
            return;
        }

        randomAcc = false;
        int length = SharedRandom.Int(6, 20);
        var chars = new char[length];
        for (int i = 0; i < length; i++)
        {
            chars[i] = glyphs[SharedRandom.Int(0, glyphs.Length)];
        }

        hackAcc = new string(chars);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }

        go_LuaGameMain = null;
        go_DebugButton = null;
        loginUI = null;
        UnsubscribeNetwork();
    }

    // The network handlers of the login process, subscribed there; only removed here.
    partial void UnsubscribeNetwork();

    private sealed class Statics
    {
        public LoginManager? instance;
        public loginStatus logining;
        public string? sceneAfterStartup;
    }
}
