/*
 * Checks a slot that remembers whether it has been set. setValueIfNotSet respects the setted flag,
 * setValue overwrites regardless, and ConditionSetValue asks a condition only once a value is
 * present.
 */
using Ferrum.Foundation.Collections;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class PreCheckValueTests
{
    [Fact]
    public void SetValueIfNotSet_KeepsFirstUntilFlagCleared()
    {
        var slot = new PreCheckValue<int>();
        Assert.False(slot.setted);
        Assert.Equal(0, slot.preVal);
        slot.setValueIfNotSet(5);
        slot.setValueIfNotSet(7);
        Assert.Equal(5, slot.preVal);
        slot.setted = false;
        slot.setValueIfNotSet(7);
        Assert.Equal(7, slot.preVal);
        slot.setValue(9);
        Assert.Equal(9, slot.preVal);
    }

    [Fact]
    public void ConditionSetValue_KeepsRunningMinimum_ConditionNotCalledWhileEmpty()
    {
        var slot = new PreCheckValue<int>();
        var calls = new List<(int Current, int New)>();
        // The 4 fills the empty slot without a call. Then 2 < 4 replaces it and 9 < 2 does not, so
        // exactly two calls are recorded, each with the current value first.
        foreach (var v in new[] { 4, 2, 9 })
        {
            slot.ConditionSetValue(
                (current, next) =>
                {
                    calls.Add((current, next));
                    return next < current;
                },
                v);
        }

        Assert.Equal(2, slot.preVal);
        Assert.True(slot.setted);
        Assert.Equal([(4, 2), (2, 9)], calls);
    }
}
