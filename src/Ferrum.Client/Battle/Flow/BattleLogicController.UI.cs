using System.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Support;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Newtonsoft.Json;
using FadingPanel = LuaInterface.FadingPanel;
using NUI_BattleCenterEffUIPanel = LuaInterface.NUI_BattleCenterEffUIPanel;
using NUI_BattleMainPanel = LuaInterface.NUI_BattleMainPanel;
using NUI_BattleTransitionPanel = LuaInterface.NUI_BattleTransitionPanel;
using NUI_DuelPanel = LuaInterface.NUI_DuelPanel;
using NUI_HurtNumberManager = LuaInterface.NUI_HurtNumberManager;

namespace Ferrum.Client.Battle.Flow;

// The battle's panels: made once in a fixed order, given the first wave's units and event skills, refreshed per wave.
public abstract partial class BattleLogicController
{
    /// <summary>
    /// Creates the seven battle panels one after the other under their parents, hands the main panel the player's
    /// first-wave units and event skills, and binds the event-skill buttons.
    /// </summary>
    public virtual IEnumerator createUI()
    {
        var timer = new CodeUseTimeCounter();
        var main = battleMain;
        var minWave = getMinWave();
        var ourTeam = SideUnits(1, minWave);
        var team = getNowWaveTeamMeta(1, minWave);
        var skills = new List<SkillDetailDS>();
        var levels = new List<int>();
        foreach (var skill in team?.eventSkills ?? [])
        {
            // A skill without a row goes with its level, so the two lists stay paired.
            if (skill is not null && m_meta?.SkillDetailDSs?.GetValueOrDefault(skill.id) is { } row)
            {
                skills.Add(row);
                levels.Add(skill.lv);
            }
        }

        timer.printIfTimeNot0("createUI: 1");

        yield return BattleManager.Wait(new NUI_BattleMainPanel().AsynCreate(main?.UIParent, true), p => mainUI = p);
        timer.printIfTimeNot0("createUI: NUI_BattleMainPanel");
        mainUI?.Setup(main!);
        mainUI?.setSkipable(isSkipable);
        timer.printIfTimeNot0("createUI: Setup,setSkipable");
        yield return BattleManager.Wait(mainUI?.SetupUnit(ourTeam));
        timer.printIfTimeNot0("createUI: SetupUnit");
        yield return BattleManager.Wait(mainUI?.SetupSubUI());
        timer.printIfTimeNot0("createUI: SetupSubUI");
        yield return BattleManager.Wait(mainUI?.SetupESkill(skills, levels));
        timer.printIfTimeNot0("createUI: SetupESkill");
        yield return BattleManager.Wait(createUIWave(minWave, getMaxWave()));
        timer.printIfTimeNot0("createUI: createUIWave");

        var top = UIManager.Instance?.topLayer;
        yield return Create(new FadingPanel().AsynCreate(top, false), p => fadingPanel = p, p => p.GetSceneItem());
        timer.printIfTimeNot0("createUI: FadingPanel");
        yield return Create(new FadingPanel().AsynCreate(main?.LowUICanvas, false), p => fadingPanelSkill = p, p => p.GetSceneItem());
        timer.printIfTimeNot0("createUI: FadingPanel2");
        yield return Create(new NUI_BattleTransitionPanel().AsynCreate(top, false), p => waveFadingPanel = p, p => p.GetSceneItem());
        timer.printIfTimeNot0("createUI: waveFadingPanel");
        yield return Create(new NUI_BattleCenterEffUIPanel().AsynCreate(main?.UIParent, false), p => centerEffectPanel = p, null);
        timer.printIfTimeNot0("createUI: centerEffectPanel");
        yield return Create(new NUI_HurtNumberManager().AsynCreate(main?.HurtNumberUIParent, false), p =>
        {
            if (main is not null)
            {
                main.hurtNumManager = p;
            }
        }, null);
        timer.printIfTimeNot0("createUI: hurtNumManager");
        yield return Create(new NUI_DuelPanel().AsynCreate(main?.UIParent, false), p => duelPanel = p, null);
        timer.printIfTimeNot0("createUI: duelPanel");
        timer.printIfTimeNot0("createUI:sub ui:fin");

        eSkillButtons ??= [];
        foreach (var row in skills)
        {
            if (mainUI?.GetESkillButton(row.ID) is { isDisposed: false } button)
            {
                eSkillButtons[row.ID] = button;
            }
        }

        timer.printIfTimeNot0("createUI:GetESkillButton");
        InitUI();
        timer.printIfTimeNot0("createUI:InitUI");
    }

    // Waits for one panel, stores it, and deactivates its object at once when it starts hidden.
    private static IEnumerator Create<T>(LinkCallBack<T> creation, Action<T> store, Func<T, SceneObject?>? hiddenObject)
        where T : class
    {
        T? made = null;
        yield return BattleManager.Wait(creation, p => made = p);
        if (made is null)
        {
            yield break;
        }

        store(made);
        if (hiddenObject?.Invoke(made) is { } obj)
        {
            obj.SetSelfActive(false);
        }
    }

    /// <summary>Shows the time limit, gives each first-wave unit of side 1 its skill button, and restarts the event-skill buttons.</summary>
    protected virtual void InitUI()
    {
        if (mainUI is not { } panel)
        {
            return;
        }

        panel.GetCountDownTimer(false)?.ShowAsTime((m_meta?.timeLimit ?? 0) / 1000);

        // The panel lives as long as the battle scene: a replay or a retry starts without the last fight's fallen.
        panel.ClearDeadIndicator();
        foreach (var uid in SideUnits(1, getMinWave()).Keys)
        {
            // A script answering no button gives an unbound proxy.
            if (panel.GetMSkillButton(uid) is not { isDisposed: false } button)
            {
                continue;
            }

            if (!allUnit.TryGetValue(uid, out var view))
            {
                Log.Error("all unit not contain(GetMSkillButton):" + uid + "|" + JsonConvert.SerializeObject(allUnit.Keys));
                continue;
            }

            view.setUI(button);
        }

        foreach (var button in (eSkillButtons ?? []).Values)
        {
            button.Restart();
        }
    }

    /// <summary>Refreshes the info part for <paramref name="wave"/> of <paramref name="waveCount"/> and makes every missing head display.</summary>
    /// <returns>A chain that fires with null once every head display exists.</returns>
    public virtual LinkCallBack<object?> createUIWave(int wave, int waveCount)
    {
        var join = new GroupedLinkCallback();
        if (mainUI is { } panel)
        {
            if (currentState.Value is not null)
            {
                UpdateHp();
            }

            if (panel.GetBattleInfoPart(false) is { } info)
            {
                info.setWave(wave, waveCount);
                info.setByForms(0, 0);
                info.setPlayerNames(string.Empty, string.Empty);
            }

            if (isReplay)
            {
                panel.setIsReplay(true);
            }
        }

        foreach (var view in allUnit.Values)
        {
            if (view.myUnitHead is null && view.createUI() is { } made)
            {
                join.AddCB(made);
            }
        }

        return join.FinishAddCB().Select<object?>(static _ => null);
    }

    /// <summary>Shows the current wave's formations and names of both sides, the button states and the HP.</summary>
    /// <returns>A chain that has already fired with null.</returns>
    public virtual LinkCallBack<object?> postLogicUISetup()
    {
        var timer = new CodeUseTimeCounter();
        timer.printIfTimeNot0("postLogicUISetup");
        var wave = getNowWave();
        timer.printIfTimeNot0("postLogicUISetup:GetWave");
        var teams = m_postmeta?.TeamsMetaBySideWave;
        var left = teams?.GetValueOrDefault(new JCSPair<int, int>(1, wave));
        var right = teams?.GetValueOrDefault(new JCSPair<int, int>(2, wave));
        timer.printIfTimeNot0("postLogicUISetup:getBattleTeamMeta");
        if (mainUI is { } panel)
        {
            if (panel.GetBattleInfoPart(false) is { } info)
            {
                info.setByForms(left?.formationID ?? 0, right?.formationID ?? 0);
                info.setPlayerNames(left?.name ?? string.Empty, right?.name ?? string.Empty);
            }

            panel.setIsReplay(isReplay);
            timer.printIfTimeNot0("postLogicUISetup:setttt");
            panel.UpdateButtonStateAsSave();
            timer.printIfTimeNot0("postLogicUISetup:UpdateButtonStateAsSave");
        }

        UpdateHp();
        timer.printIfTimeNot0("postLogicUISetup:UpdateHp");
        return LinkCallBack<object?>.DirectExec(null);
    }

    /// <summary>
    /// The team description of <paramref name="side"/> for <paramref name="wave"/>: the one of the highest wave not above it.
    /// Logs an error when there is none (null) or when it is of an earlier wave and does not carry on.
    /// </summary>
    public BattleTeamMeta? getNowWaveTeamMeta(int side, int wave)
    {
        BattleTeamMeta? best = null;
        foreach (var team in m_meta?.teams ?? [])
        {
            if (team is not null && team.side == side && team.wave <= wave && (best is null || team.wave > best.wave))
            {
                best = team;
            }
        }

        if (best is null)
        {
            Log.Error("no team interface (getNowWaveTeamMeta):" + side + "|" + wave);
            return null;
        }

        if (best.wave != wave && !best.autoPassing)
        {
            Log.Error("no team interface (getNowWaveTeamMeta) auto passing:" + side + "|" + wave);
        }

        return best;
    }

    /// <summary>The lowest wave of the engine units; 1 without units.</summary>
    public virtual int getMinWave() => WaveBound(m_meta?.Units?.Values.Select(static u => u?.wave), Math.Min);

    /// <summary>The lowest wave of the team descriptions; 1 without teams.</summary>
    public int getMinWave_Team() => WaveBound(m_meta?.teams?.Select(static t => t?.wave), Math.Min);

    private int getMaxWave() => WaveBound(m_meta?.Units?.Values.Select(static u => u?.wave), Math.Max);

    private static int WaveBound(IEnumerable<int?>? waves, Func<int, int, int> pick)
    {
        int? bound = null;
        foreach (var wave in waves ?? [])
        {
            if (wave is { } w)
            {
                bound = bound is { } b ? pick(b, w) : w;
            }
        }

        return bound ?? 1;
    }

    // The units of a side in a wave, by UID, in the input's order.
    private Dictionary<int, BattleUnit> SideUnits(int side, int wave)
    {
        var units = new Dictionary<int, BattleUnit>();
        foreach (var unit in (m_meta?.Units ?? new()).Values)
        {
            if (unit is not null && unit.side == side && unit.wave == wave)
            {
                units[unit.UID] = unit;
            }
        }

        return units;
    }
}
