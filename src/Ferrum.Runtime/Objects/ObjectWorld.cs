/*
 * Runs one host's components from creation to destruction, with their state held as flags on the
 * objects and components. AddComponent, Spawn and Respawn register components in one ordered list
 * and in the phase lists that their overrides call for, then Refresh or Activate delivers the
 * creation and enabling calls. RunFirstFrames must mark a component started before the phase runs
 * call it. Discards only set marks and fill queues, which DestructionPass empties later by tearing
 * objects down or, for retired pool copies, stowing them. Unregistering leaves holes and stale
 * entries that Compact clears, so Compact must not run while a list is being walked.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.SceneLoading;

namespace Ferrum.Runtime.Objects;

/// <summary>One host's objects and components: their life cycle, the frame calls and destruction.</summary>
internal sealed class ObjectWorld(RuntimeHost host)
{
    /// <summary>
    /// Reflection results, shared by the worlds of all hosts since they depend on the type alone;
    /// the concurrent dictionary allows fills from several threads.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Moments> MomentsByType = new();
    private static readonly ConcurrentDictionary<Type, bool> OnePerObject = new();
    private const string CloneSuffix = "(Clone)";

    // Every live component in the order it was added: the frame phases walk this list.
    private readonly List<Component?> all = [];
    // The registered components not yet started, in registration order: the first-frame pass looks at these alone.
    private readonly List<Call> unstarted = [];
    // The registered components of each frame phase, in registration order; the destroyed and those registered
    // again (a reused copy goes to the end) drop out at compaction.
    private readonly List<Call> fixedCalls = [], frameCalls = [], lateCalls = [];
    /// <summary>
    /// Top objects of discarded subtrees, and retired pool copies. A child discarded before its
    /// parent is queued as well as the parent; DestroyNow returns early for one that is already
    /// gone.
    /// </summary>
    private readonly List<SceneObject> pendingObjects = [];
    private readonly List<Component> pendingComponents = [];
    /// <summary>
    /// Delayed discards. A null Component means the whole Owner goes; Due is a point in game time,
    /// compared with the clock at each destruction pass.
    /// </summary>
    private readonly List<(SceneObject Owner, Component? Component, float Due)> timed = [];
    /// <summary>
    /// The number of null entries in the component list. It must change together with them, because
    /// LiveComponentCount and Compact rely on it instead of scanning.
    /// </summary>
    private int holes;
    private long lastObjectId;

    public int LiveComponentCount => all.Count - holes;

    /// <summary>
    /// Ids run 1, 2, 3 and so on, and none is handed out twice in a world.
    /// </summary>
    public long NextObjectId() => ++lastObjectId;

    /// <summary>
    /// Creates, registers and, on an active object, activates a component. A refused duplicate
    /// throws before anything has been added.
    /// </summary>
    public Component AddComponent(SceneObject obj, Type type)
    {
        if (OnePerObject.GetOrAdd(type, static t => t.IsDefined(typeof(OnePerObjectAttribute), inherit: true)) && obj.Get(type) is { } held)
        {
            throw new InvalidOperationException($"'{obj.Name}' already has a {held.GetType().Name}; a {type.Name} is refused: at most one per object");
        }

        // Required types go in first and bring their own requirements by recursion, so they
        // precede this component in the object's list and in the frame order, and their creation
        // calls come earlier.
        foreach (var required in type.GetCustomAttributes<RequiresComponentAttribute>(inherit: true))
        {
            if (obj.Get(required.Type) is null)
            {
                AddComponent(obj, required.Type);
            }
        }

        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // A constructor that fails leaves no component to return: the caller gets the original error.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            // Not reached, since Throw does not return; it satisfies the rule that component is
            // assigned on every path that leaves the try block.
            throw;
        }

        // The moments must be set before Register, which picks the phase lists by them, and the
        // owner before Activate, which reads its active state.
        component.owner = obj;
        component.moments = MomentsOf(type);
        obj.components.Add(component);
        Register(component);
        // On an inactive object the component only waits here; the Refresh that later activates
        // the object delivers its creation call.
        if (obj.activeInTree && !obj.discarding)
        {
            Activate(component);
        }

        return component;
    }

    /// <summary>Brings the object's active-in-tree state (and its children's) up to date, delivering the moments.</summary>
    public void Refresh(SceneObject obj)
    {
        var parent = obj.Placement.Parent;
        // A root follows its scene and a child its parent, so the parent's state must be up to
        // date first. A child with selfActive true under an inactive parent gives true && false
        // and stays inactive.
        bool active = !obj.destroyed && !obj.dying && obj.selfActive
            && (parent is null ? obj.scene.IsActivated : parent.Owner.activeInTree);
        // An unchanged state ends the walk for the whole subtree, as the children depend on
        // nothing else above them.
        if (active == obj.activeInTree)
        {
            return;
        }

        // Set before any call goes out, so that a handler that switches the object again starts a
        // nested Refresh from the new state.
        obj.activeInTree = active;
        var components = obj.components;
        if (active)
        {
            // Walks by index with a fresh Count because creation calls may add components.
            // AddComponent has activated those already, and Activate does nothing twice.
            for (int i = 0; i < components.Count; i++)
            {
                // A creation call may have switched the object off again or destroyed it.
                if (!obj.activeInTree)
                {
                    return;
                }

                Activate(components[i]);
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
            {
                Deactivate(components[i]);
            }
        }

        var children = obj.Placement.children;
        if (children.Count == 0)
        {
            return;
        }

        // A snapshot, since activation calls may reparent children; rented, because lists switch rows on and off every frame.
        int n = children.Count;
        // The rented array may be longer than asked for, so n and not its length bounds the loop.
        var snapshot = System.Buffers.ArrayPool<Placement>.Shared.Rent(n);
        try
        {
            children.CopyTo(snapshot);
            for (int i = 0; i < n; i++)
            {
                // A call below may have flipped this object again. The nested Refresh has then
                // dealt with the children, and going on would work from an outdated state.
                if (obj.activeInTree != active)
                {
                    return;
                }

                Refresh(snapshot[i].Owner);
            }
        }
        finally
        {
            // The shared pool would otherwise keep these placements reachable after they are
            // destroyed.
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Placement>.Shared.Return(snapshot);
        }
    }

    /// <summary>
    /// Brings isOn in line with the Enabled switch and delivers the matching call only on a real
    /// change. Unlike Deactivate, it does not stop the component's routines.
    /// </summary>
    public void RefreshEnabled(Component c)
    {
        if (c.destroyed || c.discarding)
        {
            return;
        }

        // Before the creation call nothing is delivered; Activate looks at Enabled itself once
        // that call is done.
        bool on = c.Enabled && c.created && c.owner!.activeInTree;
        if (on && !c.isOn)
        {
            c.isOn = true;
            Invoke(c, MomentCall.Enabled);
        }
        else if (!on && c.isOn)
        {
            c.isOn = false;
            Invoke(c, MomentCall.Disabled);
        }
    }

    /// <summary>
    /// Marks the subtree at once, so searches and frame calls skip it from now on, and leaves the
    /// teardown to DestructionPass. Repeated discards have no effect.
    /// </summary>
    public void Discard(SceneObject obj)
    {
        if (obj.destroyed || obj.dying || obj.discarding)
        {
            return;
        }

        MarkSubtree(obj);
        pendingObjects.Add(obj);
    }

    /// <summary>
    /// A component whose object is already discarded carries the mark too, so it is not queued
    /// separately and goes with its object.
    /// </summary>
    public void Discard(Component c)
    {
        if (c.destroyed || c.discarding)
        {
            return;
        }

        c.discarding = true;
        pendingComponents.Add(c);
    }

    public void DiscardLater(SceneObject owner, Component? component, float seconds)
    {
        // Written as a negation so that NaN, like zero and negative delays, counts as no delay:
        // the item is queued now for the next destruction pass.
        if (!(seconds > 0f))
        {
            if (component is null)
            {
                Discard(owner);
            }
            else
            {
                Discard(component);
            }

            return;
        }

        timed.Add((owner, component, host.Time.GameTime + seconds));
    }

    /// <summary>
    /// Marks without delivering calls. Activate, RunPhase and the searches check the mark, which
    /// keeps a doomed subtree quiet until it is torn down.
    /// </summary>
    public void MarkSubtree(SceneObject obj)
    {
        obj.discarding = true;
        foreach (var c in obj.components)
        {
            c.discarding = true;
        }

        foreach (var child in obj.Placement.children)
        {
            MarkSubtree(child.Owner);
        }
    }

    /// <summary>
    /// Does not check the discarding mark, because objects coming from the queue already carry it.
    /// Only a finished or running teardown makes it return.
    /// </summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed || obj.dying)
        {
            return;
        }

        MarkSubtree(obj);
        obj.Placement.DetachForDestroy();
        Teardown(obj);
    }

    /// <summary>
    /// Delivers the disabled call if the component was on and the destroyed call if it had its
    /// creation call, so a component that was never active goes without either.
    /// </summary>
    public void DestroyNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        c.discarding = true;
        if (c.isOn)
        {
            c.isOn = false;
            Invoke(c, MomentCall.Disabled);
        }

        c.StopEveryRoutine();
        // Set before the destroyed call, so a handler that destroys the component again returns at
        // the top. The component leaves its owner's list only after that call.
        c.destroyed = true;
        if (c.created)
        {
            Invoke(c, MomentCall.Destroyed);
        }

        c.owner!.components.Remove(c);
        Unregister(c);
    }

    /// <summary>Destroys what was discarded, including what the destroyed handlers discard in turn.</summary>
    public void DestructionPass()
    {
        if (timed.Count > 0)
        {
            float now = host.Time.GameTime;
            // Due items only move to the queues here, with no handler called, so the list cannot
            // change under the loop. They are then destroyed in this same pass.
            for (int i = 0; i < timed.Count; i++)
            {
                var (owner, component, due) = timed[i];
                if (due <= now)
                {
                    // Stepping i back makes the loop visit the item that slid into the freed
                    // place: after removing index 2, the old index 3 is looked at next.
                    timed.RemoveAt(i--);
                    if (component is null)
                    {
                        Discard(owner);
                    }
                    else
                    {
                        Discard(component);
                    }
                }
            }
        }

        // Handlers may discard more; a bounded number of rounds keeps a handler that always does from hanging the frame.
        for (int round = 0; round < 64 && (pendingObjects.Count > 0 || pendingComponents.Count > 0); round++)
        {
            // The queues are copied and emptied before any handler runs, so new discards land in
            // the next round. Whatever is left after the last round stays queued for the next
            // pass.
            var components = pendingComponents.ToArray();
            var objects = pendingObjects.ToArray();
            pendingComponents.Clear();
            pendingObjects.Clear();
            // Components go before objects, so one discarded on its own is already out of its
            // owner's list when that owner is torn down or stowed.
            foreach (var c in components)
            {
                DestroyNow(c);
            }

            foreach (var o in objects)
            {
                if (o.retiring)
                {
                    Stow(o);
                }
                else
                {
                    DestroyNow(o);
                }
            }
        }
    }

    /// <summary>Destroys every object of <paramref name="scene"/>.</summary>
    public void DestroyScene(Scene scene)
    {
        // Works on a copy of the roots, since destroying one may change the list.
        foreach (var root in scene.roots.ToArray())
        {
            DestroyNow(root.Owner);
        }
    }

    /// <summary>
    /// Finishes one step for all components before the next begins; zero steps do nothing.
    /// </summary>
    public void RunFixedSteps(int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            RunPhase(MomentCall.FixedStep, fixedCalls);
        }
    }

    /// <summary>
    /// Starts the waiting components that are on and delivers their first-frame call, closing up
    /// the list in the same walk. Components that are off or discarded stay in it, in order.
    /// </summary>
    public void RunFirstFrames()
    {
        // Those registered during the pass wait for the next frame, as they would at the end of the frame list.
        int count = unstarted.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = unstarted[i];
            var c = entry.Component;
            // Stale entries and components that have started meanwhile are dropped by not being
            // carried over.
            if (!entry.IsCurrent || c.started)
            {
                continue;
            }

            if (!c.isOn || c.discarding)
            {
                // Most wait unmoved (pooled objects stay inactive for long): write only what shifts.
                if (kept != i)
                {
                    unstarted[kept] = entry;
                }

                kept++;
                continue;
            }

            // Set for components without a first-frame override too, because RunPhase skips
            // whatever is not started. Being set before the call, it also stops a failing first
            // frame from being tried again.
            c.started = true;
            if ((c.moments & Moments.FirstFrame) != 0)
            {
                Invoke(c, MomentCall.FirstFrame);
            }
        }

        // Removes only the gap inside the part that was walked. With count 5, kept 3 and one entry
        // added during the pass, it removes indexes 3 and 4, and the new entry moves to index 3.
        unstarted.RemoveRange(kept, count - kept);
    }

    public void RunFrames() => RunPhase(MomentCall.Frame, frameCalls);

    public void RunLateFrames() => RunPhase(MomentCall.LateFrame, lateCalls);

    /// <summary>Closes the holes that destroyed components left in the frame list, keeping the order.</summary>
    public void Compact()
    {
        // Waits until an eighth of the list is holes, so the cost of moving entries is spread over
        // many removals. With 80 entries, 9 holes are left alone and 10 are closed; below 8
        // entries the quotient is 0 and one hole is enough.
        if (holes == 0 || holes < all.Count / 8)
        {
            return;
        }

        int to = 0;
        for (int from = 0; from < all.Count; from++)
        {
            var c = all[from];
            if (c is not null)
            {
                // The stored index must follow the move, or Unregister would not find the
                // component. In [A, null, B], B gets registration 1 and the last entry is cut off.
                c.registration = to;
                all[to++] = c;
            }
        }

        all.RemoveRange(to, all.Count - to);
        holes = 0;
        fixedCalls.RemoveAll(static e => !e.IsCurrent);
        frameCalls.RemoveAll(static e => !e.IsCurrent);
        lateCalls.RemoveAll(static e => !e.IsCurrent);
    }

    /// <summary>
    /// Copies the template, places and registers the copy, and only then activates it, so creation
    /// calls see the final name, parent and position.
    /// </summary>
    public SceneObject Spawn(SceneObject template, Placement? parent, Vector3 position, Quaternion rotation, bool world, CopyPool? pool = null)
    {
        host.CheckThread();
        ThrowIfDestroyed(template);

        var copy = CopyTree(template, pool);
        copy.Name = template.Name + CloneSuffix;
        // Attached before the position is set, because a world position depends on the parent.
        // Without a parent the copy becomes a root of the target scene.
        copy.Placement.AttachRaw(parent, parent?.Owner.scene ?? host.SceneSet.TargetScene);
        if (world)
        {
            copy.Placement.Position = position;
            copy.Placement.Rotation = rotation;
        }
        else
        {
            copy.Placement.LocalPosition = position;
            copy.Placement.LocalRotation = rotation;
        }

        RegisterTree(copy);
        // Under a discarded parent the copy is marked as well, so Refresh delivers no creation or
        // enabling calls and the copy goes with the parent.
        if (parent is not null && parent.Owner.discarding)
        {
            MarkSubtree(copy);
        }

        Refresh(copy);
        return copy;
    }

    /// <summary>
    /// Starts a stowed copy of a pool again as <see cref="Spawn"/> would start a new one: every object's and
    /// component's state back to the template's, its components at the end of the frame order, and the creation
    /// calls again at its activation.
    /// </summary>
    /// <remarks>Components added to the copy after it was made keep their state and run on without a second creation call.</remarks>
    public SceneObject Respawn(SceneObject copy, Placement? parent, Vector3 position, Quaternion rotation)
    {
        host.CheckThread();
        // Only for copies made for a pool, as others have no record. The walks below pair children
        // by index, so the copy must still have the shape that Fits checks.
        var record = copy.copyRecord!;
        var template = record.Pool.Template;
        ThrowIfDestroyed(template);

        ResetTree(template, copy, root: true);
        TreeCopy.Reset(record);
        string name = template.Name;
        // Compares in parts to avoid building a string when the name is still right. For a
        // template named Row the copy's name must have 3 + 7 = 10 characters, start with Row and
        // end with the suffix.
        if (!(copy.Name.Length == name.Length + CloneSuffix.Length && copy.Name.StartsWith(name, StringComparison.Ordinal) && copy.Name.EndsWith(CloneSuffix, StringComparison.Ordinal)))
        {
            copy.Name = name + CloneSuffix;
        }

        copy.Placement.AttachRaw(parent, parent?.Owner.scene ?? host.SceneSet.TargetScene);
        copy.Placement.Position = position;
        copy.Placement.Rotation = rotation;
        // Two walks over the whole tree put the template's own components ahead of the added ones,
        // even where those sit on different objects.
        RegisterAgain(template, copy, extras: false);
        RegisterAgain(template, copy, extras: true);
        if (parent is not null && parent.Owner.discarding)
        {
            MarkSubtree(copy);
        }

        Refresh(copy);
        return copy;
    }

    /// <summary>A copy of <paramref name="template"/> for <paramref name="pool"/> that was never in a scene: no registration, no call.</summary>
    public SceneObject MakeStowed(SceneObject template, CopyPool pool)
    {
        host.CheckThread();
        ThrowIfDestroyed(template);

        var copy = CopyTree(template, pool);
        copy.Name = template.Name + CloneSuffix;
        MarkStowed(copy);
        return copy;

        static void MarkStowed(SceneObject obj)
        {
            obj.stowed = true;
            foreach (var child in obj.Placement.children)
            {
                MarkStowed(child.Owner);
            }
        }
    }

    /// <summary>Whether a copy of the pool still has its template's shape: the same children and components in the same places, none destroyed.</summary>
    public static bool Fits(SceneObject copy)
    {
        return copy.copyRecord is { } record && Fits(record.Pool.Template, copy, record.Map);

        static bool Fits(SceneObject source, SceneObject copy, Dictionary<object, object> map)
        {
            // The map ties each template object to the copy made from it, so a child that was
            // replaced or moved to another place fails even when the counts agree.
            if (copy.destroyed || copy.dying || !map.TryGetValue(source, out var mapped) || !ReferenceEquals(mapped, copy))
            {
                return false;
            }

            int at = 0;
            foreach (var c in source.components)
            {
                if (c.destroyed)
                {
                    continue;
                }

                // Compares by position and ignores extras at the end. For a template with A and B,
                // a copy holding A', B', X fits; once A' is destroyed, B' sits at index 0 and the
                // copy no longer fits.
                if (at >= copy.components.Count || !map.TryGetValue(c, out var made) || !ReferenceEquals(made, copy.components[at]) || copy.components[at].destroyed)
                {
                    return false;
                }

                at++;
            }

            var from = source.Placement.children;
            var to = copy.Placement.children;
            if (from.Count != to.Count)
            {
                return false;
            }

            for (int i = 0; i < from.Count; i++)
            {
                if (!Fits(from[i].Owner, to[i].Owner, map))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Marks a pool's copy to leave the scenes at this frame's destruction pass, as a discard would, but to be kept.</summary>
    public void Retire(SceneObject copy)
    {
        // A copy that is already discarded is not rescued: it stays queued and is destroyed.
        if (copy.destroyed || copy.dying || copy.discarding)
        {
            return;
        }

        MarkSubtree(copy);
        // The flag makes DestructionPass call Stow instead of DestroyNow for this queue entry.
        copy.retiring = true;
        pendingObjects.Add(copy);
    }

    /// <summary>
    /// Lazy: scenes and objects are visited as the caller asks for more. Root, component and child
    /// lists are copied when reached, so the caller may change them between items.
    /// </summary>
    public IEnumerable<T> EnumerateAll<T>(bool includeInactive)
        where T : class
    {
        foreach (var scene in host.SceneSet.FindOrder())
        {
            foreach (var root in scene.roots.ToArray())
            {
                foreach (var found in Below<T>(root.Owner, includeInactive))
                {
                    yield return found;
                }
            }
        }
    }

    public SceneObject? FindActiveByName(string name)
    {
        foreach (var scene in host.SceneSet.FindOrder())
        {
            foreach (var root in scene.roots)
            {
                var found = FindActive(root.Owner, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Leading slashes are dropped. For /Root/Panel/Icon the root must be named Root, and
    /// Panel/Icon is looked up below it; a path without an inner slash returns the root itself.
    /// </summary>
    public SceneObject? FindActiveByPath(string path)
    {
        string trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var scene in host.SceneSet.FindOrder())
        {
            foreach (var root in scene.roots)
            {
                var o = root.Owner;
                if (o.Name != first || !o.activeInTree || o.discarding)
                {
                    continue;
                }

                var at = slash < 0 ? root : root.FindChild(trimmed[(slash + 1)..]);
                // A missing or inactive target does not end the search, as another root may have
                // the same name.
                if (at is not null && at.Owner.activeInTree)
                {
                    return at.Owner;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Returns matches scene by scene, parents before their children, and an empty list when there
    /// are none.
    /// </summary>
    public List<SceneObject> FindActiveWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var scene in host.SceneSet.FindOrder())
        {
            foreach (var root in scene.roots)
            {
                CollectTagged(root.Owner, tag, found);
            }
        }

        return found;
    }

    private static IEnumerable<T> Below<T>(SceneObject obj, bool includeInactive)
        where T : class
    {
        // Cuts off the whole subtree: what lies below an inactive or discarded object is inactive
        // or discarded too.
        if (obj.discarding || (!includeInactive && !obj.activeInTree))
        {
            yield break;
        }

        foreach (var c in obj.components.ToArray())
        {
            if (c is T t && !c.discarding && !c.destroyed)
            {
                yield return t;
            }
        }

        foreach (var child in obj.Placement.children.ToArray())
        {
            foreach (var found in Below<T>(child.Owner, includeInactive))
            {
                yield return found;
            }
        }
    }

    /// <summary>
    /// Depth first, the object before its children, so the first match in hierarchy order wins.
    /// </summary>
    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (obj.discarding || !obj.activeInTree)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Placement.children)
        {
            var found = FindActive(child.Owner, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> found)
    {
        if (obj.discarding || !obj.activeInTree)
        {
            return;
        }

        // A match does not end the descent, so tagged children of a tagged object are collected as
        // well.
        if (obj.HasTag(tag))
        {
            found.Add(obj);
        }

        foreach (var child in obj.Placement.children)
        {
            CollectTagged(child.Owner, tag, found);
        }
    }

    /// <summary>Copies <paramref name="source"/> and its children into the object templates' holder, keeping its name; the copy gets no calls.</summary>
    public SceneObject CopyToTemplates(SceneObject source)
    {
        host.CheckThread();
        if (source.destroyed)
        {
            throw new ArgumentException($"'{source.Name}' has been destroyed", nameof(source));
        }

        var copy = CopyTree(source);
        copy.Placement.AttachRaw(null, host.SceneSet.Templates);
        // Registered but not refreshed: the components hold places in the lists, yet stay off, so
        // the phase runs pass them by.
        RegisterTree(copy);
        return copy;
    }

    /// <summary>A detached copy of a tree whose fields point into the copy, with lists, arrays and records of its own; a pool's copy keeps its identity map.</summary>
    private SceneObject CopyTree(SceneObject source, CopyPool? pool = null)
    {
        // Keyed by reference, so that two distinct objects that compare equal are not taken for
        // one.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(source, map);
        // Runs after the whole tree is cloned, because a field may point to an object that is
        // cloned later than its holder.
        TreeCopy.Complete(map);
        if (pool is not null)
        {
            // The map is kept because Fits later uses it to recognise the copy's parts.
            copy.copyRecord = new PooledCopy(pool, map);
        }

        return copy;
    }

    /// <summary>
    /// Clones an object, its components and its children, and enters each pair in the map.
    /// Destroyed parts are skipped, and the active-in-tree state is left for Refresh to work out
    /// once the copy has a place.
    /// </summary>
    private SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        var kind = source.Placement;
        // A placement of a derived type supplies its own factory, so the copy gets the same kind;
        // a plain one needs none.
        var copy = new SceneObject(host, source.Name, kind.GetType() == typeof(Placement) ? null : kind.NewOfKindFor, attach: false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.selfActive = source.selfActive;
        copy.Placement.CopyFrom(source.Placement);
        map[source] = copy;
        map[source.Placement] = copy.Placement;
        foreach (var c in source.components)
        {
            if (!c.destroyed)
            {
                var cloned = c.CloneFor(copy);
                map[c] = cloned;
                copy.components.Add(cloned);
            }
        }

        foreach (var child in source.Placement.children)
        {
            if (!child.Owner.destroyed)
            {
                copy.Placement.LinkChildRaw(CloneTree(child.Owner, map).Placement);
            }
        }

        return copy;
    }

    // Out of the hierarchy and the frame order with the calls a destruction makes but the last one.
    private void Stow(SceneObject copy)
    {
        // Cleared first so that the copy can be retired again after its next use. A copy destroyed
        // since it was retired does not go back to the pool.
        copy.retiring = false;
        if (copy.destroyed || copy.dying)
        {
            return;
        }

        copy.Placement.DetachKept();
        StowTree(copy);
        // The pool hears of the copy last, when its whole tree is switched off and unregistered.
        copy.copyRecord!.Pool.Stowed(copy);
    }

    private void StowTree(SceneObject obj)
    {
        // Off before the disabled calls, so a component added by a handler is not activated. The
        // loop below reads Count afresh and unregisters that one too.
        obj.activeInTree = false;
        obj.discarding = false;
        var components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            Deactivate(c);
            c.discarding = false;
            Unregister(c);
        }

        var children = obj.Placement.children;
        for (int i = 0; i < children.Count; i++)
        {
            StowTree(children[i].Owner);
        }

        obj.stowed = true;
    }

    private static void ThrowIfDestroyed(SceneObject template)
    {
        if (template.destroyed)
        {
            throw new ArgumentException($"'{template.Name}' has been destroyed", nameof(template));
        }
    }

    /// <summary>
    /// Puts names, tags, layers, switches and placements back to the template's. The root's name is
    /// left to Respawn, which adds the suffix.
    /// </summary>
    private static void ResetTree(SceneObject source, SceneObject copy, bool root)
    {
        if (!root)
        {
            copy.Name = source.Name;
        }

        copy.stowed = false;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.selfActive = source.selfActive;
        copy.Placement.CopyFrom(source.Placement);
        var from = source.Placement.children;
        var to = copy.Placement.children;
        for (int i = 0; i < from.Count; i++)
        {
            ResetTree(from[i].Owner, to[i].Owner, root: false);
        }
    }

    // The template's components first, in the order a new copy registers them, then those added to the copy since.
    private void RegisterAgain(SceneObject source, SceneObject copy, bool extras)
    {
        // Destroyed template components were not copied, so this count is where the copy's own
        // components end and the added ones begin. With own 2 and 3 components, the first walk
        // takes indexes 0 and 1, the second takes 2.
        int own = 0;
        foreach (var c in source.components)
        {
            if (!c.destroyed)
            {
                own++;
            }
        }

        var components = copy.components;
        for (int i = extras ? own : 0; i < (extras ? components.Count : own); i++)
        {
            var c = components[i];
            // Only the template's components go back to before their creation call. Added ones
            // keep created and started, so Activate gives them just the enabling call.
            if (!extras)
            {
                c.created = false;
                c.started = false;
                c.laterCalls = null;
            }

            c.isOn = false;
            c.discarding = false;
            c.routines?.Clear();
            Register(c);
        }

        var from = source.Placement.children;
        var to = copy.Placement.children;
        for (int i = 0; i < from.Count; i++)
        {
            RegisterAgain(from[i].Owner, to[i].Owner, extras);
        }
    }

    private void RegisterTree(SceneObject obj)
    {
        foreach (var c in obj.components)
        {
            Register(c);
        }

        foreach (var child in obj.Placement.children)
        {
            RegisterTree(child.Owner);
        }
    }

    /// <summary>
    /// Switches the object off, tears down its children, then delivers its own destroyed calls. A
    /// parent is thus disabled before its child and destroyed after it.
    /// </summary>
    private void Teardown(SceneObject obj)
    {
        if (obj.destroyed || obj.dying)
        {
            return;
        }

        // Guards against re-entry: a handler that destroys this object again returns early, and
        // Refresh can no longer activate it.
        obj.dying = true;
        obj.activeInTree = false;
        var components = obj.components.ToArray();
        foreach (var c in components)
        {
            Deactivate(c);
        }

        foreach (var child in obj.Placement.children.ToArray())
        {
            Teardown(child.Owner);
        }

        foreach (var c in components)
        {
            // A disabled handler, or one below, may have destroyed this component already; it must
            // not get a second destroyed call.
            if (c.destroyed)
            {
                continue;
            }

            c.destroyed = true;
            if (c.created)
            {
                Invoke(c, MomentCall.Destroyed);
            }

            Unregister(c);
        }

        obj.destroyed = true;
    }

    /// <summary>
    /// Delivers the creation call once, then the enabling call if the component is switched on.
    /// </summary>
    private void Activate(Component c)
    {
        if (c.destroyed || c.discarding)
        {
            return;
        }

        if (!c.created)
        {
            // Set before the call, so a handler that refreshes the object cannot cause a second
            // creation call.
            c.created = true;
            Invoke(c, MomentCall.Created);
        }

        // Checks everything again because the creation call may have changed it: the component may
        // be switched off, destroyed, or already turned on through RefreshEnabled.
        if (c.Enabled && !c.isOn && !c.destroyed && !c.discarding && c.owner!.activeInTree)
        {
            c.isOn = true;
            Invoke(c, MomentCall.Enabled);
        }
    }

    private static void Deactivate(Component c)
    {
        if (c.isOn)
        {
            c.isOn = false;
            Invoke(c, MomentCall.Disabled);
        }

        // Routines end for good when their host's object leaves the active hierarchy.
        c.StopEveryRoutine();
    }

    private static void RunPhase(MomentCall call, List<Call> calls)
    {
        // The count is fixed at the start, so entries added by a handler wait for the next run.
        // Unregistering does not shorten the list, which keeps the indexes valid.
        int count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = calls[i];
            var c = entry.Component;
            if (entry.IsCurrent && c.isOn && c.started && !c.discarding)
            {
                Invoke(c, call);
            }
        }
    }

    /// <summary>
    /// Appends the component at the end of the lists, which fixes its place in the call order. The
    /// entry records the current epoch, so it holds for this registration only.
    /// </summary>
    private void Register(Component c)
    {
        c.registration = all.Count;
        var entry = new Call(c, c.epoch);
        all.Add(c);
        // Added components of a reused copy may have started already and must not get a second
        // first frame.
        if (!c.started)
        {
            unstarted.Add(entry);
        }

        if ((c.moments & Moments.FixedStep) != 0)
        {
            fixedCalls.Add(entry);
        }

        if ((c.moments & Moments.Frame) != 0)
        {
            frameCalls.Add(entry);
        }

        if ((c.moments & Moments.LateFrame) != 0)
        {
            lateCalls.Add(entry);
        }
    }

    /// <summary>
    /// Leaves a null instead of removing the entry, because removal would shift the indexes that
    /// other components store.
    /// </summary>
    private void Unregister(Component c)
    {
        // The identity check makes a second call harmless to the count: a hole is counted once.
        if (c.registration >= 0 && c.registration < all.Count && ReferenceEquals(all[c.registration], c))
        {
            all[c.registration] = null;
            holes++;
        }

        c.registration = -1;
        // Entries of the phase lists made before stay stale even if the component is registered again.
        c.epoch++;
    }

    /// <summary>
    /// Failures are logged here, so one failing handler does not stop the calls to the others or
    /// leave a state change half done.
    /// </summary>
    private static void Invoke(Component c, MomentCall call)
    {
        try
        {
            c.Deliver(call);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Works out once per type which phase lists its components join, so those without an override
    /// cost nothing in that phase.
    /// </summary>
    private static Moments MomentsOf(Type type) => MomentsByType.GetOrAdd(type, static t =>
    {
        var moments = Moments.None;
        if (Overrides(t, "OnFirstFrame"))
        {
            moments |= Moments.FirstFrame;
        }

        if (Overrides(t, "OnFrame"))
        {
            moments |= Moments.Frame;
        }

        if (Overrides(t, "OnLateFrame"))
        {
            moments |= Moments.LateFrame;
        }

        if (Overrides(t, "OnFixedStep"))
        {
            moments |= Moments.FixedStep;
        }

        return moments;
    });

    /// <summary>
    /// Looks at where the most derived version is declared. If A overrides OnFrame and B derives
    /// from A without its own, the answer for B is A, which is not Component, so B counts as
    /// overriding.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>A component's place in a phase list; stale once the component is unregistered.</summary>
    private readonly record struct Call(Component Component, int Epoch)
    {
        /// <summary>
        /// The epoch tells registrations apart. An entry made at epoch 3 goes stale when
        /// unregistering raises it to 4, and stays stale after the component is registered again.
        /// </summary>
        public bool IsCurrent => Component.registration >= 0 && Component.epoch == Epoch;
    }
}
