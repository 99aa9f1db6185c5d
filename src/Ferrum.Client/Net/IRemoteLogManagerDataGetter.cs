using System.Globalization;
using Ferrum.Foundation.Util;

namespace Ferrum.Client.Net;

/// <summary>What the remote log needs to know: the form password, the endpoint base and the player's identity.</summary>
public interface IRemoteLogManagerDataGetter
{
    /// <summary>The form password, sent as "pw".</summary>
    string? SECRECTWORD { get; }

    /// <summary>The endpoint base, ending with "/".</summary>
    string? Host { get; }

    /// <summary>The player's account ID.</summary>
    string? AcctID { get; }

    /// <summary>The player's account name.</summary>
    string? AcctName { get; }
}

/// <summary>
/// The game's remote-log settings: the host and the password are deployment settings ("remote_log_host",
/// "remote_log_password"), the account comes from the data model.
/// </summary>
public sealed class RemoteLogManagerConfig(FerrumSettings? settings = null) : IRemoteLogManagerDataGetter
{
    /// <summary>The setting of the endpoint base: scheme, host and "/Zor3D/RemoteLog/".</summary>
    public const string HostSetting = "remote_log_host";

    /// <summary>The setting of the form password.</summary>
    public const string PasswordSetting = "remote_log_password";

    private readonly FerrumSettings settings = settings ?? FerrumSettings.Current;

    /// <inheritdoc/>
    public string? SECRECTWORD => settings.Get(PasswordSetting);

    /// <inheritdoc/>
    public string? Host => settings.Get(HostSetting);

    /// <inheritdoc/>
    public string AcctID => Account?.UID.ToString(CultureInfo.InvariantCulture) ?? string.Empty;

    /// <inheritdoc/>
    public string AcctName => Account?.Nickname ?? string.Empty;

    private static Ferrum.Protocol.AccountData? Account => DataManager.instance?.accountData;
}
