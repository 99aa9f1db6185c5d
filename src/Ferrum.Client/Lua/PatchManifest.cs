using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Lua;

/// <summary>
/// The signed list that every patch package carries as one more module, "__patch_manifest": the group and serial
/// it was made for, its hash, and the SHA-256 of every module it holds. A package is applied only when the manifest
/// verifies and matches the package exactly, so a module cannot be added, dropped, swapped or replayed.
/// </summary>
public sealed class PatchManifest
{
    /// <summary>The <see cref="PCommonLuaFunction.LuaID"/> of the manifest module; it never enters the script cache.</summary>
    public const string ManifestID = "__patch_manifest";

    /// <summary>The server group the patch was made for.</summary>
    public int group { get; init; }

    /// <summary>The patch's serial; a device never applies a lower serial of a group than it applied last.</summary>
    public long serial { get; init; }

    /// <summary>The patch hash.</summary>
    public string hash { get; init; } = string.Empty;

    /// <summary><see cref="PCommonLuaFunction.LuaID"/> → the lower-case hexadecimal SHA-256 of its <see cref="PCommonLuaFunction.LuaContentBinary"/>.</summary>
    public IReadOnlyDictionary<string, string> modules { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The lower-case hexadecimal SHA-256 of <paramref name="bytes"/>.</summary>
    public static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The manifest of <paramref name="modules"/> as the UTF-8 JSON chunk that is signed.</summary>
    public static byte[] Write(int group, long serial, string hash, IEnumerable<PCommonLuaFunction> modules)
    {
        ArgumentNullException.ThrowIfNull(hash);
        ArgumentNullException.ThrowIfNull(modules);
        using var output = new MemoryStream();
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteNumber("group", group);
            json.WriteNumber("serial", serial);
            json.WriteString("hash", hash);
            json.WriteStartObject("modules");
            foreach (var module in modules)
            {
                json.WriteString(module.LuaID ?? string.Empty, Digest(module.LuaContentBinary ?? []));
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return output.ToArray();
    }

    /// <summary>Reads a manifest chunk; none (with <paramref name="problem"/>) when it is not one.</summary>
    public static PatchManifest? Read(byte[] chunk, out string problem)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        problem = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(chunk, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("group", out var group) || !group.TryGetInt32(out int groupId)
                || !root.TryGetProperty("serial", out var serial) || !serial.TryGetInt64(out long serialNo)
                || !root.TryGetProperty("hash", out var hash) || hash.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("modules", out var modules) || modules.ValueKind != JsonValueKind.Object)
            {
                problem = "the manifest lacks group, serial, hash or modules";
                return null;
            }

            var digests = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var module in modules.EnumerateObject())
            {
                if (module.Value.ValueKind != JsonValueKind.String || !digests.TryAdd(module.Name, module.Value.GetString()!))
                {
                    problem = "the manifest lists a module twice or without a digest";
                    return null;
                }
            }

            return new PatchManifest { group = groupId, serial = serialNo, hash = hash.GetString()!, modules = digests };
        }
        catch (JsonException)
        {
            problem = "the manifest is not JSON";
            return null;
        }
    }

    /// <summary>
    /// Checks a decoded package whole: every module's signature, the manifest's signature, its hash and group, the
    /// module list against its digests, and its serial against <paramref name="lastSerial"/>. Answers the reason of
    /// the first failure, or none with the modules to apply (the manifest left out) and the manifest's serial.
    /// </summary>
    public static string? Check(
        PCommonLuaFunctionList package,
        string expectedHash,
        int expectedGroup,
        long lastSerial,
        Func<string, byte[], LuaModuleAnswer> verify,
        out List<PCommonLuaFunction> modules,
        out long serial)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(verify);
        modules = [];
        serial = 0;
        PatchManifest? manifest = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in package.CLFList ?? [])
        {
            if (entry?.LuaID is not { } id || entry.LuaContentBinary is not { } content)
            {
                return "a module without a name or content";
            }

            if (!seen.Add(id))
            {
                return "the module " + id + " appears twice";
            }

            var answer = verify(id, content);
            if (answer.Bytes is null)
            {
                return id == ManifestID ? "the manifest is not signed: " + answer.Error : "the module " + id + " is not signed: " + answer.Error;
            }

            if (id == ManifestID)
            {
                manifest = Read(answer.Bytes, out string problem);
                if (manifest is null)
                {
                    return problem;
                }
            }
            else
            {
                modules.Add(entry);
            }
        }

        if (manifest is null)
        {
            return "the package has no manifest";
        }

        if (manifest.hash != expectedHash)
        {
            return "the manifest is for the hash " + manifest.hash + ", not " + expectedHash;
        }

        if (manifest.group != expectedGroup)
        {
            return "the manifest is for the group " + manifest.group.ToString(CultureInfo.InvariantCulture) + ", not " + expectedGroup.ToString(CultureInfo.InvariantCulture);
        }

        if (manifest.modules.Count != modules.Count)
        {
            return "the package holds " + modules.Count.ToString(CultureInfo.InvariantCulture) + " modules, the manifest lists " + manifest.modules.Count.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var module in modules)
        {
            if (!manifest.modules.TryGetValue(module.LuaID!, out var digest))
            {
                return "the module " + module.LuaID + " is not in the manifest";
            }

            if (digest != Digest(module.LuaContentBinary!))
            {
                return "the module " + module.LuaID + " differs from its digest";
            }
        }

        if (manifest.serial < lastSerial)
        {
            return "the serial " + manifest.serial.ToString(CultureInfo.InvariantCulture) + " is below the applied " + lastSerial.ToString(CultureInfo.InvariantCulture);
        }

        serial = manifest.serial;
        return null;
    }
}
