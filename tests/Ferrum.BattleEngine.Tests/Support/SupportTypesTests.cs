/*
 * Covers the small helpers the battle engine leans on: the id counter, the regex wrapper,
 * dictionary lookup with a default, equality, the TypedAny holder, JSON output and the clock. The
 * tests are independent of each other, and most pin an edge case, such as a failed match, a
 * missing key, NaN or an object that refers to itself.
 */
using Ferrum.BattleEngine.Collections;

namespace Ferrum.BattleEngine.Tests.Support;

public sealed class SupportTypesTests
{
    [Fact]
    public void AutoIncreaser_CountsFromOne_CloneGoesOnIndependently()
    {
        var counter = new AutoIncreaser();
        Assert.Equal(1, counter.getNextUID());
        Assert.Equal(2, counter.getNextUID());
        var clone = counter.Clone();
        // Both counters stand at 2 after cloning, so each hands out 3 on its own; a shared count
        // would give the clone 4 here.
        Assert.Equal(3, counter.getNextUID());
        Assert.Equal(3, clone.getNextUID());
        Assert.Equal(4, clone.getNextUID());
        Assert.Equal(3, counter.val);
    }

    /// <summary>
    /// Group 0 is the whole match and so keeps the slash, while group 1 holds the digits only. The
    /// leading x defeats the ^ anchor, and a failed match answers null.
    /// </summary>
    [Theory]
    [InlineData("1003/Skill/5/StatusID/1", 1, "1003")]
    [InlineData("1003/Skill/5/StatusID/1", 0, "1003/")]
    [InlineData("x1003/Skill/5", 1, null)]
    [InlineData("", 1, null)]
    public void Regex_MatchGp(string text, int group, string? expected) =>
        Assert.Equal(expected, new JCSRegex(@"^([\d]+)/").matchGp(text, group));

    [Fact]
    public void Regex_GroupOutsideMatch_IsEmpty_AndMatchesCountScansLeftToRight()
    {
        var regex = new JCSRegex(@"a(b)?");
        // The pattern matches "a" but the optional group takes no part, which gives an empty
        // string, unlike the null of a failed match.
        Assert.Equal("", regex.matchGp("ac", 1));
        // The matches are "ab", "a" and "ab", taken without overlap.
        Assert.Equal(3, regex.MatchesCount("abaab"));
        Assert.Equal(0, new JCSRegex("^x").MatchesCount("axx"));
    }

    [Fact]
    public void GetValueOrDef_MissingKey_AnswersDefaultWithoutAdding()
    {
        var map = new OrderedMap<int, long> { [1] = 10 };
        Assert.Equal(10, DictHelper.GetValueOrDef(map, 1, -1L));
        Assert.Equal(-1, DictHelper.GetValueOrDef(map, 2, -1L));
        // The lookup of key 2 must leave the map as it was, since an added key would change later
        // iteration and counts.
        Assert.False(map.ContainsKey(2));
        var refs = new OrderedMap<string, string?> { ["a"] = "x" };
        Assert.Null(DictHelper.GetValueOrDef(refs, "b", (string?)null));
    }

    [Fact]
    public void SafeEqual_ValueAndReferenceRules()
    {
        // The == operator would answer false for this pair of NaNs.
        Assert.True(JCSDataCommon.safeEqual(float.NaN, float.NaN));
        Assert.True(JCSDataCommon.safeEqual(0f, -0f));
        Assert.True(JCSDataCommon.safeEqual<string?>(null, null));
        Assert.False(JCSDataCommon.safeEqual<string?>(null, "a"));
        Assert.False(JCSDataCommon.safeEqual<string?>("a", null));
        // With object as the type argument, == would compare references, so two separate but equal
        // pairs pass only through Equals.
        Assert.True(JCSDataCommon.safeEqual<object>(new JCSPair<int, int>(1, 1), new JCSPair<int, int>(1, 1)));
    }

    [Fact]
    public void TypedAny_StartsAtDefaults()
    {
        var any = new TypedAny();
        Assert.Equal(0.0, any.cVF64);
        Assert.False(any.cVB);
        Assert.Null(any.cVStr);
        Assert.Null(any.cVVec2);
        Assert.Equal(0, any.cVType);
    }

    [Fact]
    public void Json_WritesIndentedRecords_AndSkipsLoops()
    {
        var text = JCSJSON.SerializeObject(new Vector2(1.5f, -2f));
        Assert.Contains("\"x\": 1.5", text);
        Assert.Contains("\n", text);
        var loop = new Node();
        // A node that points to itself would recurse without end; the serializer is expected to
        // drop the property, not to throw.
        loop.Next = loop;
        Assert.DoesNotContain("Next", JCSJSON.SerializeObject(loop));
    }

    [Fact]
    public void NowMs_IsUnixMilliseconds()
    {
        var now = JCSDataTime.getNowMS();
        // The bounds are wide but still tell the unit: a count of seconds would be about a
        // thousand times too small.
        Assert.InRange(now, 1_700_000_000_000L, 4_000_000_000_000L);
    }

    private sealed class Node
    {
        public Node? Next { get; set; }
    }
}
