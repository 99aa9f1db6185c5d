/*
 * Builds record instances with random content, so that a round trip can cover types without a
 * sample written by hand. Fill creates a record and walks its public fields and its dictionary
 * properties, and Value picks a random value by type. The two call each other for nested records
 * and lists until the depth limit is reached. Null from Value means "leave the field as the
 * constructor set it". The random source belongs to the caller, so its seed decides the result.
 */
using System.Collections;

namespace Ferrum.Protocol.Tests;

/// <summary>Fills records with random values: every scalar, lists of one to three elements, nested records to a depth.</summary>
internal sealed class RecordFiller(Random random, int maxDepth = 3)
{
    public object Fill(Type type, int depth = 0)
    {
        object record = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields())
        {
            // A null answer is not assigned, so a list that is created with its record stays empty
            // instead of turning into null.
            object? value = Value(field.FieldType, depth);
            if (value is not null)
            {
                field.SetValue(record, value);
            }
        }

        // Maps are found by their current value and filled in place, so they must exist once the
        // record is constructed.
        foreach (var property in type.GetProperties().Where(p => p.GetValue(record) is IDictionary))
        {
            var map = (IDictionary)property.GetValue(record)!;
            var (keyType, valueType) = (property.PropertyType.GetGenericArguments()[0], property.PropertyType.GetGenericArguments()[1]);
            // One or two rounds. A repeated key overwrites its entry, so the map ends with at
            // least one.
            for (int i = random.Next(1, 3); i > 0; i--)
            {
                // At the depth limit Value gives null, and an empty instance takes its place so
                // that the entry still has a value.
                map[Value(keyType, depth)!] = Value(valueType, depth + 1) ?? Activator.CreateInstance(valueType);
            }
        }

        return record;
    }

    private object? Value(Type type, int depth)
    {
        if (type == typeof(int))
        {
            // The upper bound is exclusive, so int.MaxValue itself is not drawn. The same holds
            // for the long and short cases.
            return random.Next(int.MinValue, int.MaxValue);
        }

        if (type == typeof(long))
        {
            return random.NextInt64(long.MinValue, long.MaxValue);
        }

        if (type == typeof(short))
        {
            return (short)random.Next(short.MinValue, short.MaxValue);
        }

        if (type == typeof(byte))
        {
            return (byte)random.Next(256);
        }

        if (type == typeof(bool))
        {
            return random.Next(2) == 1;
        }

        if (type == typeof(float))
        {
            return (float)(random.NextDouble() * 1000 - 500);
        }

        if (type == typeof(string))
        {
            // The ideograph takes three bytes in UTF-8, so a length counted in characters instead
            // of bytes would show up. The text is never empty.
            return new string('x', random.Next(0, 6)) + "名" + random.Next(100);
        }

        if (type == typeof(byte[]))
        {
            // The length runs from 0 to 5, so empty arrays occur too.
            byte[] bytes = new byte[random.Next(0, 6)];
            random.NextBytes(bytes);
            return bytes;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            Type element = type.GetGenericArguments()[0];
            for (int i = random.Next(1, 4); i > 0; i--)
            {
                // Senders never put an absent element into a list.
                object? item = Value(element, depth + 1);
                if (item is null)
                {
                    // One missing element drops the whole list, which happens when the elements
                    // are enums or records beyond the depth limit.
                    return null;
                }

                list.Add(item);
            }

            return list;
        }

        if (type.IsEnum)
        {
            return null;
        }

        // A plain nested record costs one level, a list of records two, since the list case adds
        // one as well. With a limit of 3, a list of records in the root is filled at depth 2, and
        // a list of records inside those elements is left out.
        return RecordModel.IsRecord(type) && depth < maxDepth ? Fill(type, depth + 1) : null;
    }
}
