/*
 * Pins how JCSPair behaves as an OrderedMap key: equality follows both the component values and
 * the component types, while (1, 2) and (2, 1) share one hash code. The tests build their own
 * pairs and share no state.
 */
using Ferrum.BattleEngine.Collections;

namespace Ferrum.BattleEngine.Tests.Support;

public sealed class JCSPairTests
{
    [Fact]
    public void EqualComponents_AreOneKey_SwappedComponentsShareHashButNotKey()
    {
        var map = new OrderedMap<JCSPair<int, int>, string>
        {
            [new JCSPair<int, int>(1, 2)] = "a",
        };
        map[new JCSPair<int, int>(1, 2)] = "b";
        // Collides with (1, 2) by hash yet is unequal to it, so it adds an entry instead of
        // overwriting "b"; hence a count of 2 after three writes.
        map[new JCSPair<int, int>(2, 1)] = "c";

        Assert.Equal(2, map.Count);
        Assert.Equal("b", map[new JCSPair<int, int>(1, 2)]);
        Assert.Equal(new JCSPair<int, int>(1, 2).GetHashCode(), new JCSPair<int, int>(2, 1).GetHashCode());
    }

    [Fact]
    public void Equals_NoneOrOtherComponentTypes_IsFalse()
    {
        var pair = new JCSPair<int, int>(1, 2);
        Assert.False(pair.Equals(null));
        Assert.False(pair.Equals(new JCSPair<long, int>(1, 2)));
        Assert.False(pair.Equals((1, 2)));
        // NaN == NaN is false in C#, so this holds only if components are compared by Equals
        // rules, not by the operator.
        Assert.True(new JCSPair<string?, float>(null, float.NaN).Equals(new JCSPair<string?, float>(null, float.NaN)));
        Assert.False(new JCSPair<string?, int>(null, 1).Equals(new JCSPair<string?, int>("x", 1)));
    }

    [Fact]
    public void Default_HasDefaultComponents()
    {
        var pair = new JCSPair<int, string>();
        Assert.Equal(0, pair.Key);
        Assert.Null(pair.Value);
        Assert.Equal(0, pair.GetHashCode());
    }
}
