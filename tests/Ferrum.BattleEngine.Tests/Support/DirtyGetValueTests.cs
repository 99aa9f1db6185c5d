/*
 * Checks a cached value that is recomputed by its getter only when marked stale, and that passes
 * staleness on to the values depending on it. Getters that count their calls tell a real
 * recomputation from a stored answer.
 */
namespace Ferrum.BattleEngine.Tests.Support;

public sealed class DirtyGetValueTests
{
    /// <summary>
    /// Hands the count back as a function, because the getter runs later and an out number would
    /// stay at 0.
    /// </summary>
    private static DirtyGetValue<int> Counting(Func<int> getter, out Func<int> calls)
    {
        var count = 0;
        calls = () => count;
        return new DirtyGetValue<int>().SetGetter(_ =>
        {
            count++;
            return getter();
        });
    }

    [Fact]
    public void Value_RecomputesOnlyWhenStale()
    {
        var source = 5;
        var value = Counting(() => source, out var calls);
        Assert.Equal(5, value.Value());
        source = 6;
        Assert.Equal(5, value.Value());
        Assert.Equal(1, calls());

        value.SetDirty(true, null);
        // This read gives the stored 5 without recomputing, although the value is stale; Value
        // then fetches 6.
        Assert.Equal(5, value.__in__value());
        Assert.Equal(6, value.Value());
        Assert.Equal(2, calls());
    }

    [Fact]
    public void Value_PassesItsArgumentToTheGetter()
    {
        var value = new DirtyGetValue<string>().SetGetter(arg => "got " + arg);
        Assert.Equal("got 7", value.Value(7));
    }

    /// <summary>
    /// A new value starts stale, and only a getter or SetValue can settle it.
    /// </summary>
    [Fact]
    public void Stale_WithoutGetter_AnswersStoredValueAndStaysStale()
    {
        var value = new DirtyGetValue<int> { val = 3 };
        Assert.Equal(3, value.Value());
        Assert.True(value.isDirty);
    }

    [Fact]
    public void SetValue_ClearsOwnStaleness_AndMarksDependentsTransitively()
    {
        var root = new DirtyGetValue<int>();
        var child = Counting(() => 1, out var childCalls);
        var grandChild = Counting(() => 2, out var grandCalls);
        // Passing the child twice must register it once, as the last assertion shows.
        root.AddSubDirty(child, child);
        child.AddSubDirty(grandChild);
        // Reading both first clears their initial staleness, so finding them stale later proves
        // that SetValue marked them.
        child.Value();
        grandChild.Value();

        root.SetValue(9);
        Assert.False(root.isDirty);
        Assert.Equal(9, root.Value());
        Assert.True(child.isDirty);
        Assert.True(grandChild.isDirty);
        child.Value();
        grandChild.Value();
        Assert.Equal(2, childCalls());
        Assert.Equal(2, grandCalls());
        Assert.Single(root.subDirty);
    }

    /// <summary>
    /// The child is never read, so it is still stale from its creation; clearing the parent must
    /// not clear it.
    /// </summary>
    [Fact]
    public void SetDirtyFalse_LeavesDependentsStale()
    {
        var parent = Counting(() => 1, out _);
        var child = Counting(() => 2, out _);
        parent.AddSubDirty(child);
        parent.Value();
        parent.SetDirty(false, null);
        Assert.False(parent.isDirty);
        Assert.True(child.isDirty);
    }

    /// <summary>
    /// The two values depend on each other, so marking one would recurse without end if visited
    /// values were not remembered.
    /// </summary>
    [Fact]
    public void Propagation_StopsOnCycles_VisitingEachValueOnce()
    {
        var a = new CountingDirty();
        var b = new CountingDirty();
        a.AddSubDirty(b);
        b.AddSubDirty(a);
        a.SetDirty(true, null);
        Assert.Equal(1, a.Marks);
        Assert.Equal(1, b.Marks);
    }

    private sealed class CountingDirty : DirtyGetValue<int>
    {
        public int Marks;

        public override void SetDirty(bool flag, Ferrum.BattleEngine.Collections.OrderedMap<IDirtyGetValue, int>? recursiveDef)
        {
            // Checked before the base call, so a repeat visit within the same pass, where the map
            // already holds this value, is not counted.
            if (recursiveDef is null || !recursiveDef.ContainsKey(this))
                Marks++;
            base.SetDirty(flag, recursiveDef);
        }
    }
}
