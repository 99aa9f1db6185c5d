/*
 * Checks that a copy handed out again by a CopyPool can't be told from one newly spawned from the
 * same template. Shot builds a tree holding many kinds of state, and the tests spawn, spoil,
 * return and respawn copies of it. Returning only hands a copy in; stowing or destroying it
 * happens in a following host step, so the tests step before they look at the result. SameTree
 * compares two trees by first pairing their objects and components, then walking the fields by
 * reflection. Lifecycle calls are read from the record that Probe.Fresh gives.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Tests.Templates;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Objects;

public sealed class CopyPoolTests
{
    private static readonly Vector3 At = new(4f, 0f, -2f);
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);

    // A shot with every kind of state a copy owns: containers, a shared record, tree references, a bound handler, poses and flags.
    private static ObjectTemplate Shot(SceneObject outside)
    {
        var root = new SceneObject("shot") { Tag = "Fx", Layer = 3 };
        var kid = new SceneObject("kid") { Layer = 4 };
        kid.Placement.Reparent(root.Placement);
        kid.Placement.LocalPosition = new Vector3(1f, 2f, 3f);
        kid.Placement.LocalScale = new Vector3(2f, 2f, 2f);
        var off = new SceneObject("off");
        off.Placement.Reparent(root.Placement);
        off.SetSelfActive(false);
        var data = root.Add<BindingData>();
        var probe = kid.Add<Probe>();
        var flier = kid.Add<Flier>();
        // The handler is bound to a component of the same tree, so a correct copy must call its
        // own Flier and not the template's.
        flier.onHit = flier.Hit;
        flier.speed = 1.5f;
        data.controls = [probe, flier];
        data.counts = [1, 2];
        // One target lies inside the tree and one outside. A copy must point the first at its own
        // kid and leave the second as it is.
        data.first = new BindEntry { name = "a", targets = [kid, outside] };
        // The same record is reachable through first, second and entries[0], so copying each field
        // on its own would wrongly split it into three.
        data.second = data.first;
        data.entries = [data.first, new BindEntry { name = "b" }];
        data.outside = outside;
        var template = ObjectTemplate.From(root);
        // The tests go on spawning from template.Root after this, so the template must not depend
        // on the root it was taken from.
        SceneObject.DiscardNow(root);
        return template;
    }

    [Fact]
    public void AReusedCopy_IsANewCopyAgain_FieldsPosesAndFlags_WithItsOwnContainers()
    {
        using var host = new TestHost();
        var outside = new SceneObject("outside");
        var parent = new SceneObject("parent");
        var template = Shot(outside);
        var pool = new CopyPool(template.Root);
        var used = pool.Spawn(Vector3.Zero, Quaternion.Identity, parent.Placement);
        host.Step();

        // Everything a flight may touch.
        var data = used.Get<BindingData>()!;
        // Changed in place, not replaced: a reset that only put the old array reference back would
        // keep the 9.
        data.counts[0] = 9;
        data.controls.Clear();
        data.first!.name = "x";
        data.first.targets[0] = null;
        data.entries.Add(new BindEntry());
        data.second = null;
        data.outside = null;
        used.Name = "renamed";
        used.Tag = "Other";
        var kid = used.Placement.Child(0);
        kid.LocalPosition = new Vector3(9f, 9f, 9f);
        kid.LocalScale = Vector3.Zero;
        kid.Owner.Layer = 7;
        kid.Owner.Name = "moved";
        kid.Owner.Get<Probe>()!.Enabled = false;
        var flier = kid.Owner.Get<Flier>()!;
        flier.speed = 7f;
        flier.onHit = null;
        used.Placement.Child(1).Owner.SetSelfActive(true);

        pool.Return(used);
        // The step does the stowing; IdleCount is read only after it.
        host.Step();
        Assert.Equal(1, pool.IdleCount);
        var again = pool.Spawn(At, Turned, parent.Placement);
        // Spawned without the pool at the same pose and parent, this copy is the yardstick for the
        // reused one.
        var fresh = SceneObject.Spawn(template.Root, At, Turned, parent.Placement);

        Assert.Same(used, again);
        Assert.Equal(0, pool.IdleCount);
        SameTree(fresh, again);
        var copied = again.Get<BindingData>()!;
        var original = template.Root.Get<BindingData>()!;
        // SameTree compares contents only, so it would also pass if the copy shared these
        // containers with the template. These checks rule that out.
        Assert.NotSame(original.entries, copied.entries);
        Assert.NotSame(original.counts, copied.counts);
        Assert.NotSame(original.first, copied.first);
        Assert.Same(copied.first, copied.second);
        Assert.Same(copied.first, copied.entries[0]);
        Assert.Same(again.Placement.Child(0).Owner, copied.first!.targets[0]);
        Assert.Same(outside, copied.first.targets[1]);
        Assert.Same(again.Placement.Child(0).Owner.Get<Flier>(), again.Placement.Child(0).Owner.Get<Flier>()!.onHit!.Target);
    }

    [Fact]
    public void AReusedCopy_GetsTheMomentsOfANewOne_AfterEveryOlderComponent_AndOnceAFrame()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        // Enough others that one stowed copy's holes leave the frame order uncompacted: its old places stay listed.
        for (int i = 0; i < 100; i++)
        {
            new SceneObject("crowd").Add<RoutineHost>();
        }

        var parent = new SceneObject("parent");
        var template = Shot(new SceneObject("outside"));
        var pool = new CopyPool(template.Root);
        var used = pool.Spawn(Vector3.Zero, Quaternion.Identity, parent.Placement);
        // The copy has its first frame here, so a kid.first seen after its reuse proves that the
        // moment is given again.
        host.StepFrames(2);
        rec.Clear();

        pool.Return(used);
        // Return itself makes no call; kid.disabled arrives with the next step.
        Assert.Empty(rec.Events);
        host.Step();
        Assert.Equal("kid.disabled", rec.ToString());
        // A stowed copy counts as not alive although it isn't destroyed, which is what lets the
        // same object come back later.
        Assert.False(SceneObject.IsAlive(used));
        Assert.False(used.destroyed);
        Assert.Null(SceneObject.FindByPath("parent/shot(Clone)"));

        // Made while the copy is stowed, so it is older than the reused copy's new life. If the
        // copy took up its former place in the frame order, kid.frame would come before
        // older.frame.
        var older = new SceneObject("older");
        older.Add<Probe>();
        host.Step();
        rec.Clear();
        Assert.Same(used, pool.Spawn(At, Turned, parent.Placement));
        Assert.True(SceneObject.IsAlive(used));
        var reused = rec.ToString();
        rec.Clear();
        // Spawned directly to record the calls of a new copy. It stays in the scene, which is why
        // two kid.frame entries are expected in each round below.
        SceneObject.Spawn(template.Root, At, Turned, parent.Placement);
        Assert.Equal(rec.ToString(), reused);
        Assert.Equal("kid.created, kid.enabled", reused);

        for (int round = 0; round < 3; round++)
        {
            if (round == 1)
            {
                // Now enough holes for the frame order to be compacted.
                for (int i = 0; i < 20; i++)
                {
                    // Stowing waits for the step, so a copy returned here isn't idle yet for the
                    // next pass, and the loop makes many copies instead of cycling one.
                    pool.Return(pool.Spawn(Vector3.Zero, Quaternion.Identity));
                }
            }

            rec.Clear();
            host.Step();
            var frames = rec.Events.Where(e => e.EndsWith(".frame", StringComparison.Ordinal)).ToList();
            // One entry each for older, the reused copy and the directly spawned one. A third
            // kid.frame would mean that an old place still runs, or that a copy returned just
            // before the step got a frame.
            Assert.Equal(["older.frame", "kid.frame", "kid.frame"], frames);
            // Round 0 is the first frame of both copies; compacting the order in round 1 must not
            // give them a second kid.first.
            Assert.Equal(round == 0 ? ["kid.first", "kid.first"] : [], rec.Events.Where(e => e.EndsWith(".first", StringComparison.Ordinal)).ToList());
        }
    }

    [Fact]
    public void PreparedCopies_AreMadeWithoutACallOrAPlace_AndHandedOutAsNewOnes()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var parent = new SceneObject("parent");
        var template = Shot(new SceneObject("outside"));
        var pool = new CopyPool(template.Root);
        host.Step();
        // Drops whatever building the template recorded, so that the empty record below speaks for
        // Prepare alone.
        rec.Clear();

        pool.Prepare(2);
        host.Step();
        Assert.Equal(2, pool.IdleCount);
        Assert.Empty(rec.Events);
        Assert.DoesNotContain(parent.Scene.Roots, r => r.Name == "shot(Clone)");

        var taken = pool.Spawn(At, Turned, parent.Placement);
        // The creation calls held back during Prepare must come now, in the order a direct spawn
        // gives them.
        var moments = rec.ToString();
        rec.Clear();
        var fresh = SceneObject.Spawn(template.Root, At, Turned, parent.Placement);
        Assert.Equal(rec.ToString(), moments);
        Assert.Equal(1, pool.IdleCount);
        SameTree(fresh, taken);
        rec.Clear();
        host.Step();
        // Sorted, because only the number of calls matters here: two of each, from taken and
        // fresh. The prepared copy still idle adds none.
        Assert.Equal("kid.first, kid.first, kid.frame, kid.frame, kid.late, kid.late", string.Join(", ", rec.Events.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void ReturnedCopies_ThatChangedShape_OrAreNotThePools_OrComeAfterClosing_AreDestroyed()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var template = Shot(new SceneObject("outside"));
        var pool = new CopyPool(template.Root);
        var grown = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        // An extra child changes the shape from above, and the Flier removed from shrunk below
        // changes it by a missing component; either makes a copy unfit for reuse.
        new SceneObject("extra").Placement.Reparent(grown.Placement);
        var shrunk = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        SceneObject.DiscardNow(shrunk.Placement.Child(0).Owner.Get<Flier>());
        // Comes from the same template but not through the pool, so a matching shape alone must
        // not get it in.
        var foreign = SceneObject.Spawn(template.Root);
        var kept = pool.Spawn(Vector3.Zero, Quaternion.Identity);

        pool.Return(grown);
        pool.Return(shrunk);
        pool.Return(foreign);
        pool.Return(kept);
        host.Step();

        Assert.All(new[] { grown, shrunk, foreign }, o => Assert.True(o.destroyed));
        Assert.False(kept.destroyed);
        Assert.Equal(1, pool.IdleCount);

        var late = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.Same(kept, late);
        pool.Close();
        pool.Return(late);
        // A closed pool still hands out a copy, but one that belongs to no pool, as CopyPool.Of
        // shows.
        var unkept = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        host.Step();
        Assert.True(late.destroyed);
        Assert.Null(CopyPool.Of(unkept));
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Close_DestroysTheWaitingCopies_WithTheirDestructionCalls_AndACopyStowedLaterGoesToo()
    {
        using var host = new TestHost();
        var rec = Probe.Fresh();
        var template = Shot(new SceneObject("outside"));
        var pool = new CopyPool(template.Root);
        var waiting = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        var returning = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        pool.Return(waiting);
        host.Step();
        // The step has already disabled the waiting copy. Clearing that call leaves kid.destroyed
        // as the only one Close can add for it.
        rec.Clear();

        pool.Return(returning);
        pool.Close();
        Assert.True(waiting.destroyed);
        Assert.Equal("kid.destroyed", rec.ToString());
        host.Step();
        Assert.True(returning.destroyed);
        // The first entry is the waiting copy, destroyed inside Close. The other two are the
        // returning copy, which was still enabled at that time and so is disabled before it is
        // destroyed in the step.
        Assert.Equal("kid.destroyed, kid.disabled, kid.destroyed", rec.ToString());
    }

    // Both trees alike: names, tags, layers, flags, poses, and every component field, references into each tree matched.
    private static void SameTree(SceneObject expected, SceneObject actual)
    {
        // Maps each expected object to its counterpart, by identity, so that equal but distinct
        // objects aren't mixed up.
        var pairs = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Pair(expected, actual, pairs);
        // Iterates over a snapshot, since SameFields adds containers and records to the dictionary
        // on the way, which would break a live enumeration.
        foreach (var (e, a) in pairs.ToList())
        {
            if (e is Component c)
            {
                SameFields(c, a, c.GetType(), pairs);
            }
        }
    }

    private static void Pair(SceneObject e, SceneObject a, Dictionary<object, object> pairs)
    {
        Assert.Equal((e.Name, e.Tag, e.Layer, e.IsSelfActive, e.IsActiveInTree), (a.Name, a.Tag, a.Layer, a.IsSelfActive, a.IsActiveInTree));
        Assert.Equal((e.Placement.LocalPosition, e.Placement.LocalRotation, e.Placement.LocalScale), (a.Placement.LocalPosition, a.Placement.LocalRotation, a.Placement.LocalScale));
        Assert.Equal(e.Placement.Position, a.Placement.Position);
        // Equal sequences also mean equal counts, so the indexing into a.Components below can't
        // run past its end.
        Assert.Equal(e.Components.Select(c => (c.GetType(), c.Enabled)), a.Components.Select(c => (c.GetType(), c.Enabled)));
        pairs[e] = a;
        for (int i = 0; i < e.Components.Count; i++)
        {
            pairs[e.Components[i]] = a.Components[i];
        }

        Assert.Equal(e.Placement.Children.Count, a.Placement.Children.Count);
        for (int i = 0; i < e.Placement.Children.Count; i++)
        {
            Pair(e.Placement.Child(i).Owner, a.Placement.Child(i).Owner, pairs);
        }
    }

    private static void SameFields(object e, object a, Type type, Dictionary<object, object> pairs)
    {
        // Reflection doesn't return the private fields of base types, so each level is asked for
        // its own. The walk stops at Component, whose state Pair compares through properties.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Same(f.GetValue(e), f.GetValue(a), pairs, t.Name + "." + f.Name);
            }
        }
    }

    private static void Same(object? e, object? a, Dictionary<object, object> pairs, string where)
    {
        if (e is null || a is null)
        {
            Assert.True(e is null && a is null, where);
            return;
        }

        // An object met before must lead to the same counterpart again. So if second is compared
        // after first, it must be the very record that first was paired with, and cycles end here
        // too.
        if (pairs.TryGetValue(e, out var paired))
        {
            Assert.True(ReferenceEquals(paired, a), where);
            return;
        }

        switch (e)
        {
            case Delegate d:
                var other = (Delegate)a;
                // Delegates are distinct objects in each tree, so the method is compared and the
                // target is matched like any other reference.
                Assert.Equal(d.Method, other.Method);
                Same(d.Target, other.Target, pairs, where + " target");
                break;
            case IList list when e.GetType().IsArray || e.GetType().IsGenericType:
                var items = (IList)a;
                Assert.Equal(list.Count, items.Count);
                // Paired before its items are visited, so a list that leads back to itself doesn't
                // recurse forever.
                pairs[e] = a;
                for (int i = 0; i < list.Count; i++)
                {
                    Same(list[i], items[i], pairs, where + "[" + i + "]");
                }

                break;
            case BindEntry:
                pairs[e] = a;
                SameFields(e, a, e.GetType(), pairs);
                break;
            default:
                // Values and strings compare by content. Another reference that wasn't paired,
                // such as outside, lies beyond both trees and must be the identical object.
                Assert.True(e.GetType().IsValueType || e is string ? e.Equals(a) : ReferenceEquals(e, a), where);
                break;
        }
    }

    private sealed class Flier : Component
    {
        public float speed;
        public Action? onHit;

        /// <summary>
        /// Empty on purpose of the tests: only the method and its target are compared, and it isn't
        /// called.
        /// </summary>
        public void Hit()
        {
        }
    }
}
