namespace Ferrum.Protocol.Tests;

/// <summary>Hex text of bytes and back, in the "0A 00" form of the wire tables.</summary>
internal static class Hex
{
    public static string Of(byte[] bytes) => string.Join(' ', Convert.ToHexString(bytes).Chunk(2).Select(c => new string(c)));

    public static byte[] Parse(string text) => Convert.FromHexString(text.Replace(" ", "", StringComparison.Ordinal));
}
