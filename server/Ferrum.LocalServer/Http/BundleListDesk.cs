using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Ferrum.LocalServer.Http;

/// <summary>
/// The online bundle list of each server group: the hash document at
/// "/Zor3D/AB/{group}/{platform}/bundle_hash.php" and the zlib list "C_asset_bundle" + hash + ".gzip" beside it.
/// Tests set the hash, the list, a hash body that is not JSON or a list body that does not inflate.
/// </summary>
/// <remarks>Safe from any thread. A group nobody set answers the hash "0" and an empty list.</remarks>
public sealed class BundleListDesk
{
    /// <summary>The path head of the group folders.</summary>
    public const string Base = "/Zor3D/AB/";

    /// <summary>The hash document's file name.</summary>
    public const string HashFile = "bundle_hash.php";

    private readonly ConcurrentDictionary<int, Group> groups = new();
    private readonly Group unset = new();

    /// <summary>The hash URL template of <paramref name="group"/> on the server at <paramref name="httpBase"/>, "{0}" for the platform word.</summary>
    public static string HashUrlTemplate(string httpBase, int group) =>
        httpBase + Base + group.ToString(CultureInfo.InvariantCulture) + "/{0}/" + HashFile;

    /// <summary>The group answers the hash document {"hash": <paramref name="hash"/>}.</summary>
    public void SetHash(int group, string hash) => For(group).HashBody = JsonSerializer.Serialize(new Dictionary<string, string> { ["hash"] = hash });

    /// <summary>The group answers <paramref name="body"/> as its hash document, as given.</summary>
    public void SetHashBody(int group, string body) => For(group).HashBody = body;

    /// <summary>The group's list of <paramref name="hash"/> is <paramref name="inflated"/>, zlib-compressed.</summary>
    public void SetList(int group, string hash, byte[] inflated)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(inflated);
        }

        SetRawList(group, hash, output.ToArray());
    }

    /// <summary>The group's list of <paramref name="hash"/> is <paramref name="body"/> as given (such as bytes that do not inflate).</summary>
    public void SetRawList(int group, string hash, byte[] body) => For(group).Lists[hash] = body;

    /// <summary>How many times the group's hash document was asked for.</summary>
    public int HashRequests(int group) => groups.TryGetValue(group, out var known) ? known.HashCount : 0;

    /// <summary>How many times any list of the group was asked for.</summary>
    public int ListRequests(int group) => groups.TryGetValue(group, out var known) ? known.ListCount : 0;

    /// <summary>Serves a request under <see cref="Base"/>; answers whether the path was one of the desk's.</summary>
    internal async Task<bool> TryServeAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        if (!path.StartsWith(Base, StringComparison.Ordinal))
        {
            return false;
        }

        if (RefusedMethod(context))
        {
            return true;
        }

        var parts = path[Base.Length..].Split('/');
        if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return true;
        }

        // A group nobody set answers the empty list and keeps no state, whatever number a path names.
        var group = groups.TryGetValue(id, out var known) ? known : unset;
        byte[]? body = null;
        if (parts[2] == HashFile)
        {
            Interlocked.Increment(ref group.HashCount);
            body = Encoding.UTF8.GetBytes(group.HashBody);
        }
        else if (parts[2].StartsWith("C_asset_bundle", StringComparison.Ordinal) && parts[2].EndsWith(".gzip", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref group.ListCount);
            group.Lists.TryGetValue(parts[2]["C_asset_bundle".Length..^".gzip".Length], out body);
        }

        await AnswerAsync(context, body).ConfigureAwait(false);
        return true;
    }

    /// <summary>How many groups hold state.</summary>
    internal int GroupCount => groups.Count;

    /// <summary>Answers 405 to any method but GET and HEAD, which the read-only paths serve; true when it did.</summary>
    internal static bool RefusedMethod(HttpContext context)
    {
        if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
        {
            return false;
        }

        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        context.Response.Headers.Allow = "GET, HEAD";
        return true;
    }

    /// <summary>Answers <paramref name="body"/> (its length, and the bytes for a GET), or 404 when there is none.</summary>
    internal static async Task AnswerAsync(HttpContext context, byte[]? body)
    {
        if (body is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.ContentLength = body.Length;
        if (HttpMethods.IsGet(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private Group For(int group) => groups.GetOrAdd(group, static _ => new Group());

    private sealed class Group
    {
        public int HashCount;
        public int ListCount;

        public Group()
        {
            // An empty list inflates to no bytes: the empty record.
            using var output = new MemoryStream();
            using (new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
            }

            Lists["0"] = output.ToArray();
        }

        public string HashBody { get; set; } = "{\"hash\":\"0\"}";

        public ConcurrentDictionary<string, byte[]> Lists { get; } = new(StringComparer.Ordinal);
    }
}
