using System.Buffers.Binary;
using System.Security.Cryptography;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Lua;

/// <summary>
/// The signed module format: an RSA PKCS #1 v1.5 signature over the SHA-256 of the chunk, then the chunk. The
/// public key travels as a key blob (blob type 6, version 2, "RSA1", bit length, exponent, modulus least significant
/// byte first), Base64-encoded in the setting <see cref="PublicKeySetting"/>.
/// </summary>
/// <remarks>Stateless apart from the key; <see cref="Verify"/> is safe from any thread.</remarks>
public sealed class ScriptSigning : IDisposable
{
    /// <summary>The setting that holds the public key blob as Base64.</summary>
    public const string PublicKeySetting = "lua_signing_public_key";

    /// <summary>The key's bit length.</summary>
    public const int KeyBits = 3072;

    /// <summary>The length of the signature prefix: the key's length in bytes.</summary>
    public const int SignatureLength = KeyBits / 8;

    private const byte PublicKeyBlob = 6;
    private const byte BlobVersion = 2;
    private const uint KeyExchangeAlgorithm = 0x0000A400;
    private const uint Rsa1Magic = 0x31415352;
    private const int HeaderLength = 20;

    private readonly RSA rsa;

    private ScriptSigning(RSA rsa)
    {
        this.rsa = rsa;
    }

    /// <summary>The key of a Base64 blob; none (with <paramref name="problem"/>) when it is empty or malformed.</summary>
    public static ScriptSigning? FromBase64(string? base64, out string problem)
    {
        problem = string.Empty;
        if (string.IsNullOrWhiteSpace(base64))
        {
            problem = "the setting " + PublicKeySetting + " is missing: every script module is refused";
            return null;
        }

        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(base64.Trim());
        }
        catch (FormatException)
        {
            problem = "the setting " + PublicKeySetting + " is not Base64: every script module is refused";
            return null;
        }

        if (!TryReadBlob(blob, out var parameters))
        {
            problem = "the setting " + PublicKeySetting + " is not a " + KeyBits + "-bit public key blob: every script module is refused";
            return null;
        }

        var rsa = RSA.Create();
        rsa.ImportParameters(parameters);
        return new ScriptSigning(rsa);
    }

    /// <summary>The public key blob of <paramref name="parameters"/> (modulus and exponent used).</summary>
    public static byte[] WriteBlob(RSAParameters parameters)
    {
        byte[] modulus = parameters.Modulus ?? throw new ArgumentException("no modulus", nameof(parameters));
        byte[] exponent = parameters.Exponent ?? throw new ArgumentException("no exponent", nameof(parameters));
        var blob = new byte[HeaderLength + modulus.Length];
        blob[0] = PublicKeyBlob;
        blob[1] = BlobVersion;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(4), KeyExchangeAlgorithm);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(8), Rsa1Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(12), (uint)(modulus.Length * 8));
        uint e = 0;
        foreach (byte b in exponent)
        {
            e = (e << 8) | b;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(16), e);
        for (int i = 0; i < modulus.Length; i++)
        {
            blob[HeaderLength + i] = modulus[modulus.Length - 1 - i];
        }

        return blob;
    }

    /// <summary>Reads a public key blob of <see cref="KeyBits"/> bits; false for any other layout.</summary>
    public static bool TryReadBlob(ReadOnlySpan<byte> blob, out RSAParameters parameters)
    {
        parameters = default;
        if (blob.Length != HeaderLength + SignatureLength || blob[0] != PublicKeyBlob || blob[1] != BlobVersion
            || BinaryPrimitives.ReadUInt32LittleEndian(blob[4..]) != KeyExchangeAlgorithm
            || BinaryPrimitives.ReadUInt32LittleEndian(blob[8..]) != Rsa1Magic
            || BinaryPrimitives.ReadUInt32LittleEndian(blob[12..]) != KeyBits)
        {
            return false;
        }

        uint e = BinaryPrimitives.ReadUInt32LittleEndian(blob[16..]);
        if (e < 3 || (e & 1) == 0)
        {
            return false;
        }

        var modulus = blob[HeaderLength..].ToArray();
        Array.Reverse(modulus);
        var exponent = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(exponent, e);
        int skip = 0;
        while (skip < 3 && exponent[skip] == 0)
        {
            skip++;
        }

        parameters = new RSAParameters { Modulus = modulus, Exponent = exponent[skip..] };
        return true;
    }

    /// <summary>
    /// The chunk of a signed module <paramref name="name"/>, or the refusal the loader fails with: name + " length less
    /// than 384!" or name + " has invalid signature!".
    /// </summary>
    public LuaModuleAnswer Verify(string name, byte[] signedBytes)
    {
        ArgumentNullException.ThrowIfNull(signedBytes);
        if (signedBytes.Length < SignatureLength)
        {
            return LengthRefusal(name);
        }

        var chunk = signedBytes.AsSpan(SignatureLength);
        bool valid;
        try
        {
            valid = rsa.VerifyData(chunk, signedBytes.AsSpan(0, SignatureLength), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            valid = false;
        }

        return valid ? LuaModuleAnswer.Found(chunk.ToArray()) : SignatureRefusal(name);
    }

    /// <summary>The refusal of a module shorter than the signature.</summary>
    public static LuaModuleAnswer LengthRefusal(string name) => LuaModuleAnswer.Fail(name + " length less than " + SignatureLength + "!");

    /// <summary>The refusal of a module whose signature does not verify.</summary>
    public static LuaModuleAnswer SignatureRefusal(string name) => LuaModuleAnswer.Fail(name + " has invalid signature!");

    /// <inheritdoc/>
    public void Dispose() => rsa.Dispose();
}
