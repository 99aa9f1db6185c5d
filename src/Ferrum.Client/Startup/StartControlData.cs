namespace Script.Login;

/// <summary>The start-control record.</summary>
public sealed class StartControlData
{
    /// <summary>Per server group, the least client script version its scripts need; may be none.</summary>
    public Dictionary<int, int>? luaMinVerByGroupID;
}
