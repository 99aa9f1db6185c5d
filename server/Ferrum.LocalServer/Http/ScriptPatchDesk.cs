using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Ferrum.LocalServer.Http;

/// <summary>
/// The script patches: each server group's hash document at "/Zor3D/LUA/{group}/lua_hash.php" (the gateway's
/// <c>luaHashPath</c>) and the patch packages at "/Zor3D/LUA/patch/{hash}.gzip" (its <c>luaPath</c>). Tests and the
/// content build publish documents and packages made with the signing tool; the desk serves bytes as given.
/// </summary>
/// <remarks>Safe from any thread. A group nobody set answers 404, as does an unknown package.</remarks>
public sealed class ScriptPatchDesk
{
    /// <summary>The path head of the desk.</summary>
    public const string Base = "/Zor3D/LUA/";

    /// <summary>The gateway's hash document format, "{0}" for the group id.</summary>
    public const string HashPathFormat = Base + "{0}/lua_hash.php";

    /// <summary>The gateway's package format, "{0}" for the patch hash.</summary>
    public const string PackagePathFormat = Base + "patch/{0}.gzip";

    private const string HashFile = "lua_hash.php";
    private const string PackageFolder = "patch";

    private readonly ConcurrentDictionary<int, string> documents = new();
    private readonly ConcurrentDictionary<string, byte[]> packages = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> packageRequests = new(StringComparer.Ordinal);
    private int hashRequests;
    private int allPackageRequests;

    /// <summary>How many hash documents were asked for, of any group.</summary>
    public int HashRequests => Volatile.Read(ref hashRequests);

    /// <summary>How many packages were asked for (GET or HEAD), of any hash.</summary>
    public int PackageRequests => Volatile.Read(ref allPackageRequests);

    /// <summary>The groups that have a hash document, in ascending order.</summary>
    public IReadOnlyList<int> Groups => documents.Keys.Order().ToList();

    /// <summary>The group answers <paramref name="json"/> as its hash document.</summary>
    public void SetHashDocument(int group, string json) => documents[group] = json ?? throw new ArgumentNullException(nameof(json));

    /// <summary>The package of <paramref name="hash"/> is <paramref name="bytes"/>.</summary>
    public void SetPackage(string hash, byte[] bytes) => packages[hash] = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>How many hashes have a request count.</summary>
    internal int CountedHashes => packageRequests.Count;

    /// <summary>How many times the package of <paramref name="hash"/> was asked for.</summary>
    public int PackageRequestsFor(string hash) => packageRequests.TryGetValue(hash, out int count) ? count : 0;

    /// <summary>
    /// Publishes the content of <paramref name="folder"/>: each "{group}/lua_hash.php" as that group's document and
    /// each "patch/{hash}.gzip" as a package. Other names are left alone.
    /// </summary>
    public void PublishFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        foreach (string groupFolder in Directory.EnumerateDirectories(folder))
        {
            string hashFile = Path.Combine(groupFolder, HashFile);
            if (int.TryParse(Path.GetFileName(groupFolder), NumberStyles.None, CultureInfo.InvariantCulture, out int group) && File.Exists(hashFile))
            {
                SetHashDocument(group, File.ReadAllText(hashFile).Trim());
            }
        }

        string packageFolder = Path.Combine(folder, PackageFolder);
        if (Directory.Exists(packageFolder))
        {
            foreach (string file in Directory.EnumerateFiles(packageFolder, "*.gzip"))
            {
                SetPackage(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            }
        }
    }

    /// <summary>Serves a request under <see cref="Base"/>; answers whether the path was one of the desk's.</summary>
    internal async Task<bool> TryServeAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        if (!path.StartsWith(Base, StringComparison.Ordinal))
        {
            return false;
        }

        if (BundleListDesk.RefusedMethod(context))
        {
            return true;
        }

        var parts = path[Base.Length..].Split('/');
        byte[]? body = null;
        if (parts.Length == 2 && parts[1] == HashFile && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int group))
        {
            Interlocked.Increment(ref hashRequests);
            body = documents.TryGetValue(group, out string? json) ? System.Text.Encoding.UTF8.GetBytes(json) : null;
        }
        else if (parts.Length == 2 && parts[0] == PackageFolder && parts[1].EndsWith(".gzip", StringComparison.Ordinal))
        {
            string hash = parts[1][..^".gzip".Length];
            Interlocked.Increment(ref allPackageRequests);
            if (packages.TryGetValue(hash, out body))
            {
                // Only published hashes are counted, so asking for made-up ones keeps nothing.
                packageRequests.AddOrUpdate(hash, 1, static (_, n) => n + 1);
            }
        }

        await BundleListDesk.AnswerAsync(context, body).ConfigureAwait(false);
        return true;
    }
}
