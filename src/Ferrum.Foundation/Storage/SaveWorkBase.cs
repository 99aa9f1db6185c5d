using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// The save envelope of a JSON payload: the UTF-8 JSON text, gzip-compressed when asked, enciphered with the
/// store's AES cipher, and stored with the SHA-512 of the uncompressed payload inserted at a split index of the
/// cipher text (random unless fixed at 0). A file is accepted only when the digest matches.
/// </summary>
/// <remarks>
/// A concrete store supplies the file of a partition and its cipher. Every read and write handles the whole file;
/// writes replace the file atomically, so a write that fails half way leaves the previous file. Main thread only.
/// </remarks>
public abstract class SaveWorkBase : SaveEnvelopeWork
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The envelope of the UTF-8 bytes of <paramref name="json"/>.</summary>
    public virtual byte[] CreateRequestBody(string json, bool compress, bool fixEnc)
    {
        ArgumentNullException.ThrowIfNull(json);
        return CreateRequestBody(Utf8.GetBytes(json), compress, fixEnc);
    }

    /// <summary>The envelope of <paramref name="data"/>: split at 0 when <paramref name="fixEnc"/>, else at random.</summary>
    public virtual byte[] CreateRequestBody(byte[] data, bool compress, bool fixEnc)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] digest = SaveEnvelope.Digest(data);
        byte[] cipher = Encrypt(compress ? Compress(data) : data)!;
        return SaveEnvelope.Layout(digest, cipher, fixEnc ? 0 : SaveEnvelope.SplitIndex(cipher.Length));
    }

    /// <summary>The opened payload as UTF-8 text; null when any check fails or the payload is empty.</summary>
    public virtual string? ResponseBodyToString(byte[]? bytes, bool compress)
    {
        byte[]? payload = ResponseBodyToBinary(bytes, compress);
        return payload is null || payload.Length == 0 ? null : Utf8.GetString(payload);
    }

    /// <summary>The opened payload; null when the file is malformed, does not decrypt or fails the digest.</summary>
    public virtual byte[]? ResponseBodyToBinary(byte[]? bytes, bool compress)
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

        if (compress)
        {
            payload = SaveEnvelope.Inflate(payload);
        }

        return SaveEnvelope.Matches(payload, digest) ? payload : null;
    }

    /// <summary>Writes <paramref name="saveData"/> as JSON in the envelope to the file of <paramref name="partition"/>.</summary>
    public void _Save<T>(T saveData, string partition, bool fixEnc) => _SaveToPath(saveData, GetFilePath(partition), fixEnc);

    /// <summary>Writes <paramref name="saveData"/> as JSON in the envelope to <paramref name="path"/>; a failed write or a value that does not serialise is logged and leaves the file as it was.</summary>
    public void _SaveToPath<T>(T saveData, string path, bool fixEnc)
    {
        string json = CJSONConvet.SerializeObject(saveData);
        if (json.Length == 0)
        {
            // The value did not serialise (already logged): keep the file there is rather than store nothing over it.
            return;
        }

#if DEBUG
        if (_debugNotEncrypt)
        {
            FileUtils.WriteText(path, json);
            return;
        }
#endif
        FileUtils.WriteBytes(path, CreateRequestBody(json, true, fixEnc));
        SaveEnvelope.Written(path);
    }

    /// <summary>The <typeparamref name="T"/> in the file of <paramref name="partition"/>; default when absent or when any check fails.</summary>
    /// <remarks>The value is decoded as <typeparamref name="T"/>; <paramref name="type"/> is what the caller expects.</remarks>
    public T? _Load<T>(string partition, Type? type) => TryReadJson(partition, out string? json) ? JsonToObject<T>(json) : default;

    /// <summary>
    /// The JSON text in the file of <paramref name="partition"/>: false when there is no file or it is empty; true with
    /// null when the envelope does not open.
    /// </summary>
    private protected bool TryReadJson(string partition, out string? json)
    {
        json = null;
        string path = GetFilePath(partition);
        if (!File.Exists(path))
        {
            return false;
        }

#if DEBUG
        if (_debugNotEncrypt)
        {
            string? text = FileUtils.ReadText(path);
            if (string.IsNullOrEmpty(text))
            {
                return false;
            }

            if (text.StartsWith('{'))
            {
                json = text;
                return true;
            }
        }
#endif
        byte[]? bytes = FileUtils.ReadBytes(path);
        if (bytes is null || bytes.Length == 0)
        {
            SaveEnvelope.WarnDamaged(path, bytes is null ? "it cannot be read" : "it is empty");
            return false;
        }

        json = ResponseBodyToString(bytes, true);
        if (json is null)
        {
            SaveEnvelope.WarnUnopened(path, GetCrypt());
        }

        return true;
    }

    /// <summary>The <typeparamref name="T"/> of <paramref name="json"/>; default, with a plain line logged, for no text.</summary>
    public T? JsonToObject<T>(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Log.Info("JsonToObject arg json is null.");
            return default;
        }

        return _JsonToObject<T>(json);
    }

    /// <summary>The <typeparamref name="T"/> of <paramref name="json"/>; default for no text or a text that does not parse.</summary>
    public T? _JsonToObject<T>(string? json) => string.IsNullOrEmpty(json) ? default : CJSONConvet.DeserializeObject<T>(json);

    /// <summary>The indented JSON of <paramref name="obj"/>; null for null.</summary>
    public string? ObjectToJson(object? obj) => _ObjectToJson(obj);

    /// <summary>The indented JSON of <paramref name="obj"/>; null for null.</summary>
    public string? _ObjectToJson(object? obj) => obj is null ? null : CJSONConvet.SerializeObject(obj);
}
