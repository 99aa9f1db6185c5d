using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using NUI_CityManager = LuaInterface.NUI_CityManager;

/// <summary>
/// The city view's scene root: creates the Lua city panel and plays the city's effects (coins collected,
/// construction under way, upgrade finished) at the facilities' anchors. One instance at a time, in <see cref="instance"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class CityMain : Component
{
    /// <summary>Seconds the coin effect stays up after the last collection.</summary>
    public const float CoinEffectSeconds = 1.8f;

    // Per host, so that the maps of parallel tests never see each other's.
    private static readonly HostValue<CityMain?> live = new(null);

    /// <summary>The live city view.</summary>
    public static CityMain? instance
    {
        get => live.Value;
        set => live.Value = value;
    }

    /// <summary>The coin effect shown when income is collected.</summary>
    public SceneObject? coinEffectObj;

    /// <summary>The anchor of each facility; building n uses entry n − 1.</summary>
    public List<Placement> facilitiesAnchors = [];

    /// <summary>0: the construction effect's template; 1: building 10's construction object; 2: building 1's.</summary>
    public SceneObject?[] constructionTemplates = [];

    /// <summary>Construction effects that may be reused; an inactive entry is free.</summary>
    public List<SceneObject> constructionEffectObjPool = [];

    /// <summary>The upgrade-complete effect's template.</summary>
    public SceneObject? upgradeCompleteEffectTemplate;

    /// <summary>Shows the coin effect for 1.8 s; a repeat restarts it and its time.</summary>
    public static void ShowCoinEffect()
    {
        if (instance is not { coinEffectObj: { } coin } city)
        {
            return;
        }

        if (coin.IsSelfActive)
        {
            coin.SetSelfActive(false);
            Messages.CancelCallLater(city, nameof(CloseCoinEffect));
        }

        coin.SetSelfActive(true);
        Messages.CallLater(city, nameof(CloseCoinEffect), CoinEffectSeconds);
    }

    /// <summary>
    /// The construction object of building <paramref name="buildingID"/>: buildings 10 and 1 have their own,
    /// shown or hidden as <paramref name="enable"/> says; any other gets an effect at its anchor. Null without a
    /// city, for an id below 1 or beyond the anchors.
    /// </summary>
    public static SceneObject? SetConstruction(int buildingID, bool enable)
    {
        if (instance is not { } city)
        {
            return null;
        }

        if (buildingID < 1)
        {
            Log.Error("SetConstruction: no building " + buildingID);
            return null;
        }

        if (buildingID - 1 >= city.facilitiesAnchors.Count)
        {
            return null;
        }

        if (buildingID is 10 or 1)
        {
            var own = city.Template(buildingID == 10 ? 1 : 2);
            own?.SetSelfActive(enable);
            return own;
        }

        var effect = city.GetAvailableConstructionEffectObj();
        if (effect is not null)
        {
            effect.Placement.Reparent(city.facilitiesAnchors[buildingID - 1], keepWorld: false);
            effect.Placement.LocalPosition = Vector3.Zero;
            effect.Placement.LocalScale = Vector3.One;
        }

        return effect;
    }

    /// <summary>Plays the upgrade-complete effect at the anchor of building <paramref name="buildingID"/>.</summary>
    public static void SetUpgradeCompleteEffect(int buildingID)
    {
        if (instance is not { } city)
        {
            return;
        }

        if (buildingID < 1 || buildingID > city.facilitiesAnchors.Count)
        {
            Log.Error("SetUpgradeCompleteEffect: no building " + buildingID);
            return;
        }

        if (city.upgradeCompleteEffectTemplate is { } template)
        {
            var effect = SceneObject.Spawn(template, city.facilitiesAnchors[buildingID - 1]);
            effect.Placement.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>Hides the coin effect.</summary>
    public void CloseCoinEffect() => coinEffectObj?.SetSelfActive(false);

    /// <summary>
    /// A construction effect: the first inactive pool entry, returned as it is (still inactive), else a new active
    /// copy of the template, which does not join the pool.
    /// </summary>
    public SceneObject? GetAvailableConstructionEffectObj()
    {
        foreach (var pooled in constructionEffectObjPool)
        {
            if (SceneObject.IsAlive(pooled) && !pooled.IsSelfActive)
            {
                return pooled;
            }
        }

        if (Template(0) is not { } template)
        {
            return null;
        }

        var made = SceneObject.Spawn(template);
        made.SetSelfActive(true);
        return made;
    }

    /// <inheritdoc />
    protected override void OnCreated() => instance = this;

    /// <inheritdoc />
    protected override void OnFirstFrame() => new NUI_CityManager().AsynCreate(Owner, false);

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private SceneObject? Template(int index) => index < constructionTemplates.Length ? constructionTemplates[index] : null;
}
