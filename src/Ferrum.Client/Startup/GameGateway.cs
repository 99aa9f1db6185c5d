/// <summary>
/// The gateway's answer: the game servers, the URL formats of the groups' script patches, the least package version
/// that may log in and the store page. Read from JSON by field name; absent lists read empty.
/// </summary>
public sealed class GameGateway
{
    /// <summary>Carried; no compiled part reads it.</summary>
    public int MAX_CONCURRECEDownload;

    /// <summary>The URL format of a group's script hash document, "{0}" for the decimal group id; a server's own value wins.</summary>
    public string? luaHashPath;

    /// <summary>The URL format of a script patch package, "{0}" for the patch hash; a server's own value wins.</summary>
    public string? luaPath;

    /// <summary>The game servers.</summary>
    public List<GameGatewayServerInstance>? serverList = [];

    /// <summary>Carried; no compiled part reads it.</summary>
    public int SurBundleServer;

    /// <summary>Carried; no compiled part reads it.</summary>
    public string? maintainText;

    /// <summary>The least package version code that may log in.</summary>
    public int minSupportVersion;

    /// <summary>The store page opened when the package is too old.</summary>
    public string? updateLink;

    /// <summary>The display names of the server groups.</summary>
    public List<GameGatewayServerGroupNameList>? ServerGroupDisplayNameList = [];
}

/// <summary>The display name of one server group.</summary>
public sealed class GameGatewayServerGroupNameList
{
    /// <summary>The group's id.</summary>
    public int GroupID;

    /// <summary>The group's display name.</summary>
    public string? GroupName;
}
