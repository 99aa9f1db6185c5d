using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Ferrum.LocalServer.Http;

/// <summary>
/// The endpoints that the client's HTTP tests need: the two remote-log forms, and under "/Test/" a body that
/// trickles in, a body that stops half-way, HEAD with and without "Content-Length", and a chosen status.
/// </summary>
/// <remarks>
/// "/Test/Slow?bytes=N&amp;chunk=C&amp;pauseMs=P" sends N bytes, C at a time, P ms apart; "/Test/Stall?bytes=N" declares
/// 2N bytes, sends N and then nothing until the client goes or the server stops; "/Test/Head?length=N" declares N bytes
/// (no "length": no "Content-Length"); "/Test/Status?code=C" answers status C.
/// </remarks>
internal static class TestEndpoints
{
    public const string RemoteLogBase = "/Zor3D/RemoteLog/";
    public const string TrackingLevelPath = RemoteLogBase + "GetTrackingLevel.php";
    public const string AddLogPath = RemoteLogBase + "AddLog.php";

    private const int MaxBytes = 16 * 1024 * 1024;
    private const int MaxFormBytes = 64 * 1024;

    /// <summary>Serves the request when its path is one of these endpoints; answers whether it was.</summary>
    public static async Task<bool> TryServeAsync(LocalServerHost host, HttpContext context)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        switch (path)
        {
            case TrackingLevelPath:
            case AddLogPath:
                await RemoteLogAsync(host, context, path).ConfigureAwait(false);
                return true;
            case "/Test/Slow":
                await SlowAsync(context).ConfigureAwait(false);
                return true;
            case "/Test/Stall":
                await StallAsync(host, context).ConfigureAwait(false);
                return true;
            case "/Test/Head":
                HeadOnly(context);
                return true;
            case "/Test/Status":
                context.Response.StatusCode = Math.Clamp(Number(context, "code", 500), 200, 599);
                return true;
            default:
                return false;
        }
    }

    private static async Task RemoteLogAsync(LocalServerHost host, HttpContext context, string path)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        var body = new byte[MaxFormBytes];
        int length = 0;
        int n;
        try
        {
            while (length < body.Length && (n = await context.Request.Body.ReadAsync(body.AsMemory(length), context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                length += n;
            }
        }
        catch (IOException e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // A body that breaks its framing (a chunk size past 64 bits) is the client's fault.
            host.Log.Write("http bad body: " + ServerLog.Printable(e.Message));
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var desk = host.RemoteLog;
        desk.Record(new RemoteLogForm(path[RemoteLogBase.Length..], ParseForm(Encoding.ASCII.GetString(body, 0, length))));
        string answer = path == AddLogPath
            ? "{\"result\":\"ok\",\"msg\":\"\"}"
            : desk.TakeOddBody()
                ?? "{\"result\":\"ok\",\"msg\":\"\",\"content\":{\"trackingLevel\":" + desk.TrackingLevel.ToString(CultureInfo.InvariantCulture) + "}}";
        await WriteAsync(context, Encoding.UTF8.GetBytes(answer)).ConfigureAwait(false);
    }

    private static List<KeyValuePair<string, string>> ParseForm(string text)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (string pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? string.Empty : pair[(eq + 1)..];
            fields.Add(new(Decode(name), Decode(value)));
        }

        return fields;
    }

    private static string Decode(string part) => Uri.UnescapeDataString(part.Replace('+', ' '));

    private static async Task SlowAsync(HttpContext context)
    {
        int bytes = Math.Clamp(Number(context, "bytes", 64), 1, MaxBytes);
        int chunk = Math.Clamp(Number(context, "chunk", 1), 1, bytes);
        int pause = Math.Clamp(Number(context, "pauseMs", 20), 0, 10_000);
        context.Response.ContentLength = bytes;
        var piece = new byte[chunk];
        for (int sent = 0; sent < bytes; sent += chunk)
        {
            await context.Response.Body.WriteAsync(piece.AsMemory(0, Math.Min(chunk, bytes - sent)), context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            await Task.Delay(pause, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static async Task StallAsync(LocalServerHost host, HttpContext context)
    {
        int bytes = Math.Clamp(Number(context, "bytes", 64), 1, MaxBytes / 2);
        context.Response.ContentLength = 2L * bytes;
        await context.Response.Body.WriteAsync(new byte[bytes], context.RequestAborted).ConfigureAwait(false);
        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        // No time limit of its own: a client's stall time-out counts game time, which a loaded machine runs slower than
        // real time, so any fixed limit here could end the body first.
        using var until = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, host.Stopping);
        try
        {
            await Task.Delay(Timeout.Infinite, until.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client gave up, which is what the endpoint waits for, or the server stops.
        }

        context.Abort();
    }

    private static void HeadOnly(HttpContext context)
    {
        string? length = context.Request.Query["length"];
        if (long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out long declared))
        {
            context.Response.ContentLength = declared;
        }
    }

    private static int Number(HttpContext context, string name, int fallback) =>
        int.TryParse(context.Request.Query[name], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;

    private static async Task WriteAsync(HttpContext context, byte[] body)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
