namespace Ferrum.Protocol;

/// <summary>
/// One linear pass over the bytes before they are decoded: refuses nesting deeper than
/// <see cref="RecordCodec.MaxDepth"/> (the decoder follows groups and records by recursion, and a stack overflow
/// cannot be caught) and any length, varint or fixed value that runs past its message, so no declared size is
/// allocated before the bytes are known to hold it.
/// </summary>
internal static class WireGuard
{
    private const int Varint = 0, Fixed64 = 1, Delimited = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    [ThreadStatic]
    private static WireShape?[]? shapeStack;

    public static void Check(ReadOnlySpan<byte> data, WireShape root, string recordName)
    {
        Span<int> ends = stackalloc int[RecordCodec.MaxDepth + 1];
        Span<int> groups = stackalloc int[RecordCodec.MaxDepth + 1];
        var shapes = shapeStack ??= new WireShape?[RecordCodec.MaxDepth + 1];
        int depth = 0;
        ends[0] = data.Length;
        groups[0] = 0;
        shapes[0] = root;
        int pos = 0;
        while (true)
        {
            // Close the length-delimited frames that end here; a group still open at its frame's end is left to the decoder.
            while (depth > 0 && pos >= ends[depth])
            {
                depth--;
            }

            if (pos >= ends[depth])
            {
                return;
            }

            ulong key = ReadVarint(data, ref pos, ends[depth], recordName);
            int wireType = (int)(key & 7);
            ulong field = key >> 3;
            switch (wireType)
            {
                case Varint:
                    ReadVarint(data, ref pos, ends[depth], recordName);
                    break;
                case Fixed64:
                    Skip(ref pos, 8, ends[depth], recordName);
                    break;
                case Fixed32:
                    Skip(ref pos, 4, ends[depth], recordName);
                    break;
                case Delimited:
                {
                    ulong length = ReadVarint(data, ref pos, ends[depth], recordName);
                    if (length > (ulong)(ends[depth] - pos))
                    {
                        throw new RecordDecodeException(recordName, "a field declares " + length + " bytes where " + (ends[depth] - pos) + " remain");
                    }

                    var child = field <= int.MaxValue ? shapes[depth]?.Child((int)field) : null;
                    if (child is null)
                    {
                        pos += (int)length;
                        break;
                    }

                    Push(ref depth, ends, groups, shapes, pos + (int)length, 0, child, recordName);
                    break;
                }

                case StartGroup:
                {
                    var child = field <= int.MaxValue ? shapes[depth]?.Child((int)field) : null;
                    Push(ref depth, ends, groups, shapes, ends[depth], field > int.MaxValue ? -1 : (int)field, child, recordName);
                    break;
                }

                case EndGroup:
                    if (depth > 0 && groups[depth] != 0 && (ulong)groups[depth] == field)
                    {
                        depth--;
                    }
                    else
                    {
                        // A stray end of group: the decoder reports it, or ends the record there.
                        return;
                    }

                    break;
                default:
                    throw new RecordDecodeException(recordName, "wire type " + wireType + " is not valid");
            }
        }
    }

    private static void Push(ref int depth, Span<int> ends, Span<int> groups, WireShape?[] shapes, int end, int group, WireShape? shape, string recordName)
    {
        if (depth == RecordCodec.MaxDepth)
        {
            throw new RecordDecodeException(recordName, "records and groups nest deeper than " + RecordCodec.MaxDepth + " levels");
        }

        depth++;
        ends[depth] = end;
        groups[depth] = group;
        shapes[depth] = shape;
    }

    private static void Skip(ref int pos, int count, int end, string recordName)
    {
        if (end - pos < count)
        {
            throw new RecordDecodeException(recordName, "the bytes end inside a fixed-size value");
        }

        pos += count;
    }

    private static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos, int end, string recordName)
    {
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= end)
            {
                throw new RecordDecodeException(recordName, "the bytes end inside a varint");
            }

            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new RecordDecodeException(recordName, "a varint is longer than ten bytes");
    }
}
