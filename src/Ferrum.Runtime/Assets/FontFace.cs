using System.Buffers.Binary;

namespace Ferrum.Runtime.Assets;

/// <summary>A font file (".ttf", or one face of a ".ttc" collection); the backend's glyph source reads its bytes.</summary>
public sealed class FontFace : IAsset
{
    private readonly byte[] bytes;

    private FontFace(byte[] bytes, int faceIndex, int faceCount, string name)
    {
        this.bytes = bytes;
        FaceIndex = faceIndex;
        FaceCount = faceCount;
        Name = name;
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; }

    /// <summary>The face within the file (0 for a single font).</summary>
    public int FaceIndex { get; }

    /// <summary>How many faces the file holds.</summary>
    public int FaceCount { get; }

    /// <summary>The file's bytes.</summary>
    public ReadOnlySpan<byte> Bytes => bytes;

    /// <summary>A copy of the file's bytes, for glyph libraries that keep their own.</summary>
    public byte[] ToArray() => (byte[])bytes.Clone();

    /// <summary>Checks that <paramref name="bytes"/> hold a usable face <paramref name="faceIndex"/> and wraps them.</summary>
    /// <exception cref="InvalidDataException">There is no such face.</exception>
    public static FontFace Read(byte[] bytes, string name, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        int faces = CountFaces(bytes);
        if (faces == 0)
        {
            throw new InvalidDataException($"{name} is not a TrueType or OpenType font");
        }

        if (faceIndex < 0 || faceIndex >= faces)
        {
            throw new InvalidDataException($"{name} has {faces} faces, not a face {faceIndex}");
        }

        return new FontFace(bytes, faceIndex, faces, name);
    }

    /// <summary>The name and face.</summary>
    public override string ToString() => FaceCount > 1 ? $"{Name} #{FaceIndex}" : Name;

    private static int CountFaces(byte[] b)
    {
        if (b.Length < 12)
        {
            return 0;
        }

        uint tag = BinaryPrimitives.ReadUInt32BigEndian(b);
        if (tag == 0x74746366)
        {
            // "ttcf": a collection; each listed face must point at a font table directory inside the file.
            uint count = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8));
            if (count == 0 || count > 10000 || 12 + (count * 4) > b.Length)
            {
                return 0;
            }

            for (int i = 0; i < count; i++)
            {
                uint at = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(12 + (i * 4)));
                if (at > b.Length - 12 || !IsFont(b, (int)at))
                {
                    return 0;
                }
            }

            return (int)count;
        }

        return IsFont(b, 0) ? 1 : 0;
    }

    private static bool IsFont(byte[] b, int at)
    {
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at + 4));
        // 1.0 (TrueType), "true" (old Apple) and "OTTO" (CFF outlines).
        return tag is 0x00010000 or 0x74727565 or 0x4F54544F && tables > 0 && at + 12 + (tables * 16) <= b.Length;
    }
}
