/*
 * Pins down the key-value pair and the comparer built from a function. Equality, hashing and
 * ordering are checked mainly at their edges: null parts, pairs of other part types, and keys that
 * have no order of their own. The hash and ordering cases are theory tables that hold pairs as
 * plain objects, since the rows have different closed generic types. The remaining tests cover
 * merging and the comparer's typed and untyped entry points.
 */
using Ferrum.Foundation.Collections;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class PairTests
{
    [Fact]
    public void Constructor_WithoutArguments_HoldsDefaults()
    {
        var p = new Pair<int, string>();
        Assert.Equal(0, p.Key);
        Assert.Null(p.Value);
    }

    /// <summary>
    /// An int hashes to itself and true to 1, so the results can be worked out by hand: 1 ^ 2 = 3,
    /// while equal parts cancel out, 5 ^ 5 = 0.
    /// </summary>
    public static TheoryData<object, int> Hashes => new()
    {
        { new Pair<int, int>(1, 2), 3 },
        { new Pair<int, int>(5, 5), 0 },
        { new Pair<int, bool>(0, true), 1 },
        { new Pair<string?, string?>(null, null), 0 },
        { new Pair<string?, int>(null, 7), 7 },
        { new Pair<int, string?>(9, null), 9 },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void GetHashCode_XorsParts_NullPartHashesAsZero(object pair, int expected) =>
        Assert.Equal(expected, pair.GetHashCode());

    /// <summary>
    /// XOR does not depend on order, so swapped pairs collide. String hashes differ between
    /// processes, which is why two hashes are compared instead of one with a fixed number.
    /// </summary>
    [Fact]
    public void GetHashCode_SwappedPartsOfOneType_Agree() =>
        Assert.Equal(new Pair<string, string>("a", "b").GetHashCode(), new Pair<string, string>("b", "a").GetHashCode());

    [Fact]
    public void Equals_ToleratesNullsAndRefusesOtherPartTypes()
    {
        var nulls = new Pair<string?, string?>(null, null);
        Assert.True(nulls.Equals(new Pair<string?, string?>(null, null)));
        Assert.False(nulls.Equals((object?)null));
        Assert.False(nulls.Equals((Pair<string?, string?>?)null));
        Assert.False(new Pair<string?, string?>(null, "x").Equals(new Pair<string?, string?>("x", "x")));
        // Equal numbers are not enough: a pair with other part types is a different type and never
        // equal.
        Assert.False(new Pair<int, int>(1, 2).Equals(new Pair<long, long>(1, 2)));
        Assert.False(new Pair<int, int>(1, 2).Equals((object)new Pair<int, long>(1, 2)));
        // NaN == NaN is false in C#, but double.Equals says true, so this holds only if the parts
        // are compared with Equals.
        Assert.True(new Pair<double, double>(double.NaN, 1).Equals(new Pair<double, double>(double.NaN, 1)));
    }

    [Fact]
    public void EqualityOperators_OnDistinctEqualPairs()
    {
        var a = new Pair<int, int>(1, 2);
        var b = new Pair<int, int>(1, 2);
        // The two pairs are separate instances, so a comparison by reference would fail here.
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a == new Pair<int, int>(1, 3));
        Assert.True(a != new Pair<int, int>(2, 2));
    }

    [Fact]
    public void EqualityOperators_NullOperandsAndNullParts_DoNotThrow()
    {
        // The variable is typed as a pair so that == binds to the pair's own operator, not to the
        // reference comparison of object.
        Pair<string?, string?>? none = null;
        var nulls = new Pair<string?, string?>(null, null);
        Assert.True(none == null);
        Assert.False(nulls == null);
        Assert.False(null == nulls);
#pragma warning disable CS1718 // comparing a pair with itself is the point here
        Assert.True(nulls == nulls);
#pragma warning restore CS1718

        // A null left key or value answers like Equals instead of failing.
        Assert.True(nulls == new Pair<string?, string?>(null, null));
        // The null moves through left key, left value and right value, with the other part equal
        // each time, so the null part alone decides.
        Assert.False(new Pair<string?, string?>(null, "v") == new Pair<string?, string?>("k", "v"));
        Assert.False(new Pair<string?, string?>("k", null) == new Pair<string?, string?>("k", "v"));
        Assert.True(new Pair<string?, string?>("k", null) != new Pair<string?, string?>("k", "v"));
        Assert.False(new Pair<string?, string?>("k", "v") == new Pair<string?, string?>("k", null));
    }

    [Fact]
    public void HashSetOfPairs_FindsEqualPairsWithNullParts()
    {
        // Filling the set already hashes a null key: (null, true) gives 0 ^ 1 = 1. The pair (null,
        // false) must miss although its key matches.
        var set = new HashSet<Pair<string?, bool>> { new(null, true), new("speed", false) };
        Assert.Contains(new Pair<string?, bool>(null, true), set);
        Assert.DoesNotContain(new Pair<string?, bool>(null, false), set);
    }

    /// <summary>
    /// The key decides and the value counts only on a tie. Keys that cannot be compared, such as 1
    /// and 2L or two plain objects, count as tied, so (1, 5) against (2L, 0) gives 1 from the
    /// values. Null sorts before a value, and anything that is not the same pair type sorts below
    /// the pair. Results are exact, not just signs: byte.CompareTo returns the difference, 10 - 3 =
    /// 7. For sequences the first differing element decides, and a shorter prefix comes first.
    /// </summary>
    public static TheoryData<object, object?, int> Orderings => new()
    {
        { new Pair<int, int>(1, 3), new Pair<int, int>(1, 2), 1 },
        { new Pair<int, int>(1, 9), new Pair<int, int>(2, 0), -1 },
        { new Pair<int, int>(1, 2), new Pair<int, int>(1, 2), 0 },
        { new Pair<int, int>(1, 2), null, 1 },
        { new Pair<int, int>(1, 2), "not a pair", 1 },
        { new Pair<int, int>(1, 2), new Pair<long, long>(0, 0), 1 },
        { new Pair<string?, int>(null, 5), new Pair<string?, int>("a", 0), -1 },
        { new Pair<string?, int>("a", 0), new Pair<string?, int>(null, 5), 1 },
        { new Pair<object, int>(1, 5), new Pair<object, int>(2L, 0), 1 },
        { new Pair<object, int>("x", 1), new Pair<object, int>(3, 1), 0 },
        { new Pair<byte, int>(10, 0), new Pair<byte, int>(3, 0), 7 },
        { new Pair<bool, int>(false, 0), new Pair<bool, int>(true, 0), -1 },
        { new Pair<double, int>(double.NaN, 0), new Pair<double, int>(-1e300, 0), -1 },
        { new Pair<double, int>(double.NaN, 0), new Pair<double, int>(double.NaN, 0), 0 },
        { new Pair<uint, int>(7, 0), new Pair<uint, int>(3, 0), 1 },
        { new Pair<int[], int>([1, 2], 0), new Pair<int[], int>([1, 2, 0], 0), -1 },
        { new Pair<int[], int>([1, 3], 0), new Pair<int[], int>([1, 2], 0), 1 },
        { new Pair<List<int>, int>([4], 0), new Pair<List<int>, int>([5], 0), -1 },
        { new Pair<int[,], int>(new[,] { { 1, 2 } }, 0), new Pair<int[,], int>(new[,] { { 1, 3 } }, 0), -1 },
        { new Pair<Version, int>(new Version(1, 10), 0), new Pair<Version, int>(new Version(1, 9), 0), 1 },
        { new Pair<DayOfWeek, int>(DayOfWeek.Friday, 0), new Pair<DayOfWeek, int>(DayOfWeek.Monday, 0), 1 },
        { new Pair<DateTime, int>(new DateTime(2020, 1, 1), 0), new Pair<DateTime, int>(new DateTime(2021, 1, 1), 0), -1 },
        { new Pair<object, int>(new object(), 1), new Pair<object, int>(new object(), 2), -1 },
    };

    [Theory]
    [MemberData(nameof(Orderings))]
    public void CompareTo_KeyThenValueOnRunTimeTypes(object pair, object? other, int expected)
    {
        // Reflection reaches CompareTo whatever the row's type arguments are. GetMethod throws
        // when a name is overloaded, so the pair must keep a single public CompareTo.
        var compareTo = pair.GetType().GetMethod("CompareTo")!;
        Assert.Equal(expected, compareTo.Invoke(pair, [other]));
    }

    private sealed class BrokenOrder : IComparable
    {
        public int CompareTo(object? obj) => throw new FormatException("broken");
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so a failure wrapped by reflection, as a
    /// TargetInvocationException, would not pass. For the same reason the call is made directly and
    /// not through Invoke.
    /// </summary>
    [Fact]
    public void CompareTo_PartsOwnFailure_ReachesCallerUnwrapped() =>
        Assert.Throws<FormatException>(() => new Pair<BrokenOrder, int>(new(), 0).CompareTo(new Pair<BrokenOrder, int>(new(), 0)));

    [Fact]
    public void Merge_BuildsNewPairAndLeavesInputs()
    {
        var a = new Pair<int, int>(1, 2);
        var b = new Pair<int, int>(3, 4);
        // Keys and values are combined separately: 1 + 3 = 4 and 2 + 4 = 6.
        var m = a.merge(b, (x, y) => x + y, (x, y) => x + y);
        Assert.Equal((4, 6), (m.Key, m.Value));
        Assert.Equal((1, 2, 3, 4), (a.Key, a.Value, b.Key, b.Value));
        Assert.NotSame(a, m);
        Assert.Throws<ArgumentNullException>(() => a.merge(null!, (x, y) => x, (x, y) => x));
    }

    [Fact]
    public void AdIComparer_TypedPassesFunctionAnswer_UntypedFallsBackOnNulls()
    {
        // Puts longer strings first. For a and abc it gives 3 - 1 = 2, and that 2 must come back
        // as it is, not cut down to 1.
        var comparer = new AdIComparer<string>((x, y) => y.Length - x.Length);
        Assert.Equal(2, comparer.Compare("a", "abc"));
        Assert.Equal(2, comparer.Compare((object)"a", (object)"abc"));
        // The function would fail on null.Length, so the untyped form has to settle nulls itself,
        // null first.
        Assert.Equal(-1, comparer.Compare(null, (object)"x"));
        Assert.Equal(1, comparer.Compare((object)"x", null));
        Assert.Equal(0, comparer.Compare((object?)null, null));
        // Neither argument is a string, so the function cannot be used and the numbers' natural
        // order answers.
        Assert.Equal(-1, comparer.Compare((object)1, (object)2));
    }

    [Fact]
    public void AdIComparer_OrdersSortedMap()
    {
        // Swapping x and y in the comparison makes the keys run 3, 2, 1, hence c, b, a.
        var map = new SortedDictionary<int, string>(new AdIComparer<int>((x, y) => y.CompareTo(x)))
        {
            [1] = "a",
            [3] = "c",
            [2] = "b",
        };
        Assert.Equal(["c", "b", "a"], map.Values);
    }
}
