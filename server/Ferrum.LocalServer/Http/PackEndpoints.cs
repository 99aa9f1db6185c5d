using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Ferrum.LocalServer.Http;

/// <summary>
/// Pack downloads: "/Packs/&lt;name&gt;_&lt;version&gt;" answers that file of the host's pack folder.
/// Only plain file names are served, so a request cannot reach outside the folder.
/// </summary>
internal static partial class PackEndpoints
{
    public const string Base = "/Packs/";

    /// <summary>Serves the request when it asks for a pack; answers whether it did.</summary>
    public static async Task<bool> TryServeAsync(LocalServerHost host, HttpContext context)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        if (host.PackFolder is not { } folder || !path.StartsWith(Base, StringComparison.Ordinal))
        {
            return false;
        }

        if (BundleListDesk.RefusedMethod(context))
        {
            return true;
        }

        string file = path[Base.Length..];
        string full = Path.Combine(folder, file);
        if (!PackFileName().IsMatch(file) || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return true;
        }

        byte[] bytes = await File.ReadAllBytesAsync(full, context.RequestAborted).ConfigureAwait(false);
        context.Response.ContentLength = bytes.Length;
        context.Response.ContentType = "application/octet-stream";
        if (HttpMethods.IsGet(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }

        return true;
    }

    [GeneratedRegex("^[A-Za-z0-9.-]+(_[A-Za-z0-9.-]+)*_[a-z0-9]+$")]
    private static partial Regex PackFileName();
}
