using System.Collections;
using System.Reflection;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// A store of one value of type <typeparamref name="T"/> as JSON in the save envelope, in one file given at
/// construction, under key material that does not depend on the device and may carry the store's own key word.
/// </summary>
/// <remarks>Main thread only. The cipher is made on first use from <see cref="customkey"/>; set the key word before that.</remarks>
public sealed class GenralSaveworkAdpter<T> : SaveWorkBase, IEncryptor<T>
{
    private static readonly MethodInfo ToListMethod = typeof(Enumerable).GetMethod(nameof(Enumerable.ToList))!;
    private static readonly MethodInfo CastMethod = typeof(Enumerable).GetMethod(nameof(Enumerable.Cast))!;

    /// <summary>The one file of the store.</summary>
    public string filePath;

    /// <summary>The key word mixed into the key material; "" by default.</summary>
    public string customkey;

    /// <summary>A store of the file <paramref name="path"/>.</summary>
    public GenralSaveworkAdpter(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        filePath = path;
        customkey = string.Empty;
    }

    /// <summary>Never set: null.</summary>
    public string? AlgorithmName { get; }

    /// <inheritdoc/>
    public override void Setup()
    {
    }

    /// <summary>The store's file, whatever the partition.</summary>
    public override string GetFilePath(string partition) => filePath;

    /// <summary>The cipher of this store's key word, made on the first call and kept.</summary>
    public override AESCrypt GetCrypt() => _aesCrypt ??= SaveEnvelope.CreateCustomCrypt(customkey);

    /// <summary>The envelope of the indented JSON of <paramref name="saveData"/>.</summary>
    public byte[] Encode(T saveData, bool compress, bool fixEnc) =>
        CreateRequestBody(CJSONConvet.SerializeObject(saveData), compress, fixEnc);

    /// <summary>The envelope of the JSON of <paramref name="buffer"/>, not compressed, split at 0.</summary>
    public byte[] Encrypt(T buffer) => Encode(buffer, false, true);

    /// <summary>The value in an envelope; default for no bytes or when any check fails.</summary>
    public T? Decode(byte[]? bytes, bool compress) =>
        bytes is null || bytes.Length == 0 ? default : JsonToObject<T>(ResponseBodyToString(bytes, compress));

    /// <summary>Writes <paramref name="saveData"/> to the store's file: compressed, split at random.</summary>
    public void Save(T saveData) => _Save(saveData, string.Empty, false);

    /// <summary>
    /// The value in the store's file; default when there is none or any check fails. With <paramref name="typ"/> the
    /// JSON is decoded as that type (which must be a <typeparamref name="T"/>), else as <typeparamref name="T"/>.
    /// </summary>
    public T? Load(Type? typ)
    {
        if (typ is null)
        {
            return _Load<T>(string.Empty, null);
        }

        if (!TryReadJson(string.Empty, out string? json))
        {
            return default;
        }

        if (string.IsNullOrEmpty(json))
        {
            Log.Info("JsonToObject arg json is null.");
            return default;
        }

        if (CJSONConvet.DeserializeObject(json, typ) is T value)
        {
            return value;
        }

        return default;
    }

    /// <summary>The list of element type <paramref name="type"/> made from the sequence <paramref name="input"/>.</summary>
    public object ConvertList(object input, Type type)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(type);
        if (input is not IEnumerable sequence)
        {
            throw new ArgumentException("the input is not a sequence", nameof(input));
        }

        object typed = CastMethod.MakeGenericMethod(type).Invoke(null, [sequence])!;
        return ToListMethod.MakeGenericMethod(type).Invoke(null, [typed])!;
    }
}
