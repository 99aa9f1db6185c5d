using System.Text.Json.Nodes;

namespace Ferrum.LocalServer.Http;

/// <summary>
/// Switches that tests turn to shape the start-up documents: the gateway's server list and version fields, a
/// gateway body that is not JSON, and a number of failed answers of the gateway, the start control or the
/// announcements. In-process only; changes apply to requests that arrive after them.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
public sealed class StartupHooks
{
    private readonly Lock gate = new();
    private JsonArray? servers;
    private int? minSupportVersion;
    private string? updateLink;
    private string? gatewayBody;
    private int failGateway;
    private int failStartControl;
    private int failAnnouncements;

    /// <summary>
    /// The gateway's server list in place of the sample's, as a JSON array of server entries (paths of this server
    /// beginning with "/" become its URLs, and the game port is filled where an entry has no "server_port"); null:
    /// the sample's.
    /// </summary>
    public string? Servers
    {
        get
        {
            lock (gate)
            {
                return servers?.ToJsonString();
            }
        }

        set
        {
            var parsed = value is null ? null : JsonNode.Parse(value) as JsonArray ?? throw new ArgumentException("not a JSON array", nameof(value));
            lock (gate)
            {
                servers = parsed;
            }
        }
    }

    /// <summary>The gateway's "minSupportVersion" in place of the sample's; null: the sample's.</summary>
    public int? MinSupportVersion
    {
        get { lock (gate) { return minSupportVersion; } }
        set { lock (gate) { minSupportVersion = value; } }
    }

    /// <summary>The gateway's "updateLink" in place of the sample's; null: the sample's.</summary>
    public string? UpdateLink
    {
        get { lock (gate) { return updateLink; } }
        set { lock (gate) { updateLink = value; } }
    }

    /// <summary>A body that the gateway answers as it is, in place of its document (a text that is not JSON); null: the document.</summary>
    public string? GatewayBody
    {
        get { lock (gate) { return gatewayBody; } }
        set { lock (gate) { gatewayBody = value; } }
    }

    /// <summary>The next <paramref name="count"/> gateway requests answer 503.</summary>
    public void FailGateway(int count) => Set(ref failGateway, count);

    /// <summary>The next <paramref name="count"/> start-control requests answer 503.</summary>
    public void FailStartControl(int count) => Set(ref failStartControl, count);

    /// <summary>The next <paramref name="count"/> announcement requests answer 503.</summary>
    public void FailAnnouncements(int count) => Set(ref failAnnouncements, count);

    internal JsonArray? ServerList()
    {
        lock (gate)
        {
            return servers?.DeepClone().AsArray();
        }
    }

    // One failure is used up per request on the path; answers whether this request fails.
    internal bool TakeFailure(string path)
    {
        lock (gate)
        {
            ref int left = ref failGateway;
            if (path == HttpEndpoints.StartControlPath)
            {
                left = ref failStartControl;
            }
            else if (path == HttpEndpoints.AnnouncementPath)
            {
                left = ref failAnnouncements;
            }
            else if (path != HttpEndpoints.GatewayPath)
            {
                return false;
            }

            if (left <= 0)
            {
                return false;
            }

            left--;
            return true;
        }
    }

    private void Set(ref int field, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (gate)
        {
            field = count;
        }
    }
}
