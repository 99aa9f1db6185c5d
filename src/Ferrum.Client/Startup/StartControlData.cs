namespace Script.Login;

/// <summary>
/// The start-control record: the generations of the bundles, the scripts and the UI bundles, against which the
/// stored generations decide which caches to clear, and the least script version per server group.
/// </summary>
public sealed class StartControlData
{
    /// <summary>Bundle generation: one above the stored value clears the bundle download cache.</summary>
    public int fullBundleV;

    /// <summary>Script generation: one above the stored value clears the table cache, the script cache and the patch.</summary>
    public int fullLuaV;

    /// <summary>UI bundle generation: one above the stored value keeps the UI bundles local until the full download.</summary>
    public int uiBundleV;

    /// <summary>Per server group, the least client script version its scripts need.</summary>
    public Dictionary<int, int>? luaMinVerByGroupID = [];
}
