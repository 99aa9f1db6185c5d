using System.Security.Cryptography;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// What the two save-envelope bases share: the store's cipher, the built-in key material from the
/// settings, the key derivation, and the members a concrete store supplies.
/// </summary>
/// <remarks>Main thread only, like the stores.</remarks>
public abstract class SaveEnvelopeWork
{
    /// <summary>The length of the digest in a file, in bytes.</summary>
    public static readonly int HashSize = SaveEnvelope.DigestSize;

    /// <summary>The store's cipher, made on first use by <see cref="GetCrypt"/> and kept for the store's life.</summary>
    protected AESCrypt? _aesCrypt;

#if DEBUG
    /// <summary>Debug builds only: files are written and read without envelope.</summary>
    protected bool _debugNotEncrypt;
#endif

    /// <summary>Fixed key material from the client's settings: 40 lower-case hexadecimal digits.</summary>
    protected static string SAVE_DATA_CRYPT_KEY => SaveKeys.SaveDataCryptKey;

    /// <summary>Fixed key material from the client's settings: six capital letters and fourteen digits.</summary>
    protected static string DATA_PRE_CRYPT_KEY => SaveKeys.DataPreCryptKey;

    /// <summary>The two halves of <paramref name="cryptKeyPrefix"/> + <paramref name="key"/> swapped.</summary>
    public static string MakeCryptKey(string cryptKeyPrefix, string key) => SaveEnvelope.MakeCryptKey(cryptKeyPrefix, key);

    /// <summary>AES-128-CBC, PKCS#7, whose key is the MD5 of <see cref="MakeCryptKey"/> and whose vector is a copy of the key.</summary>
    public static AESCrypt CreateCrypt(string cryptKeyPrefix, string key) => SaveEnvelope.CreateCrypt(cryptKeyPrefix, key);

    /// <summary>A store's own set-up; nothing calls it.</summary>
    public abstract void Setup();

    /// <summary>The full path of the file that holds <paramref name="partition"/>.</summary>
    public abstract string GetFilePath(string partition);

    /// <summary>The store's cipher.</summary>
    public abstract AESCrypt GetCrypt();

    /// <summary>The gzip stream of <paramref name="data"/>; null or empty input unchanged.</summary>
    public byte[]? Compress(byte[]? data) => data is null || data.Length == 0 ? data : GZipUtil.Compress(data);

    /// <summary>The inflated bytes of <paramref name="data"/>; null or empty input unchanged.</summary>
    /// <exception cref="InvalidDataException">Not a gzip stream.</exception>
    public byte[]? Decompress(byte[]? data) => data is null || data.Length == 0 ? data : GZipUtil.Decompress(data);

    /// <summary>The cipher text of <paramref name="data"/> under the store's cipher; null or empty input unchanged.</summary>
    public byte[]? Encrypt(byte[]? data) => data is null || data.Length == 0 ? data : GetCrypt().Encrypt(data);

    /// <summary>The plain text of <paramref name="data"/> under the store's cipher; null or empty input unchanged.</summary>
    /// <exception cref="CryptographicException">The data does not decrypt.</exception>
    public byte[]? Decrypt(byte[]? data) => data is null || data.Length == 0 ? data : GetCrypt().Decrypt(data);

    /// <summary>Deletes the file of the empty partition when it exists.</summary>
    public virtual void Remove() => RemoveFile(GetFilePath(string.Empty));

    /// <summary>Deletes <paramref name="path"/> when it exists; a failure is logged.</summary>
    public void RemoveFile(string path) => StoreFiles.Delete(path);
}
