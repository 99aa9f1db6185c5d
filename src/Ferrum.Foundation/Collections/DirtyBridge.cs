namespace Ferrum.Foundation.Collections;

/// <summary>A relay: several values register it as their dependent, and its own dependents are marked whenever any of them is.</summary>
public sealed class DirtyBridge : DirtyCheckGetValue<bool>
{
    /// <summary>Makes a bridge; its value is always false.</summary>
    public DirtyBridge()
        : base(static () => false)
    {
    }
}
