/*
 * Compares the named easing curves with independently written formulas at 21 points from 0 to 1.
 * The name sets must match exactly, so a new ease also needs an entry in the table here. End
 * points must be exact, while points between may differ by less than 1e-5.
 */
using Ferrum.Runtime.Tweening;

namespace Ferrum.Runtime.Tests.Tweening;

public sealed class EasesTests
{
    /// <summary>
    /// Here easeInOutQuad is the single cubic 3t² - 2t³, not two joined parabolas: t = 0.25 gives
    /// 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    private static readonly Dictionary<string, Func<double, double>> ClosedForms = new()
    {
        ["linear"] = t => t,
        ["easeInQuad"] = t => t * t,
        ["easeOutQuad"] = t => 1 - ((1 - t) * (1 - t)),
        ["easeInOutQuad"] = t => (3 * t * t) - (2 * t * t * t),
        ["easeInCubic"] = t => t * t * t,
        ["easeOutCubic"] = t => 1 - Math.Pow(1 - t, 3),
        ["easeInOutCubic"] = t => t < 0.5 ? 4 * t * t * t : 1 - (Math.Pow((-2 * t) + 2, 3) / 2),
        ["easeOutBack"] = t => 1 + (2.70158 * Math.Pow(t - 1, 3)) + (1.70158 * Math.Pow(t - 1, 2)),
    };

    [Fact]
    public void EveryNamedEase_MatchesItsClosedForm_AndRunsFromZeroToOne()
    {
        Assert.Equal(ClosedForms.Keys.Order(), Eases.Names.Order());
        foreach (var (name, form) in ClosedForms)
        {
            // Looking up the upper-case name shows that case is ignored.
            Assert.True(Eases.TryGet(name.ToUpperInvariant(), out var curve), name);
            Assert.Equal((0f, 1f), (curve.Evaluate(0f), curve.Evaluate(1f)));
            for (int i = 0; i <= 20; i++)
            {
                float t = i / 20f;
                Assert.True(Math.Abs(form(t) - curve.Evaluate(t)) < 1e-5, $"{name} at {t}: {curve.Evaluate(t)}, not {form(t)}");
            }
        }

        Assert.False(Eases.TryGet("bounce", out _));
    }
}
