using Ferrum.Runtime.Input;

namespace Ferrum.Runtime.Tests.Input;

public sealed class PointerButtonLatchTests
{
    // Each frame: the buttons held at the poll ("P", "S", "M" or "-") and the primary presses since the last poll;
    // the answer is what each frame holds.
    [Theory]
    [InlineData("P1 P0 -0", "P P -")]
    [InlineData("-1 -0", "P -")]
    [InlineData("-2 -0 -0 -0", "P - P -")]
    [InlineData("P1 -1 -0 -0", "P - P -")]
    [InlineData("-1 P1 P0 -0", "P P P -")]
    [InlineData("P2 -0", "P -")]
    [InlineData("-0 -0", "- -")]
    public void EveryPrimaryPress_HoldsAtLeastOneFrame(string frames, string expected)
    {
        var latch = new PointerButtonLatch();
        var held = frames.Split(' ').Select(f => latch.Next(f[0] == 'P' ? PointerButtons.Primary : PointerButtons.None, new ButtonPresses(f[1] - '0', 0, 0)));

        Assert.Equal(expected, string.Join(' ', held.Select(b => b == PointerButtons.Primary ? "P" : b == PointerButtons.None ? "-" : b.ToString())));
    }

    [Fact]
    public void TheButtonsKeepTheirOwnTaps()
    {
        var latch = new PointerButtonLatch();

        Assert.Equal(PointerButtons.Primary | PointerButtons.Secondary, latch.Next(PointerButtons.Primary, new ButtonPresses(1, 1, 0)));
        Assert.Equal(PointerButtons.Primary | PointerButtons.Middle, latch.Next(PointerButtons.Primary, new ButtonPresses(0, 0, 1)));
        Assert.Equal(PointerButtons.None, latch.Next(PointerButtons.None, default));
    }
}
