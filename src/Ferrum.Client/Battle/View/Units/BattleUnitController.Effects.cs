using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.View.Units;

public partial class BattleUnitController
{
    // Reserved icon id of the banned MP recovery; the function effects never use it.
    private const int BanMpIconId = -1;
    private const int FunctionEffectType = 6;

    /// <summary>The row of function-status icons; null until made.</summary>
    public IFunctionStatusIcons? funcStatusContainer;

    /// <summary>Stopper of the running rush effect: set exactly while one counts as shown.</summary>
    public LinkCallBack<object>? armyEffectStopHandle;

    /// <summary>Number of rush effects started; names the current one.</summary>
    public long checkAndShowArmyGroupEffectVersion;

    /// <summary>Wave of the last rush check.</summary>
    public int lastTargetCheckWave = -1;

    /// <summary>Target of the last rush check.</summary>
    public int lastTargetCheckTarget = -1;

    /// <summary>Stopper of the buff aura: set exactly while it shows.</summary>
    public LinkCallBack<object>? buffEffectOnStoper;

    /// <summary>Stopper of the debuff aura: set exactly while it shows.</summary>
    public LinkCallBack<object>? debuffEffectOnStoper;

    /// <summary>The configuration tables read.</summary>
    public UnitViewTables Tables { get; set; } = UnitViewTables.Battle;

    private bool PlayEffect => battleMain?.debugPart?.PlayEffect ?? true;

    private ITimeGetter? EffectTimer => Flow?.GetEffectUseTimmer(false, 1f);

    /// <summary>Shows effect <paramref name="name"/> on the main model, turned for the army's team.</summary>
    public void ShowEffect(string name, string seName, ITimeGetter? timer, LinkCallBack<object>? stoper)
    {
        if (!PlayEffect || arrayCon is not { } army)
        {
            return;
        }

        var placement = army.mainMCon?.model?.Placement;
        var rot = placement is null ? null : BattleCommon.getRotDict(placement, false, army.teamID);
        ShowEffect(name, seName, rot, timer, stoper);
    }

    /// <summary>Shows effect <paramref name="name"/> on the main model with <paramref name="rot"/>.</summary>
    public void ShowEffect(string name, string seName, Dictionary<BattleEffect.RotationFollowingType, System.Numerics.Quaternion>? rot, ITimeGetter? timer, LinkCallBack<object>? stoper)
    {
        if (!PlayEffect || arrayCon is not { } army)
        {
            return;
        }

        var placement = army.mainMCon?.model?.Placement;
        var para = new EffectParam
        {
            mainEffectName = name,
            soundEffectName = seName,
            followTarget = placement,
            rotP = rot,
            overrideTimeGetter = timer,
        };
        if (army.mainMCon?.model is { } model)
        {
            para.layer = model.Owner.Layer;
        }

        army.showEffect(para, stoper);
    }

    /// <summary>Starts a rush effect against a new target; answers its version, or -1 when none starts.</summary>
    public long CheckAndShowArmyGroupEffect(int wave, B_UState uState)
    {
        if (uState.target == -1 || uState.target == lastTargetCheckTarget)
        {
            return -1;
        }

        lastTargetCheckWave = wave;
        lastTargetCheckTarget = uState.target;
        if (FindUnit(uState.target) is null || IsArcherArmy)
        {
            return -1;
        }

        checkAndShowArmyGroupEffectVersion++;
        ShowArmyGroupEffect();
        return checkAndShowArmyGroupEffectVersion;
    }

    /// <summary>Starts the rush effect unless one shows; the stopper is made even without an effect, so it counts as shown.</summary>
    public void ShowArmyGroupEffect()
    {
        if (armyEffectStopHandle is not null)
        {
            return;
        }

        Log.Info("ShowArmyGroupEffect:" + EngineSeconds() + "|" + uid);
        armyEffectStopHandle = new LinkCallBack<object>(true);
        if (Tables.RushingEffect(armyDS?.GroupID ?? 0) is { } effect)
        {
            ShowEffect(effect, string.Empty, EffectTimer, armyEffectStopHandle);
        }
    }

    /// <summary>Ends the rush effect of version <paramref name="CCEffID"/> (an older one ends nothing) and plays the impact against a restricted group.</summary>
    public void HideArmyGroupEffect(long CCEffID, int target)
    {
        if (armyEffectStopHandle is null || CCEffID != checkAndShowArmyGroupEffectVersion)
        {
            return;
        }

        var shownTarget = nowUState?.target;
        Log.Info("HideArmyGroupEffect:" + EngineSeconds() + "|" + uid + "->" + shownTarget);
        HideRushEffectOnly();
        if (shownTarget is not { } tar || tar == -1 || FindUnit(tar) is not BattleUnitController { armyDS: { } otherRow })
        {
            return;
        }

        var group = armyDS?.GroupID ?? 0;
        if (Tables.RushedEffect(group) is { } impact && Tables.Restricts(battleMain, group, otherRow.GroupID) && arrayCon is { } army)
        {
            var placement = army.mainMCon?.model?.Placement;
            var rot = placement is null ? null : BattleCommon.getRotDict(placement, false, army.teamID);
            ShowEffect(impact, string.Empty, rot, EffectTimer, null);
        }
    }

    /// <summary>Ends the rush effect without impact.</summary>
    public void HideRushEffectOnly()
    {
        if (armyEffectStopHandle is { } stop)
        {
            armyEffectStopHandle = null;
            stop.Trigger(null!);
        }
    }

    /// <summary>Plays the effects of added or grown statuses and pops one buff or debuff label per kind.</summary>
    public void WhenStatusAddOrMores(List<(long Id, double Flat, double Percent)> statuses)
    {
        HashSet<(int Type, int Value, string Text)>? labels = null;
        foreach (var (id, flat, percent) in statuses)
        {
            if (Tables.StatusRow(battleMain, (int)id) is not { } row)
            {
                Tables.Missing("statusDS is null:" + id);
                continue;
            }

            if (!string.IsNullOrEmpty(row.EffectID) && row.EffectID != "0")
            {
                ShowEffect(row.EffectID, string.Empty, EffectTimer, null);
            }

            if (Tables.PopsNumber(row.EffectType))
            {
                (labels ??= []).Add((row.EffectType, row.EffectValue, flat < 0 || percent < 0 ? "debuff" : "buff"));
            }
        }

        if (labels is null || !Tables.ShowBuff(battleMain))
        {
            return;
        }

        foreach (var (type, value, text) in labels.OrderBy(l => l.Text, StringComparer.Ordinal))
        {
            showDamage(type, value, [text]);
        }
    }

    /// <summary>Brings the function-status icons and the auras in line with <paramref name="muState"/>.</summary>
    public void updateStatusEffect(B_UState muState)
    {
        if (muState.state == 2)
        {
            return;
        }

        if (funcStatusContainer is { } icons)
        {
            var wanted = new HashSet<int>();
            foreach (var status in Statuses(muState))
            {
                if (Tables.StatusRow(battleMain, status.ID) is { EffectType: FunctionEffectType } row)
                {
                    wanted.Add(row.EffectValue);
                }
            }

            var active = icons.GetActiveIDs();
            foreach (var id in wanted)
            {
                if (active.Contains(id))
                {
                    continue;
                }

                if (getFnStatusBundleName(id) is { } name)
                {
                    icons.AddEffect(name, id);
                }
                else
                {
                    Tables.Missing("FnStatusBundleName is null:" + id);
                }
            }

            // The banned-MP icon is kept by its own update, which runs just before.
            foreach (var id in active)
            {
                if (id != BanMpIconId && !wanted.Contains(id))
                {
                    icons.RemoveEffect(id);
                }
            }
        }

        var (buff, debuff) = Auras(muState);
        buffEffectOnStoper = ToggleAura(buff, buffEffectOnStoper, "buffEffect");
        debuffEffectOnStoper = ToggleAura(debuff, debuffEffectOnStoper, "debuffEffect");
    }

    private (bool Buff, bool Debuff) Auras(B_UState muState)
    {
        bool buff = false, debuff = false;
        foreach (var status in Statuses(muState))
        {
            if (Tables.StatusRow(battleMain, status.ID) is not { } row || !Tables.CountsForAura(row.EffectType))
            {
                continue;
            }

            foreach (var source in status.stackInfo.Values)
            {
                foreach (var stack in source.Values)
                {
                    buff |= stack.affectValue > 0 || stack.affectPercentValue > 0;
                    debuff |= stack.affectValue < 0 || stack.affectPercentValue < 0;
                    if (buff && debuff)
                    {
                        return (true, true);
                    }
                }
            }
        }

        return (buff, debuff);
    }

    private LinkCallBack<object>? ToggleAura(bool wanted, LinkCallBack<object>? stopper, string effectKey)
    {
        if (wanted && stopper is null)
        {
            var made = new LinkCallBack<object>(true);
            ShowEffect(Tables.EffectName(effectKey) ?? string.Empty, string.Empty, null, made);
            return made;
        }

        if (!wanted && stopper is not null)
        {
            stopper.Trigger(null!);
            return null;
        }

        return stopper;
    }

    private void StopAuras()
    {
        buffEffectOnStoper = ToggleAura(false, buffEffectOnStoper, "buffEffect");
        debuffEffectOnStoper = ToggleAura(false, debuffEffectOnStoper, "debuffEffect");
    }

    /// <summary>Shows the banned-MP icon while its status lasts.</summary>
    public void updateBanMPStatusEffect(B_UState muState)
    {
        if (muState.state == 2 || funcStatusContainer is not { } icons)
        {
            return;
        }

        var shown = icons.GetActiveIDs().Contains(BanMpIconId);
        var banned = muState.statusState?.ContainsKey(Tables.BanMpStatusId) == true;
        if (banned && !shown)
        {
            if (Tables.EffectName("banMPrecover") is { } name)
            {
                icons.AddEffect(name, BanMpIconId);
            }
            else
            {
                Tables.Missing("banMPrecover is null");
            }
        }
        else if (!banned && shown)
        {
            icons.RemoveEffect(BanMpIconId);
        }
    }

    /// <summary>The icon bundle of function effect <paramref name="fnEnum"/>, or null.</summary>
    public string? getFnStatusBundleName(int fnEnum) => Tables.FunctionIcon(fnEnum);

    /// <summary>Shows icon <paramref name="effName"/> under <paramref name="funNum"/>.</summary>
    public void AddFuncEff(string effName, int funNum) => funcStatusContainer?.AddEffect(effName, funNum);

    /// <summary>Removes the icon of <paramref name="funNum"/>.</summary>
    public void RemoveFuncEff(int funNum) => funcStatusContainer?.RemoveEffect(funNum);

    /// <summary>The (id, flat, percent) of added statuses and of grown stacks, from the status changes of one step.</summary>
    public List<(long Id, double Flat, double Percent)> StatusGrowth(Dictionary<int, List<B_StatusChgEvt>> byType, B_UState state)
    {
        var list = new List<(long, double, double)>();
        if (byType.TryGetValue(1, out var added))
        {
            foreach (var e in added)
            {
                if (FirstStack(e.detailStatus) is { } stack)
                {
                    list.Add((e.statusID, stack.affectValue, stack.affectPercentValue));
                }
            }
        }

        if (byType.TryGetValue(3, out var updated))
        {
            foreach (var e in updated)
            {
                if (e.tag is not ("ExT" or "SU") || e.stackInfoEvt is not { } chg)
                {
                    continue;
                }

                if (state.statusState is null || !state.statusState.TryGetValue(e.statusID, out var info) || info is null)
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Act As updateStatusList no sInfo:{0}", e.statusID));
                    continue;
                }

                if (!info.stackInfo.TryGetValue(chg.src, out var stacks) || stacks is null)
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Act As updateStatusList no stackInfo:{0}/{1}", e.statusID, chg.src));
                    continue;
                }

                if (chg.idx >= 0 && chg.idx < stacks.Count && stacks.TryGetValue(chg.idx, out var at) && at is not null)
                {
                    list.Add((e.statusID, at.affectValue, at.affectPercentValue));
                }
            }
        }

        return list;
    }

    private static B_StatusStack? FirstStack(B_StatusState? status)
    {
        if (status is null)
        {
            return null;
        }

        foreach (var source in status.stackInfo.Values)
        {
            foreach (var stack in source.Values)
            {
                return stack;
            }
        }

        return null;
    }

    private static IEnumerable<B_StatusState> Statuses(B_UState state) =>
        state.statusState?.Values.Where(s => s is not null) ?? [];

    private float EngineSeconds() => (Flow as ITimeGetter)?.Now() ?? 0f;
}
