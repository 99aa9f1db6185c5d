namespace Ferrum.Foundation.Util;

/// <summary>The one place where the utilities' static helpers find their clock.</summary>
/// <remarks>Set once by the composition root on the main thread, before the helpers are used.</remarks>
public static class UtilityClock
{
    private static IUtilityClock current = SystemUtilityClock.Instance;

    /// <summary>The clock in force; <see cref="SystemUtilityClock.Instance"/> until replaced.</summary>
    public static IUtilityClock Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
