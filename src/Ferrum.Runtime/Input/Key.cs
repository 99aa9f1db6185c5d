namespace Ferrum.Runtime.Input;

/// <summary>A key of the keyboard, by what it is rather than by any device's code.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Escape: read as <see cref="Keys.Back"/> the frame it is released.</summary>
    Escape,

    /// <summary>Space.</summary>
    Space,

    /// <summary>Enter (either one).</summary>
    Enter,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>Backspace.</summary>
    Backspace,

    /// <summary>Delete.</summary>
    Delete,

    /// <summary>Insert.</summary>
    Insert,

    /// <summary>Home.</summary>
    Home,

    /// <summary>End.</summary>
    End,

    /// <summary>Page up.</summary>
    PageUp,

    /// <summary>Page down.</summary>
    PageDown,

    /// <summary>Arrow left.</summary>
    Left,

    /// <summary>Arrow right.</summary>
    Right,

    /// <summary>Arrow up.</summary>
    Up,

    /// <summary>Arrow down.</summary>
    Down,

    /// <summary>Left Shift.</summary>
    LeftShift,

    /// <summary>Right Shift.</summary>
    RightShift,

    /// <summary>Left Control.</summary>
    LeftControl,

    /// <summary>Right Control.</summary>
    RightControl,

    /// <summary>Left Alt.</summary>
    LeftAlt,

    /// <summary>Right Alt.</summary>
    RightAlt,

    /// <summary>The digit keys 0 to 9 follow in order.</summary>
    Digit0 = 32,

    /// <summary>1.</summary>
    Digit1,

    /// <summary>2.</summary>
    Digit2,

    /// <summary>3.</summary>
    Digit3,

    /// <summary>4.</summary>
    Digit4,

    /// <summary>5.</summary>
    Digit5,

    /// <summary>6.</summary>
    Digit6,

    /// <summary>7.</summary>
    Digit7,

    /// <summary>8.</summary>
    Digit8,

    /// <summary>9.</summary>
    Digit9,

    /// <summary>The letter keys A to Z follow in order.</summary>
    A = 64,

    /// <summary>B.</summary>
    B,

    /// <summary>C.</summary>
    C,

    /// <summary>D.</summary>
    D,

    /// <summary>E.</summary>
    E,

    /// <summary>F.</summary>
    F,

    /// <summary>G.</summary>
    G,

    /// <summary>H.</summary>
    H,

    /// <summary>I.</summary>
    I,

    /// <summary>J.</summary>
    J,

    /// <summary>K.</summary>
    K,

    /// <summary>L.</summary>
    L,

    /// <summary>M.</summary>
    M,

    /// <summary>N.</summary>
    N,

    /// <summary>O.</summary>
    O,

    /// <summary>P.</summary>
    P,

    /// <summary>Q.</summary>
    Q,

    /// <summary>R.</summary>
    R,

    /// <summary>S.</summary>
    S,

    /// <summary>T.</summary>
    T,

    /// <summary>U.</summary>
    U,

    /// <summary>V.</summary>
    V,

    /// <summary>W.</summary>
    W,

    /// <summary>X.</summary>
    X,

    /// <summary>Y.</summary>
    Y,

    /// <summary>Z.</summary>
    Z,

    /// <summary>The function keys F1 to F12 follow in order.</summary>
    F1 = 96,

    /// <summary>F2.</summary>
    F2,

    /// <summary>F3.</summary>
    F3,

    /// <summary>F4.</summary>
    F4,

    /// <summary>F5.</summary>
    F5,

    /// <summary>F6.</summary>
    F6,

    /// <summary>F7.</summary>
    F7,

    /// <summary>F8.</summary>
    F8,

    /// <summary>F9.</summary>
    F9,

    /// <summary>F10.</summary>
    F10,

    /// <summary>F11.</summary>
    F11,

    /// <summary>F12.</summary>
    F12,
}

/// <summary>A set of keys as bits, so a frame's keys are compared without allocating.</summary>
internal struct KeyBits
{
    public const int Capacity = 128;

    private ulong low;
    private ulong high;

    public readonly bool Has(Key key)
    {
        int k = (int)key;
        return k is > 0 and < Capacity && ((k < 64 ? low >> k : high >> (k - 64)) & 1UL) != 0;
    }

    public void Set(Key key, bool down)
    {
        int k = (int)key;
        if (k is <= 0 or >= Capacity)
        {
            return;
        }

        ref ulong word = ref k < 64 ? ref low : ref high;
        ulong bit = 1UL << (k & 63);
        word = down ? word | bit : word & ~bit;
    }

    public readonly KeyBits Without(KeyBits other) => new() { low = low & ~other.low, high = high & ~other.high };

    public readonly bool IsEmpty => (low | high) == 0;
}
