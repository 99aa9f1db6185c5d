/*
 * Pins down the merge rules and small helpers of DataCommon, above all how stored collections take
 * in a batch of new and deleted records. The merge tests share one pattern: build a collection of
 * Rec, apply an update in place, then compare names, since a primed name such as B' marks a newer
 * record with the same identity. Rec has value equality on purpose, which lets a test tell
 * matching by identity key, by reference and by Equals apart. The remaining tests cover null
 * handling, loop detection, file sizes and number parsing.
 */
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Data;

public sealed class DataCommonTests
{
    private static long Id(Rec r) => r.Id;

    private static string Names(IEnumerable<Rec> list) => string.Join(",", list.Select(r => r.Name));

    /// <summary>
    /// A deletion removes one record per listed identity, the first that matches: with A1,B1,C2,
    /// deleting "1" leaves B and C, and "1,1,1" removes both while the third finds nothing. A new
    /// record likewise displaces the first match and goes to the end, even within one batch, so
    /// X3,Y3 leaves just Y. An empty text gives an empty list and null gives no list; both must be
    /// accepted.
    /// </summary>
    [Theory]
    // stored, new, deleted, expected
    [InlineData("A1,B2,C3", "B'2,D4", "1", "C,B',D")]
    [InlineData("A1,B2", "", "9", "A,B")]
    [InlineData("A1,B1,C2", "", "1", "B,C")]
    [InlineData("A1,B1,C2", "", "1,1,1", "C")]
    [InlineData("A1,B1,C2", "X1", null, "B,C,X")]
    [InlineData("A1,B2", "X3,Y3", null, "A,B,Y")]
    [InlineData("A1,B2", null, "2", "A")]
    [InlineData("A1,B2", null, null, "A,B")]
    public void UpdateSomeList_MergesDeletionsThenNewRecordsToTheEnd(string stored, string? added, string? deleted, string expected)
    {
        var list = Rec.Parse(stored);

        DataCommon.UpdateSomeList(list, added is null ? null : Rec.Parse(added), deleted?.Split(',').Select(long.Parse).ToList(), Id);

        Assert.Equal(expected, Names(list));
    }

    [Fact]
    public void UpdateSomeList_ReadsALazyDeletionViewAfterNothingElseChanged()
    {
        var list = Rec.Parse("A1,B2,C3");
        var byName = list.ToDictionary(r => r.Name);
        // Select is deferred, so byName is read when UpdateSomeList enumerates the view, not here.
        // The index is a separate dictionary, so removing records from the list cannot make the
        // lookup fail.
        var lazy = new[] { "B" }.Select(n => byName[n].Id);

        DataCommon.UpdateSomeList(list, Rec.Parse("D4"), lazy, Id);

        Assert.Equal("A,C,D", Names(list));
    }

    [Fact]
    public void UpdateSomeList_OBJ_Del_MatchesCompositeKeysElementwise()
    {
        var list = new List<(int A, string B, string Name)> { (1, "x", "P"), (1, "y", "Q"), (2, "x", "R") };
        // A new array is built on each call, so comparing the arrays by reference could not match
        // anything; the elements have to be compared one by one.
        object?[] Key((int A, string B, string Name) r) => [r.A, r.B];

        // P gives way to P' at the end, Q is deleted through its key although the names differ,
        // and the key (2, "z") matches nothing and is ignored.
        DataCommon.UpdateSomeList_OBJ_Del(list, [(1, "x", "P'")], [(1, "y", "gone"), (2, "z", "absent")], Key);

        Assert.Equal(["R", "P'"], list.Select(r => r.Name));

        // Keys of another length never match.
        DataCommon.UpdateSomeList_OBJ_Del(list, null, [(2, "x", "D")], r => r.Item3 == "D" ? [r.Item1] : [r.Item1, r.Item2]);
        Assert.Equal(["R", "P'"], list.Select(r => r.Name));
    }

    [Fact]
    public void UpdateSomeDictionary_DeletesFirstSoARedeliveredKeyHoldsTheNewRecord()
    {
        var map = Rec.Parse("A1,B2").ToDictionary(r => r.Id);

        // Identity 2 is both deleted and delivered. Deleting first lets B' survive; the other
        // order would lose it. C' overwrites C because the later record of a batch wins, and the
        // absent key 9 is ignored.
        DataCommon.UpdateSomeDictionary(map, Rec.Parse("B'2,C3,C'3"), [1L, 2L, 9L], Id);

        Assert.Equal("B',C'", Names(map.OrderBy(p => p.Key).Select(p => p.Value)));
    }

    [Fact]
    public void UpdateSomeDictionaryExact_RemovesOnlyTheVeryRecordAndSkipsNulls()
    {
        var r1 = new Rec("R1", 7);
        var r2 = new Rec("R2", 7);
        var other = new Rec("O", 8);
        var map = new Dictionary<long, Rec> { [7] = r1, [8] = other };

        // r2 has the same key as r1 but is another object, so the reference comparison keeps r1. A
        // null in the deletion list is skipped.
        DataCommon.UpdateSomeDictionaryExact(map, null, [r2, null], ReferenceEquals, Id);
        Assert.Same(r1, map[7]);

        DataCommon.UpdateSomeDictionaryExact(map, [new Rec("N", 9)], [other], ReferenceEquals, Id);
        Assert.Equal([7L, 9L], map.Keys.Order());
    }

    [Fact]
    public void UpdateSomeMultiDictionary2_DropsEmptiedGroupsAndKeepsAMovedRecordUnderItsOldKey()
    {
        var map = new Dictionary<int, Dictionary<long, Rec>>();
        var a = new Rec("A", 1) { Group = 10 };
        var b = new Rec("B", 2) { Group = 10 };
        DataCommon.UpdateSomeMultiDictionary2(map, [a, b], null, r => r.Group, Id);

        // Once its last record goes, group 10 itself must leave the map, or callers would find an
        // empty inner dictionary. The null between the two records is skipped.
        DataCommon.UpdateSomeMultiDictionary2(map, null, [a, null, b], r => r.Group, Id);
        Assert.Empty(map);

        DataCommon.UpdateSomeMultiDictionary2(map, [a], null, r => r.Group, Id);
        var moved = new Rec("A'", 1) { Group = 20 };
        // The record is filed under its new group without a search of the others, so identity 1 is
        // now in group 10 and in group 20. A caller that moves a record has to delete the old one
        // itself.
        DataCommon.UpdateSomeMultiDictionary2(map, [moved], null, r => r.Group, Id);
        Assert.Same(a, map[10][1]);
        Assert.Same(moved, map[20][1]);
    }

    /// <summary>
    /// Without options, an older version is ignored, while an equal or newer one replaces the list
    /// and sets the version. NO_DELETE appends instead and leaves the stored version at 5, even for
    /// version 7, yet still ignores version 4. IGNORE_VERSION lets version 4 through and stores it,
    /// unless NO_DELETE is set too, in which case the records are appended and 5 remains.
    /// </summary>
    [Theory]
    // stored version 5 with [x]; update of group g with the given version and options
    [InlineData(4, DataCommon.VerionControledDictionary_OPTION.NORMAL, 5L, "x")]
    [InlineData(5, DataCommon.VerionControledDictionary_OPTION.NORMAL, 5L, "n,m")]
    [InlineData(6, DataCommon.VerionControledDictionary_OPTION.NORMAL, 6L, "n,m")]
    [InlineData(5, DataCommon.VerionControledDictionary_OPTION.NO_DELETE, 5L, "x,n,m")]
    [InlineData(7, DataCommon.VerionControledDictionary_OPTION.NO_DELETE, 5L, "x,n,m")]
    [InlineData(4, DataCommon.VerionControledDictionary_OPTION.NO_DELETE, 5L, "x")]
    [InlineData(4, DataCommon.VerionControledDictionary_OPTION.IGNORE_VERSION, 4L, "n,m")]
    [InlineData(4, DataCommon.VerionControledDictionary_OPTION.IGNORE_VERSION | DataCommon.VerionControledDictionary_OPTION.NO_DELETE, 5L, "x,n,m")]
    public void UpdateSomeVerionControledDictionary_AppliesGroupsByVersionAndOptions(long version, DataCommon.VerionControledDictionary_OPTION opt, long expectedVersion, string expected)
    {
        var map = new Dictionary<int, Pair<long, List<Rec>>> { [1] = new(5, [new Rec("x", 100) { Group = 1 }]) };
        // A record of group 2 stands between those of group 1, so the records have to be gathered
        // by group before versions are compared. Group 2 is not stored yet and takes the given
        // version in all the cases.
        var update = new List<Rec> { new("n", 101) { Group = 1 }, new("new", 200) { Group = 2 }, new("m", 102) { Group = 1 } };

        DataCommon.UpdateSomeVerionControledDictionary(map, update, null, version, opt, Id, r => r.Group);

        Assert.Equal(expectedVersion, map[1].Key);
        Assert.Equal(expected, Names(map[1].Value));
        Assert.Equal(version, map[2].Key);
        Assert.Equal("new", Names(map[2].Value));
    }

    [Fact]
    public void UpdateSomeVerionControledDictionary_DeletedGroupIsCreatedAnewFromTheUpdate()
    {
        var map = new Dictionary<int, Pair<long, List<Rec>>> { [1] = new(9, [new Rec("x", 100) { Group = 1 }]), [3] = new(1, []) };

        // Group deletion runs first. Otherwise version 2 would lose against the stored 9 and n
        // would be dropped; with the group gone, it is created anew at version 2. Group 3 gets no
        // new records and stays away.
        DataCommon.UpdateSomeVerionControledDictionary(map, [new Rec("n", 101) { Group = 1 }], [1, 3], 2, DataCommon.VerionControledDictionary_OPTION.NO_DELETE, Id, r => r.Group);

        Assert.Equal([1], map.Keys);
        Assert.Equal(2L, map[1].Key);
        Assert.Equal("n", Names(map[1].Value));
    }

    [Fact]
    public void RecursiveLoopAvoid_VisitsEachObjectOncePerWalk()
    {
        var a = new Rec("a", 1);
        // Equal to a by value but a different object, so the walk must accept it. Matching by
        // Equals would wrongly report a loop.
        var twin = new Rec("a", 1);

        var set = DataCommon.recursiveLoopAvoid(null, a);
        Assert.NotNull(set);
        Assert.Same(set, DataCommon.recursiveLoopAvoid(set, twin));
        // Null means that the object was already visited and the walk has to stop there; the set
        // keeps its two members.
        Assert.Null(DataCommon.recursiveLoopAvoid(set, a));
        Assert.Equal(2, set!.Count);
    }

    [Fact]
    public void SafeEqualAndPickers()
    {
        Assert.True(DataCommon.safeEqual<string>(null, null));
        Assert.False(DataCommon.safeEqual(null, "a"));
        // NaN counts as equal to itself here, unlike with the == operator.
        Assert.True(DataCommon.safeEqual(double.NaN, double.NaN));
        Assert.True(DataCommon.safeEqual(0f, -0f));

        string?[] paths = [null, "a", "bb", null];
        Assert.Equal("a", DataCommon.getNotNullFirst(paths));
        Assert.Equal("bb", DataCommon.getNotNullLast(paths));
        Assert.Equal("bb", DataCommon.getFirst_Predict(p => p?.Length == 2, paths));
        Assert.Equal("a", DataCommon.getLast_Predict(p => p?.Length == 1, paths));
        // With no candidates the answer is null, even though the predicate would accept anything.
        Assert.Null(DataCommon.getLast_Predict<string>(_ => true, []));
    }

    [Fact]
    public void CallIfNotNull_RunsTheRightBranchAndThePromptingFormLogsTheStack()
    {
        var calls = new List<string>();
        DataCommon.callIfNotNull("x", v => calls.Add("ok " + v), () => calls.Add("fail"));
        DataCommon.callIfNotNull<string>(null, v => calls.Add("ok " + v), () => calls.Add("fail"));
        // A value without a success action also counts as failure, so the fallback runs.
        DataCommon.callIfNotNull("x", null, () => calls.Add("fail"));
        Assert.Equal(["ok x", "fail", "fail"], calls);

        using var log = new LogCapture();
        DataCommon.callIfNotNull_PromptError<string>(null, _ => calls.Add("never"), () => calls.Add("failed"));
        var line = Assert.Single(log.Texts(LogKind.Error));
        Assert.StartsWith("Unexpected Null Found:", line);
        // The logged stack must name the calling method, which is what lets a reader find where
        // the null came from.
        Assert.Contains(nameof(CallIfNotNull_RunsTheRightBranchAndThePromptingFormLogsTheStack), line);
        Assert.Equal("failed", calls[^1]);
    }

    /// <summary>
    /// The unit is the largest one that leaves a value of at least 1, and nothing is rounded up:
    /// 1048575 bytes stay just under 1024 KB. PB is the last unit, so 1L &lt;&lt; 62 gives 4096 PB.
    /// </summary>
    [Theory]
    [InlineData(0L, 0f, "B")]
    [InlineData(1023L, 1023f, "B")]
    [InlineData(1024L, 1f, "KB")]
    [InlineData(1536L, 1.5f, "KB")]
    [InlineData(1048575L, 1048575f / 1024f, "KB")]
    [InlineData(1048576L, 1f, "MB")]
    [InlineData(3L << 50, 3f, "PB")]
    [InlineData(1L << 62, 4096f, "PB")]
    public void GetFileSizeString_AnswersTheLargestWholeUnit(long size, float value, string unit)
    {
        var answer = DataCommon.getFileSizeString(size);

        Assert.Equal(value, answer.Key);
        Assert.Equal(unit, answer.Value);
    }

    [Fact]
    public void FileSizeTextsAndUnits()
    {
        Assert.Equal("1.5KB", DataCommon.getFileSizeStringFormated(1536));
        Assert.Equal("0B", DataCommon.getFileSizeStringFormated(0));
        Assert.Equal(2f, DataCommon.getFileSizebyUnit(2048, "KB"));
        // An unknown unit leaves the byte count undivided, and unit names are case-sensitive, so
        // "kb" is treated like "XB".
        Assert.Equal(2048f, DataCommon.getFileSizebyUnit(2048, "XB"));
        Assert.Equal(2048f, DataCommon.getFileSizebyUnit(2048, "kb"));
        Assert.Equal(0f, DataCommon.getFileSizebyUnit(0, "MB"));
    }

    [Fact]
    public void ConvertStringListToLongList_IsAllOrNothing()
    {
        Assert.Equal([1L, 2L, -3L], DataCommon.ConvertStringListToLongList(new string?[] { "1", " 2", "-3" }));
        Assert.Equal([long.MaxValue], DataCommon.ConvertStringListToLongList(new List<string?> { "9223372036854775807" }));
        Assert.Empty(DataCommon.ConvertStringListToLongList((List<string?>?)null));

        using var log = new LogCapture();
        // One bad element discards the whole result, so "1" is lost along with "x". The log line
        // puts a comma before each element and writes null as nothing, hence "[,," for a list that
        // starts with null. The number in the second list is one above long.MaxValue and
        // overflows.
        Assert.Empty(DataCommon.ConvertStringListToLongList(new List<string?> { "1", "x" }));
        Assert.Empty(DataCommon.ConvertStringListToLongList(new List<string?> { null, "9223372036854775808" }));
        Assert.Equal(
            ["fail ConvertStringListToLongList:[,1,x]", "fail ConvertStringListToLongList:[,,9223372036854775808]"],
            log.Texts(LogKind.Error));
    }

    [Fact]
    public void NonNullContainers_AnswerTheStoredOneOrAFreshEmptyOne()
    {
        var list = new List<int> { 1 };
        Assert.Same(list, DataCommon.getNonNullList(list));
        var fresh = DataCommon.getNonNullList<int>(null);
        Assert.Empty(fresh);
        // Each call makes a new list, so a caller that adds to the result cannot affect another
        // caller.
        Assert.NotSame(fresh, DataCommon.getNonNullList<int>(null));
        Assert.Empty(DataCommon.getNonNullHashSet<int>(null));
        Assert.Empty(DataCommon.getNonNullDictionary<int, int>(null));
    }

    private sealed class Rec(string name, long id)
    {
        public string Name { get; } = name;

        public long Id { get; } = id;

        /// <summary>
        /// Kept out of Equals, so records that differ in group alone still compare equal.
        /// </summary>
        public int Group { get; init; }

        // Value equality, so that identity-based code is seen to ignore it.
        public override bool Equals(object? obj) => obj is Rec r && r.Name == Name && r.Id == Id;

        public override int GetHashCode() => HashCode.Combine(Name, Id);

        // "B'2" is the record B' of identity 2.
        public static List<Rec> Parse(string text) =>
            text.Length == 0 ? [] : text.Split(',').Select(t => new Rec(t.TrimEnd("0123456789".ToCharArray()), long.Parse(t[t.TrimEnd("0123456789".ToCharArray()).Length..]))).ToList();
    }
}
