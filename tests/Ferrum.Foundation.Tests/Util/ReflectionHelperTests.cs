/*
 * Pins the loosely typed helpers that compare, classify, combine, read and write values whose
 * types are known only at run time. Many expectations record choices a caller could not guess,
 * such as text counting as one element and failed conversions being ignored. The private types at
 * the end are the data for the field tests; their names, order and visibility are part of what is
 * asserted.
 */
using System.Reflection;
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class ReflectionHelperTests
{
    /// <summary>
    /// Null sorts below everything and equals null. Whole numbers of different widths compare by
    /// value, and NaN sorts below numbers. Sequences compare element by element, and a shorter one
    /// that is a prefix of the other comes first. Values with no order of their own, such as Plain,
    /// count as equal. Version 1.10 is above 1.9, so its own comparison is used and not its text.
    /// </summary>
    public static TheoryData<object?, object?, int> CompareCases => new()
    {
        { null, 5, -1 },
        { 5, null, 1 },
        { null, null, 0 },
        { 5, 5L, 0 },
        { 3, 4, -1 },
        { 4L, 3L, 1 },
        { float.NaN, 1f, -1 },
        { double.NaN, double.NaN, 0 },
        { false, true, -1 },
        { (byte)9, (byte)9, 0 },
        { (sbyte)-1, (sbyte)1, -1 },
        { (ushort)2, (ushort)1, 1 },
        { 7u, 9u, -1 },
        { ulong.MaxValue, 1ul, 1 },
        { new[] { 1, 2 }, new[] { 1, 2, 0 }, -1 },
        { new[] { 1, 3 }, new[] { 1, 2 }, 1 },
        { new List<string> { "a" }, new List<string> { "a", "a" }, -1 },
        { new List<string> { "a", "c" }, new List<string> { "a", "b" }, 1 },
        { new Plain(), new Plain(), 0 },
        { new DateTime(2020, 1, 1), new DateTime(2021, 1, 1), -1 },
        { new Version(1, 10), new Version(1, 9), 1 },
    };

    [Theory]
    [MemberData(nameof(CompareCases))]
    public void Compare_FollowsRunTimeTypeRules(object? a, object? b, int expected) =>
        Assert.Equal(expected, Math.Sign(ReflectionHelper.Compare(a, b)));

    [Fact]
    public void Compare_SmallIntegers_AnswerDifference()
    {
        // Small integers answer the plain difference, 1 - 6, not just a sign.
        Assert.Equal(-5, ReflectionHelper.Compare((short)1, (short)6));
        Assert.Equal(2, ReflectionHelper.Compare('c', 'a'));
    }

    /// <summary>
    /// Empty text is not a default value, while null is.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(0u, true)]
    [InlineData(3u, false)]
    [InlineData(false, true)]
    [InlineData("", false)]
    [InlineData(null, true)]
    public void IsDefault_PrimitiveZeroOrNull(object? value, bool expected) =>
        Assert.Equal(expected, ReflectionHelper.isDefault(value));

    [Fact]
    public void IsEmpty_CoversTextsArraysSequences()
    {
        Assert.True(ReflectionHelper.isEmpty(null));
        Assert.True(ReflectionHelper.isEmpty(string.Empty));
        Assert.True(ReflectionHelper.isEmpty(new int[0, 3]));
        Assert.True(ReflectionHelper.isEmpty(new HashSet<int>()));
        Assert.False(ReflectionHelper.isEmpty(new Queue<int>([1])));
        // Zero is a default value but not an empty one, so isEmpty and isDefault differ here.
        Assert.False(ReflectionHelper.isEmpty(0));
    }

    [Fact]
    public void TypeTests_ClassifyAndAnswerElementTypes()
    {
        // A dictionary also counts as a list, but text does not, although it can be enumerated.
        // isDict accepts Dictionary and turns down SortedDictionary. Types without elements answer
        // themselves, so callers get a usable type and not null.
        Assert.True(ReflectionHelper.isList(typeof(Dictionary<int, string>)));
        Assert.False(ReflectionHelper.isList(typeof(string)));
        Assert.True(ReflectionHelper.isDict(typeof(Dictionary<int, string>)));
        Assert.False(ReflectionHelper.isDict(typeof(SortedDictionary<int, string>)));
        Assert.True(ReflectionHelper.IsDelegate(typeof(Action)));
        Assert.Equal(typeof(int), ReflectionHelper.getElementType(typeof(int[])));
        Assert.Equal(typeof(string), ReflectionHelper.getElementType(typeof(List<string>)));
        Assert.Equal(typeof(string), ReflectionHelper.getElementType(typeof(string)));
        Assert.Equal([typeof(int), typeof(string)], ReflectionHelper.getDictElementType(typeof(Dictionary<int, string>)));
        Assert.Equal([typeof(int)], ReflectionHelper.getDictElementType(typeof(int)));
        // GetAttrValue has a generic and a plain overload; the return type shows that the generic
        // one was picked and closed over string.
        var method = ReflectionHelper.getGenricMethod(typeof(ReflectionHelper), nameof(ReflectionHelper.GetAttrValue), [typeof(string)])!;
        Assert.Equal(typeof(string), method.ReturnType);
    }

    [Fact]
    public void SetOperations_KeepOrderAndDuplicates()
    {
        // Union keeps the left side whole, repeats included, and appends what it lacks from the
        // right.
        Assert.Equal([1, 1, 2, 3], ReflectionHelper.Union(new List<int> { 1, 1, 2 }, new List<int> { 2, 3 }).Cast<int>());
        Assert.Equal([1, 1], ReflectionHelper.Diff(new List<int> { 1, 1, 2 }, new List<int> { 2 }).Cast<int>());
        // Order and repeats come from the second argument, so a 2 found once on the left appears
        // twice.
        Assert.Equal([2, 2], ReflectionHelper.Intersect(new[] { 1, 2 }, new[] { 2, 2, 3 }).Cast<int>());
        Assert.Equal([1, "x", 2], ReflectionHelper.Add(1, new object[] { "x", 2 }));
    }

    [Fact]
    public void Sequences_TextIsOneElement()
    {
        Assert.Equal(["abc"], ReflectionHelper.tryToList("abc"));
        // Arrays are opened up by one level, but the text is not split into characters.
        Assert.Equal([1, 2, "ab"], ReflectionHelper.flatMap(new object[] { new[] { 1, 2 }, "ab" }));
        var seen = new List<object?>();
        Assert.Same("abc", ReflectionHelper.ForEach("abc", seen.Add));
        Assert.Equal(["abc"], seen);
        // Elements for which the selector answers null are dropped, so this filters as well as
        // maps.
        Assert.Equal([2], ReflectionHelper.ElementSelect(new[] { 1, 2 }, e => (int)e! == 2 ? e : null));
    }

    [Fact]
    public void ZeroFlat_FlattensOnlyASingleElement()
    {
        // The outer list holds one element, itself a list, so the inner items come back. With two
        // elements the same instance is returned untouched.
        var one = new List<List<int>> { new() { 1, 2, 3 } };
        Assert.Equal([1, 2, 3], (List<object?>)ReflectionHelper.zeroFlat(one)!);
        var two = new List<int> { 1, 2 };
        Assert.Same(two, ReflectionHelper.zeroFlat(two));
        Assert.Same("x", ReflectionHelper.zeroFlat("x"));
    }

    [Fact]
    public void GetFirstElement_EmptyGivesEmptyText()
    {
        // An empty sequence answers empty text, not null, whatever its element type; a value that
        // is no sequence answers itself.
        Assert.Equal(string.Empty, ReflectionHelper.getFirstElement(Array.Empty<int>()));
        Assert.Equal(string.Empty, ReflectionHelper.getFirstElement(new List<int>()));
        Assert.Equal(4, ReflectionHelper.getFirstElement(new[] { 4, 5 }));
        Assert.Equal("text", ReflectionHelper.getFirstElement("text"));
        Assert.Equal(9, ReflectionHelper.getFirstElement(9));
    }

    [Fact]
    public void GetAttrValue_PublicOnlyByDefault()
    {
        var row = new Row();
        // The name "_" stands for the object itself.
        Assert.Same(row, ReflectionHelper.GetAttrValue(row, "_"));
        Assert.Equal("pub", ReflectionHelper.GetAttrValue(row, "name"));
        Assert.Null(ReflectionHelper.GetAttrValue(row, "hidden"));
        Assert.Null(ReflectionHelper.GetAttrValue(row, "hidden", banPrivate: true, returnList: false));
        Assert.Equal(7, ReflectionHelper.GetAttrValue(row, "hidden", banPrivate: false));
        Assert.Null(ReflectionHelper.GetAttrValue(row, "missing"));
        Assert.Null(ReflectionHelper.GetAttrValue(null, "name"));
        Assert.Equal("pub", ReflectionHelper.GetAttrValue<string>(row, "name"));
        // The field exists but holds an int, so asking for a string answers null and does not
        // throw.
        Assert.Null(ReflectionHelper.GetAttrValue<string>(row, "count"));
        // Given a Type in place of an instance, the lookup reads the static field.
        Assert.Equal("shared", ReflectionHelper.GetAttrValue(typeof(Row), "Shared"));
    }

    [Fact]
    public void GetAttrValue_ReturnList_SelectsFieldOfEachElement()
    {
        var rows = new List<Row> { new(), new() { name = "b" } };
        // With the last flag set, the name is looked up on the elements and not on the list
        // itself.
        Assert.Equal(["pub", "b"], (List<object?>)ReflectionHelper.GetAttrValue(rows, "name", true, true)!);
    }

    [Fact]
    public void GetAllSerializableField_PublicThenNonPublicUnmarked()
    {
        var names = ReflectionHelper.getAllSerializableField(typeof(Row)).Select(f => f.Name);
        // Leaves out the static field and the one marked NonSerialized.
        Assert.Equal(["name", "count", "hidden"], names);
    }

    [Fact]
    public void GetAllFieldWithAttribute_OnlyMarkedFields()
    {
        var found = ReflectionHelper.getAllFieldWithAttribute(typeof(Row), typeof(MarkAttribute), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.Equal(["count"], found.Select(f => f.Name));
    }

    [Fact]
    public void ElementSet_ArraysListsAndSingleValues()
    {
        var target = new Settable();
        // Items are converted to the field's element type, here long to int and below 3 to "3".
        ReflectionHelper.ElementSet(typeof(Settable).GetField(nameof(Settable.numbers))!, target, new List<object> { 1L, 2 });
        Assert.Equal([1, 2], target.numbers);
        ReflectionHelper.ElementSet(typeof(Settable).GetField(nameof(Settable.texts))!, target, new List<object> { "a", 3 });
        Assert.Equal(["a", "3"], target.texts);
        // A field that is no collection takes the first item and ignores the rest.
        ReflectionHelper.ElementSet(typeof(Settable).GetField(nameof(Settable.single))!, target, new List<object> { 5, 6 });
        Assert.Equal(5, target.single);
        // Neither a failed conversion nor an empty list throws, and the field keeps its 5.
        ReflectionHelper.ElementSet(typeof(Settable).GetField(nameof(Settable.single))!, target, new List<object> { "not a number" });
        ReflectionHelper.ElementSet(typeof(Settable).GetField(nameof(Settable.single))!, target, new List<object>());
        Assert.Equal(5, target.single);
    }

    [Fact]
    public void ConvertList_ConvertsToTypeArgument() =>
        Assert.Equal([1, 2], (List<int>)ReflectionHelper.ConvertList(new List<object> { "1", 2L }, typeof(List<int>)));

    private sealed class Plain
    {
    }

    [AttributeUsage(AttributeTargets.Field)]
    private sealed class MarkAttribute : Attribute
    {
    }

    /// <summary>
    /// The tests name these fields as strings, so renaming or reordering them breaks expectations
    /// without a compile error.
    /// </summary>
    private sealed class Row
    {
        public static string Shared = "shared";
        public string name = "pub";
        [Mark]
        public int count = 0;
        [NonSerialized]
        private int skipped = 1;
        private int hidden = 7;

        public int Sum => skipped + hidden;
    }

    private sealed class Settable
    {
        public int[] numbers = [];
        public List<string> texts = [];
        /// <summary>
        /// Starts at a value no test writes, so that a successful write shows.
        /// </summary>
        public int single = -1;
    }
}
