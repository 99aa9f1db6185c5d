using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Battle.View.Units;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using BattleCommon = ZorBattle.BattleCommon;
using BattleConfig = LuaInterface.BattleConfig;
using NUI_HurtNumberManager = LuaInterface.NUI_HurtNumberManager;

namespace Ferrum.Testing.Battle;

/// <summary>
/// The harness controller with the battle view's real objects: each wave's units load through the flow's own unit
/// loading on the manager's view kit (a <see cref="BattleUnitController"/> and a character army of real models each),
/// the floating numbers' manager and the units' head info are made, and every state and event result handed to the
/// views is hashed before and after each pass.
/// </summary>
/// <remarks>
/// The battle manager's object factory must be a <see cref="BattleGOFactory"/>: the array and soldier templates
/// ("battle/BattleArray", "battle/BattleUnit") load from its asset source; with <see cref="Assets"/> set, the
/// factory the flow made is replaced by one over it before the units load. The configuration is the scripts' own,
/// with a short end wait.
/// </remarks>
public class ViewHarnessController : HarnessBattleController
{
    private const int LeaderUid = 999;

    /// <summary>Makes the controller of <paramref name="main"/>; recording views are made for none of its units.</summary>
    public ViewHarnessController(BattleManager main, RecordingViewKit kit)
        : base(main, kit)
    {
    }

    /// <summary>The source the battle's objects load from in place of the game's asset manager; none keeps the flow's factory.</summary>
    public IBattleAssetSource? Assets { get; init; }

    /// <summary>The unit views made, by UID.</summary>
    public Dictionary<int, BattleUnitController> UnitViews { get; } = [];

    /// <summary>Passes of the flow over the views whose state or events changed across the pass: what, and the hashes.</summary>
    public List<string> ChangedRecords { get; } = [];

    /// <summary>Whether the view passes are hashed; on by default.</summary>
    public bool HashRecords { get; set; } = true;

    /// <summary>How many view passes were hashed.</summary>
    public int HashedPasses { get; private set; }

    /// <summary>Every event result handed to the views' step playback, in order.</summary>
    public List<BattleEventResult> HandedEvents { get; } = [];

    /// <inheritdoc/>
    protected override BattleConfig ReadConfig()
    {
        var config = BattleCommon.LBattleConfig.Value;
        config.battleEndWait = 0.5f;
        return config;
    }

    /// <summary>Whether the flow's own gathering runs, its templates loaded from the factory's source; off, nothing else is prepared.</summary>
    public bool GathersDependencies { get; init; }

    /// <summary>Puts the factory over <see cref="Assets"/> in place, then prepares as <see cref="GathersDependencies"/> says.</summary>
    public override LinkCallBack<List<object?>?> prepareDependency(Action<float, float>? progressCB)
    {
        if (Assets is { } assets && battleMain is { } main)
        {
            main.mainBattleGOFactory?.OnBattleFinalize();
            main.mainBattleGOFactory = new BattleGOFactory(main, assets);
        }

        return GathersDependencies ? FlowPrepareDependency(progressCB) : base.prepareDependency(progressCB);
    }

    /// <summary>The gathered keys as templates of the factory's source; what it does not hold answers a failed result.</summary>
    protected override LinkCallBack<List<IResourcesResult?>> loadBattleResources(IReadOnlyList<(string Cat, string Name)> keys,
        Action<float, float>? progress, IReadOnlyList<LoadMethod> order)
    {
        if (battleMain?.mainBattleGOFactory is not BattleGOFactory factory)
        {
            return base.loadBattleResources(keys, progress, order);
        }

        var c = AssetBundleConst.Instance;
        string[] objects = [c.BattleEffectCatName, c.ArmsBundleCatName, c.CharactorBundleCatName, c.WeaponBundleCatName, c.BattleBundleCatName];
        var join = new GroupedLinkCallback();
        foreach (var (cat, name) in keys)
        {
            // Only the battle's objects come from the factory's source; panels, sounds and clips are not its own.
            join.AddCB(objects.Contains(cat)
                ? factory.Assets.loadResource<ObjectTemplate>(cat, name, order, null)
                : LinkCallBack<ResourcesResult<ObjectTemplate>>.DirectExec(new ResourcesResult<ObjectTemplate>(false, null)));
        }

        progress?.Invoke(1, 1);
        return join.FinishAddCB().Select(results => results.ConvertAll(r => r as IResourcesResult));
    }

    /// <inheritdoc/>
    protected override bool LoadsUnits => true;

    /// <summary>The flow's unit loading; the views it made are kept in <see cref="UnitViews"/>.</summary>
    public override IEnumerator LoadUnits(int wave, Action<float, float>? progressCB)
    {
        yield return base.LoadUnits(wave, progressCB);
        foreach (var (uid, view) in allUnit)
        {
            if (view is BattleUnitController made)
            {
                UnitViews[uid] = made;
            }
        }
    }

    /// <summary>The template from the object factory's source, its bundle named as the template.</summary>
    protected override LinkCallBack<ResourcesResult<ObjectTemplate>> LoadBattleTemplate(string name)
    {
        if (battleMain?.mainBattleGOFactory is not BattleGOFactory factory)
        {
            return base.LoadBattleTemplate(name);
        }

        return factory.Assets.loadResource<ObjectTemplate>(AssetBundleConst.Instance.BattleBundleCatName, name, factory.ABloadingMethod, null)
            .Select(r =>
            {
                r.bundleName = name;
                return r;
            });
    }

    /// <inheritdoc/>
    protected override string LoadedTemplateName(ResourcesResult<ObjectTemplate> result) => result?.bundleName ?? string.Empty;

    /// <summary>The floating numbers' manager, then every unit's head info and icon row.</summary>
    public override IEnumerator createUI()
    {
        var main = battleMain;
        if (main is null)
        {
            yield break;
        }

        yield return BattleManager.Wait(new NUI_HurtNumberManager().AsynCreate(main.HurtNumberUIParent, false), p => main.hurtNumManager = p);
        foreach (var view in UnitViews.Values)
        {
            if (view.createUI() is { } made)
            {
                yield return BattleManager.Wait(made);
            }
        }
    }

    /// <inheritdoc/>
    public override IEnumerator performAsState(BattleState? currentState, BattleEventResult? assistEvent)
    {
        if (assistEvent is not null)
        {
            HandedEvents.Add(assistEvent);
        }

        var before = Hash(currentState, assistEvent);
        var pass = base.performAsState(currentState, assistEvent);
        // The views act in the routine's first step; later steps only wait a frame.
        var more = pass.MoveNext();
        Compare("performAsState", before, Hash(currentState, assistEvent));
        while (more)
        {
            yield return pass.Current;
            more = pass.MoveNext();
        }
    }

    /// <inheritdoc/>
    public override void performAsStateBasic(BattleState? currentState)
    {
        var before = Hash(currentState, null);
        base.performAsStateBasic(currentState);
        Compare("performAsStateBasic", before, Hash(currentState, null));
    }

    /// <inheritdoc/>
    public override void performAsStateNoEvent(BattleState? currentState)
    {
        var before = Hash(currentState, null);
        base.performAsStateNoEvent(currentState);
        Compare("performAsStateNoEvent", before, Hash(currentState, null));
    }

    private (string State, string Events) Hash(BattleState? state, BattleEventResult? events) =>
        !HashRecords ? default : (state is null ? string.Empty : BattleEventStreamJson.Sha256(new BattleEventResult { finalState = state }),
            events is null ? string.Empty : BattleEventStreamJson.Sha256(events));

    private void Compare(string pass, (string State, string Events) before, (string State, string Events) after)
    {
        if (!HashRecords)
        {
            return;
        }

        HashedPasses++;
        if (before != after)
        {
            ChangedRecords.Add(pass + " at " + mainTime?.NowL() + ": state " + before.State + " -> " + after.State + ", events " + before.Events + " -> " + after.Events);
        }
    }
}
