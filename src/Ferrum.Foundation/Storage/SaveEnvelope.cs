using System.Buffers.Binary;
using System.Security.Cryptography;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// The byte layout of a save file, shared by both envelope classes: the split index i (32-bit little-endian),
/// the cipher text's first i bytes, the 64-byte SHA-512 of the plain payload, the rest of the cipher text.
/// </summary>
internal static class SaveEnvelope
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> WarnedDamaged = new(StringComparer.Ordinal);

    /// <summary>Logs, once per file until it is written again, that a saved file is damaged and read as none.</summary>
    public static void WarnDamaged(string path, string why)
    {
        if (WarnedDamaged.TryAdd(Path.GetFullPath(path), 0))
        {
            Log.Warning("saved file damaged, read as none: " + path + " (" + why + ")");
        }
    }

    // The ciphers made from the device id, so a file that no longer opens after the id was replaced is named for that.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AESCrypt, object> DeviceBound = [];

    /// <summary>
    /// Logs, once, a file that does not open with <paramref name="crypt"/>: as sealed with the old device's key when
    /// this run replaced a damaged device id and the cipher is the device's, else as damaged.
    /// </summary>
    public static void WarnUnopened(string path, AESCrypt crypt)
    {
        if (DeviceBound.TryGetValue(crypt, out _) && PlatformInfo.DeviceIdReplaced)
        {
            if (WarnedDamaged.TryAdd(Path.GetFullPath(path), 0))
            {
                Log.Warning("saved file sealed with the replaced device id's key, read as none: " + path);
            }

            return;
        }

        WarnDamaged(path, "it does not open or fails its digest");
    }

    /// <summary>The file was written whole: a later damage is news again.</summary>
    public static void Written(string path) => WarnedDamaged.TryRemove(Path.GetFullPath(path), out _);

    public const int IndexSize = 4;
    public const int DigestSize = 64;

    /// <summary>A uniform split in [0, <paramref name="cipherLength"/>); 0 for an empty cipher text.</summary>
    public static int SplitIndex(int cipherLength)
    {
        if (cipherLength <= 0)
        {
            return 0;
        }

        // The host's shared generator on its main thread; tools without a host use the process's.
        return RuntimeHost.Current is not null ? SharedRandom.Int(0, cipherLength) : Random.Shared.Next(0, cipherLength);
    }

    public static byte[] Digest(ReadOnlySpan<byte> payload) => SHA512.HashData(payload);

    public static byte[] Layout(byte[] digest, byte[] cipher, int split)
    {
        if ((uint)split > (uint)cipher.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(split), "the split index lies outside the cipher text");
        }

        var file = new byte[IndexSize + DigestSize + cipher.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, split);
        cipher.AsSpan(0, split).CopyTo(file.AsSpan(IndexSize));
        digest.AsSpan(0, DigestSize).CopyTo(file.AsSpan(IndexSize + split));
        cipher.AsSpan(split).CopyTo(file.AsSpan(IndexSize + split + DigestSize));
        return file;
    }

    /// <summary>Takes a file apart into its digest and its joined cipher text; false when it cannot hold them.</summary>
    public static bool TrySplit(byte[]? file, int hashSize, out byte[] digest, out byte[] cipher)
    {
        digest = cipher = [];
        if (file is null || file.Length < IndexSize)
        {
            return false;
        }

        int split = BinaryPrimitives.ReadInt32LittleEndian(file);
        long rest = file.Length - IndexSize;
        if (split < 0 || rest < (long)split + hashSize)
        {
            return false;
        }

        var body = file.AsSpan(IndexSize);
        digest = body.Slice(split, hashSize).ToArray();
        cipher = new byte[rest - hashSize];
        body[..split].CopyTo(cipher);
        body[(split + hashSize)..].CopyTo(cipher.AsSpan(split));
        return true;
    }

    /// <summary>The inflated payload; empty, with "Decompress fail:" logged, when the stream does not inflate.</summary>
    public static byte[] Inflate(byte[] compressed)
    {
        if (compressed.Length == 0)
        {
            return compressed;
        }

        try
        {
            return GZipUtil.Decompress(compressed) ?? [];
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            Log.Error("Decompress fail:" + e.Message);
            return [];
        }
    }

    public static bool Matches(ReadOnlySpan<byte> payload, byte[] digest) =>
        digest.Length == DigestSize && CryptographicOperations.FixedTimeEquals(SHA512.HashData(payload), digest);

    /// <summary>The two halves of prefix + key swapped; for an odd length the moved first part is one character longer.</summary>
    public static string MakeCryptKey(string cryptKeyPrefix, string key)
    {
        ArgumentNullException.ThrowIfNull(cryptKeyPrefix);
        ArgumentNullException.ThrowIfNull(key);
        string s = cryptKeyPrefix + key;
        int half = s.Length / 2;
        return string.Concat(s.AsSpan(half), s.AsSpan(0, half));
    }

    /// <summary>AES-128-CBC with PKCS#7, key = MD5 of the swapped key text, and the vector a copy of the key.</summary>
    public static AESCrypt CreateCrypt(string cryptKeyPrefix, string key)
    {
        byte[] k = MD5Crypt.MD5(MakeCryptKey(cryptKeyPrefix, key));
        return new AESCrypt(128, CipherMode.CBC, PaddingMode.PKCS7, k, (byte[])k.Clone());
    }

    /// <summary>The cipher bound to this device: files written with it open only on a device with the same id.</summary>
    public static AESCrypt CreateDeviceCrypt()
    {
        using var md5 = MD5.Create();
        string device = PlatformInfo.DeviceId ?? string.Empty;
        string prefix = MD5Common.GetMd5Hash(md5, SaveKeys.DataPreCryptKey + MD5Common.GetMd5Hash(md5, device));
        var crypt = CreateCrypt(prefix, SaveKeys.SaveDataCryptKey);
        DeviceBound.AddOrUpdate(crypt, DeviceBound);
        return crypt;
    }

    /// <summary>The cipher of a store's own key word, the same on every device.</summary>
    public static AESCrypt CreateCustomCrypt(string customkey)
    {
        ArgumentNullException.ThrowIfNull(customkey);
        return CreateCrypt(customkey + SaveKeys.DataPreCryptKey, SaveKeys.SaveDataCryptKey + customkey);
    }
}
