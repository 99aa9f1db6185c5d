/*
 * Checks how TimeScaleManager turns temporary and permanent scales into Clock.Rate. Both tests
 * start a TestHost before reading TimeScaleManager.Instance, which they take as non-null.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class TimeScaleManagerTests
{
    [Fact]
    public void PermanentChange_WaitsForTheLastTemporaryChange()
    {
        using var host = new TestHost();
        var man = TimeScaleManager.Instance!;

        long id = man.addTempChange(0.25f);
        Assert.Equal(0.25f, Clock.Rate);

        man.setPermentantChange(2f);
        Assert.Equal(0.25f, Clock.Rate);

        man.removeTempChange(id);
        Assert.Equal(2f, Clock.Rate);

        // Two steps of 0.25 at rate 2 make 2 × 0.5 = 1 of game time, so the new rate also drives
        // the clock's progress.
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(1f, Clock.GameTime);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void InvalidScale_IsRefusedWithAnError(float scale)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var man = TimeScaleManager.Instance!;
        man.addTempChange(0.5f);

        Assert.Equal(-1, man.addTempChange(scale));
        man.setPermentantChange(scale);

        Assert.Equal(0.5f, Clock.Rate);
        // The one entry is the valid 0.5; neither refused call added a change or moved the base
        // from 1, and both logged an error.
        Assert.Equal(1, man.changeMan.Count);
        Assert.Equal(1f, man.changeMan.baseValue);
        Assert.Equal(2, log.Texts(LogKind.Error).Count(t => t.Contains("refused", StringComparison.Ordinal)));
    }
}
