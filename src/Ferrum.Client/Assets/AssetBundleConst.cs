using Ferrum.Client.Lua;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Platform;

namespace Ferrum.Client.Assets;

/// <summary>The asset constants every catalogue and loader reads.</summary>
public interface IAssetBundleConst
{
    /// <summary>Stall time-out in seconds of catalogue and bundle downloads.</summary>
    int ASSETBUNDLE_DL_TIMEOUT { get; }

    /// <summary>Root folder of the bundle files inside the package.</summary>
    string localBundleRootPath { get; }

    /// <summary>Category of the CSV table texts.</summary>
    string TextCSVBundleCatName { get; }

    /// <summary>Category of the UI object templates.</summary>
    string UIBundleCatName { get; }

    /// <summary>Categories loaded from the built-in resources first.</summary>
    HashSet<string> EditorLocalFirstCat { get; }
}

/// <summary>The UI asset constants.</summary>
public interface IUIAssetBundleConst
{
    /// <summary>Category of the UI definition texts.</summary>
    string UIDefBundleCatName { get; }

    /// <summary>Category of the UI sprite atlases.</summary>
    string UIAtlasBundleCatName { get; }
}

/// <summary>The constants shared by every constants class.</summary>
/// <typeparam name="T">The final constants class.</typeparam>
public abstract class BaseAssetBundleConst<T> : CSingleton<T>, IAssetBundleConst
    where T : class, new()
{
    /// <inheritdoc/>
    public virtual int ASSETBUNDLE_DL_TIMEOUT => 30;

    /// <summary>The package's streaming folder + "/asset_bundle/" + the platform word; read from the running host.</summary>
    public virtual string localBundleRootPath => AppPaths.Streaming.Replace('\\', '/') + "/asset_bundle/" + AssetBundleCommon.GetRuntimePlatform();

    /// <inheritdoc/>
    public virtual string TextCSVBundleCatName => "text/csv";

    /// <inheritdoc/>
    public virtual string UIBundleCatName => "ui";

    /// <inheritdoc/>
    public abstract HashSet<string> EditorLocalFirstCat { get; }
}

/// <summary>The game's asset constants, with every category name of the game.</summary>
public sealed class AssetBundleConst : BaseLuaAssetBundleConst<AssetBundleConst>, ILuaAssetBundleConst, IAssetBundleConst, IUIAssetBundleConst
{
#pragma warning disable CA1051, SA1401 // scripts and loaders read these by name as fields
    public string TerrainBundleCatName = "terrain";
    public string ArmsBundleCatName = "arms";
    public string CharactorBundleCatName = "charactor";
    public string AnimationBundleCatName = "animation";
    public string EmptyAnimationBundleCatName = "empty_animation";
    public string MeshAnimationBundleCatName = "meshanimation";
    public string BattleBundleCatName = "battle";
    public string BattleEffectCatName = "battleeffect";
    public string CharactorIconBundleCatName = "textureBundle/charactoricon";
    public string StatusIconBundleCatName = "textureBundle/statusicon";
    public string ESkillBundleCatName = "eventskillbundle";
    public string ArmyAnimationDefBundleCatName = "textbundle/armyanimationdef";
    public string BattleEffectDefBundleCatName = "textbundle/battleEffDef";
    public string DownloadRequireListDefBundleCatName = "textbundle/DownloadRequireListDef";
    public string CharactorHalfBodyBundleCatName = "textureBundle/charactorhalfbody";
    public string MapBundleCatName = "mapbundle";
    public string SoldierPicBundleCatName = "textureBundle/SoldierPic";
    public string seBundleCatName = "soundbundle/se";
    public string uiSEBundleCatName = "soundbundle/uise";
    public string bgmBundleCatName = "soundbundle/bgm";
    public string TextureAtlasDefBundleCatName = "textbundle/TextureAtlasDef";
    public string TextureAtlasBundleCatName = "atlasbundle/texture";
    public string EQIconBundleCatName = "textureBundle/eqicon";
    public string FormationIconBundleCatName = "textureBundle/formationicon";
    public string QuestIconBundleCatName = "textureBundle/questicon";
    public string CharactorSkeletalBundleCatName = SkeletalCat;
    public string CharactorKarvoBundleCatName = SkeletalCat;
    public string CharactorBonvarBundleCatName = SkeletalCat;
    public string CharactorKeltoBundleCatName = SkeletalCat;
    public string StackItemIconBundleCatName = "textureBundle/stackitemicon";
    public string SkillIconBundleCatName = "textureBundle/SkillIcon";
    public string AvgBackgroundImageBundleCatName = "avgbackground";
    public string CharactorIconFrameBundleCatName = "charactoriconframe";
    public string ESkillNameImageBundleCatName = "textureBundle/ESkillName";
    public string WorldMapObjectBundleCatName = "mapObject";
    public string CVBundleCatName = "soundbundle/cv";
    public string WeaponBundleCatName = "weaponBundle";
    public string WeponAnimationDefCatName = "textbundle/WeponAnimationDef";
    public string ClaniconTextureCatName = "textureBundle/clanicon";
    public string BuildingPicBundleCatName = "textureBundle/BuildingPic";
    public string ChapterTransitionBundleCatName = "textureBundle/ChapterTransition";
    public string UnlockFunctionIconBundleCatName = "textureBundle/UnlockFunctionIcon";
    public string WorldMapDSBundleCatName = "textbundle/WorldMapDS";
    public string ChatSkinBundleCatName = "textureBundle/ChatSkin";
    public string EventBannerBundleCatName = "textureBundle/EventBanner";
    public string PlayerIconFrameBundleCatName = "PlayerIconFrameBundle";
    public string ClanTechIconBundleCatName = "textureBundle/ClanTechIcon";
    public string avgvideoBundleCatName = "avgvideo";
    public string VideoSRTBundleCatName = "textbundle/VideoSRT";
    public string VideoSubTitleBundleCatName = "textureBundle/VideoSubTitle";
#pragma warning restore CA1051, SA1401

    // One category for characters' skeletal animations, whatever name a caller knows it by.
    private const string SkeletalCat = "SkelBundle/Charactor";

    private HashSet<string>? editorLocalFirstCat;

    /// <inheritdoc/>
    public string UIDefBundleCatName => "textbundle/uidef";

    /// <inheritdoc/>
    public string UIAtlasBundleCatName => "atlasbundle/ui";

    /// <summary>Empty, made on first use; nothing adds to it.</summary>
    public override HashSet<string> EditorLocalFirstCat => editorLocalFirstCat ??= [];
}

/// <summary>Static helpers of asset names and platforms.</summary>
public static class AssetBundleCommon
{
    /// <summary><paramref name="cat"/> and <paramref name="name"/> joined by exactly one "/".</summary>
    public static string GetFullName(string cat, string name) => FileHelper.pathMerge(cat, name);

    /// <summary>The platform word of bundle roots: "windows" on every desktop and on the headless host.</summary>
    public static string GetRuntimePlatform() => BaseCommon.GetRuntimePlatform();
}

/// <summary>The current and default languages and their folder suffixes.</summary>
public interface IABDNSLangProvider
{
    /// <summary>The current text language.</summary>
    int getCurLang();

    /// <summary>The current speech language.</summary>
    int getCurSpeechLang();

    /// <summary>The default text language.</summary>
    int getDefLang();

    /// <summary>The default speech language.</summary>
    int getDefSpeechLang();

    /// <summary>Text language to folder suffix.</summary>
    IReadOnlyDictionary<int, string> language2subfixMap { get; }

    /// <summary>Speech language to folder suffix.</summary>
    IReadOnlyDictionary<int, string> speech_language2subfixMap { get; }
}

/// <summary>The game's languages, read from <see cref="Common"/> at every call.</summary>
public sealed class GameABLangProvider : IABDNSLangProvider
{
    /// <inheritdoc/>
    public IReadOnlyDictionary<int, string> language2subfixMap => Common.language2subfixMap;

    /// <inheritdoc/>
    public IReadOnlyDictionary<int, string> speech_language2subfixMap => Common.speech_language2subfixMap;

    /// <inheritdoc/>
    public int getCurLang() => (int)Common.Current_Lang;

    /// <inheritdoc/>
    public int getCurSpeechLang() => (int)Common.Current_Speech_Language;

    /// <inheritdoc/>
    public int getDefLang() => 1;

    /// <inheritdoc/>
    public int getDefSpeechLang() => 1;
}
