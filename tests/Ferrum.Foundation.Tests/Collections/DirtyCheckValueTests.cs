/*
 * Pins how dirty marks travel from values to their dependents and when a derived value calls its
 * getter again. A derived value or bridge passes a mark on with one visited set for the whole
 * walk, which ends cycles and marks shared dependents once. A source value starts a separate walk
 * for each dependent at every assignment. Probe writes the marks it receives to a journal, and
 * Counted reports how often a getter ran, so the tests can check both order and cost.
 */
using Ferrum.Foundation.Collections;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class DirtyCheckValueTests
{
    /// <summary>A dependent that records every mark it receives.</summary>
    private sealed class Probe(string name, List<string> journal) : IDirtyable, IDirtyParent
    {
        private readonly List<IDirtyable> subs = [];

        public void setDirty(bool d, HashSet<IDirtyable>? loopAvoid = null)
        {
            // The caller that starts a walk passes no set, so one is created here and handed down.
            // It compares by reference, so two distinct dependents are not taken for one even if
            // they count as equal.
            var visited = loopAvoid ?? new HashSet<IDirtyable>(ReferenceEqualityComparer.Instance);
            if (!visited.Add(this))
            {
                return;
            }

            // The mark is logged before it goes down, so the journal reads depth first.
            journal.Add(name + (d ? "+" : "-"));
            foreach (var sub in subs)
            {
                sub.setDirty(d, visited);
            }
        }

        public void addSubDirty(IDirtyable dtb) => subs.Add(dtb);
    }

    /// <summary>
    /// Hands back a function for the count, not the number itself, because the getter runs after
    /// this method has returned.
    /// </summary>
    private static (DirtyCheckGetValue<int> Value, Func<int> Calls) Counted(Func<int> getter)
    {
        var calls = 0;
        var value = new DirtyCheckGetValue<int>(() =>
        {
            calls++;
            return getter();
        });
        return (value, () => calls);
    }

    [Fact]
    public void GetValue_CallsGetterOnFirstReadOnly_SetValueSkipsGetter()
    {
        var (v, calls) = Counted(() => 42);
        Assert.True(v.isDirty);
        Assert.Equal(42, v.Value);
        Assert.Equal(42, v.Value);
        Assert.Equal(1, calls());
        Assert.False(v.isDirty);

        var (w, wCalls) = Counted(() => 1);
        w.setValue(7);
        Assert.Equal(7, w.Value);
        Assert.Equal(0, wCalls());

        v.setDirty(true);
        Assert.Equal(42, v.getValue(null));
        Assert.Equal(2, calls());
    }

    [Fact]
    public void SetDirtyFalse_OnNeverReadValue_StillCallsGetter()
    {
        // Clearing the mark does not stand in for a first computation: a value that was never read
        // has no result to give, so the getter still runs.
        var (v, calls) = Counted(() => 3);
        v.setDirty(false);
        Assert.Equal(3, v.Value);
        Assert.Equal(1, calls());
    }

    [Fact]
    public void FailingGetter_LeavesValueDirty()
    {
        var fail = true;
        var v = new DirtyCheckGetValue<int, string>(p => fail ? throw new InvalidOperationException(p) : p.Length);
        Assert.Throws<InvalidOperationException>(() => v.getValue("abc"));
        // The mark goes away after the getter has returned, so an exception leaves it in place and
        // the next read tries again.
        Assert.True(v.isDirty);
        fail = false;
        Assert.Equal(3, v.getValue("abc"));
        Assert.False(v.isDirty);
    }

    [Fact]
    public void MarkSetWhileGetterRuns_IsAbsorbed()
    {
        DirtyCheckGetValue<int>? v = null;
        v = new DirtyCheckGetValue<int>(() =>
        {
            // The mark is cleared once the getter is done, so one set during the getter is wiped
            // with it and the value ends clean.
            v!.setDirty(true);
            return 5;
        });
        Assert.Equal(5, v.Value);
        Assert.False(v.isDirty);
    }

    [Fact]
    public void Cycle_IsMarkedOncePerWalk()
    {
        var journal = new List<string>();
        var a = new DirtyBridge();
        var b = new DirtyBridge();
        var probe = new Probe("p", journal);
        a.addSubDirty(b);
        b.addSubDirty(a);
        b.addSubDirty(probe);
        // Bridges start dirty, so both are read first; otherwise the two isDirty checks below
        // would hold without any walk.
        _ = a.Value;
        _ = b.Value;

        a.setDirty(true);
        Assert.True(a.isDirty);
        Assert.True(b.isDirty);
        Assert.Equal(["p+"], journal);
    }

    [Fact]
    public void Diamond_MarksSharedDependentOnce()
    {
        var journal = new List<string>();
        var s = new DirtyBridge();
        var x = new Probe("x", journal);
        var y = new Probe("y", journal);
        var z = new Probe("z", journal);
        s.addSubDirty(x);
        s.addSubDirty(y);
        x.addSubDirty(z);
        y.addSubDirty(z);

        s.setDirty(true);
        // The walk goes s, x, z, y; when y reaches z again, z is in the visited set already and is
        // skipped.
        Assert.Equal(["x+", "z+", "y+"], journal);
    }

    [Fact]
    public void Mark_OnDirtyValue_StillPassesOn_ClearIsNotPassedOn()
    {
        var journal = new List<string>();
        var v = new DirtyBridge();
        v.addSubDirty(new Probe("d", journal));
        Assert.True(v.isDirty);
        v.setDirty(true);
        v.setDirty(true);
        // The journal keeps two entries for three calls: both true marks went through although the
        // bridge was dirty, and this false one stopped here.
        v.setDirty(false);
        Assert.Equal(["d+", "d+"], journal);
    }

    [Fact]
    public void Dependents_RegisteredTwice_AreMarkedOnceInOrderOfFirstAdding()
    {
        var journal = new List<string>();
        var flag = new DirtyCheckFlag(false);
        var first = new Probe("1", journal);
        var second = new Probe("2", journal);
        flag.addSubDirty(second);
        flag.addSubDirty(first);
        // Adding second again neither doubles its mark nor moves it behind first.
        flag.addSubDirty(second);
        flag.setDirty(true);
        Assert.Equal(["2+", "1+"], journal);
    }

    [Fact]
    public void SourceValue_EveryAssignmentMarks_EvenSameValue()
    {
        var hp = new DirtyCheckSetValue<double>();
        var (total, calls) = Counted(() => (int)hp.Value * 2);
        hp.addSubDirty(total);
        hp.Value = 10;
        Assert.Equal(20, total.Value);
        // The old and new value are both 10, yet the getter runs a second time, because an
        // assignment is not compared with the value before it.
        hp.Value = 10;
        Assert.True(total.isDirty);
        Assert.Equal(20, total.Value);
        Assert.Equal(2, calls());
        Assert.Equal(10, hp.Value);
    }

    [Fact]
    public void SourceValue_EachAssignmentStartsAFreshWalkPerDependent()
    {
        var journal = new List<string>();
        var source = new DirtyCheckSetValue<int>();
        var shared = new Probe("shared", journal);
        var left = new Probe("left", journal);
        var right = new Probe("right", journal);
        left.addSubDirty(shared);
        right.addSubDirty(shared);
        source.addSubDirty(left);
        source.addSubDirty(right);

        source.Value = 1;
        // Shared is marked twice because left and right are reached by separate walks; behind a
        // bridge, as in the diamond test, it would be marked once.
        Assert.Equal(["left+", "shared+", "right+", "shared+"], journal);
    }

    [Fact]
    public void SourceValue_PassesFalseOn_DependentsKeepOldResults()
    {
        var upstream = new DirtyBridge();
        var source = new DirtyCheckSetValue<int>();
        var (derived, calls) = Counted(() => source.Value + 1);
        upstream.addSubDirty(source);
        source.addSubDirty(derived);
        source.Value = 1;
        Assert.Equal(2, derived.Value);

        source.Value = 5;
        Assert.True(derived.isDirty);
        upstream.setDirty(true);
        // A source value hands a false mark down, unlike a derived value. The dependent then
        // counts as clean without having run its getter, so it keeps 2 from source 1 although the
        // source is now 5.
        source.setDirty(false);
        Assert.False(derived.isDirty);
        Assert.Equal(2, derived.Value);
        Assert.Equal(1, calls());
    }

    [Fact]
    public void Flag_UnderDerivedValue_IsPolledAndReset()
    {
        var derived = new DirtyCheckGetValue<int>(() => 1);
        var flag = new DirtyCheckFlag(true);
        derived.addSubDirty(flag);
        Assert.True(flag.isIDirty);
        // The flag has no getter to clear it, so whoever polls it resets it by hand to notice the
        // next mark.
        flag.setDirty(false);
        Assert.False(flag.isIDirty);
        derived.setDirty(true);
        Assert.True(flag.isIDirty);
    }

    [Fact]
    public void Bridge_RelaysMarksFromSeveralSources()
    {
        var minLength = new DirtyCheckGetValue<float>(() => 0.5f);
        var maxLength = new DirtyCheckGetValue<float>(() => 2f);
        var recordBridge = new DirtyBridge();
        var modelBridge = new DirtyBridge();
        var flag = new DirtyCheckFlag(false);
        minLength.addSubDirty(recordBridge);
        maxLength.addSubDirty(recordBridge);
        recordBridge.addSubDirty(modelBridge);
        modelBridge.addSubDirty(flag);

        Assert.False(recordBridge.Value);
        maxLength.setDirty(true);
        Assert.True(flag.isIDirty);
        flag.setDirty(false);
        // Nobody has read the bridges since the last mark, yet a new mark from the other source
        // still gets through to the flag.
        minLength.setDirty(true);
        Assert.True(flag.isIDirty);
    }
}
