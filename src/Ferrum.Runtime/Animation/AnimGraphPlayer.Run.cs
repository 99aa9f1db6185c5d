/*
 * Steps one player's animation graph: it keeps the parameter values, moves each layer between
 * states, sends clip events, calls state hooks and writes the blended pose. The rest of the player
 * creates a Run when it is first needed and drives it through Step and Jump. A step advances every
 * layer in order (times, then events, then transitions, then hooks) and only then computes the
 * pose. Parameters, layers and hooks are resolved once in the constructor, while clips and pose
 * buffers are resolved again whenever the source's version changes. Events and hooks run outside
 * code in the middle of a step, so the order of state changes around them matters.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Animation;

/// <summary>The running state of a graph player.</summary>
public sealed partial class AnimGraphPlayer
{
    /// <summary>A state as one player plays it: its hashes, clip, binding and hooks.</summary>
    private sealed class StateRun(AnimState state, int shortHash, int fullHash, int tagHash, int speedParam, IStateHooks[] hooks)
    {
        public readonly AnimState State = state;
        public readonly int ShortHash = shortHash;
        public readonly int FullHash = fullHash;
        public readonly int TagHash = tagHash;
        /// <summary>
        /// Index into Floats of the parameter that multiplies the state's speed; -1 when the state
        /// names none.
        /// </summary>
        public readonly int SpeedParam = speedParam;
        public readonly IStateHooks[] Hooks = hooks;
        /// <summary>
        /// Indexes into the layer's All, in graph order; filled only after all states of the layer
        /// exist, because a transition needs its target's StateRun.
        /// </summary>
        public int[] Transitions = [];
        public AnimClip? Clip;
        public ClipBinding? Binding;

        /// <summary>
        /// Falls back to 1 for a missing or zero-length clip, which keeps the divisions by it
        /// finite and lets a state without a clip run for one second per normalized unit.
        /// </summary>
        public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;
    }

    /// <summary>A transition with its parameters looked up.</summary>
    private sealed record TransitionRun(AnimTransition Transition, StateRun Target, (int Param, AnimConditionMode Mode, float Threshold, bool Trigger)[] Conditions);

    /// <summary>One layer: the current state, the state it moves to, and its pose buffers.</summary>
    private sealed class LayerRun(int index, AnimLayer layer, StateRun[] states)
    {
        public readonly int Index = index;
        public readonly AnimLayer Layer = layer;
        public readonly StateRun[] States = states;
        public TransitionRun[] All = [];
        /// <summary>
        /// Indexes into All of the transitions that have no source state.
        /// </summary>
        public int[] AnyState = [];
        /// <summary>
        /// Layer 0 starts at 1 whatever the graph says, since it is the base that the other layers
        /// are blended onto.
        /// </summary>
        public float Weight = index == 0 ? 1f : layer.Weight;
        public StateRun Current = null!;
        /// <summary>
        /// Time in units of the state's length, never wrapped here: 2.25 on a looping state is a
        /// quarter into the third loop. Exit times and events rely on the whole part.
        /// </summary>
        public float CurrentNorm;
        public StateRun? Next;
        public float NextNorm;
        /// <summary>
        /// Seconds since the cross-fade began, compared with Duration, which is also in seconds.
        /// </summary>
        public float Elapsed;
        public float Duration;
        /// <summary>
        /// Values and Touched hold one entry per pose slot and are replaced together by Rebind, so
        /// their lengths match.
        /// </summary>
        public Vector4[] Values = [];
        public bool[] Touched = [];

        /// <summary>The weight of the next state in the cross-fade; 0 outside one.</summary>
        public float Blend => Next is null ? 0f : Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);

        public StateRun? Find(string name) => Array.Find(States, s => s.State.Name == name);
    }

    private sealed class Run
    {
        /// <summary>
        /// Caps how many loops one long step sends events for. With prev 0.5 and now 40.2, loops 0
        /// to 16 are visited and the events of later loops are dropped.
        /// </summary>
        private const int MaxEventLoops = 16;
        private readonly IAnimGraphSource source;
        private readonly AnimGraph graph;
        private readonly PoseSlots slots = new();
        private readonly Dictionary<AnimClip, ClipBinding> bindings = new(ReferenceEqualityComparer.Instance);
        private Vector4[] scratch = [];
        private int version;
        /// <summary>
        /// False until the first step; until then no hook has been told of any state.
        /// </summary>
        private bool entered;

        public Run(AnimGraphPlayer player, IAnimGraphSource source)
        {
            Player = player;
            this.source = source;
            graph = source.BaseGraph;
            Floats = new float[graph.Parameters.Count];
            Ints = new int[graph.Parameters.Count];
            // Both arrays have an entry for every parameter, so one index works for either. The
            // cast drops the fraction, so a bool or trigger is set at the start when its default
            // is at least 1.
            for (int i = 0; i < Floats.Length; i++)
            {
                Floats[i] = graph.Parameters[i].Default;
                Ints[i] = (int)graph.Parameters[i].Default;
            }

            var hookSet = StateHookTypes.For(player.Owner.Host);
            Layers = new LayerRun[graph.Layers.Count];
            for (int li = 0; li < Layers.Length; li++)
            {
                var layer = graph.Layers[li];
                var states = new StateRun[layer.States.Count];
                for (int si = 0; si < states.Length; si++)
                {
                    var s = layer.States[si];
                    var hooks = new List<IStateHooks>();
                    foreach (string name in s.Hooks)
                    {
                        if (hookSet.Find(name) is { } make)
                        {
                            hooks.Add(make());
                        }
                        else
                        {
                            player.Warn("hook " + name, $"{player.Describe()}: state '{s.Name}' names the unregistered hook type '{name}'");
                        }
                    }

                    states[si] = new StateRun(s, AnimHash.Of(s.Name), AnimHash.Of(layer.Name + "." + s.Name), AnimHash.Of(s.Tag),
                        s.SpeedParameter is null ? -1 : graph.ParameterIndex(s.SpeedParameter), [.. hooks]);
                }

                var l = Layers[li] = new LayerRun(li, layer, states);
                var all = new List<TransitionRun>();
                var any = new List<int>();
                // Keyed by the StateRun instance, which has no equality of its own, so lists are
                // kept per object.
                var from = states.ToDictionary(s => s, _ => new List<int>());
                foreach (var t in layer.Transitions)
                {
                    var conditions = t.Conditions.Select(c =>
                    {
                        // The parameter must exist in the graph, because its index is used at once
                        // to read the kind.
                        int p = graph.ParameterIndex(c.Parameter);
                        return (p, c.Mode, c.Threshold, graph.Parameters[p].Kind == AnimParamKind.Trigger);
                    }).ToArray();
                    all.Add(new TransitionRun(t, l.Find(t.To)!, conditions));
                    (t.From is null ? any : from[l.Find(t.From)!]).Add(all.Count - 1);
                }

                l.All = [.. all];
                l.AnyState = [.. any];
                foreach (var s in states)
                {
                    s.Transitions = [.. from[s]];
                }

                l.Current = l.Find(layer.DefaultState)!;
            }

            // Must come after the layers are filled, and cannot be left to Step: version starts at
            // 0, which may equal the source's version, and then no clip would ever be bound.
            Rebind();
        }

        public AnimGraphPlayer Player { get; }

        public LayerRun[] Layers { get; }

        public float[] Floats { get; }

        public int[] Ints { get; }

        public StateInfo Info(LayerRun layer, StateRun s, float norm) => new()
        {
            ShortNameHash = s.ShortHash,
            FullPathHash = s.FullHash,
            NormalizedTime = norm,
            Length = s.Length,
            Speed = s.State.Speed,
            SpeedMultiplier = s.SpeedParam < 0 ? 1f : Floats[s.SpeedParam],
            TagHash = s.TagHash,
            IsLooping = s.Clip?.IsLooping ?? false,
        };

        public void Step(float dt)
        {
            // Picks up overrides applied since the last step before any time is advanced, so
            // times, events and pose of this step use the same clips.
            if (source.Version != version)
            {
                Rebind();
            }

            if (!entered)
            {
                // Set before the hooks run, so that a hook that calls Play goes through the full
                // exit and enter path of Jump.
                entered = true;
                foreach (var l in Layers)
                {
                    Hook(l, l.Current, l.CurrentNorm, HookCall.Entered);
                }
            }

            foreach (var l in Layers)
            {
                StepLayer(l, dt);
                // An event receiver or hook may have destroyed the player; the remaining layers
                // and the pose are then skipped.
                if (Player.destroyed)
                {
                    return;
                }
            }

            Pose();
        }

        public void Jump(LayerRun l, StateRun target, float norm)
        {
            if (!entered)
            {
                // Not started yet: the first step tells the hooks of whatever is current then.
                l.Next = null;
                l.Current = target;
                l.CurrentNorm = norm;
                return;
            }

            // A cross-fade has two entered states, so both are told of their exit before the
            // target is entered.
            if (l.Next is { } next)
            {
                Hook(l, next, l.NextNorm, HookCall.Exited);
            }

            Hook(l, l.Current, l.CurrentNorm, HookCall.Exited);
            l.Next = null;
            l.Current = target;
            l.CurrentNorm = norm;
            Hook(l, target, norm, HookCall.Entered);
        }

        private void StepLayer(LayerRun l, float dt)
        {
            // Held in a local because an event receiver may call Play and replace the layer's
            // current state.
            var cur = l.Current;
            float prev = l.CurrentNorm;
            // With a 2 second clip at rate 1, a step of 0.1 s adds 0.05.
            l.CurrentNorm += dt * Rate(cur) / cur.Length;
            Events(cur, prev, l.CurrentNorm);
            if (l.Next is { } next)
            {
                float nextPrev = l.NextNorm;
                l.NextNorm += dt * Rate(next) / next.Length;
                Events(next, nextPrev, l.NextNorm);
                l.Elapsed += dt;
                if (l.Elapsed >= l.Duration)
                {
                    Finish(l);
                    // The state that was next is now current, so exit times must be tested over
                    // the span that state covered in this step.
                    prev = nextPrev;
                }
            }

            // A running cross-fade is not interrupted by transitions. One that has just finished
            // may be followed by another in the same step.
            if (l.Next is null)
            {
                TryStart(l, prev);
            }

            // A state entered by a transition in this step gets its Updated call in the same step,
            // after Entered.
            Hook(l, l.Current, l.CurrentNorm, HookCall.Updated);
            if (l.Next is { } moving)
            {
                Hook(l, moving, l.NextNorm, HookCall.Updated);
            }
        }

        private void Finish(LayerRun l)
        {
            // Told while the old state is still current, so queries made by the hook still see the
            // transition.
            Hook(l, l.Current, l.CurrentNorm, HookCall.Exited);
            l.Current = l.Next!;
            l.CurrentNorm = l.NextNorm;
            l.Next = null;
        }

        /// <summary>
        /// Starts at most one transition: any-state ones are tried first, then those of the current
        /// state, each in graph order.
        /// </summary>
        private void TryStart(LayerRun l, float prev)
        {
            foreach (int t in l.AnyState)
            {
                // An any-state transition into the state already playing would restart it every step.
                if (!ReferenceEquals(l.All[t].Target, l.Current) && Holds(l, l.All[t], prev))
                {
                    Start(l, l.All[t]);
                    return;
                }
            }

            foreach (int t in l.Current.Transitions)
            {
                if (Holds(l, l.All[t], prev))
                {
                    Start(l, l.All[t]);
                    return;
                }
            }
        }

        /// <summary>
        /// All conditions must hold along with the exit time, if there is one; a transition with
        /// neither starts as soon as it is tried.
        /// </summary>
        private bool Holds(LayerRun l, TransitionRun t, float prev)
        {
            if (t.Transition.ExitTime is { } exit && !ExitReached(l.Current, prev, l.CurrentNorm, exit))
            {
                return false;
            }

            foreach (var (p, mode, threshold, _) in t.Conditions)
            {
                // Only Greater and Less read float parameters through Value. The equality modes
                // compare Ints with the threshold cut to a whole number, so 2.7 tests for 2.
                bool ok = mode switch
                {
                    AnimConditionMode.If => Ints[p] != 0,
                    AnimConditionMode.IfNot => Ints[p] == 0,
                    AnimConditionMode.Greater => Value(p) > threshold,
                    AnimConditionMode.Less => Value(p) < threshold,
                    AnimConditionMode.Equals => Ints[p] == (int)threshold,
                    _ => Ints[p] != (int)threshold,
                };
                if (!ok)
                {
                    return false;
                }
            }

            return true;
        }

        private float Value(int p) => graph.Parameters[p].Kind == AnimParamKind.Float ? Floats[p] : Ints[p];

        private static bool ExitReached(StateRun s, float prev, float now, float exit)
        {
            // Here the exit time is a level, not a moment: once passed it stays reached, so a
            // condition that becomes true later can still start the transition.
            if (exit >= 1f || s.Clip is not { IsLooping: true })
            {
                return now >= exit;
            }

            // Below 1 on a looping state: at that fraction of every loop.
            float k = MathF.Floor(now - exit);
            // The last exit point at or before now must lie after prev. With exit 0.75, prev 1.7
            // and now 1.8, k is 1 and 1.75 > 1.7 holds; from 1.8 to 1.9 it does not. A negative k
            // means the first loop has not got there yet.
            return k >= 0f && k + exit > prev;
        }

        private void Start(LayerRun l, TransitionRun t)
        {
            foreach (var (p, _, _, trigger) in t.Conditions)
            {
                // Triggers are used up only by the transition that starts, not by testing, so one
                // that fails on another condition leaves them set.
                if (trigger)
                {
                    Ints[p] = 0;
                }
            }

            var tr = t.Transition;
            l.Next = t.Target;
            l.NextNorm = tr.Offset;
            l.Elapsed = 0f;
            // A relative duration is a fraction of the current state's length: 0.25 of a 2 second
            // clip is 0.5 s.
            l.Duration = tr.FixedDuration ? tr.Duration : tr.Duration * l.Current.Length;
            Hook(l, t.Target, tr.Offset, HookCall.Entered);
            // Without a cross-fade the switch completes at once; the target's Entered call has
            // then already come before the old state's Exited.
            if (l.Duration <= 0f)
            {
                Finish(l);
            }
        }

        private float Rate(StateRun s) => s.State.Speed * (s.SpeedParam < 0 ? 1f : Floats[s.SpeedParam]);

        private void Events(StateRun s, float prev, float now)
        {
            // Sends nothing when time stands still or runs backwards, as with a zero or negative
            // speed.
            if (s.Clip is not { Events.Count: > 0, Length: > 0f } clip || !(now > prev))
            {
                return;
            }

            // A clip that does not loop has only loop 0, so its events are sent once however far
            // the time runs on.
            int first = clip.IsLooping ? (int)MathF.Floor(prev) : 0;
            int last = clip.IsLooping ? Math.Min((int)MathF.Floor(now), first + MaxEventLoops) : 0;
            for (int k = first; k <= last; k++)
            {
                foreach (var e in clip.Events)
                {
                    // An event at 0.5 s of a 2 second clip lies at k + 0.25. From prev 0.9 to now
                    // 1.3, loop 0 gives 0.25, already passed, and loop 1 gives 1.25, which is
                    // sent.
                    float at = k + (e.Time / clip.Length);
                    // The span excludes prev and includes now, so an event exactly on the border
                    // of two steps is sent once. An event at time 0 would be missed at the very
                    // start, hence the extra case.
                    bool crossed = (at > prev || (at == 0f && prev == 0f)) && at <= now;
                    if (!crossed)
                    {
                        continue;
                    }

                    var obj = Player.Owner;
                    // Checked before each event, since the receiver of the one before may have
                    // destroyed the object or the player.
                    if (!SceneObject.IsAlive(obj) || obj.discarding || Player.destroyed)
                    {
                        return;
                    }

                    if (!Messages.Send(obj, e.Function, e.Argument))
                    {
                        Player.Warn("event " + e.Function, $"clip '{clip.Name}': no component of '{obj.Name}' takes the event '{e.Function}'");
                    }
                }
            }
        }

        private void Hook(LayerRun l, StateRun s, float norm, HookCall call)
        {
            if (s.Hooks.Length == 0)
            {
                return;
            }

            var info = Info(l, s, norm);
            foreach (var h in s.Hooks)
            {
                _ = call switch
                {
                    HookCall.Entered => Callbacks.StateEntered(h, Player, info, l.Index),
                    HookCall.Updated => Callbacks.StateUpdated(h, Player, info, l.Index),
                    _ => Callbacks.StateExited(h, Player, info, l.Index),
                };
            }
        }

        /// <summary>
        /// Leaves states and normalized times alone, so a changed override swaps clips in mid-play
        /// without a restart.
        /// </summary>
        private void Rebind()
        {
            version = source.Version;
            foreach (var l in Layers)
            {
                foreach (var s in l.States)
                {
                    s.Clip = source.ClipFor(s.State.Clip);
                    // Cleared first, so a state whose new clip is null or empty drops its old
                    // binding; it still keeps time but adds nothing to the pose.
                    s.Binding = null;
                    if (s.Clip is { IsEmpty: false } clip)
                    {
                        // States that share a clip share its binding, and bindings outlive an
                        // override change, so going back to an earlier clip does not bind it
                        // again.
                        if (!bindings.TryGetValue(clip, out var b))
                        {
                            bindings[clip] = b = ClipBinding.Bind(clip, Player.Owner, slots);
                        }

                        s.Binding = b;
                    }
                }
            }

            // Read only after all clips are bound, because binding is given the slots and the
            // buffers must cover every one.
            int n = slots.Count;
            scratch = new Vector4[n];
            foreach (var l in Layers)
            {
                l.Values = new Vector4[n];
                l.Touched = new bool[n];
            }
        }

        private void Pose()
        {
            if (slots.Count == 0)
            {
                return;
            }

            foreach (var l in Layers)
            {
                Array.Clear(l.Touched);
                slots.Rest(l.Values);
                if (l.Current.Binding is { } cur)
                {
                    // Normalized time goes back to seconds here, still unwrapped: 2.25 on a 2
                    // second clip passes 4.5 to LocalTime.
                    cur.Evaluate(l.Current.Clip!.LocalTime(l.CurrentNorm * l.Current.Length), l.Values, l.Touched);
                }

                if (l.Next is { Binding: { } next } nextState)
                {
                    // The next state is sampled into a buffer that all layers share, so it must be
                    // blended into Values before the next layer is handled.
                    slots.Rest(scratch);
                    next.Evaluate(nextState.Clip!.LocalTime(l.NextNorm * nextState.Length), scratch, l.Touched);
                    slots.Blend(l.Values, scratch, l.Blend, l.Touched);
                }
            }

            // This is layer 0's own buffer, not a copy; the blends below overwrite it, and the
            // next pose fills it anew.
            var final = Layers[0].Values;
            // Layers are blended in graph order, each over the result of those below it, so the
            // order affects the pose.
            for (int i = 1; i < Layers.Length; i++)
            {
                if (Layers[i].Weight > 0f)
                {
                    slots.Blend(final, Layers[i].Values, Layers[i].Weight, Layers[i].Touched);
                }
            }

            slots.Write(final);
        }
    }

    private enum HookCall
    {
        Entered,
        Updated,
        Exited,
    }
}
