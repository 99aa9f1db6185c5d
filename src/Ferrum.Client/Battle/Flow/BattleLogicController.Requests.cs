using System.Globalization;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow;

// Engine set-up, look-ahead requests, the import of computed events, the clock cap and player skills.
public abstract partial class BattleLogicController
{
    /// <summary>Disposes of the current engine and makes a fresh native one.</summary>
    public virtual void BasicBaseInitBattleCore(bool useUIEnv)
    {
        m_battleCore?.Dispose();
        var core = new CSLocalBattleCore();
        m_battleCore = core;
        core.Init(useUIEnv);
    }

    /// <summary>A fresh engine set up with the battle input; a profiler only for the profiler panel.</summary>
    public virtual void baseInitBattleCore(object? BPPPanel, out BattlePofileManager? bp)
    {
        bp = null;
        BasicBaseInitBattleCore(BPPPanel is not null);
        var core = m_battleCore!;
        if (BPPPanel is not null)
        {
            bp = core.UseBattlePofiler();
            bpobj = bp;
        }

        if (m_meta is { } meta)
        {
            core.setupEx(meta);
        }

        m_postmeta = core.getPostMetaLT<BattlePostMetaData>();
    }

    /// <summary>A fresh engine; the displayed state becomes its initial state.</summary>
    public virtual void initBattleCore()
    {
        baseInitBattleCore(null, out _);
        currentState.Value = m_battleCore!.GetInitState();
    }

    /// <summary>A fresh engine for a replay: the held events become the stream played so far.</summary>
    public virtual void initBattleCoreReplay()
    {
        if (replayUseEvents is null && executedEvents is not null)
        {
            replayUseEvents = new BattleEventResult();
            CLS_BattleEventResult.BattleEventResult_Merge(replayUseEvents, executedEvents, false, null);
        }

        baseInitBattleCore(null, out _);
        currentState.Value = m_initState is { } init ? CLS_BattleState.BattleState_Clone(init) : m_battleCore!.GetInitState();
        var held = new BattleEventResult();
        CLS_BattleEventResult.BattleEventResult_Merge(held, replayUseEvents, false, null);
        currentEvents.Value = held;
        currentFinalState = held.finalState ?? currentState.Value;
        sBufferLoader?.SetEvent(null, -1, null);
    }

    /// <summary>Asks for <see cref="bufferTime"/> more from the held events' final state.</summary>
    public virtual void getMoreEvent(bool recalc)
    {
        if (sBufferLoader is not { } loader || currentFinalState is not { } from)
        {
            return;
        }

        loader.raiseGetBuffEvt(from, from.Time, from.Time + bufferTime, null, recalc, false);
    }

    /// <summary>Whether a request is due: a skill waits, or the loader's target is too close to the clock.</summary>
    public virtual bool needGetBuffer(long nt, bool isBufferEnd)
    {
        if (pendingLaunchSkill is { Count: > 0 })
        {
            return true;
        }

        return !isBufferEnd && sBufferLoader is { } loader && loader.targetCalcTime < nt + minBufferTime;
    }

    /// <summary>At the start of a pass: when the clock has outrun a loader that computes nothing, ask from the displayed state.</summary>
    public virtual void RequestBehindTheClock(long nt)
    {
        if (sBufferLoader is not { } loader || loader.isCalcing() || loader.targetCalcTime >= nt
            || currentEvents_IsBufferEnd?.Value == true || currentState.Value is not { } shown)
        {
            return;
        }

        Log.Info("buffer over:" + nt + "|" + loader.targetCalcTime);
        LogReplayRequest();
        var f = currentEvents.Value?.finalState?.Time ?? 0;
        loader.raiseGetBuffEvt(shown, nt, nt + (nt - f) + bufferTime, lastCalcActionList, false, false);
    }

    /// <summary>At the end of a pass: the ordinary request, or the recompute that a pending skill forces.</summary>
    public virtual void RequestAtPassEnd(long nt)
    {
        var isBufferEnd = currentEvents_IsBufferEnd?.Value == true;
        var isBStateEnd = currentEvents_IsBStateEnd?.Value == true;
        var need = needGetBuffer(nt, isBufferEnd);
        if (!need || isBStateEnd || sBufferLoader is not { } loader)
        {
            return;
        }

        var pending = pendingLaunchSkill ??= [];
        Log.Info("ngbf && !isStateEnd:" + nt + "|" + Bool(isBufferEnd) + "|" + Bool(need) + "|" + Bool(isBStateEnd)
            + "|" + minBufferTime + "|" + loader.targetCalcTime + "|" + pending.Count);
        LogReplayRequest();
        if (pending.Count == 0)
        {
            if (currentFinalState is { } from)
            {
                loader.raiseGetBuffEvt(from, from.Time, from.Time + bufferTime, lastCalcActionList, false, false);
            }

            return;
        }

        var actions = new List<BattleAction>(pending.Count);
        foreach (var (key, entry) in pending)
        {
            actions.Add(new BattleAction { id = key, mType = entry.mType, skillID = entry.skillID, Time = nt + 1 });
        }

        Log.Info("LaunchSkill reCalc:" + BattleCaseFile.WriteActions(actions));
        (lastCalcActionList ??= []).AddRange(actions);
        (allLaunchedActions ??= []).AddRange(actions);
        pending.Clear();
        currentEvents.Value = null;
        currentFinalState = currentState.Value;
        if (mainTime is { } clock)
        {
            clock.maxNt = nt;
            clock.doMaxTimeCap();
        }

        if (currentFinalState is { } start)
        {
            loader.raiseGetBuffEvt(start, nt, nt + fast_bufferTime, lastCalcActionList, true, false);
        }
    }

    private static string Bool(bool value) => value ? "True" : "False";

    private void LogReplayRequest()
    {
        if (isReplay)
        {
            Log.Error("getting buffer in replay mode:" + (mainTime?.NowL() ?? 0));
        }
    }

    /// <summary>Takes the loader's published result into the held events; true when one was taken.</summary>
    public virtual bool importNewEventIfAvailable(long preprocessTime)
    {
        if (sBufferLoader is not { } loader || m_battleCore is not { } core)
        {
            return false;
        }

        var result = loader.getNowEvent(out var cet, out var para);
        loader.SetEvent(null, -1, null);
        if (result is null)
        {
            return false;
        }

        var start = core.getEventStartTime(result);
        var fnt = currentFinalState?.Time ?? 0;
        var held = currentEvents.Value;
        if (start >= 0 && held is not null)
        {
            held = core.removeEventGreatOrEqTime(held, start);
        }

        held = held is not null ? core.MergeBattleEventResult(held, result) : result;
        if (preprocessTime >= 0 && held is not null)
        {
            held = core.removeEventLessOrEqTime(held, preprocessTime, -1);
        }

        currentEvents.Value = held;
        currentFinalState = held?.finalState;
        currentEvents.setDirty(true);
        updateMaxNT(held, cet);
        GetEventCnt++;
        Log.Info("buffer append:NowL:" + (mainTime?.NowL() ?? 0) + "|preprocessTime:" + preprocessTime + "|GetEventCnt:" + GetEventCnt
            + "|nbuffStartTime:" + start + "|fnt:" + fnt);
        if (held is not null && ((saveLog && savePartLog) || BattleLauncher.saveBattleLog))
        {
            printEventAndStateStr(held, para?.currentStateLT, "GE_" + GetEventCnt.ToString(CultureInfo.InvariantCulture) + ".json", para?.lastCalcActionList);
        }

        return true;
    }

    /// <summary>Caps the battle clock: one ms before the current wave's end, the battle's end, or the computed time.</summary>
    /// <remarks>Main thread only: the loader's completion reaches it through the main-thread runner.</remarks>
    public virtual void updateMaxNT(BattleEventResult? CE, long calcEndT)
    {
        if (mainTime is not { } clock)
        {
            return;
        }

        var wave = currentState.Value?.wave ?? 0;
        var finish = CE?.finalState?.waveFinishTime;
        if (wave >= 1 && finish is not null && wave - 1 < finish.Count)
        {
            clock.maxNt = finish[wave - 1] - 1;
            Log.Info("maxNt wave:" + clock.maxNt);
            return;
        }

        clock.maxNt = m_meta?.timeLimit ?? clock.maxNt;
        if (CE?.finalState is { } final)
        {
            clock.maxNt = calcEndT == -1 || m_battleCore?.isGameEnd(final) == true ? final.Time : calcEndT;
        }

        Log.Info("maxNt:" + clock.maxNt);
    }

    /// <summary>The unit UID that launches a side's event skills; -1 without one.</summary>
    public virtual int getEventSkillLauncher(int side) =>
        m_postmeta is { } post ? CLS_BattlePostMetaData.BattlePostMetaData_getEvtSkillLauncherBySide(post, side) : -1;

    /// <summary>Queues the unit's active skill for the next recompute; a second press replaces the first.</summary>
    public virtual void LaunchActiveSkill(long unitUID)
    {
        if (isSystemPausing)
        {
            return;
        }

        // A tap on a unit the input does not know, or one without an active skill, must not throw in the tap handler.
        if (m_meta?.Units is not { } units || unitUID is < int.MinValue or > int.MaxValue
            || !units.TryGetValue((int)unitUID, out var unit) || unit?.activeSkill is not { } skill)
        {
            Log.Error("LaunchActiveSkill: no active skill for unit " + unitUID);
            return;
        }

        (pendingLaunchSkill ??= [])[unitUID] = new BattleAction { id = unitUID, mType = 1, skillID = skill.id };
    }

    /// <summary>Queues an event skill; side 1's launcher unit always launches it.</summary>
    public virtual void LaunchEventSkill(long unitUID, int skillID)
    {
        long key = getEventSkillLauncher(1);
        if (isSystemPausing)
        {
            return;
        }

        (pendingLaunchSkill ??= [])[key] = new BattleAction { id = key, mType = 1, skillID = skillID };
    }

    /// <summary>After a pass: drops the actions the clock has passed, which later requests already contain.</summary>
    public void dropPassedActions(long nt) => lastCalcActionList?.RemoveAll(a => a.Time <= nt);
}
