using System.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Script.Common.Lua;

namespace Ferrum.Client.Battle.Flow;

// Time advance: the held events up to the clock are cut at skills and duels and played piece by piece.
public abstract partial class BattleLogicController
{
    private const string MoveSoundTag = nameof(SoundDefine.SE_TAG.Battle_move);

    private bool moveSoundOn;
    private readonly List<(double Time, long Id)> dueDelayDo = [];

    // The held events that the last time advance made: nobody else has them.
    private BattleEventResult? ownHeld;

    /// <summary>Plays the held events up to <paramref name="nt"/>; reports the launched skills (launcher UID, skill id) or null.</summary>
    public virtual IEnumerator TimeAdvance(long nt, Action<bool>? l_isGameEnd, Action<HashSet<(long Unit, long Skill)>?>? skillLaunchedCB)
    {
        if (m_battleCore is not { } core)
        {
            yield break;
        }

        var played = false;
        HashSet<(long Unit, long Skill)>? launched = null;
        BattleEventResult? events = null;
        if (currentEvents.Value is { } held)
        {
            events = core.getEventLessOrEqTime(held, nt);
            // The rest that the last pass made is held here alone: cut it in place, not copied every frame.
            currentEvents.Value = ownHeld = ReferenceEquals(held, ownHeld) && core is Core.CSLocalBattleCore local
                ? local.cutEventLessOrEqTime(held, nt, -1)
                : core.removeEventLessOrEqTime(held, nt, -1);
            currentEvents.setDirty(true);
        }

        while (events is not null && !core.IsEventEmtpy(events))
        {
            played = true;
            BattleEventResult? piece;
            if (isBattleSkipping)
            {
                piece = events;
                events = null;
            }
            else
            {
                var cut = core.getEventToNextSkillStartOrEnd<BattleEventResult_getEventToNextSkillStartOrEnd_Result>(events);
                piece = cut?.ppc;
                var (cutTime, cutOrder) = cut is { minTime: >= 0 } ? (cut.minTime, cut.minTimeOrder) : (nt, -1);
                events = core.removeEventLessOrEqTime(events, cutTime, cutOrder);
            }

            if (piece is not null)
            {
                yield return ProcessByEvents(nt, piece);
                if (!isBattleSkipping)
                {
                    yield return PlayCut(piece, core, launched ??= []);
                }
            }

            if (isBattleRestarting)
            {
                yield break;
            }
        }

        if (launched is { Count: 0 })
        {
            launched = null;
        }

        if (played)
        {
            RefreshESkillButtons();
            l_isGameEnd?.Invoke(isGameEnd());
        }

        if (!isBattleSkipping)
        {
            performAsStateNoEvent(currentState.Value);
        }

        skillLaunchedCB?.Invoke(launched);
    }

    private IEnumerator PlayCut(BattleEventResult piece, Core.IBattleCore<BattleState, BattleEventResult, Ferrum.BattleEngine.Input.BattleAction, Ferrum.BattleEngine.Input.BattleMetaData, Ferrum.BattleEngine.Profiling.BattlePofileManager> core, HashSet<(long Unit, long Skill)> launched)
    {
        if (piece.skillEvents is { Count: > 0 } skills)
        {
            RefreshESkillButtons();
            var first = skills[0];
            launched.Add((first.b_data.tar, first.skillID));
            if (battleMain?.debugPart?.PlaySkill == false)
            {
                yield break;
            }

            yield return checkPause();
            if (isBattleRestarting)
            {
                yield break;
            }

            isSystemPausing = true;
            Exception? failure = null;
            yield return GuardedRoutine.Run(() => PlaySkillEvent(first, false), e => failure = e);
            isSystemPausing = false;
            if (failure is not null)
            {
                Log.Error("skill playback failed: " + first.skillID + ": " + failure);
                GiveUpSkillPresentation(first);
            }
        }
        else if (piece.duelEvents is { Count: > 0 } duels && duels[0].isSt)
        {
            yield return checkPause();
            if (isBattleRestarting)
            {
                yield break;
            }

            isSystemPausing = true;
            Exception? failure = null;
            var duel = duels[0];
            yield return GuardedRoutine.Run(() => PlayDuelEvent(duel), e => failure = e);
            isSystemPausing = false;
            if (failure is not null)
            {
                Log.Error("duel playback failed: " + duel.b_data.tar + "-" + duel.duelTar + ": " + failure);
                GiveUpDuelPresentation();
            }
        }
    }

    // A skill whose playback failed leaves the battle as its own end would: no dim, its units lowered, the normal
    // camera, the views at the battle's speed. A throw here leaves the battle unable to go on and ends the loop.
    private void GiveUpSkillPresentation(B_SkillEvt skill)
    {
        DimScreen(false);
        if (allUnit.TryGetValue(skill.b_data.tar, out var launcher))
        {
            launcher.CharArmy()?.PopUpToSkillLayer(false);
        }

        foreach (var target in TargetArrays(skill.target ?? []))
        {
            target.CharArmy()?.PopUpToSkillLayer(false);
        }

        setupNormalCamController();
        SetDorvaElementSpeed(timeSpeed, true);
    }

    private void RefreshESkillButtons()
    {
        if (eSkillButtons is null || m_battleCore is not { } core || currentState.Value is not { } state)
        {
            return;
        }

        foreach (var button in eSkillButtons.Values)
        {
            button?.UpdateAsLuanchCnt(core.GetSkillLaunchCntByID(state, (int)button.GetSkillID()));
        }
    }

    /// <summary>Merges a piece into the played events, applies it to the displayed state and shows it.</summary>
    public virtual IEnumerator ProcessByEvents(long nt, BattleEventResult? events)
    {
        if (events is null)
        {
            yield break;
        }

        if (m_battleCore is { } core && currentState.Value is { } shown && !core.IsEventEmtpy(events))
        {
            var t = shown.Time;
            if (executedEvents is null)
            {
                executedEvents = new BattleEventResult();
            }

            core.MergeBattleEventResult(executedEvents, events);
            var next = core.ProcessStateWithEventLT(shown, nt - t, events, null);
            currentState.Value = next;
            currentState.setDirty(true);
            executedEvents.finalState = next;
            if (!isBattleSkipping)
            {
                yield return performAsState(next, events);
            }
        }

        if (isHPModed.isIDirty)
        {
            isHPModed.setDirty(false);
            UpdateHp();
        }

        yield return null;
    }

    /// <summary>Makes every unit view jump to <paramref name="currentState"/> without playing.</summary>
    public virtual void performAsStateBasic(BattleState? currentState)
    {
        if (currentState is null)
        {
            return;
        }

        foreach (var (uid, view) in allUnit)
        {
            if (currentState.UnitStates.TryGetValue(uid, out var unit) && unit is not null)
            {
                view.MakeNowUState(unit);
                view.updateHp(false, true);
                view.updateMp(true);
                view.UpdatePreUState();
            }
        }
    }

    /// <summary>Every unit view acts out its change to <paramref name="currentState"/>; the move sound follows the formations.</summary>
    public virtual IEnumerator performAsState(BattleState? currentState, BattleEventResult? assistEvent)
    {
        if (currentState is not null)
        {
            var clock = (ITimeGetter?)mainTime ?? this;
            var moving = false;
            foreach (var (uid, view) in allUnit)
            {
                if (currentState.UnitStates.TryGetValue(uid, out var unit) && unit is not null)
                {
                    view.ActLikeState(currentState, unit, clock, assistEvent, true);
                    view.UpdatePreUState();
                }

                moving |= view.isMoving;
            }

            SetMoveSound(moving);
        }

        yield return null;
    }

    // One loop at a time: starting it again every pass would stack copies of the sound.
    private void SetMoveSound(bool moving)
    {
        if (moving == moveSoundOn)
        {
            return;
        }

        moveSoundOn = moving;
        if (moving)
        {
            playSELoop(getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.Move), SoundDefine.SE_TAG.BattleSE, SoundDefine.SE_TAG.Battle_move);
        }
        else
        {
            TagedSoundManager.Instance?.StopSE(MoveSoundTag, SoundDefine.SE_FADE_DURATION);
        }
    }

    /// <summary>Every unit view runs its per-pass action.</summary>
    public virtual void performAsStateNoEvent(BattleState? currentState)
    {
        if (currentState is null)
        {
            return;
        }

        var clock = (ITimeGetter?)mainTime ?? this;
        foreach (var view in allUnit.Values)
        {
            view.EveryFrameAct(currentState, clock);
        }
    }

    /// <summary>Waits while the player has paused.</summary>
    public virtual IEnumerator checkPause()
    {
        while (isPausing)
        {
            yield return null;
        }
    }

    /// <summary>The battle clock's after-advance step: count-down, event-skill buttons, the view clocks' mark.</summary>
    public virtual IEnumerator TimePassDo()
    {
        var nt = mainTime?.NowL() ?? 0;
        mainUI?.GetCountDownTimer(false)?.ShowAsTime(CountDownSeconds(m_meta?.timeLimit ?? 0, nt));
        if (eSkillButtons is not null)
        {
            foreach (var button in eSkillButtons.Values)
            {
                button?.UpdateAsTimePass(nt);
            }
        }

        isTimeUpdated.setDirty(true);
        yield return null;
    }

    /// <summary>Whole seconds left, truncated: 59 with 59999 ms left.</summary>
    public static long CountDownSeconds(long timeLimit, long now) => (timeLimit - now) / 1000;

    /// <summary>Whether a displayed state exists and has ended.</summary>
    public virtual bool isGameEnd() => currentState.Value is { } state && m_battleCore?.isGameEnd(state) == true;

    /// <summary>Shows the HP of sides 1 and 2 as a share of their maximum.</summary>
    public virtual void UpdateHp()
    {
        if (mainUI?.GetBattleInfoPart(false) is not { } info)
        {
            return;
        }

        info.setHP(1, 0f);
        info.setHP(2, 0f);
        var maxHp = nowTeamMaxHp?.Value;
        if (nowTeamHp?.Value is not { } hp || maxHp is null)
        {
            return;
        }

        foreach (var (side, value) in hp)
        {
            var max = (float)maxHp.GetValueOrDefault(side);
            info.setHP(side, (float)value / (max == 0f ? 1f : max));
        }
    }

    /// <summary>Links the unit views' HP to the team HP values, then marks both dirty.</summary>
    public virtual void setupDirty()
    {
        foreach (var view in allUnit.Values)
        {
            view.watchHp(() => nowTeamMaxHp?.setDirty(true), () => nowTeamHp?.setDirty(true));
        }

        nowTeamMaxHp?.setDirty(true);
        nowTeamHp?.setDirty(true);
    }

    /// <summary>A unit view reports its unit's death: the main panel adds a dead indicator.</summary>
    public virtual void OnUnitDead(IBattleUnitView buCon)
    {
        var uid = allUnit.FirstOrDefault(p => ReferenceEquals(p.Value, buCon)).Key;
        Ferrum.BattleEngine.Data.CharacterDS? row = null;
        if (m_meta?.Units is { } units && units.TryGetValue(uid, out var unit) && unit?.charIns is { } ch
            && m_meta.CharDSs is { } rows && rows.TryGetValue(ch.CharID, out var found))
        {
            row = found;
        }

        mainUI?.AddDeadIndicator(row);
    }

    /// <summary>Runs the delayed actions due now on the view clock, in key order; one added meanwhile waits a frame.</summary>
    public virtual void onFrameDo()
    {
        if (mainTime is null)
        {
            return;
        }

        // Read every frame, also with nothing queued, so a skip freezes the view clock without a jump after it.
        double now = ViewClock.Now();
        if (delayDo is not { Count: > 0 } queue)
        {
            return;
        }

        dueDelayDo.Clear();
        foreach (var (key, _) in queue)
        {
            if (key.Time > now)
            {
                break;
            }

            dueDelayDo.Add(key);
        }

        foreach (var key in dueDelayDo)
        {
            if (queue.Remove(key, out var entry))
            {
                entry.Action(now);
            }
        }
    }

    /// <summary>Adds a delayed action at <paramref name="time"/> on the view clock; equal times run in the order added.</summary>
    public void AddDelayDo(double time, string label, Action<double> action)
    {
        delayDo ??= new(DelayDoOrder);
        delayDo[(time, delayDoUUID)] = (label, action);
        delayDoUUID++;
    }

    // The tuple's own order, without the generic comparer per field; called for every soldier's queued attack, it
    // is compiled optimised at once rather than climbing the tiers through the fight's first seconds.
    private sealed class DelayKeyOrder : IComparer<(double Time, long Id)>
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public int Compare((double Time, long Id) x, (double Time, long Id) y)
        {
            int byTime = x.Time.CompareTo(y.Time);
            return byTime != 0 ? byTime : x.Id.CompareTo(y.Id);
        }
    }
}
