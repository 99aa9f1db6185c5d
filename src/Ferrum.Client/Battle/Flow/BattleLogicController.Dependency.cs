using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Script.Common.Lua;

namespace Ferrum.Client.Battle.Flow;

// Dependency preparation: every asset of the battle is loaded under the battle's owner tag before the set-up goes on.
public abstract partial class BattleLogicController
{
    private const string NoMetaText = "no m_meta!!!";

    /// <summary>The start of the fatal error a battle whose units cannot all be built raises.</summary>
    public const string SetupFailedText = "battle set-up failed: ";

    /// <summary>
    /// Waits for the object factory's four definition tables, then gathers and loads the battle's assets.
    /// Progress goes to <paramref name="progressCB"/> as (0 … 1, 1): 0, 0.1 once the tables are there, then the loads.
    /// </summary>
    /// <returns>A chain that fires once every load has finished, with the load results.</returns>
    public virtual LinkCallBack<List<object?>?> prepareDependency(Action<float, float>? progressCB)
    {
        var timer = new CodeUseTimeCounter();
        timer.printIfTime("prepareDependency st");
        progressCB?.Invoke(0f, 1f);
        var join = new GroupedLinkCallback();
        var factory = battleMain?.mainBattleGOFactory as BattleGOFactory;
        if (factory is not null)
        {
            join.AddCB(factory.aniDefMap!.Value);
            join.AddCB(factory.isTeamSpArmyDefMap!.Value);
            join.AddCB(factory.battleEffDefMap!.Value);
            join.AddCB(factory.weapon2AnimationDefMap!.Value);
        }

        timer.printIfTime("prepareDependency Def lcb");
        return join.FinishAddCB().SetCB(tables =>
        {
            progressCB?.Invoke(0.1f, 1f);
            timer.printIfTime("prepareDependency Def fin");
            var armyAnis = factory is null ? null : tables[0] as IReadOnlyDictionary<string, Dictionary<string, string>>;
            var teamSp = factory is null ? null : tables[1] as IReadOnlyDictionary<string, List<string>>;
            return prepareDependencyByDefs(armyAnis, teamSp, (p, fp) => progressCB?.Invoke(0.1f + (p * 0.9f / fp), 1f));
        });
    }

    /// <summary>
    /// Gathers every (category, name) the battle needs from the input, the rows, the configuration and the given
    /// definition tables, and loads them under the battle's owner tag. Faulty units and rows are reported and skipped.
    /// </summary>
    /// <returns>A chain that fires with one entry per load (its resource results); at once with null without an input.</returns>
    public LinkCallBack<List<object?>?> prepareDependencyByDefs(IReadOnlyDictionary<string, Dictionary<string, string>>? armyAnis,
        IReadOnlyDictionary<string, List<string>>? teamspDef, Action<float, float>? progressCB)
    {
        var timer = new CodeUseTimeCounter();
        timer.printIfTime("prepareDependencyByDefs st");
        progressCB?.Invoke(0f, 1f);
        if (armyAnis is null)
        {
            Log.Error("fail to parse ArmyAnimationDef!!");
        }

        if (m_meta is not { } meta)
        {
            battleMain?.handleFatalError(NoMetaText, null);
            MessageBoxManager.Boxes?.ShowMsgbox(new MessageBoxManager.MessageBoxPara { contentText = NoMetaText });
            return LinkCallBack<List<object?>?>.DirectExec(null);
        }

        var gathering = new BattleDependencyGathering(DependencySources(armyAnis, teamspDef));
        var (prepare, fixedList) = gathering.Gather(meta);

        // A unit the battle cannot build would fight without its army or its pilot, so its outcome would mean nothing:
        // the battle has failed, and the fatal-error road takes the player back without a result.
        if (gathering.UnitFaults.Count > 0)
        {
            battleMain?.handleFatalError(SetupFailedText + gathering.UnitFaults[0], null);
        }

        gatheredEffects = [];
        foreach (var (cat, name) in prepare.Keys.Concat(fixedList.Keys))
        {
            if (cat == AssetBundleConst.Instance.BattleEffectCatName && !gatheredEffects.Contains(name))
            {
                gatheredEffects.Add(name);
            }
        }
        var forwarding = true;
        var combiner = progressCB is null ? null : new ActionCombinerProgressNormalize((p, fp) =>
        {
            if (forwarding)
            {
                progressCB(p, fp);
            }
        });

        Log.Info("memPrepareList2");
        Log.Info("spmemPrepareList");
        foreach (var (cat, name) in fixedList.Keys)
        {
            prepare.Add(cat, name);
        }

        fixedList.Clear();

        // The fixed list is always empty here; its load would report no total and hold the combined progress at
        // one half, so it is skipped (every key went into the first load, with the first order).
        var loads = new GroupedLinkCallback();
        loads.AddCB(loadBattleResources(prepare.Keys.ToArray(), combiner?.getCB(), AssetBundleDNS.Load_Method_DLoL_LLSA_LLR));
        if (fixedList.Count > 0)
        {
            loads.AddCB(loadBattleResources(fixedList.Keys.ToArray(), combiner?.getCB(), AssetBundleDNS.Load_Method_LLR));
        }

        Log.Info("spmemPrepareList2");
        combiner?.FinishGetCB();
        Log.Info("FinishGetCB");
        timer.printIfTime("prepareDependencyByDefs make list");
        return loads.FinishAddCB().Select<List<object?>?>(results =>
        {
            timer.printIfTime("prepareDependencyByDefs fin");

            // The combiner's last report may still be waiting for its interval: everything has loaded, so say so.
            progressCB?.Invoke(1f, 1f);
            forwarding = false;
            return results;
        });
    }

    /// <summary>The battle effects the gathering found, in its order; their templates are made ready before the fight.</summary>
    protected List<string>? gatheredEffects;

    /// <summary>
    /// Fills the object factory's effect cache with every gathered effect and its pool with ready copies, so that the
    /// first use of one in the fight neither loads nor copies its template.
    /// </summary>
    public virtual IEnumerator PrepareEffects()
    {
        if (gatheredEffects is not { Count: > 0 } names || battleMain?.mainEffectController is not BattleEffectController effects)
        {
            yield break;
        }

        var join = new GroupedLinkCallback();
        foreach (var name in names)
        {
            join.AddCB(effects.GetEffectPrefab(name));
        }

        yield return BattleManager.Wait(join.FinishAddCB());

        // The copies too, so that the first volleys take made ones instead of copying by the hundred in one frame.
        foreach (var name in names)
        {
            effects.GetEffectPrefab(name).SetCB_End(effects.PrepareCopies);
        }
    }

    /// <summary>Adds the army model <paramref name="name"/> and its animations (unless marked) to <paramref name="prepareList"/>.</summary>
    public void addArmyBundlAndRelatedResToPrepareList(IReadOnlyDictionary<string, Dictionary<string, string>> armyAnis, BattleResourceList prepareList, string? name) =>
        BattleDependencyGathering.AddArmy(armyAnis, prepareList, name);

    /// <summary>What the gathering reads besides the input: the data rows, the configuration and the script tables.</summary>
    protected virtual BattleDependencySources DependencySources(IReadOnlyDictionary<string, Dictionary<string, string>>? armyAnis,
        IReadOnlyDictionary<string, List<string>>? teamspDef) => new()
    {
        ArmyAnis = armyAnis,
        TeamSpDefs = teamspDef,
        CharDetails = charDetailMap?.Value,
        EffectActions = DataManager.instance?.EffectActionDSMap,
        EffectDef = Config.EffectDef,
        DuelWeaponSwitch = Config.DuelWeaponSwitch,
        ArmyTypes = LuaGameCommon.ArmyType.Value,
        SoundName = getSoundNameByEnum,
        Boxes = MessageBoxManager.Boxes,
    };

    /// <summary>Loads <paramref name="keys"/> through the main asset manager, held by the battle's owner tag.</summary>
    protected virtual LinkCallBack<List<IResourcesResult?>> loadBattleResources(IReadOnlyList<(string Cat, string Name)> keys,
        Action<float, float>? progress, IReadOnlyList<LoadMethod> order)
    {
        if (GameAssetBundleManager.Instance?.mainABMan is { } manager)
        {
            return manager.loadResources(keys, 0, progress, order, battleMain?.battleMainABHolder);
        }

        Log.Error("prepareDependency: no asset manager, " + keys.Count + " assets not loaded");
        return LinkCallBack<List<IResourcesResult?>>.DirectExec([]);
    }
}
