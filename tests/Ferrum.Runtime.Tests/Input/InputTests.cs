/*
 * Checks how injected touches, keys and text become the state that a frame sees. Input arrives
 * either through direct InputInjector calls or from a DesktopDeviceState, which
 * DesktopInputMapping.Map turns into a value for InputInjector.Apply. Either way it takes effect
 * at the next host.Step, and Touches, Pointer and Keys are read after that. A test keeps one
 * mapping for all its frames, because drags and pinches depend on earlier ones. PointerText and
 * Describe turn the state into short strings, so that a sequence can be compared as text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Input;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Input;

public sealed class InputTests
{
    [Fact]
    public void Touches_RunStartMoveHoldEnd_WithStableFingers_FixedForTheFrame()
    {
        using var host = new TestHost();
        var seen = new List<string>();
        // Runs late in each step, so every entry in seen is what that frame's code would read.
        host.Host.Hook(FramePhase.Late, () =>
        {
            seen.Add(Describe());
            // Changes made during a frame wait for the next one.
            InputInjector.Touch(7, new Vector2(1f, 1f));
            seen[^1] += Touches.Count == 0 || Touches.At(0).Finger != 7 ? string.Empty : " (changed!)";
            // Lifting finger 7 in the same frame cancels the pending touch, so it never shows up
            // in a later entry.
            InputInjector.Lift(7);
        });

        InputInjector.Touch(3, new Vector2(10f, 20f));
        host.Step();
        InputInjector.Touch(3, new Vector2(15f, 18f));
        InputInjector.Touch(1, new Vector2(50f, 50f));
        host.Step();
        // A step without new input: fingers still down report Hold with a zero delta.
        host.Step();
        InputInjector.Lift(3);
        host.Step();
        InputInjector.CancelTouches();
        host.Step();
        host.Step();

        // Fingers are listed by number, not by the order in which they went down: finger 1 comes
        // before 3. An ended or cancelled finger is reported for one more frame at its last
        // position and is then gone.
        Assert.Equal(
        [
            "f3 Start (10,20) d(0,0)",
            "f1 Start (50,50) d(0,0) | f3 Move (15,18) d(5,-2)",
            "f1 Hold (50,50) d(0,0) | f3 Hold (15,18) d(0,0)",
            "f1 Hold (50,50) d(0,0) | f3 End (15,18) d(0,0)",
            "f1 Cancel (50,50) d(0,0)",
            "",
        ], seen);
    }

    [Fact]
    public void Escape_ReadsAsBackForExactlyOneFrame_SpacePassesThrough()
    {
        using var host = new TestHost();
        var device = new DesktopDeviceState();
        var mapping = new DesktopInputMapping();
        var frames = new List<string>();

        // One frame of the desktop path. The order matters: the device changes first, the mapped
        // state is applied, and only the step makes it visible to Keys.
        void Frame(Action<DesktopDeviceState> change)
        {
            change(device);
            InputInjector.Apply(mapping.Map(device));
            host.Step();
            frames.Add($"{(Keys.Back ? "back" : "-")} {(Keys.IsDown(Key.Escape) ? "esc" : "-")} {(Keys.WentDown(Key.Space) ? "space!" : Keys.IsDown(Key.Space) ? "space" : "-")}");
        }

        Frame(d => d.SetKey(Key.Escape, true));
        Frame(d => d.SetKey(Key.Space, true));
        Frame(d => d.SetKey(Key.Escape, false));
        Frame(d => d.SetKey(Key.Space, false));
        Frame(_ => { });

        // Back comes in the frame where Escape is released, not where it is pressed. Holding
        // Escape for two frames gives no Back, and Space is reported independently of it.
        Assert.Equal(["- esc -", "- esc space!", "back - space", "- - -", "- - -"], frames);
    }

    [Fact]
    public void TypedCharacters_CountForOneFrame_ThroughTheInjectorAndTheDesktopMapping()
    {
        using var host = new TestHost();
        var device = new DesktopDeviceState();
        var mapping = new DesktopInputMapping();
        var frames = new List<string>();

        device.Typed = "鋼a\b";
        InputInjector.Apply(mapping.Map(device));
        host.Step();
        frames.Add(Keys.Typed);
        device.Typed = string.Empty;
        InputInjector.Type("x");
        // Text injected twice before one step is joined in order, "xy", and is gone after the
        // following step.
        InputInjector.Type("y");
        host.Step();
        frames.Add(Keys.Typed);
        host.Step();
        frames.Add(Keys.Typed);

        Assert.Equal(["鋼a\b", "xy", ""], frames);
    }

    [Fact]
    public void ModifierDrag_GivesTwoFingersWithOppositeDeltas()
    {
        using var host = new TestHost();
        var device = new DesktopDeviceState { MousePosition = new Vector2(400f, 300f), Buttons = PointerButtons.Primary };
        // The modifier is down from the press on, so both fingers start in the same frame.
        device.SetKey(Key.RightControl, true);
        var mapping = new DesktopInputMapping();
        InputInjector.Apply(mapping.Map(device));
        host.Step();

        device.MousePosition = new Vector2(430f, 290f);
        InputInjector.Apply(mapping.Map(device));
        host.Step();

        Assert.Equal(2, Touches.Count);
        var a = Touches.At(0);
        var b = Touches.At(1);
        Assert.Equal((0, 1), (a.Finger, b.Finger));
        Assert.Equal((TouchStage.Move, TouchStage.Move), (a.Stage, b.Stage));
        Assert.Equal(new Vector2(30f, -10f), a.Delta);
        Assert.Equal(-a.Delta, b.Delta);
        // Finger 1 mirrors finger 0 about the press point (400,300): 2 * 400 - 430 = 370 and 2 *
        // 300 - 290 = 310.
        Assert.Equal(new Vector2(370f, 310f), b.Position);
        Assert.True(Pointer.Held);
    }

    /// <summary>
    /// Each row holds a description, the raw steps split by " | ", and the expected frames split by
    /// " / ". A step is its buttons, L for primary, C for control, W with the wheel amount or "-"
    /// for none, followed by the position. Wheel pinches use fingers 10 and 11, starting 100 to
    /// each side of the pointer and moving 20 per notch. In the fourth row, two notches therefore
    /// bring them from 400 and 600 to 440 and 560 in one move.
    /// </summary>
    public static TheoryData<string, string, string> Sequences() => new()
    {
        {
            "a click is a press, then a release, with one finger",
            "L 10,10 | L 10,10 | - 10,10 | - 12,10",
            "pressed f0 Start (10,10) d(0,0) / held f0 Hold (10,10) d(0,0) / released f0 End (10,10) d(0,0) / - "
        },
        {
            "a drag moves finger 0; the modifier mid-drag mirrors finger 1 about the press point",
            "L 100,100 | L 110,100 | LC 120,100 | L 130,100 | - 130,100",
            "pressed f0 Start (100,100) d(0,0) / held f0 Move (110,100) d(10,0) / held f0 Move (120,100) d(10,0) | f1 Start (80,100) d(0,0)"
            + " / held f0 Move (130,100) d(10,0) | f1 End (80,100) d(0,0) / released f0 End (130,100) d(0,0)"
        },
        {
            "a wheel notch is a pinch step: fingers start apart, move by the step, lift",
            "W1 500,300 | - 500,300 | - 500,300 | - 500,300",
            "wheel1 f10 Start (400,300) d(0,0) | f11 Start (600,300) d(0,0) / - f10 Move (380,300) d(-20,0) | f11 Move (620,300) d(20,0)"
            + " / - f10 End (380,300) d(0,0) | f11 End (620,300) d(0,0) / - "
        },
        {
            "notches towards the user pinch in (two notches, two steps), and a press ends the wheel pinch",
            "W-1 500,300 | W-1 500,300 | L 500,300",
            "wheel-1 f10 Start (400,300) d(0,0) | f11 Start (600,300) d(0,0) / wheel-1 f10 Move (440,300) d(40,0) | f11 Move (560,300) d(-40,0)"
            + " / pressed f0 Start (500,300) d(0,0) | f10 End (440,300) d(0,0) | f11 End (560,300) d(0,0)"
        },
        {
            "the wheel during a drag pinches nothing",
            "L 5,5 | LW1 5,5 | L 5,5",
            "pressed f0 Start (5,5) d(0,0) / held wheel1 f0 Hold (5,5) d(0,0) / held f0 Hold (5,5) d(0,0)"
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void DesktopMapping_TurnsRawSequencesIntoSnapshots(string behaviour, string raw, string expected)
    {
        using var host = new TestHost();
        var device = new DesktopDeviceState();
        var mapping = new DesktopInputMapping();
        var snapshots = new List<string>();
        foreach (string step in raw.Split(" | "))
        {
            var parts = step.Split(' ');
            string buttons = parts[0];
            var xy = parts[1].Split(',');
            device.MousePosition = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            device.Buttons = buttons.Contains('L', StringComparison.Ordinal) ? PointerButtons.Primary : PointerButtons.None;
            device.SetKey(Key.LeftControl, buttons.Contains('C', StringComparison.Ordinal));
            // Everything after the W is parsed as the amount, sign included, so W has to come last
            // among the buttons: "LW1" gives 1 and "W-1" gives -1.
            int wheel = buttons.IndexOf('W', StringComparison.Ordinal);
            device.Wheel = wheel < 0 ? 0f : float.Parse(buttons[(wheel + 1)..], CultureInfo.InvariantCulture);
            InputInjector.Apply(mapping.Map(device));
            host.Step();
            snapshots.Add(PointerText() + " " + Describe());
        }

        // The strings are compared by hand so that a failure shows the row's description and the
        // whole actual sequence.
        Assert.True(expected == string.Join(" / ", snapshots), behaviour + ": " + string.Join(" / ", snapshots));
    }

    /// <summary>
    /// Pressed takes precedence over Held, so the first frame of a press reads only "pressed".
    /// Released and the wheel are added independently, and "-" stands for none of these.
    /// </summary>
    private static string PointerText()
    {
        var parts = new List<string>();
        if (Pointer.Pressed)
        {
            parts.Add("pressed");
        }
        else if (Pointer.Held)
        {
            parts.Add("held");
        }

        if (Pointer.Released)
        {
            parts.Add("released");
        }

        if (Pointer.Wheel != 0f)
        {
            parts.Add("wheel" + Pointer.Wheel.ToString(CultureInfo.InvariantCulture));
        }

        return parts.Count == 0 ? "-" : string.Join(" ", parts);
    }

    /// <summary>
    /// Lists the touches in the order Touches gives them, which makes that order part of what the
    /// tests compare. With no touches the result is empty, which is why such a frame reads "- " in
    /// the sequences.
    /// </summary>
    private static string Describe()
    {
        var text = new StringBuilder();
        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches.At(i);
            text.Append(i > 0 ? " | " : string.Empty)
                .Append(CultureInfo.InvariantCulture, $"f{t.Finger} {t.Stage} ({t.Position.X},{t.Position.Y}) d({t.Delta.X},{t.Delta.Y})");
        }

        return text.ToString();
    }
}
