using System.Globalization;
using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Input;
using Raylib_cs;

namespace Ferrum.Desktop.Input;

/// <summary>Reads Raylib's mouse and keys into the desktop mapping and hands the frame to the runtime's input, before each step.</summary>
/// <remarks>
/// Raylib keeps the buttons' state at each poll only; on X11 the presses counted from the display's raw events
/// make a press and release that fell between two polls one frame's click.
/// </remarks>
internal sealed class RaylibInput : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyTable = BuildKeyTable();
    private readonly DesktopDeviceState device = new();
    private readonly System.Text.StringBuilder typed = new();
    private readonly DesktopInputMapping mapping;
    private readonly PointerButtonLatch latch = new();
    private readonly X11ButtonPresses? presses = X11ButtonPresses.Open();
    private readonly int windowHeight;
    private Vector2 windowMouse;

    public RaylibInput(int windowHeight, DesktopInputOptions options)
    {
        this.windowHeight = windowHeight;
        mapping = new DesktopInputMapping(options);
    }

    /// <summary>Where the game's frame lies in the window; pointer positions are read in the frame's pixels.</summary>
    public Func<WindowFit>? Fit { get; init; }

    /// <summary>The mapping's choices from the client's settings: "pinch_modifier" (control, shift or alt) and "wheel_pinch_step" (pixels).</summary>
    public static DesktopInputOptions Options(FerrumSettings settings)
    {
        var d = new DesktopInputOptions();
        var modifier = settings.Get("pinch_modifier")?.Trim().ToLowerInvariant() switch
        {
            "shift" => ModifierKey.Shift,
            "alt" => ModifierKey.Alt,
            _ => d.PinchModifier,
        };
        float step = float.TryParse(settings.Get("wheel_pinch_step"), System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0f ? s : d.WheelPinchStep;
        return d with { PinchModifier = modifier, WheelPinchStep = step };
    }

    /// <summary>
    /// What the last feed saw of the pointer: "pointer X Y BUTTONS", the position in window pixels from the top-left and
    /// the buttons as the sum of 1 (primary), 2 (secondary) and 4 (middle).
    /// </summary>
    public string Pointer => string.Create(CultureInfo.InvariantCulture, $"pointer {windowMouse.X} {windowMouse.Y} {(int)device.Buttons}");

    /// <summary>Polls the devices and puts the mapped frame into the runtime's next input.</summary>
    public void Feed()
    {
        var mouse = Raylib.GetMousePosition();
        windowMouse = mouse;
        var inFrame = Fit is { } fit ? fit().ToFrame(mouse) : mouse;
        // The window's origin is its top-left; the runtime's is the bottom-left.
        device.MousePosition = new Vector2(inFrame.X, windowHeight - inFrame.Y);
        var buttons = PointerButtons.None;
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            buttons |= PointerButtons.Primary;
        }

        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            buttons |= PointerButtons.Secondary;
        }

        if (Raylib.IsMouseButtonDown(MouseButton.Middle))
        {
            buttons |= PointerButtons.Middle;
        }

        // Presses elsewhere on the display are not the window's.
        var counted = presses?.Drain(Raylib.IsCursorOnScreen()) ?? default;
        device.Buttons = latch.Next(buttons, counted);
        device.Wheel = Raylib.GetMouseWheelMove();
        foreach (var (key, raylib) in KeyTable)
        {
            device.SetKey(key, Raylib.IsKeyDown(raylib));
        }

        device.Typed = ReadTyped();
        InputInjector.Apply(mapping.Map(device));
    }

    /// <inheritdoc/>
    public void Dispose() => presses?.Dispose();

    /// <summary>The frame's characters from Raylib's queue, with Backspace and Delete (and their repeats) as control characters.</summary>
    private string ReadTyped()
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF)
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            typed.Append('\b');
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressedRepeat(KeyboardKey.Delete))
        {
            typed.Append('\u007f');
        }

        return typed.Length == 0 ? string.Empty : typed.ToString();
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 10; i++)
        {
            table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (int i = 0; i < 26; i++)
        {
            table.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 12; i++)
        {
            table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. table];
    }
}
