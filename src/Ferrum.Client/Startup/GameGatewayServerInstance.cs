/// <summary>One game server of the gateway's list, with the addresses of its group's online content.</summary>
public sealed class GameGatewayServerInstance
{
    /// <summary>The entry's identity; the remembered selection stores it.</summary>
    public int GUID;

    /// <summary>The server's address text, shown by the scripts; the connection uses <c>Common.serverIP</c>.</summary>
    public string? server_ip;

    /// <summary>The display name; also the name under which the remote log level is asked.</summary>
    public string? server_name;

    /// <summary>The game port, as decimal text.</summary>
    public string? server_port;

    /// <summary>The server's id.</summary>
    public int server_ID;

    /// <summary>The server's group.</summary>
    public int server_Group_ID;

    /// <summary>URL template of the group's bundle hash document, "{0}" where the platform word goes.</summary>
    public string? compressed_bundle_path;

    /// <summary>Carried.</summary>
    public int server_UID;

    /// <summary>1 keeps the server out of the recommendation.</summary>
    public int server_ManualStatus;

    /// <summary>1 is required for the recommendation.</summary>
    public int server_ServerStatus;

    /// <summary>The opening time, in seconds since 1970-01-01 UTC.</summary>
    public long server_ServerOpenTime;

    /// <summary>The script hash document's URL format for this server; blank: the gateway's.</summary>
    public string? luaHashPath;

    /// <summary>The script patch's URL format for this server; blank: the gateway's.</summary>
    public string? luaPath;

    /// <summary>The banners' base URL; blank: keep the current one.</summary>
    public string? bannerPath;
}
