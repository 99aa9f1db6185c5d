using System.Security.Cryptography;
using System.Text.Json;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Storage;

namespace Ferrum.ScriptSign;

/// <summary>Makes what the client's script host reads: signed modules, packed containers, patch packages and hash documents.</summary>
public static class ScriptSigner
{
    /// <summary>The signed module of <paramref name="chunk"/>: the signature over its SHA-256, then the chunk.</summary>
    public static byte[] Sign(byte[] chunk, RSA key)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(key);
        byte[] signature = key.SignData(chunk, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var signed = new byte[signature.Length + chunk.Length];
        signature.CopyTo(signed, 0);
        chunk.CopyTo(signed, signature.Length);
        return signed;
    }

    /// <summary>
    /// Signs every "*.lua" file under <paramref name="sourceFolder"/> into <paramref name="outFolder"/>, keeping the
    /// relative paths; answers the relative paths written, with "/" separators, in ordinal order.
    /// </summary>
    public static IReadOnlyList<string> SignFolder(string sourceFolder, string outFolder, RSA key)
    {
        var written = new List<string>();
        foreach (string file in Directory.EnumerateFiles(sourceFolder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(sourceFolder, file).Replace('\\', '/');
            string target = Path.Combine(outFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, Sign(File.ReadAllBytes(file), key));
            written.Add(relative);
        }

        return written;
    }

    /// <summary>The script container of <paramref name="content"/>, as the client's codec reads it.</summary>
    public static byte[] Container(byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return LuaCommon.encoder.Encode(content, false, false);
    }

    /// <summary>
    /// The patch package of <paramref name="modules"/> (module path → signed module) for <paramref name="group"/>,
    /// <paramref name="serial"/> and <paramref name="hash"/>: container, gzip, then the module list with its signed
    /// manifest last.
    /// </summary>
    public static byte[] Patch(IEnumerable<PCommonLuaFunction> modules, int group, long serial, string hash, RSA key)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var list = modules.ToList();
        var manifest = new PCommonLuaFunction
        {
            LuaID = PatchManifest.ManifestID,
            LuaContentBinary = Sign(PatchManifest.Write(group, serial, hash, list), key),
        };
        return PackageOf([.. list, manifest]);
    }

    /// <summary>The package layers around <paramref name="entries"/> as given, without a manifest of their own.</summary>
    public static byte[] PackageOf(IEnumerable<PCommonLuaFunction> entries)
    {
        byte[] encoded = LuaRecords.Encode(new PCommonLuaFunctionList { CLFList = entries.ToList() });
        return Container(GZipUtil.Compress(encoded)!);
    }

    /// <summary>
    /// Sixteen lower-case hex digits of a SHA-256 over <paramref name="modules"/> (path and signed bytes, in order): a patch
    /// named by it gets a new name whenever a module or the signing key changes, so a device's saved patch goes stale.
    /// </summary>
    public static string Digest(IEnumerable<PCommonLuaFunction> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var module in modules)
        {
            byte[] id = System.Text.Encoding.UTF8.GetBytes(module.LuaID ?? string.Empty);
            byte[] content = module.LuaContentBinary ?? [];
            foreach (byte[] part in new[] { id, content })
            {
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, part.Length);
                sha.AppendData(length);
                sha.AppendData(part);
            }
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    /// <summary>The hash document of a patch.</summary>
    public static string HashDocument(string hash, string? lastLuaUploadMd5, int llcv) =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["hash"] = hash, ["LLUhash"] = lastLuaUploadMd5 ?? string.Empty, ["LLCV"] = llcv });

    /// <summary>The module list of <paramref name="signedFolder"/>: every file, its relative path without the extension as the module path.</summary>
    public static List<PCommonLuaFunction> ModulesOf(string signedFolder) =>
        Directory.EnumerateFiles(signedFolder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(file => new PCommonLuaFunction
            {
                LuaID = Path.ChangeExtension(Path.GetRelativePath(signedFolder, file), null).Replace('\\', '/'),
                LuaContentBinary = File.ReadAllBytes(file),
            })
            .ToList();
}
