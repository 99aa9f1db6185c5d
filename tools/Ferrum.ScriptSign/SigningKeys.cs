using System.Security.Cryptography;
using Ferrum.Client.Lua;

namespace Ferrum.ScriptSign;

/// <summary>A script-signing key pair: the private key as PKCS #8 PEM, the public key as the Base64 key blob the client reads.</summary>
public sealed record SigningKeyPair(string PrivateKeyPem, string PublicKeyBase64)
{
    /// <summary>The file of the private key inside a key folder.</summary>
    public const string PrivateFile = "lua_signing_private.pem";

    /// <summary>The file of the public key inside a key folder.</summary>
    public const string PublicFile = "lua_signing_public.b64";

    // The pair lives in a sub-folder that appears whole by one rename.
    private const string PairFolder = "lua-signing";

    /// <summary>A new RSA-3072 pair.</summary>
    public static SigningKeyPair Generate()
    {
        using var rsa = RSA.Create(ScriptSigning.KeyBits);
        return new SigningKeyPair(rsa.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(ScriptSigning.WriteBlob(rsa.ExportParameters(false))));
    }

    /// <summary>The private key as an RSA object; the caller disposes it.</summary>
    public RSA OpenPrivate()
    {
        var rsa = RSA.Create();
        rsa.ImportFromPem(PrivateKeyPem);
        return rsa;
    }

    /// <summary>
    /// The pair kept in <paramref name="folder"/>, made there first when it holds none. The pair is written into a
    /// temporary folder and renamed into place, so two builds at once end with one pair and both read it.
    /// </summary>
    public static SigningKeyPair Ensure(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string target = Path.Combine(folder, PairFolder);
        if (TryRead(target) is { } kept)
        {
            return kept;
        }

        Directory.CreateDirectory(folder);
        string staging = Path.Combine(folder, ".staging-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(staging);
        try
        {
            var pair = Generate();
            File.WriteAllText(Path.Combine(staging, PrivateFile), pair.PrivateKeyPem);
            File.WriteAllText(Path.Combine(staging, PublicFile), pair.PublicKeyBase64);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(Path.Combine(staging, PrivateFile), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            try
            {
                Directory.Move(staging, target);
            }
            catch (IOException) when (Directory.Exists(target))
            {
                // Another build won the race: its pair is the one.
            }
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }

        return TryRead(target) ?? throw new IOException("no signing key pair in " + target);
    }

    private static SigningKeyPair? TryRead(string folder)
    {
        string privatePath = Path.Combine(folder, PrivateFile);
        string publicPath = Path.Combine(folder, PublicFile);
        return File.Exists(privatePath) && File.Exists(publicPath)
            ? new SigningKeyPair(File.ReadAllText(privatePath), File.ReadAllText(publicPath).Trim())
            : null;
    }
}
