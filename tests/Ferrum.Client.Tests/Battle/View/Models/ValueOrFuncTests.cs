/*
 * Tests holders that carry either a plain value or a getter, and the helpers that turn a value or
 * function into one with an optional random spread. The holder tests need only the holder. The
 * variance tests create a TestHost first and then reseed SharedRandom where the drawn numbers
 * matter, because the helpers draw from it.
 */
using Ferrum.Runtime.Platform;
using Ferrum.Testing;
using Script.Battle;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class ValueOrFuncTests
{
    [Fact]
    public void Holder_GetterThenValue_AnswersCurrentAndDropsGetter()
    {
        float state = 3f;
        var holder = new ValueOrFuncP0<float>().set(() => state);
        Assert.Equal(3f, holder.get());
        state = 4f;
        Assert.Equal(4f, holder.get());
        // getVal reads the stored value alone. Only a getter has been set so far, so it still
        // answers float's default.
        Assert.Equal(0f, holder.getVal());

        holder.set(7f);
        Assert.Null(holder.getFn());
        Assert.Equal(7f, holder.get());

        var p1 = new ValueOrFuncP1<float, float>().set(9f);
        Assert.Equal(9f, p1.get(123f));
        p1.set(x => x * 2f);
        Assert.Equal(6f, p1.get(3f));
    }

    [Fact]
    public void Clone_SharesGetter_ButNotLaterReplacement()
    {
        float state = 1f;
        Func<float> getter = () => state;
        var source = new ValueOrFuncP0<float>().set(getter);
        var copy = source.clone();
        Assert.Same(getter, copy.getFn());

        state = 2f;
        Assert.Equal(source.get(), copy.get());

        // The copy keeps the getter it was cloned with, so it goes on answering 2 from state and
        // not 99.
        source.set(() => 99f);
        Assert.Equal(2f, copy.get());
    }

    [Fact]
    public void Variance_StaysWithinRange_AndDrawsOncePerGetter()
    {
        using var host = new TestHost();
        SharedRandom.Reseed(3);
        for (int i = 0; i < 200; i++)
        {
            float v = BattleFunc.FixedVariance(10f, 0.02f);
            Assert.InRange(v, 9.8f, 10.2f);
            double d = BattleFunc.FixedVariance(10.0, 0.02f);
            Assert.InRange(d, 9.8, 10.2);
        }

        Assert.Equal(10f, BattleFunc.FixedVariance(10f, 0f));

        var fixedGetter = BattleFunc.FixedP1_WithVariance<float, object?>(5f, 1f);
        float first = fixedGetter(null);
        Assert.InRange(first, 4f, 6f);
        // The spread is fixed per getter, so ten more calls must repeat the first number exactly.
        Assert.All(Enumerable.Range(0, 10), _ => Assert.Equal(first, fixedGetter(null)));

        var scaled = BattleFunc.FixedP1_WithVariance<float, float>(x => x, 0.5f);
        float factor = scaled(1f);
        Assert.InRange(factor, 0.5f, 1.5f);
        // The same factor multiplies the function's result on each call, so an input of 8 gives
        // eight times what 1 gave, up to float rounding.
        Assert.Equal(factor * 8f, scaled(8f), 5);
    }

    [Theory]
    [InlineData(10, 0.04f)]
    [InlineData(7, 0.5f)]
    [InlineData(1000, 0.02f)]
    public void IntegerVariance_ScalesInDoubleAndRoundsHalfToEven(int value, float ratio)
    {
        using var host = new TestHost();
        for (int seed = 0; seed < 50; seed++)
        {
            SharedRandom.Reseed(seed);
            // Maps a draw from 0 to 1 onto 1 - ratio to 1 + ratio. With ratio 0.5, a draw of 0.25
            // gives 0.75, and 7 becomes 5.25, rounded to 5.
            float factor = 1f + ((2f * ratio * SharedRandom.Unit()) - ratio);
            double expected = Math.Round(value * (double)factor, MidpointRounding.ToEven);

            // A draw moves the generator on, so each call gets the seed again to meet the number
            // that made factor.
            SharedRandom.Reseed(seed);
            Assert.Equal((int)expected, BattleFunc.FixedVariance(value, ratio));
            SharedRandom.Reseed(seed);
            Assert.Equal((long)expected, BattleFunc.FixedVariance((long)value, ratio));
        }
    }

    [Fact]
    public void OtherTypes_GetNoVariance()
    {
        using var host = new TestHost();
        Assert.Equal("a", BattleFunc.FixedVariance("a", 0.5f));
        Assert.Equal("b", BattleFunc.FixedP1_WithVariance<string, int>(_ => "b", 0.5f)(0));
        Assert.Equal(4m, BattleFunc.Fixed(4m)());
        Assert.Equal(1f, BattleFunc.FixedP1<float, int>(1f)(42));
    }
}
