using ProtoBuf.Meta;

namespace Ferrum.Protocol;

/// <summary>
/// Walks an encoding before the decoder sees it and refuses any length-delimited field, at any depth of nested
/// records, whose declared length runs past the bytes around it, and any field cut at the end of a nested record: the
/// decoder would otherwise read on past that record and reserve a buffer of a declared size (up to 2 GiB) for a string
/// before finding the bytes missing.
/// </summary>
internal static class WireCheck
{
    /// <summary>The problem with <paramref name="bytes"/> as an encoding of <paramref name="type"/>, or null when its lengths hold.</summary>
    public static string? Problem(WireModel wire, Type type, ReadOnlySpan<byte> bytes) => Walk(wire.NestedFields, type, bytes, 0);

    /// <summary>Per record type, its fields that hold records (alone or in a list), by field number.</summary>
    public static Dictionary<Type, IReadOnlyDictionary<int, Type>> NestedFields(RuntimeTypeModel model, IReadOnlySet<Type> records)
    {
        var all = new Dictionary<Type, IReadOnlyDictionary<int, Type>>();
        foreach (var type in records)
        {
            var fields = new Dictionary<int, Type>();
            foreach (var member in model[type].GetFields())
            {
                var element = member.ItemType ?? member.MemberType;
                if (records.Contains(element))
                {
                    fields[member.FieldNumber] = element;
                }
            }

            all[type] = fields;
        }

        return all;
    }

    private static string? Walk(IReadOnlyDictionary<Type, IReadOnlyDictionary<int, Type>> records, Type type, ReadOnlySpan<byte> bytes, int depth)
    {
        if (depth > RecordCodec.MaxDepth)
        {
            return "records nest deeper than " + RecordCodec.MaxDepth;
        }

        records.TryGetValue(type, out var nested);
        int at = 0;
        int groups = 0;
        while (at < bytes.Length)
        {
            // A cut key, number or length inside a nested record would be read on past that record's end.
            if (!TryVarint(bytes, ref at, out ulong key))
            {
                return "a field key is cut at byte " + at;
            }

            int field = (int)(key >> 3);
            switch ((int)(key & 7))
            {
                case 0:
                    if (!TryVarint(bytes, ref at, out _))
                    {
                        return "field " + field + " is cut";
                    }

                    break;
                case 1 or 5:
                    at += (key & 7) == 1 ? 8 : 4;
                    if (at > bytes.Length)
                    {
                        return "field " + field + " is cut";
                    }

                    break;
                case 2:
                    if (!TryVarint(bytes, ref at, out ulong length))
                    {
                        return "the length of field " + field + " is cut";
                    }

                    if (length > (ulong)(bytes.Length - at))
                    {
                        return "field " + field + " declares " + length + " bytes where " + (bytes.Length - at) + " remain";
                    }

                    // Inside a group the field numbers are another record's, so only the lengths are checked there.
                    if (groups == 0 && nested is not null && nested.TryGetValue(field, out var inner)
                        && Walk(records, inner, bytes.Slice(at, (int)length), depth + 1) is { } problem)
                    {
                        return problem;
                    }

                    at += (int)length;
                    break;
                case 3:
                    groups++;
                    break;
                case 4:
                    groups = Math.Max(0, groups - 1);
                    break;
                default:
                    return null; // not a wire type: the decoder reports it
            }
        }

        return null;
    }

    private static bool TryVarint(ReadOnlySpan<byte> bytes, ref int at, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64 && at < bytes.Length; shift += 7)
        {
            byte b = bytes[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }

        return false;
    }
}
