using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Platform;

/// <summary>
/// The client's process-wide configuration: the game server's address, port and ids, the text language, the world
/// map's size, and the enumerations that many subsystems share. Everything is class-level; the start steps and the
/// server choice change the values, everything else reads them.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class Common : BaseCommon
{
    /// <summary>The game server's host name or address; the setting "server_ip" (the local test server by default).</summary>
    public static string serverIP = FerrumSettings.Current.Get("server_ip") ?? "127.0.0.1";

    /// <summary>The game server's port; 9011 until a server is chosen.</summary>
    public static int serverPort = 9011;

    /// <summary>The chosen game server's id, sent in every login record; 1 until a server is chosen.</summary>
    public static int serverID = 1;

    /// <summary>The chosen server's group; part of the per-group save files' names. 1 until a server is chosen.</summary>
    public static int serverGroupID = 1;

    /// <summary>The default text language.</summary>
    public static Language DefLang = Language.Lang_HK;

    /// <summary>The text language in use.</summary>
    public static Language Current_Lang = DefLang;

    /// <summary>The voice language in use; Lang_TW until the start steps choose.</summary>
    public static Speech_Language Current_Speech_Language = Speech_Language.Lang_TW;

    /// <summary>Text language to the folder suffix of localised assets.</summary>
    public static Dictionary<int, string> language2subfixMap = new() { [1] = "hk", [2] = "sc" };

    /// <summary>Voice language to the folder suffix of localised assets.</summary>
    public static Dictionary<int, string> speech_language2subfixMap = new() { [1] = "hk", [2] = "tw", [3] = "chi" };

    /// <summary>UI templates may come from downloaded bundles.</summary>
    public static bool useOnlineUI = true;

    /// <summary>UI templates come from the built-in resources even when <see cref="useOnlineUI"/> is on.</summary>
    public static bool keepUseLocalUI;

    /// <summary>The server chosen last; none until a server is chosen.</summary>
    public static GameGatewayServerInstance? lastSelectedServerInstance;

    /// <summary>The gateway's last answer; none until the gateway answered.</summary>
    public static GameGateway? lastGatewayData;

    /// <summary>The last start-control record; none until it was read.</summary>
    public static Script.Login.StartControlData? lastStartControlData;

    /// <summary>Scripts and script patches may come from downloads; false keeps the scripts of the application package.</summary>
    public static bool useOnlineScript = true;

    /// <summary>The name of the world-setting text asset.</summary>
    public static string worldDSMapBundle_Name = "WorldDSMap";

    /// <summary>Cells per row and per column of the world map.</summary>
    public static int MapSizeLimit = 700;

    /// <summary>Only the start-up subsystem makes an instance (the scripts' holder).</summary>
    protected Common()
    {
    }

    /// <summary>
    /// Queues the error box: "SYS_1_Client_Error_CBError" filled with <paramref name="code"/> and the description
    /// looked up under <paramref name="desc"/>. Answers true once the player closed it, false when the program removed
    /// it (or no box display is installed).
    /// </summary>
    public static LinkCallBack<bool> ShowErrorBox(long code, string desc)
    {
        var text = DataManager.getDescription("SYS_1_Client_Error_CBError", code, DataManager.getDescription(desc));
        return MessageBoxManager.Boxes?.ShowMsgbox(text) ?? LinkCallBack<bool>.DirectExec(false);
    }

    /// <summary>The application package's version code, from the platform; sent as the version of every login record.</summary>
    public static int buildVersion => PlatformInfo.BuildVersionCode;

    /// <summary>The text languages.</summary>
    public enum Language
    {
        /// <summary>None.</summary>
        None = 0,

        /// <summary>Traditional Chinese.</summary>
        Lang_HK = 1,

        /// <summary>Simplified Chinese.</summary>
        Lang_CN = 2,

        /// <summary>English.</summary>
        Lang_EN = 3,

        /// <summary>Japanese.</summary>
        Lang_JP = 4,

        /// <summary>Korean.</summary>
        Lang_KO = 5,

        /// <summary>Malay.</summary>
        Lang_MA = 6,
    }

    /// <summary>The voice languages.</summary>
    public enum Speech_Language
    {
        /// <summary>None.</summary>
        None = 0,

        /// <summary>Cantonese.</summary>
        Lang_HK = 1,

        /// <summary>Taiwanese Mandarin.</summary>
        Lang_TW = 2,

        /// <summary>Mainland Mandarin.</summary>
        Lang_CHI = 3,

        /// <summary>English.</summary>
        Lang_EN = 4,

        /// <summary>Japanese.</summary>
        Lang_JP = 5,

        /// <summary>Korean.</summary>
        Lang_KO = 6,
    }

    /// <summary>The scenes; a scene is loaded by its member's name.</summary>
    public enum Scene
    {
        /// <summary>None.</summary>
        None = 0,

        /// <summary>The title scene.</summary>
        LoginScene = 1,

        /// <summary>The main game scene.</summary>
        MainGameScene = 2,

        /// <summary>The battle environment.</summary>
        Battle_env = 3,

        /// <summary>The empty battle environment.</summary>
        Battle_env_empty = 4,

        /// <summary>The battle scene.</summary>
        BattleScene = 5,

        /// <summary>The empty scene.</summary>
        NullScene = 6,

        /// <summary>The battlefield environment.</summary>
        battlefield_env01 = 7,

        /// <summary>The world map.</summary>
        BigMapScene = 8,
    }

    /// <summary>The render layers of scene objects; a layer is looked up in the runtime by the member's name.</summary>
    public enum Layer
    {
        /// <summary>The battle's running models.</summary>
        BattleRunningModel = 0,

        /// <summary>Models.</summary>
        Model = 1,

        /// <summary>Models drawn over others.</summary>
        OverModel = 2,

        /// <summary>A second layer of models drawn over others.</summary>
        OverModel2 = 3,

        /// <summary>The UI.</summary>
        UI = 4,

        /// <summary>The UI drawn over the UI: message boxes.</summary>
        TopUI = 5,

        /// <summary>Shadows.</summary>
        Shadow = 6,

        /// <summary>Cut-ins.</summary>
        CutIn = 7,
    }

    /// <summary>The kinds of world-map reply.</summary>
    public enum MapObjectResponseType
    {
        /// <summary>None.</summary>
        None = 0,

        /// <summary>The objects of the viewed area.</summary>
        Normal_Map_Obj_Get = 1,

        /// <summary>The nearest monster.</summary>
        Search_Nearest_Monster = 2,

        /// <summary>A zone changed.</summary>
        MAP_ZONE_UPDATE = 3,

        /// <summary>An attack effect.</summary>
        ATK_Effect = 4,

        /// <summary>A city moved to a random place.</summary>
        Random_Relocation = 5,
    }
}
