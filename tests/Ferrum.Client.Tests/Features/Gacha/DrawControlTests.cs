/*
 * Drives the draw control through its states by calling its state and end methods by hand, as well
 * as by simulated presses. Calls that come out of order must be ignored, and each state's effects
 * may run once. Presses depend on simulated time, so the test steps frames of a known length.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Gacha;

public sealed class DrawControlTests
{
    [Fact]
    public void FourStates_EffectsOnce_PressesByTheClock_AndAPressCloses()
    {
        using var f = new GachaFixture(GachaAniControlTests.Tables());
        using var log = new LogCapture();
        var control = f.Panel0.Add<drawcontrol>();
        control.m_ShockWave1 = new SceneObject("Shock");
        control.m_ShockWave1.SetSelfActive(false);
        control.Wind_Line = new SceneObject("Wind");
        var changes = new List<int>();
        control.onStepChange = changes.Add;
        f.Step();
        Assert.Same(control, drawcontrol.instance);

        control.state_1();
        // State 3 is asked for too early, so its shock wave must stay off.
        control.state_3();
        Assert.False(control.m_ShockWave1.IsSelfActive);
        control.state_2();
        Assert.False(control.Wind_Line.IsSelfActive);
        control.end_state_1();
        Assert.Equal(2, control.state);

        control.fakeStart();
        Assert.Equal(2, control.state);
        control.end_state_2();
        control.fakeStart();
        Assert.Equal(3, control.state);

        control.state_3();
        // Switching the shock wave off by hand shows that a repeated state_3 does not start the
        // effect again.
        control.m_ShockWave1.SetSelfActive(false);
        control.state_3();
        Assert.False(control.m_ShockWave1.IsSelfActive);
        Assert.Single(log.Texts(LogKind.Log), "state_3");

        // Within the first second of state 3 a press does nothing; after it, state 4.
        f.Press(true);
        f.Step();
        Assert.Equal(3, control.state);
        f.Press(false);
        // 30 frames of 0.05 s add 1.5 s, enough to pass the one second during which presses are
        // ignored.
        for (int i = 0; i < 30; i++)
        {
            f.Test.Step(0.05f);
        }

        f.Press(true);
        f.Step();
        Assert.Equal(4, control.state);
        Assert.Equal(0, f.Destroyed);
        control.end_state_4();
        f.Step();
        Assert.Equal(1, f.Destroyed);
        f.Press(false);
        Assert.Equal([2, 3, 4], changes);
    }
}
