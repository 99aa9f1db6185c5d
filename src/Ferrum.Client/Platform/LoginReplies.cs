using Ferrum.Protocol;

/// <summary>The operator SDK's login reply, read from its JSON.</summary>
public sealed class QBLoginReply
{
    /// <summary>The SDK's user id.</summary>
    public string? user_id;

    /// <summary>The SDK's login token.</summary>
    [Secret]
    public string? token;
}

/// <summary>The own-account login that the login and register panels hand over.</summary>
public sealed class ZADODLoginReply
{
    /// <summary>The account name.</summary>
    [Secret]
    public string? loginName;

    /// <summary>The password as sent.</summary>
    [Secret]
    public string? loginPW;

    /// <summary>True for a registration.</summary>
    public bool isNewAC;
}
