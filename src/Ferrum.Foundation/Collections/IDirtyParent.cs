namespace Ferrum.Foundation.Collections;

/// <summary>Something whose marks are passed on to registered dependents.</summary>
public interface IDirtyParent
{
    /// <summary>Registers <paramref name="dtb"/> as a dependent; registering it twice keeps it once.</summary>
    void addSubDirty(IDirtyable dtb);
}
