using System.Text.RegularExpressions;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Templates;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.View.Effects;

/// <summary>
/// The battle's source of loaded objects: each army, character, effect and weapon is loaded once per key and
/// kept as a hidden, prepared template under one parent; and the four definition maps of the battle.
/// </summary>
/// <remarks>Main thread only; loads answer later through callback chains, one load in flight per key.</remarks>
public class BattleGOFactory : IBattleObjectFactoryView
{
    /// <summary>The setting holding the match time-out of the weapon patterns, in milliseconds.</summary>
    public const string WeaponPatternTimeoutSetting = "battle_weapon_pattern_timeout_ms";

    /// <summary>Usage releaser of every model, effect and weapon load; its usages also end with the manager's object.</summary>
    public CommonABAutoMReleaser? assetBundleHolder;

    /// <summary>Army skins by material name, the latest registered per name.</summary>
    public Dictionary<string, Surface>? armyMaterialCache = new(StringComparer.Ordinal);

    /// <summary>Army templates by (model name, side).</summary>
    public GeneralCacher<(string Name, int Team), SceneObject?>? armyCache;

    /// <summary>Character templates by (model name, side).</summary>
    public GeneralCacher<(string Name, int Team), SceneObject?>? characterCache;

    /// <summary>Effect templates by name.</summary>
    public GeneralCacher<string, SceneObject?>? battleEffectCache;

    /// <summary>Weapon templates by name.</summary>
    public GeneralCacher<string, SceneObject?>? weaponCache;

    /// <inheritdoc/>
    GeneralCacher<string, SceneObject?>? IBattleObjectFactoryView.weaponCache => weaponCache;

    /// <summary>Army animation definitions ("allv2"): definition key → slot → animation name, in file order.</summary>
    public AsyncDirtyCheckGetValue<OrderedDictionary<string, Dictionary<string, string>>>? aniDefMap;

    /// <summary>Model ids with side variants ("teamsp").</summary>
    public AsyncDirtyCheckGetValue<Dictionary<string, List<string>>>? isTeamSpArmyDefMap;

    /// <summary>Battle effect definitions ("beff").</summary>
    public AsyncDirtyCheckGetValue<Dictionary<string, BattleEffectSeri>>? battleEffDefMap;

    /// <summary>Weapon name patterns → attack animation ("Weapon2Animation"), in file order: the first match wins.</summary>
    public AsyncDirtyCheckGetValue<OrderedDictionary<Regex, string>>? weapon2AnimationDefMap;

    /// <summary>The battle manager; cleared at finalisation.</summary>
    public BattleManager? battleMain;

    /// <summary>Parent of every template, named "BattleGOFactory".</summary>
    public SceneObject? templeteParent;

    /// <summary>The load-method order of every load.</summary>
    public IReadOnlyList<LoadMethod> ABloadingMethod = AssetBundleDNS.Load_Method_DLoL_LLSA_LLR;

    private readonly IBattleAssetSource assets;
    private readonly TimeSpan patternTimeout;

    /// <summary>A factory over the game asset manager; nothing loads yet.</summary>
    public BattleGOFactory(BattleManager battleMain)
        : this(battleMain, GameBattleAssetSource.Instance)
    {
    }

    /// <summary>A factory loading from <paramref name="assets"/>; nothing loads yet.</summary>
    public BattleGOFactory(BattleManager battleMain, IBattleAssetSource assets)
    {
        ArgumentNullException.ThrowIfNull(battleMain);
        ArgumentNullException.ThrowIfNull(assets);
        this.assets = assets;
        this.battleMain = battleMain;
        patternTimeout = TimeSpan.FromMilliseconds(Math.Max(1, FerrumSettings.Current.GetInt(WeaponPatternTimeoutSetting, 50)));
        assetBundleHolder = assets.getCommonABAutoMReleaser(battleMain.Owner);
        armyCache = new GeneralCacher<(string Name, int Team), SceneObject?>(getArmy_i);
        characterCache = new GeneralCacher<(string Name, int Team), SceneObject?>(getChar_i);
        battleEffectCache = new GeneralCacher<string, SceneObject?>(getBattleEffect_i);
        weaponCache = new GeneralCacher<string, SceneObject?>(getWeaponCache_i);
        aniDefMap = new(_ => LoadMap(ArmyAnimationDefCat, "allv2", "fail to get ArmyAnimationDef!!", Parse<OrderedDictionary<string, Dictionary<string, string>>>));
        isTeamSpArmyDefMap = new(_ => LoadMap(ArmyAnimationDefCat, "teamsp", "fail to get TeamSpDef!!", Parse<Dictionary<string, List<string>>>));
        battleEffDefMap = new(_ => LoadMap(Names.BattleEffectDefBundleCatName, "beff", "fail to get battleEffDefMap!!", Parse<Dictionary<string, BattleEffectSeri>>));
        weapon2AnimationDefMap = new(_ => LoadMap(Names.WeponAnimationDefCatName, "Weapon2Animation", "fail to get Weapon2Animation!!", ParseWeaponPatterns));
        templeteParent = new SceneObject("BattleGOFactory");
        // No template is ever drawn or run, the active weapons included; a copy keeps its own active flag.
        templeteParent.SetSelfActive(false);
    }

    /// <summary>Where the factory loads from; the models' clips load from the same source.</summary>
    public IBattleAssetSource Assets => assets;

    private static AssetBundleConst Names => AssetBundleConst.Instance;

    private static string ArmyAnimationDefCat => Names.ArmyAnimationDefBundleCatName;

    /// <summary>Requests "allv2", "teamsp" and "beff" at once; completes with null when all three have arrived.</summary>
    public LinkCallBack<object> preloadAllMap()
    {
        var join = new GroupedLinkCallback();
        if (aniDefMap is { } a)
        {
            join.AddCB(a.Value);
        }

        if (isTeamSpArmyDefMap is { } t)
        {
            join.AddCB(t.Value);
        }

        if (battleEffDefMap is { } b)
        {
            join.AddCB(b.Value);
        }

        return join.FinishAddCB().Select(static _ => (object)null!);
    }

    /// <summary>Sets the layer of <paramref name="model"/> and of all its descendants.</summary>
    public virtual void changeLayerDeep(SceneObject model, int layer)
    {
        ArgumentNullException.ThrowIfNull(model);
        model.SetLayerRecursively(layer);
    }

    /// <summary>Skins <paramref name="bundleDef"/>'s renderers for side <paramref name="teamID"/> (1 wears the first skin); the army skin cache wins by name.</summary>
    public void setModelSide(BattleBundleModel? bundleDef, int teamID)
    {
        if (bundleDef is null || teamID < 1 || teamID > bundleDef.skinBySide.Length)
        {
            return;
        }

        var skin = bundleDef.skinBySide[teamID - 1];
        if (skin is null)
        {
            return;
        }

        if (armyMaterialCache is { } cache && cache.TryGetValue(skin.Name, out var cached))
        {
            skin = cached;
        }

        BattleCommon.ChangeMat(bundleDef.targetRenderers, skin, bundleDef.matIndex);
    }

    /// <summary>The attack animation of the first pattern, in file order, that matches <paramref name="weaponName"/>; null for none.</summary>
    /// <remarks>A pattern whose match runs out of time counts as no match, with a warning naming it.</remarks>
    public static string? FindWeaponAnimation(OrderedDictionary<Regex, string>? patterns, string? weaponName)
    {
        if (patterns is null || weaponName is null)
        {
            return null;
        }

        foreach (var (pattern, animation) in patterns)
        {
            try
            {
                if (pattern.IsMatch(weaponName))
                {
                    return animation;
                }
            }
            catch (RegexMatchTimeoutException)
            {
                Log.Warning("BattleGOFactory: the weapon pattern timed out: " + pattern);
            }
        }

        return null;
    }

    /// <summary>Ends the battle's hold: releases every usage the factory took, once, and drops caches, maps and the manager.</summary>
    public virtual void OnBattleFinalize()
    {
        battleMain = null;
        var holder = assetBundleHolder;
        assetBundleHolder = null;
        holder?.Release();
        armyMaterialCache = null;
        armyCache = null;
        characterCache = null;
        battleEffectCache = null;
        weaponCache = null;
        aniDefMap = null;
        isTeamSpArmyDefMap = null;
        battleEffDefMap = null;
        weapon2AnimationDefMap = null;
        templeteParent = null;
    }

    private LinkCallBack<Pair<SceneObject?, bool>> getArmy_i(GeneralCacherResKey<(string Name, int Team)> key) =>
        LoadTemplate(Names.ArmsBundleCatName, key.key.Name, source => postLoadModelArmy(source, key.key.Team));

    private LinkCallBack<Pair<SceneObject?, bool>> getChar_i(GeneralCacherResKey<(string Name, int Team)> key) =>
        LoadTemplate(Names.CharactorBundleCatName, key.key.Name, source => postLoadModelChar(source, key.key.Team));

    private LinkCallBack<Pair<SceneObject?, bool>> getBattleEffect_i(GeneralCacherResKey<string> key) =>
        string.IsNullOrEmpty(key.key) ? Nothing() : LoadTemplate(Names.BattleEffectCatName, key.key, postLoadModelBeffect);

    private LinkCallBack<Pair<SceneObject?, bool>> getWeaponCache_i(GeneralCacherResKey<string> key) =>
        string.IsNullOrEmpty(key.key) ? Nothing() : LoadTemplate(Names.WeaponBundleCatName, key.key, postLoadModelWeapon);

    private static LinkCallBack<Pair<SceneObject?, bool>> Nothing() =>
        LinkCallBack<Pair<SceneObject?, bool>>.DirectExec(new Pair<SceneObject?, bool>(null, false));

    private LinkCallBack<Pair<SceneObject?, bool>> LoadTemplate(string cat, string name, Func<SceneObject?, SceneObject?> postLoad) =>
        assets.loadResource<ObjectTemplate>(cat, name, ABloadingMethod, assetBundleHolder).Select(result => result.isSuccess
            ? new Pair<SceneObject?, bool>(postLoad(result.Res?.Root), true)
            : new Pair<SceneObject?, bool>(null, false));

    private SceneObject? postLoadModelArmy(SceneObject? insGoSrc, int team)
    {
        if (PrepareModel(insGoSrc, "postLoadModelArmy") is not { } copy)
        {
            return null;
        }

        if (copy.Get<BattleBundleModel>() is { } bundle)
        {
            foreach (var skin in bundle.skinBySide)
            {
                if (skin is not null && armyMaterialCache is { } cache)
                {
                    cache[skin.Name] = skin;
                }
            }

            setModelSide(bundle, team);
            FaceMainCamera(bundle);
        }

        return copy;
    }

    private SceneObject? postLoadModelChar(SceneObject? insGoSrc, int team)
    {
        if (PrepareModel(insGoSrc, "postLoadModelChar") is not { } copy)
        {
            return null;
        }

        if (copy.Get<BattleBundleModel>() is { } bundle)
        {
            if (team >= 1 && team <= bundle.skinBySide.Length && bundle.skinBySide[team - 1] is { } skin)
            {
                BattleCommon.ChangeMat(bundle.targetRenderers, skin, bundle.matIndex);
            }

            FaceMainCamera(bundle);
        }

        return copy;
    }

    private SceneObject? postLoadModelBeffect(SceneObject? insGoSrc) => PrepareCopy(insGoSrc, "postLoadModelBeffect", hide: true);

    // Weapons stay active: they are shown by being attached to a leader.
    private SceneObject? postLoadModelWeapon(SceneObject? insGoSrc) => PrepareCopy(insGoSrc, "postLoadModelWeapon", hide: false);

    private SceneObject? PrepareCopy(SceneObject? insGoSrc, string step, bool hide)
    {
        if (insGoSrc is null || templeteParent is null)
        {
            Log.Error(step + ":insGoSrc is null");
            return null;
        }

        var copy = SceneObject.Spawn(insGoSrc, templeteParent.Placement);
        if (hide)
        {
            copy.SetSelfActive(false);
        }

        TimeScaleCommon.SetDorvaElementSpeed(copy, 1f);
        return copy;
    }

    private SceneObject? PrepareModel(SceneObject? source, string step)
    {
        var copy = PrepareCopy(source, step, hide: true);
        if (copy is not null)
        {
            changeLayerDeep(copy, BattleCommon.modelLayer.Value);
        }

        return copy;
    }

    private void FaceMainCamera(BattleBundleModel bundle)
    {
        if (bundle.cpuBillbord is { } billboard)
        {
            billboard.targetToFace = battleMain?.mainCamTrans;
        }
    }

    private LinkCallBack<T> LoadMap<T>(string cat, string name, string failText, Func<string, T?> parse)
        where T : class, new() =>
        assets.loadResource<TextContent>(cat, name, ABloadingMethod, battleMain?.battleMainABHolder).Select(result =>
        {
            if (!result.isSuccess || result.Res is null)
            {
                Log.Error(failText);
                return new T();
            }

            return parse(result.Res.Text) ?? new T();
        });

    private static T? Parse<T>(string text)
        where T : class => CJSONConvet.DeserializeObject<T>(text);

    private OrderedDictionary<Regex, string>? ParseWeaponPatterns(string text)
    {
        if (CJSONConvet.DeserializeObject<OrderedDictionary<string, string>>(text) is not { } names)
        {
            return null;
        }

        var patterns = new OrderedDictionary<Regex, string>();
        foreach (var (name, animation) in names)
        {
            try
            {
                patterns.Add(new Regex(name, RegexOptions.CultureInvariant, patternTimeout), animation);
            }
            catch (ArgumentException e)
            {
                Log.Error("BattleGOFactory: the weapon pattern is not a valid expression and is skipped: " + name + " (" + e.Message + ")");
            }
        }

        return patterns;
    }
}
