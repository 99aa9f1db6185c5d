using System.Text;

namespace Ferrum.Runtime.Assets;

/// <summary>A text asset: any file that is not of another kind (".txt", ".json", ".csv", ".bytes"...).</summary>
public sealed class TextContent : IAsset
{
    private readonly byte[] bytes;
    private string? text;

    /// <summary>Wraps <paramref name="bytes"/> (kept, not copied).</summary>
    public TextContent(byte[] bytes, string name = "")
    {
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>A text asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextContent(string text, string name = "")
        : this(Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), name)
    {
        this.text = text;
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; }

    /// <summary>The raw bytes.</summary>
    public ReadOnlySpan<byte> Bytes => bytes;

    /// <summary>The bytes as UTF-8 text, a byte-order mark dropped.</summary>
    public string Text => text ??= PackageFiles.Decode(bytes);

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] ToArray() => (byte[])bytes.Clone();

    /// <summary>The name.</summary>
    public override string ToString() => Name;
}
