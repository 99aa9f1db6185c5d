/*
 * Runs the local web server and answers its requests from the host's sample data. StartAsync
 * builds and starts the server, then learns the port it got; after that each request enters Serve.
 * Serve offers the request to the specialised handlers in a fixed order, and the first that
 * answers true ends it. What they leave falls to three fixed paths, of which the gateway list is
 * rebuilt per request by Gateway, so changes to the host's startup settings show in the next
 * answer. Disposing stops the server.
 */
using System.Globalization;
using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Ferrum.LocalServer.Http;

/// <summary>
/// The HTTP side, on the framework's own web server bound to 127.0.0.1: the gateway list, the start-control record
/// and the announcements. Every other path is 404. HEAD is answered like GET, without the body.
/// </summary>
internal sealed class HttpEndpoints : IAsyncDisposable
{
    public const string GatewayPath = "/Zor3D/GW/gateway_v5.php";

    /// <summary>The identifier of the server listed by <see cref="LocalServerOptions.LauncherServer"/>.</summary>
    public const int LauncherServerId = 6;
    public const string StartControlPath = "/Zor3D/GW/stcv2.php";
    public const string AnnouncementPath = "/Zor3D/zor3dNotice.php";

    // Player texts go out as UTF-8, not as escapes.
    private static readonly JsonSerializerOptions GatewayJson = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private readonly WebApplication app;

    /// <summary>
    /// Private, so an instance exists only once StartAsync has a listening server and its actual
    /// port.
    /// </summary>
    private HttpEndpoints(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    /// <summary>
    /// The port really bound, which differs from the requested one when that was 0.
    /// </summary>
    public int Port { get; }

    /// <summary>
    /// Port 0 lets the system pick a free port. A port already in use makes the start throw.
    /// </summary>
    public static async Task<HttpEndpoints> StartAsync(LocalServerHost host, int port)
    {
        // The empty builder reads no configuration, environment or arguments: nothing can move the binding.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // The empty builder registers no server, so without this call the application could not
        // start.
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = host.Options.MaxConnections;
        });
        var app = builder.Build();
        // A terminal handler with no routing before it: Serve alone decides every path.
        app.Run(context => Serve(host, context));
        await app.StartAsync().ConfigureAwait(false);

        // Read only after the start, because a port chosen by the system is not known earlier.
        // Single holds as there is one Listen call.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.Single()
            ?? throw new InvalidOperationException("the web server reports no address");
        return new HttpEndpoints(app, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task Serve(LocalServerHost host, HttpContext context)
    {
        host.Touch();
        var request = context.Request;
        var response = context.Response;
        // The query stays out of the log: on real-name requests it carries a name and a card
        // number.
        host.Log.Write("http " + ServerLog.Printable(request.Method) + " " + ServerLog.Printable(request.Path.ToString()));
        // True means the response is already decided, so nothing may be added to it. The method
        // check further down therefore covers only paths that no handler claimed.
        if (await TestEndpoints.TryServeAsync(host, context).ConfigureAwait(false))
        {
            return;
        }

        if (await PackEndpoints.TryServeAsync(host, context).ConfigureAwait(false))
        {
            return;
        }

        if (await BannerEndpoints.TryServeAsync(host, context).ConfigureAwait(false))
        {
            return;
        }

        if (await RealNameEndpoints.TryServeAsync(host, context).ConfigureAwait(false))
        {
            return;
        }

        if (await host.BundleLists.TryServeAsync(context).ConfigureAwait(false))
        {
            return;
        }

        if (await host.ScriptPatches.TryServeAsync(context).ConfigureAwait(false))
        {
            return;
        }

        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        // Recorded before the failure check, so a gateway query answered with 503 still counts.
        // HEAD requests are recorded too.
        if (request.Path.Value == GatewayPath)
        {
            host.RecordGatewayQuery(request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal), request.QueryString.Value ?? string.Empty);
        }

        // Asked for unknown paths as well, before the 404 is decided.
        if (host.Startup.TakeFailure(request.Path.Value ?? string.Empty))
        {
            response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        string? body = request.Path.Value switch
        {
            GatewayPath => Gateway(host, request),
            StartControlPath => host.Sample.StartControl,
            AnnouncementPath => host.Sample.Announcements,
            _ => null,
        };
        if (body is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        response.ContentType = "application/json; charset=utf-8";
        // The length is in bytes, not characters, and a HEAD answer carries it too.
        response.ContentLength = bytes.Length;
        if (HttpMethods.IsGet(request.Method))
        {
            await response.Body.WriteAsync(bytes).ConfigureAwait(false);
        }
    }

    private static string Gateway(LocalServerHost host, HttpRequest request)
    {
        // A raw body goes out as it stands, with none of the edits below.
        if (host.Startup.GatewayBody is { } raw)
        {
            return raw;
        }

        // The edits work on a copy; otherwise they would stay in the shared sample and leak into
        // later answers.
        var gateway = host.Sample.Gateway.DeepClone().AsObject();
        Absolute(host, gateway, "luaHashPath");
        Absolute(host, gateway, "luaPath");
        if (host.Startup.MinSupportVersion is { } least)
        {
            gateway["minSupportVersion"] = least;
        }

        if (host.Startup.UpdateLink is { } link)
        {
            gateway["updateLink"] = link;
        }

        // A test's own list keeps the ports it names; the sample's entries all point at this server.
        var own = host.Startup.ServerList();
        if (own is not null)
        {
            gateway["serverList"] = own;
        }
        else if (host.Options.LauncherServer && gateway["serverList"] is JsonArray sample && sample.OfType<JsonObject>().FirstOrDefault() is { } first
            && !sample.OfType<JsonObject>().Any(s => s["server_ID"]?.GetValue<int>() == LauncherServerId))
        {
            // Cloned because a JSON node can have only one parent. The entry keeps the first
            // server's other fields, and a first server named "Alpha" gives "Alpha 6".
            var six = first.DeepClone().AsObject();
            foreach (var id in new[] { "GUID", "server_ID", "server_UID" })
            {
                six[id] = LauncherServerId;
            }

            six["server_name"] = first["server_name"] + " " + LauncherServerId.ToString(CultureInfo.InvariantCulture);
            sample.Add(six);
        }

        if (gateway["serverList"] is JsonArray servers)
        {
            foreach (var server in servers.OfType<JsonObject>())
            {
                server["server_ip"] ??= IPAddress.Loopback.ToString();
                // With a test's list only a missing port is filled in; with the sample's list the
                // port is overwritten. It is written as text, not as a number.
                if (own is null || server["server_port"] is null)
                {
                    server["server_port"] = host.GamePort.ToString(CultureInfo.InvariantCulture);
                }

                Absolute(host, server, "compressed_bundle_path");
                Absolute(host, server, "luaHashPath");
                Absolute(host, server, "luaPath");
                Absolute(host, server, "bannerPath");
            }
        }

        return gateway.ToJsonString(GatewayJson);
    }

    // A path of this server ("/...") becomes its loopback URL.
    private static void Absolute(LocalServerHost host, JsonObject entry, string field)
    {
        if (entry[field] is JsonValue value && value.ToString().StartsWith('/'))
        {
            entry[field] = "http://" + IPAddress.Loopback + ":" + host.HttpPort.ToString(CultureInfo.InvariantCulture) + value;
        }
    }
}
