namespace Ferrum.BattleEngine.Support;

/// <summary>
/// A counter that answers 1, 2, 3 ...: the in-time index of the events of one instant, and the
/// action and status-stack UIDs of one unit. Copies go on numbering from where the source stood.
/// </summary>
public sealed class AutoIncreaser
{
    /// <summary>The last number answered; 0 at creation.</summary>
    public int val;

    /// <summary>Adds 1 and answers the new value.</summary>
    public int getNextUID() => CLS_AutoIncreaser.AutoIncreaser_getNextUID(this);

    /// <summary>A new counter with the same value.</summary>
    public AutoIncreaser Clone() => CLS_AutoIncreaser.AutoIncreaser_Clone(this);
}

/// <summary>Operations of <see cref="AutoIncreaser"/>.</summary>
public static class CLS_AutoIncreaser
{
    /// <summary>Adds 1 to the counter and answers the new value.</summary>
    public static int AutoIncreaser_getNextUID(AutoIncreaser self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return ++self.val;
    }

    /// <summary>A new counter with the same value.</summary>
    public static AutoIncreaser AutoIncreaser_Clone(AutoIncreaser self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return new AutoIncreaser { val = self.val };
    }
}
