using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ferrum.BattleEngine.Events;

/// <summary>
/// The canonical JSON text of a <see cref="BattleEventResult"/> (its final state and its ten event
/// lists), so that two computations are compared by the SHA-256 of that text. The text depends
/// only on the result: no whitespace; the members of every record by ordinal name, all of them,
/// null ones as null (a missing list differs from an empty one); lists and maps in their own order
/// (integer map keys as decimal text); integers in decimal; floats and doubles in their shortest
/// round-trip form ("NaN", "Infinity" and "-Infinity" as strings); text escaped to ASCII. Reading
/// the text back gives an equal result, whose text is the same again.
/// </summary>
/// <remarks>Thread-safe.</remarks>
public static class BattleEventStreamJson
{
    /// <summary>The canonical text of the result.</summary>
    public static string Write(BattleEventResult result) => Encoding.UTF8.GetString(WriteUtf8(result));

    /// <summary>The canonical text of the result as UTF-8 bytes, the input of <see cref="Sha256(BattleEventResult)"/>.</summary>
    public static byte[] WriteUtf8(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return JsonSerializer.SerializeToUtf8Bytes(result, RecordJson.Canonical);
    }

    /// <summary>A result read from canonical text; members it does not know are skipped.</summary>
    /// <exception cref="JsonException">The text is not JSON of a result.</exception>
    public static BattleEventResult Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<BattleEventResult>(json, RecordJson.Canonical)
            ?? throw new JsonException("the text holds no event result");
    }

    /// <summary>The SHA-256 of the result's canonical UTF-8 text, as 64 lower-case hex digits.</summary>
    public static string Sha256(BattleEventResult result) => Convert.ToHexStringLower(SHA256.HashData(WriteUtf8(result)));

    /// <summary>The SHA-256 of a canonical text already written, as 64 lower-case hex digits.</summary>
    public static string Sha256(string canonicalJson)
    {
        ArgumentNullException.ThrowIfNull(canonicalJson);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalJson)));
    }
}
