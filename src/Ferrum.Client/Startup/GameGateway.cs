/// <summary>The gateway's answer: the server list and the URL formats of the groups' script patches.</summary>
public sealed class GameGateway
{
    /// <summary>The URL format of a group's script hash document, "{0}" for the decimal group id.</summary>
    public string? luaHashPath;

    /// <summary>The URL format of a script patch package, "{0}" for the patch hash.</summary>
    public string? luaPath;

    /// <summary>The game servers.</summary>
    public List<GameGatewayServerInstance>? serverList;
}
