/*
 * Reports the entry, the reached time and the exit of one animation state through an event router,
 * which the caller takes from Result after calling one of StartPolling or StartChecked. The first
 * reads the controller in Poll and decides the events there. The second lets the checker's links
 * fire them and leaves CheckerPoll to notice a time-out, a bool that is off, a stop or a dead
 * controller. Both share inState, which turns true at the entry and is not reset, and router,
 * which End clears to mark the watch as over.
 */
using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Script.CommonLib.Animation;

public static partial class AnimateCommon
{
    /// <summary>
    /// One watch: a repeating timer that polls the controller every frame, or, for a state whose checker has seen
    /// an entry, the checker's notices with a poll once a second for the time-out and the stop.
    /// </summary>
    /// <remarks>
    /// It ends at the exit (when watched), at the time reached (exit not watched), at a give-up, a stop, or when
    /// the controller or the safe object is destroyed; clearing <see cref="router"/> silences it from then on.
    /// </remarks>
    private sealed class StateWatch
    {
        private readonly SceneObject? safe;
        private readonly AnimGraphPlayer? animate;
        private readonly bool triggerIfExit;
        private readonly string boolCheckPara;
        private readonly int layer;
        private readonly float normalizedTime;
        private readonly float timeout;
        private readonly float startTime;
        private readonly Func<float> pollEveryFrame;
        /// <summary>
        /// StartPolling replaces this when asked for the layer's current state; StartChecked keeps
        /// the value given.
        /// </summary>
        private int hash;
        private bool inState;
        /// <summary>
        /// Only Poll uses this: it keeps TimeReach from firing again while the watch goes on
        /// waiting for the exit.
        /// </summary>
        private bool timeReached;
        private bool needStop;
        private Action<float, float>? progressAction;
        private SelectiveLinkCallback<animateCEvtType, object>? router = new();
        /// <summary>
        /// -1 means that no timer is held, which makes StopTimer harmless when repeated.
        /// </summary>
        private long intervalId = -1;
        /// <summary>
        /// Null for a polled watch; GiveUp goes by this to choose between End and StopAll.
        /// </summary>
        private AnimatorStateChangeChecker? checker;
        private LinkCallBack<StateInfo>? enterFollower;
        private LinkCallBack<StateInfo>? exitFollower;
        private LinkCallBack<StateInfo>? timeFollower;

        public StateWatch(SceneObject? safe, AnimGraphPlayer? animate, int hash, bool triggerIfExit, string boolCheckPara, int layer, float normalizedTime, float timeout)
        {
            this.safe = safe;
            this.animate = animate;
            this.hash = hash;
            this.triggerIfExit = triggerIfExit;
            this.boolCheckPara = boolCheckPara;
            this.layer = layer;
            this.normalizedTime = normalizedTime;
            this.timeout = timeout;
            Result = router;
            pollEveryFrame = Poll;
            // Must come after animate is assigned, because Now picks its clock from the
            // controller; without one it reads game time.
            startTime = Now();
        }

        /// <summary>
        /// Keeps its own reference, so the caller still gets the router when the watch ended during
        /// its start.
        /// </summary>
        public SelectiveLinkCallback<animateCEvtType, object> Result { get; }

        private bool Alive => SceneObject.IsAlive(animate);

        public void StartPolling(bool currentHash, ILinkCallBack? stopTrigger, Action<float, float>? progress)
        {
            progressAction = progress;
            // The stop only raises a flag here, and the next Poll ends the watch before it fires
            // anything more. A link that fires during this call makes the first poll end it.
            OnStop(stopTrigger, () => needStop = true);
            if (currentHash && Alive)
            {
                hash = animate!.CurrentState(layer).ShortNameHash;
            }

            if (!Alive)
            {
                return;
            }

            // The first poll runs inside this call, before the id is known; a watch that ended in it stops its timer at once.
            if (HelpDelayer.Instance is { } delayer)
            {
                long id = delayer.SetTimeVariantInterval_Safe(safe, pollEveryFrame, true);
                intervalId = router is null ? StopNow(delayer, id) : id;
            }
        }

        public void StartChecked(AnimatorStateChangeChecker found, ILinkCallBack? stopTrigger)
        {
            if (!Alive)
            {
                return;
            }

            // Set before the stop link is hooked up, since that link may run StopAll at once.
            checker = found;
            OnStop(stopTrigger, () =>
            {
                needStop = true;
                StopAll();
            });
            if (router is null)
            {
                // The stop link had fired already.
                return;
            }

            enterFollower = checker.getOnEnterCB(layer);
            enterFollower.SafeSetCBEnd(safe, _ =>
            {
                inState = true;
                Fire(animateCEvtType.In);
            });
            if (triggerIfExit)
            {
                exitFollower = checker.getOnExitCB(layer);
                exitFollower.SafeSetCBEnd(safe, _ =>
                {
                    // Fired before StopAll, which clears router and would silence it.
                    Fire(animateCEvtType.Out);
                    StopAll();
                });
            }

            if (normalizedTime >= 0f)
            {
                timeFollower = checker.getOnTimeReachCB(normalizedTime, layer);
                timeFollower.SafeSetCBEnd(safe, _ =>
                {
                    Fire(animateCEvtType.TimeReach);
                    if (!triggerIfExit)
                    {
                        StopAll();
                    }
                });
            }

            // A handler set above may have ended the watch already; starting the timer then would
            // leave it running for nothing.
            if (router is not null && HelpDelayer.Instance is { } delayer)
            {
                long id = delayer.SetTimeVariantInterval_Safe(safe, CheckerPoll, true);
                intervalId = router is null ? StopNow(delayer, id) : id;
            }
        }

        private float Now() => animate is { UpdateMode: AnimUpdateMode.RealTime } ? Clock.RealTime : Clock.GameTime;

        private void OnStop(ILinkCallBack? stopTrigger, Action stop) =>
            stopTrigger?.SetCB_NonGenric<object>(_ =>
            {
                if (SceneObject.IsAlive(safe))
                {
                    stop();
                }

                return null;
            });

        private float Poll()
        {
            if (router is null)
            {
                StopTimer();
                return 1f;
            }

            if (needStop || !Alive)
            {
                End();
                return 1f;
            }

            var a = animate!;
            var heading = getHeadingState(a, layer);
            var current = getAnimatorNonExitedState(a, hash, layer);
            bool exited = isAnimatorExitedState(a, hash, layer);
            bool heads = heading.ShortNameHash == hash;
            if (heads && !inState)
            {
                Fire(animateCEvtType.In);
            }

            // Stays true after the layer heads elsewhere, which is what lets a later poll see the
            // exit. For example, one poll with heads true fires In; a later one with heads false
            // and exited true fires Out.
            inState |= heads;
            if (inState && progressAction is { } progress)
            {
                progress(current.NormalizedTime, GetAniLength(a, hash, layer));
            }

            // The bool counts only before the entry: if this poll has just seen the entry, a bool
            // already off no longer causes a give-up.
            if (!inState && boolCheckPara.Length > 0 && !a.GetBool(boolCheckPara))
            {
                GiveUp();
            }
            else if (timeout > 0f && !inState)
            {
                // Being in this branch skips the exit and time tests below, but nothing is lost,
                // as both need an entry.
                if (TimedOut())
                {
                    GiveUp();
                }
            }
            else if (inState && exited && triggerIfExit)
            {
                // Tested before the time, so a poll that finds the state left fires Out alone,
                // even if the time was reached too.
                Fire(animateCEvtType.Out);
                End();
            }
            else if (heads && !timeReached && normalizedTime >= 0f && current.NormalizedTime >= normalizedTime)
            {
                // The time rarely matches exactly: with 0.5 asked and polls reading 0.48 then
                // 0.53, the event fires at 0.53.
                timeReached = true;
                Fire(animateCEvtType.TimeReach);
                if (!triggerIfExit)
                {
                    End();
                }
            }

            // The result is the delay to the next call: 0 for the next frame, 1 for a second once
            // the watch has ended.
            return router is null ? 1f : 0f;
        }

        private float CheckerPoll()
        {
            if (needStop || !Alive || router is null)
            {
                StopAll();
                return 1f;
            }

            if (inState || boolCheckPara.Length == 0 || animate!.GetBool(boolCheckPara))
            {
                // With polls a second apart, the give-up can come late: a time-out of 2.5 is
                // noticed at about 3 seconds. A bool that goes off and on again between two polls
                // goes unnoticed.
                if (timeout > 0f && !inState && TimedOut())
                {
                    GiveUp();
                }
            }
            else
            {
                GiveUp();
            }

            return 1f;
        }

        private bool TimedOut()
        {
            // Strictly later: a start at 10 with a time-out of 2 is still waiting at 12 exactly.
            if (!(Now() > startTime + timeout))
            {
                return false;
            }

            Log.Error(TimeoutText + safe?.Name + "|" + hash.ToString(CultureInfo.InvariantCulture));
            return true;
        }

        // The wait is over without the state: In, Out when the exit is watched, and the watch ends.
        private void GiveUp()
        {
            // A handler of In may fire the stop link. A checked watch then ends at once and Out is
            // not sent; a polled one has only its flag raised, so Out still follows.
            Fire(animateCEvtType.In);
            if (triggerIfExit)
            {
                Fire(animateCEvtType.Out);
            }

            if (checker is null)
            {
                End();
            }
            else
            {
                StopAll();
            }
        }

        private void Fire(animateCEvtType kind) => router?.Trigger(kind, null!);

        private void End()
        {
            // Cleared before the timer stops, so from here Fire does nothing, and a start still in
            // progress sees that it must stop its new timer.
            router = null;
            StopTimer();
        }

        private void StopAll()
        {
            if (checker is not null)
            {
                // The followers are links on the checker, which the timer does not control, so
                // they are taken off separately; those never made are null and skipped.
                Remove(enterFollower, checker.RemoveOnEnterCB);
                Remove(exitFollower, checker.RemoveOnExitCB);
                Remove(timeFollower, checker.RemoveTimeReachCB);
            }

            End();
        }

        private static void Remove(LinkCallBack<StateInfo>? follower, Func<LinkCallBack<StateInfo>, bool> remove)
        {
            if (follower is not null)
            {
                remove(follower);
            }
        }

        private void StopTimer()
        {
            if (intervalId >= 0)
            {
                HelpDelayer.Instance?.StopTimeInterval(intervalId);
                intervalId = -1;
            }
        }

        /// <summary>
        /// Needed when the watch ends inside the first poll: intervalId was still -1 then, so
        /// StopTimer had nothing to stop. Returning -1 keeps the stopped id from being stored.
        /// </summary>
        private static long StopNow(HelpDelayer delayer, long id)
        {
            delayer.StopTimeInterval(id);
            return -1;
        }
    }
}
