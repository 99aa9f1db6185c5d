using System.Text.RegularExpressions;
using Ferrum.LocalServer.Data;
using Microsoft.AspNetCore.Http;

namespace Ferrum.LocalServer.Http;

/// <summary>
/// The web banners: "/eventBanner/Newbie/&lt;name&gt;.png" and "/eventBanner/Title/&lt;name&gt;.png" answer that picture of
/// the sample's "Banners" folder, GET and HEAD with a content length; any other path below "/eventBanner/" is 404.
/// Only plain file names are served, so a request cannot reach outside the folder.
/// </summary>
internal static partial class BannerEndpoints
{
    public const string Base = "/eventBanner/";

    /// <summary>Serves the request when it asks for a banner; answers whether it did.</summary>
    public static async Task<bool> TryServeAsync(LocalServerHost host, HttpContext context)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        if (!path.StartsWith(Base, StringComparison.Ordinal))
        {
            return false;
        }

        var request = context.Request;
        var response = context.Response;
        var match = BannerPath().Match(path[Base.Length..]);
        string folder = Path.Combine(host.Options.DataFolder ?? SampleData.DefaultFolder, "Banners");
        string? full = match.Success ? Path.Combine(folder, match.Groups["name"].Value + ".png") : null;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return true;
        }

        if (full is null || !File.Exists(full))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return true;
        }

        byte[] bytes = await File.ReadAllBytesAsync(full, context.RequestAborted).ConfigureAwait(false);
        response.ContentType = "image/png";
        response.ContentLength = bytes.Length;
        if (HttpMethods.IsGet(request.Method))
        {
            await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }

        return true;
    }

    [GeneratedRegex("^(Newbie|Title)/(?<name>[A-Za-z0-9_-]+)\\.png$")]
    private static partial Regex BannerPath();
}
