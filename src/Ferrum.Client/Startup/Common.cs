using System.Security.Cryptography;
using System.Text;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Startup;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;

/// <summary>
/// The client's process-wide configuration: the game server's address, port and ids, the text language, the world
/// map's size, and the enumerations that many subsystems share. Everything is class-level; the start steps and the
/// server choice change the values, everything else reads them.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class Common : BaseCommon
{
    /// <summary>The "location" value of the gateway query.</summary>
    public const string location = "MA";

    /// <summary>The game server's host name or address; the setting "server_ip" (the local test server by default).</summary>
    public static string serverIP
    {
        get => serverIPValue.Value;
        set => serverIPValue.Value = value;
    }

    /// <summary>The game server's port; 9011 until a server is chosen.</summary>
    public static int serverPort
    {
        get => serverPortValue.Value;
        set => serverPortValue.Value = value;
    }

    /// <summary>The chosen game server's id, sent in every login record; 1 until a server is chosen.</summary>
    public static int serverID
    {
        get => serverIDValue.Value;
        set => serverIDValue.Value = value;
    }

    /// <summary>The chosen server's group; part of the per-group save files' names. 1 until a server is chosen.</summary>
    public static int serverGroupID
    {
        get => serverGroupIDValue.Value;
        set => serverGroupIDValue.Value = value;
    }

    /// <summary>The default text language; replaced from the country map at start.</summary>
    public static Language DefLang = Language.Lang_HK;

    /// <summary>The default voice language; replaced from the country map at start.</summary>
    public static Speech_Language DefSpeehLang = Speech_Language.Lang_TW;

    // Per runtime host, so that the start-ups of parallel tests, each against its own server, never cross.
    private static readonly HostValue<string> serverIPValue = new(FerrumSettings.Current.Get("server_ip") ?? "127.0.0.1");
    private static readonly HostValue<int> serverPortValue = new(9011);
    private static readonly HostValue<int> serverIDValue = new(1);
    private static readonly HostValue<int> serverGroupIDValue = new(1);
    private static readonly HostValue<string> gatewayLinkValue = new(StartupSettings.GatewayLink(StartupSettings.GatewayHost));
    private static readonly HostValue<string> startControlLinkValue = new(StartupSettings.StartControlLink(StartupSettings.GatewayHost));
    private static readonly HostValue<string> bannerURLValue = new(StartupSettings.BannerUrl(StartupSettings.BannerHost));
    private static readonly HostValue<string> realNameApiBaseValue = new(string.Empty);
    private static readonly HostValue<string> loginAnnLinkValue = new(StartupSettings.LoginAnnouncementLink(StartupSettings.GatewayHost));
    private static readonly HostValue<Language> currentLangValue = new(DefLang);
    private static readonly HostValue<Speech_Language> currentSpeechLanguageValue = new(DefSpeehLang);
    private static readonly HostValue<GameGateway?> lastGatewayDataValue = new(null);
    private static readonly HostValue<GameGatewayServerInstance?> lastSelectedServerInstanceValue = new(null);
    private static readonly HostValue<Script.Login.StartControlData?> lastStartControlDataValue = new(null);
    private static readonly HostValue<bool> keepUseLocalUIValue = new(false);
    private static readonly HostValue<bool> useOnlineScriptValue = new(true);
    private static readonly HostValue<bool> useOnlineUIValue = new(true);
    private static readonly HostValue<int> luaUIBigVersionValue = new(7);

    /// <summary>The server-list request: the setting "gateway_host" followed by the gateway's path.</summary>
    public static string gatewayLink
    {
        get => gatewayLinkValue.Value;
        set => gatewayLinkValue.Value = value;
    }

    /// <summary>The start-control request: the setting "gateway_host" followed by its path.</summary>
    public static string startControlLink
    {
        get => startControlLinkValue.Value;
        set => startControlLinkValue.Value = value;
    }

    /// <summary>The base of the event banners' pictures: the setting "banner_host" followed by "/eventBanner/"; a chosen server's banner path replaces it.</summary>
    public static string bannerURL
    {
        get => bannerURLValue.Value;
        set => bannerURLValue.Value = value;
    }

    /// <summary>The real-name API's base address when the setting "realname_api_base" is empty: a local server run points it at itself.</summary>
    public static string realNameApiBase
    {
        get => realNameApiBaseValue.Value;
        set => realNameApiBaseValue.Value = value;
    }

    /// <summary>The login announcements: the setting "gateway_host" followed by their path.</summary>
    public static string loginAnnLink
    {
        get => loginAnnLinkValue.Value;
        set => loginAnnLinkValue.Value = value;
    }

    /// <summary>The text language in use.</summary>
    public static Language Current_Lang
    {
        get => currentLangValue.Value;
        set => currentLangValue.Value = value;
    }

    /// <summary>The voice language in use.</summary>
    public static Speech_Language Current_Speech_Language
    {
        get => currentSpeechLanguageValue.Value;
        set => currentSpeechLanguageValue.Value = value;
    }

    /// <summary>A country's name or code to its default text and voice languages.</summary>
    public static Dictionary<string, (Language, Speech_Language)> countyCode2LangMap = new()
    {
        ["Hong Kong"] = (Language.Lang_HK, Speech_Language.Lang_HK),
        ["HK"] = (Language.Lang_HK, Speech_Language.Lang_HK),
        ["HKG"] = (Language.Lang_HK, Speech_Language.Lang_HK),
        ["Macao"] = (Language.Lang_HK, Speech_Language.Lang_HK),
        ["MO"] = (Language.Lang_HK, Speech_Language.Lang_HK),
        ["MAC"] = (Language.Lang_HK, Speech_Language.Lang_HK),
        ["China"] = (Language.Lang_CN, Speech_Language.Lang_CHI),
        ["CN"] = (Language.Lang_CN, Speech_Language.Lang_CHI),
        ["CHN"] = (Language.Lang_CN, Speech_Language.Lang_CHI),
        ["Taiwan"] = (Language.Lang_HK, Speech_Language.Lang_TW),
        ["TW"] = (Language.Lang_HK, Speech_Language.Lang_TW),
        ["TWN"] = (Language.Lang_HK, Speech_Language.Lang_TW),
        ["Malaysia"] = (Language.Lang_CN, Speech_Language.Lang_CHI),
        ["MY"] = (Language.Lang_CN, Speech_Language.Lang_CHI),
        ["MYS"] = (Language.Lang_CN, Speech_Language.Lang_CHI),
        ["Singapore"] = (Language.Lang_CN, Speech_Language.Lang_CHI),
        ["SG"] = (Language.Lang_CN, Speech_Language.Lang_CHI),
        ["SGP"] = (Language.Lang_CN, Speech_Language.Lang_CHI),
    };

    /// <summary>The gateway's last answer; none until the gateway answered.</summary>
    public static GameGateway? lastGatewayData
    {
        get => lastGatewayDataValue.Value;
        set => lastGatewayDataValue.Value = value;
    }

    /// <summary>The server chosen last; none until a server is chosen.</summary>
    public static GameGatewayServerInstance? lastSelectedServerInstance
    {
        get => lastSelectedServerInstanceValue.Value;
        set => lastSelectedServerInstanceValue.Value = value;
    }

    /// <summary>The last start-control record; none until it was read.</summary>
    public static Script.Login.StartControlData? lastStartControlData
    {
        get => lastStartControlDataValue.Value;
        set => lastStartControlDataValue.Value = value;
    }

    /// <summary>UI templates come from the built-in resources even when <see cref="useOnlineUI"/> is on; set while the device's UI bundles are older than the server's.</summary>
    public static bool keepUseLocalUI
    {
        get => keepUseLocalUIValue.Value;
        set => keepUseLocalUIValue.Value = value;
    }

    /// <summary>Scripts and script patches may come from downloads; false keeps the scripts of the application package.</summary>
    public static bool useOnlineScript
    {
        get => useOnlineScriptValue.Value;
        set => useOnlineScriptValue.Value = value;
    }

    /// <summary>UI templates may come from downloaded bundles.</summary>
    public static bool useOnlineUI
    {
        get => useOnlineUIValue.Value;
        set => useOnlineUIValue.Value = value;
    }

    /// <summary>The client's UI and script generation; a stored lower one clears the caches.</summary>
    public static int luaUIBigVersion
    {
        get => luaUIBigVersionValue.Value;
        set => luaUIBigVersionValue.Value = value;
    }

    /// <summary>The name of the world-setting text asset.</summary>
    public static string worldDSMapBundle_Name = "WorldDSMap";

    /// <summary>Cells per row and per column of the world map.</summary>
    public static int MapSizeLimit = 700;

    /// <summary>Text language to the folder suffix of localised assets.</summary>
    public static Dictionary<int, string> language2subfixMap = new() { [1] = "hk", [2] = "sc" };

    /// <summary>Voice language to the folder suffix of localised assets.</summary>
    public static Dictionary<int, string> speech_language2subfixMap = new() { [1] = "hk", [2] = "tw", [3] = "chi" };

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

    /// <summary>The application's version text.</summary>
    public static string version => PlatformInfo.VersionText;

    /// <summary>The application package's version code; sent as the version of every login record.</summary>
    public static int buildVersion => getBuildVersion();

    /// <summary>The application package's version code (<see cref="AndroidVersion.GetVersionCode"/>).</summary>
    public static int getBuildVersion() => AndroidVersion.GetVersionCode();

    /// <summary>The text language in the upper 16 bits, the voice language in the lower 16.</summary>
    public static int getCurLangID() => ((int)Current_Lang << 16) | (int)Current_Speech_Language;

    /// <summary>The text language in use.</summary>
    public static Language GetCurLang() => Current_Lang;

    /// <summary>Switches the bundle detail lines on or off, here and in the main bundle manager.</summary>
    public static void ShowBundleLog(bool show)
    {
        showBundleLog = show;
        if (SceneObject.FindFirst<GameAssetBundleManager>()?.mainABMan is { } main)
        {
            main.doLog = show;
        }
    }

    /// <summary>
    /// The world-map cell <paramref name="ID"/> (x + y × <see cref="MapSizeLimit"/> + 1): the data manager's row when
    /// it holds one, else a new unstored row with only the id and the position, or none off the map.
    /// </summary>
    public static WorldSettingDS? getWorldSettingData(int ID)
    {
        if (DataManager.instance?.WorldSettingDSMap is { } map && map.TryGetValue(ID, out var row))
        {
            return row;
        }

        int pos = MapSizeLimit == 0 ? 0 : (ID - 1) / MapSizeLimit;
        int off = ID - (pos * MapSizeLimit) - 1;
        if (!CheckMapRange(off) || !CheckMapRange(pos))
        {
            return null;
        }

        return new WorldSettingDS { ID = ID, X = off, Y = pos };
    }

    /// <summary>The world-map cell at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static WorldSettingDS? getWorldSettingData_XY(int x, int y) => getWorldSettingData(x + (y * MapSizeLimit) + 1);

    /// <summary>Whether <paramref name="pos"/> is a row or column of the world map.</summary>
    public static bool CheckMapRange(int pos) => pos >= 0 && pos < MapSizeLimit;

    /// <summary>
    /// The full memory clean-up: a full collection of the main Lua state (a failure of it is ignored), the unload of
    /// every asset no longer referenced, and a full collection of the managed heap.
    /// </summary>
    public static void FullGC()
    {
        Log.Info("FullFC");
        try
        {
            if (SceneObject.FindFirst<LuaExecuter>() is { HasMainEnv: true } lua)
            {
                lua.mainluaEnv.Collect();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The clean-up goes on without the script heap.
        }

        CResourceCommon.Instance?.UnloadUnusedAssets(true);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>The 32 lower-case hexadecimal digits of the MD5 of <paramref name="input"/>'s UTF-8 bytes.</summary>
    public static string GetMd5Hash(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? string.Empty)));

    /// <summary>Kept for scripts of other platforms: logs that it must not be called and makes an inert notification centre.</summary>
    public static void LuaHardWrapByPlatform()
    {
        for (int i = 0; i < 3; i++)
        {
            Log.Error("DON'T CALL THIS METHOD!!!! ");
        }

        _ = new SceneObject("LocalNotificationCenter");
    }

    /// <summary>The checker of player-entered names.</summary>
    public static class StringChecker
    {
        /// <summary>The name passes.</summary>
        public const int VALID = 0;

        /// <summary>A character or a space that the rules refuse, or an empty name.</summary>
        public const int INVALID_FORMAT = 1302;

        /// <summary>The weighted length is outside the limits.</summary>
        public const int INVALID_LENGTH = 1303;

        private enum CharClass
        {
            English,
            Chinese,
            Number,
            Japanese,
            Other,
        }

        /// <summary>
        /// Checks <paramref name="targetStr"/>: spaces count 1 where allowed; English letters, digits and other
        /// characters 1, CJK ideographs and kana 2; with <paramref name="bLanguageRestrict"/> only the allowed classes
        /// pass (never "other"); with <paramref name="blengthRestrict"/> the weighted length must lie within the limits.
        /// </summary>
        /// <remarks>Every character is classed and counted; a surrogate pair counts once.</remarks>
        public static int IsStringValid(string targetStr, bool blengthRestrict, int maxWordLen, int minWordLen, bool bLanguageRestrict, bool bEnglishAllow, bool bChineseAllow, bool bJapaneseAllow, bool bNumAllow, bool bSpaceAllow)
        {
            Log.Info("start: " + targetStr);
            if (string.IsNullOrEmpty(targetStr))
            {
                return Format();
            }

            int sum = 0;
            for (int i = 0; i < targetStr.Length; i++)
            {
                char c = targetStr[i];
                if (c == ' ')
                {
                    if (!bSpaceAllow)
                    {
                        return Format();
                    }

                    sum++;
                    continue;
                }

                int code = c;
                if (char.IsHighSurrogate(c) && i + 1 < targetStr.Length && char.IsLowSurrogate(targetStr[i + 1]))
                {
                    code = char.ConvertToUtf32(c, targetStr[i + 1]);
                    i++;
                }

                var cls = Classify(code);
                if (bLanguageRestrict && !Allowed(cls, bEnglishAllow, bChineseAllow, bJapaneseAllow, bNumAllow))
                {
                    return Format();
                }

                sum += cls is CharClass.Chinese or CharClass.Japanese ? 2 : 1;
            }

            if (blengthRestrict && (sum > maxWordLen || sum < minWordLen))
            {
                Log.Info("INVALID_LENGTH");
                return INVALID_LENGTH;
            }

            return VALID;
        }

        private static int Format()
        {
            Log.Info("INVALID_FORMAT");
            return INVALID_FORMAT;
        }

        private static CharClass Classify(int code)
        {
            if (code is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z'))
            {
                return CharClass.English;
            }

            if (code is >= 0x4E00 and <= 0x9FCC)
            {
                return CharClass.Chinese;
            }

            var category = code <= char.MaxValue
                ? char.GetUnicodeCategory((char)code)
                : System.Globalization.CharUnicodeInfo.GetUnicodeCategory(code);
            if (category == System.Globalization.UnicodeCategory.DecimalDigitNumber)
            {
                return CharClass.Number;
            }

            return code is >= 0x3040 and <= 0x30FF ? CharClass.Japanese : CharClass.Other;
        }

        private static bool Allowed(CharClass cls, bool english, bool chinese, bool japanese, bool number) => cls switch
        {
            CharClass.English => english,
            CharClass.Chinese => chinese,
            CharClass.Number => number,
            CharClass.Japanese => japanese,
            _ => false,
        };
    }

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

    /// <summary>The kinds of arms of an army.</summary>
    public enum ArmType
    {
        None = 0,
        Lancer = 1,
        ShieldSoldier = 2,
        Rider = 3,
        Archer = 4,
        Other = 5,
    }

    /// <summary>The actions on a team slot.</summary>
    public enum TeamSlotAction
    {
        None = 0,
        teamSlotAssign = 1,
        armyAllocation = 2,
        armyAllocationAuto = 3,
        toggleAutoArmyAllocation = 4,
    }

    /// <summary>The orders of a world-map team.</summary>
    public enum MapActionOrder
    {
        NONE = 0,
        ATTACK_MONSTER = 1,
        SUPPORT = 2,
        COLLECT_RESOURCES = 3,
        ATTACK_CITY = 4,
        STATION_CITY = 5,
    }

    /// <summary>When a skill takes effect.</summary>
    public enum SkillTimeType
    {
        None = 0,
        Passive_OutBattle = 1,
        Passive_InBattle = 2,
        ActiveSkill = 3,
        EventSkill = 4,
        TriggerSkill = 5,
    }

    /// <summary>The kinds of tutorial step.</summary>
    public enum Newbie_FunctionType
    {
        none = 0,
        dialogue = 1,
        descriptionImage = 2,
        clickActiveSkill = 3,
        clickEventSkill = 4,
        battleComplete = 5,
        clickButton = 6,
        specialAction = 7,
        startNewbieBattle = 8,
        endTutorial = 9,
    }

    /// <summary>The special actions of the tutorial.</summary>
    public enum NewbieControl_SpecialActionSubType
    {
        changeName = 1,
        selectNewbieChar = 2,
        anim = 3,
        avg = 4,
    }

    /// <summary>How a tutorial picture closes.</summary>
    public enum NewbieControl_descriptionImageSubType
    {
        None = 0,
        CrossClose = 1,
        Continue = 2,
    }

    /// <summary>The checkpoints of the tutorial.</summary>
    public enum NewbieControl_CheckingPointType
    {
        None = 0,
        Quest = 1,
        Gacha = 2,
        FinishMission = 3,
        setting = 4,
        FullMP = 5,
        EventLaunchable = 6,
        BattleResult = 7,
    }

    /// <summary>The kinds of character detail row.</summary>
    public enum CharacterDetailType
    {
        None = 0,
        script = 1,
        story = 2,
        styleName = 3,
        appearTimes = 4,
    }

    /// <summary>The kinds of gift.</summary>
    public enum GiftType
    {
        None = 0,
        StackItem = 1,
        Character = 2,
        Equipment = 3,
        Precious = 4,
        BuffItem = 5,
        Treasuregroup = 6,
        PacksBox = 7,
        Free_GMoney = 8,
    }

    /// <summary>The lines of a character's script details.</summary>
    public enum CharacterDetails_script_CharacterNum
    {
        None = 0,
        famousScript = 1,
        click = 2,
        idle = 3,
        gift = 4,
        greatEventHolding = 5,
        characterBattleDialogue = 6,
        characterActiveSkill = 7,
        duelBattleWin = 8,
        seedGinBattleWin = 9,
        responseOfGift = 10,
        partnerLoveMax = 11,
    }

    /// <summary>The ids of the stackable items.</summary>
    public enum StackItemID
    {
        NONE = 0,
        AP = 1,
        BP = 2,
        RESERVED1 = 3,
        PlayerExp = 4,
        CASTLE_HP = 5,
        HEALTHY_ARMY_ID = 6,
        INJURED_ARMY_ID = 7,
        RESERVED4 = 8,
        GOLDTICKET = 9,
        MONEY = 10,
        FOOD = 11,
        FOOD_SAFE = 12,
        WOOD = 13,
        WOOD_SAFE = 14,
        ROCK = 15,
        ROCK_SAFE = 16,
        IRON = 17,
        IRON_SAFE = 18,
        RESERVED6 = 19,
        RESERVED7 = 20,
        RESERVED8 = 21,
        RESERVED9 = 22,
        RESERVED10 = 23,
        RESERVED11 = 24,
        CHAR_LOVE_ALL = 25,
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

/// <summary>The holder of one <see cref="Common"/> instance, for scripts that want an object.</summary>
public sealed class CommonA
{
    /// <summary>The instance.</summary>
    public static Common common = new CommonInstance();

    private sealed class CommonInstance : Common;
}
