/// <summary>One game server of the gateway's list, with the addresses of its group's online content.</summary>
public sealed class GameGatewayServerInstance
{
    /// <summary>The entry's identity.</summary>
    public int GUID;

    /// <summary>The server's id.</summary>
    public int server_ID;

    /// <summary>The server's group.</summary>
    public int server_Group_ID;

    /// <summary>The game port, as text.</summary>
    public string? server_port;

    /// <summary>The banner's URL; blank: keep the current one.</summary>
    public string? bannerPath;

    /// <summary>URL template of the group's bundle hash document, "{0}" where the platform word goes.</summary>
    public string? compressed_bundle_path;

    /// <summary>The script hash document's URL format for this server; blank: the gateway's.</summary>
    public string? luaHashPath;

    /// <summary>The script patch's URL format for this server; blank: the gateway's.</summary>
    public string? luaPath;
}
