using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using ProtoBuf.Meta;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// The save envelope of a protobuf record: the record's encoding, always gzip-compressed, enciphered with the
/// store's AES cipher, and stored with the SHA-512 of the encoding inserted at a random split of the cipher text.
/// A file is accepted only when the digest matches.
/// </summary>
/// <remarks>
/// The twin of <see cref="SaveWorkBase"/> for records. A concrete store supplies the file of a partition and its
/// cipher (usually <see cref="CreateDeviceCrypt"/>). Writes replace the file atomically, so a write that fails half
/// way leaves the previous file. Main thread only.
/// </remarks>
public abstract class ProtoBufSaveWorkBase : SaveEnvelopeWork
{
    /// <summary>
    /// The cipher bound to this device: the prefix is the MD5 text of the fixed prefix followed by the MD5 text of the
    /// device id, so a file copied from another device does not open.
    /// </summary>
    public static AESCrypt CreateDeviceCrypt() => SaveEnvelope.CreateDeviceCrypt();

    /// <summary>
    /// The protobuf type model that encodes and decodes the records of this store; the library's default model unless
    /// set. Records that the default model cannot encode (rows without protobuf attributes) need the model that
    /// registers them.
    /// </summary>
    public TypeModel Model
    {
        get => model;
        set => model = value ?? throw new ArgumentNullException(nameof(value));
    }

    private TypeModel model = RuntimeTypeModel.Default;

    /// <summary>The envelope of the UTF-8 bytes of <paramref name="json"/>.</summary>
    public virtual byte[] CreateRequestBody(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return CreateRequestBody(Encoding.UTF8.GetBytes(json));
    }

    /// <summary>The envelope of <paramref name="data"/>, compressed and split at random.</summary>
    public virtual byte[] CreateRequestBody(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] digest = SaveEnvelope.Digest(data);
        byte[] cipher = Encrypt(Compress(data))!;
        return SaveEnvelope.Layout(digest, cipher, SaveEnvelope.SplitIndex(cipher.Length));
    }

    /// <summary>The opened payload; null when any check fails or the payload is empty.</summary>
    public virtual byte[]? ResponseBodyToString(byte[]? bytes)
    {
        byte[]? payload = ResponseBodyToBinary(bytes);
        return payload is null || payload.Length == 0 ? null : payload;
    }

    /// <summary>The opened payload; null when the file is malformed, does not decrypt or fails the digest.</summary>
    public virtual byte[]? ResponseBodyToBinary(byte[]? bytes)
    {
        if (!SaveEnvelope.TrySplit(bytes, HashSize, out byte[] digest, out byte[] cipher))
        {
            return null;
        }

        byte[] payload;
        try
        {
            payload = Decrypt(cipher)!;
        }
        catch (CryptographicException)
        {
            return null;
        }

        payload = SaveEnvelope.Inflate(payload);
        return SaveEnvelope.Matches(payload, digest) ? payload : null;
    }

    /// <summary>Writes <paramref name="saveData"/> to the file of <paramref name="partition"/>.</summary>
    /// <returns>True when written; false after any error, which is logged.</returns>
    public bool _Save<T>(T saveData, string partition)
    {
        string path;
        try
        {
            path = GetFilePath(partition);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }

        return _SaveToPath(saveData, path);
    }

    /// <summary>Writes <paramref name="saveData"/> to <paramref name="path"/>, replacing the file as a whole.</summary>
    /// <returns>True when written; false after any error (encoding, cipher, file system), which is logged.</returns>
    public bool _SaveToPath<T>(T saveData, string path)
    {
        try
        {
            string dir = FileHelper.getDirPath(path, "/");
            if (dir.Length > 0)
            {
                FileHelper.createDirIfNotExist(dir);
            }

            byte[] payload = ProtoCodec.Serialize(model, saveData);
#if DEBUG
            byte[] body = _debugNotEncrypt ? payload : CreateRequestBody(payload);
#else
            byte[] body = CreateRequestBody(payload);
#endif
            AtomicFile.Write(path, body);
            SaveEnvelope.Written(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("filePath:" + path);
            return false;
        }
    }

    /// <summary>The record in the file of <paramref name="partition"/>; null when absent, damaged, foreign or undecodable.</summary>
    /// <remarks>The record is decoded as <typeparamref name="T"/>; <paramref name="type"/> is what the caller expects.</remarks>
    public T? _Load<T>(string partition, Type? type)
        where T : class
    {
        string path = GetFilePath(partition);
        if (!File.Exists(path))
        {
            return null;
        }

        byte[]? bytes = FileUtils.ReadBytes(path);
        if (bytes is null || bytes.Length == 0)
        {
            SaveEnvelope.WarnDamaged(path, bytes is null ? "it cannot be read" : "it is empty");
            return null;
        }

#if DEBUG
        byte[]? payload = _debugNotEncrypt ? bytes : ResponseBodyToString(bytes);
#else
        byte[]? payload = ResponseBodyToString(bytes);
#endif
        if (payload is null)
        {
            SaveEnvelope.WarnUnopened(path, GetCrypt());
            return null;
        }

        try
        {
            return ProtoCodec.Deserialize<T>(model, payload);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!BaseCommon.isTesting)
            {
                Log.Error("Load ds error:" + e.Message);
            }

            SaveEnvelope.WarnDamaged(path, "its record does not decode");

            return null;
        }
    }
}
