using System.Globalization;

namespace Ferrum.Protocol.Tests;

/// <summary>
/// Every input from the wire ends in a record or a <see cref="RecordDecodeException"/>. The seed is fixed so that runs
/// repeat; FERRUM_FUZZ_SEED sets another, and every failure prints the seed that found it.
/// </summary>
public sealed class DecoderFuzzTests
{
    private const int InputsPerType = 200;

    // Far more than one record's allocations, far less than any declared size the inputs carry.
    private const long AllocationBound = 4 << 20;

    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("FERRUM_FUZZ_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 20261227;

    [Fact]
    public void MutatedAndRandomInputs_EndInARecordOrADecodeException()
    {
        var types = RecordRegistry.Shared.Types.OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
        int inputs = 0;
        for (int index = 0; index < types.Count; index++)
        {
            Type type = types[index];
            var random = new Random(Seed + index);
            byte[] valid = RecordCodec.Encode(new RecordFiller(random).Fill(type));
            byte[] other = RecordCodec.Encode(new RecordFiller(random).Fill(type));
            RecordCodec.Decode(type, valid);
            for (int i = 0; i < InputsPerType; i++)
            {
                byte[] input = Mutate(random, i % 6, valid, other);
                DecodeSafely(type, input, "seed " + Seed + ", " + type.Name + " input " + i);
                inputs++;
            }
        }

        Assert.True(inputs >= 90_000, inputs + " inputs");
    }

    public static TheoryData<string, string> FixedInputs()
    {
        var data = new TheoryData<string, string>();
        string Many(string unit, int count) => string.Concat(Enumerable.Repeat(unit, count));

        // Field 100 as a group start, 100 000 times over, at the top and inside a nested record.
        data.Add("ResponseStartQuest", Many("A3 06 ", 100_000));
        data.Add("ResponseStartQuest", "7A " + Varint(200_000) + Many("A3 06 ", 100_000));

        // A nested record sent as a group, nesting itself through unknown groups inside it.
        data.Add("ResponseStartQuest", "7B " + Many("0B ", 100_000));

        // A 10-byte body declaring a 2 GiB string, and bytes declaring 2^31 - 1 inside a nested record.
        data.Add("LoginRequest", "0A FF FF FF FF 07 61 62 63 64");
        data.Add("DSHashList", "0A 07 1A FF FF FF FF 07 00");
        data.Add("ResponseStartQuest", "7A 06 0A FF FF FF FF 07");

        // A string inside a nested record declaring 1 GiB, and one whose length is cut at the record's end and read on
        // past it (found by the fuzzer under another seed).
        data.Add("ResponseStartSyncBattle", "0A 06 12 FF FF FF FF 03");
        data.Add("ResponseStartSyncBattle", "0A 02 12 FF FF FF FF 03");
        return data;
    }

    [Theory]
    [MemberData(nameof(FixedInputs))]
    public void HostileInputs_AreRefusedWithoutOverflowOrAllocation(string record, string hex)
    {
        Type type = RecordRegistry.Shared.TypeOf(record)!;
        RecordCodec.Decode(type, []);
        byte[] input = Hex.Parse(hex);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<RecordDecodeException>(() => RecordCodec.Decode(type, input));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, AllocationBound);
    }

    private static void DecodeSafely(Type type, byte[] input, string where)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            RecordCodec.Decode(type, input);
        }
        catch (RecordDecodeException)
        {
        }
        catch (Exception e)
        {
            Assert.Fail(where + ": " + e.GetType().Name + " " + e.Message + " for " + Hex.Of(input));
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated >= AllocationBound)
        {
            Assert.Fail(where + ": allocated " + allocated + " bytes for " + Hex.Of(input));
        }
    }

    private static byte[] Mutate(Random random, int kind, byte[] valid, byte[] other)
    {
        switch (kind)
        {
            case 0:
            {
                byte[] flipped = (byte[])valid.Clone();
                for (int n = random.Next(1, 9); n > 0 && flipped.Length > 0; n--)
                {
                    flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                }

                return flipped;
            }

            case 1:
                return valid[..random.Next(valid.Length + 1)];
            case 2:
            {
                int from = random.Next(other.Length + 1);
                byte[] slice = other[from..random.Next(from, other.Length + 1)];
                int at = random.Next(valid.Length + 1);
                return [.. valid[..at], .. slice, .. valid[at..]];
            }

            case 3:
            {
                int from = random.Next(valid.Length + 1);
                byte[] field = valid[from..random.Next(from, valid.Length + 1)];
                return [.. valid, .. field, .. field, .. valid];
            }

            case 4:
            {
                long length = random.Next(4) switch
                {
                    0 => int.MaxValue,
                    1 => int.MaxValue - random.Next(1000),
                    2 => random.NextInt64(valid.Length + 1, (long)int.MaxValue + 1),
                    _ => random.Next(0, valid.Length + 16),
                };
                byte[] prefix = [.. Hex.Parse(Varint((ulong)((random.Next(1, 20) << 3) | 2))), .. Hex.Parse(Varint((ulong)length))];
                int at = random.Next(valid.Length + 1);
                return [.. valid[..at], .. prefix, .. valid[at..]];
            }

            default:
            {
                byte[] noise = new byte[random.Next(0, 65)];
                random.NextBytes(noise);
                return noise;
            }
        }
    }

    private static string Varint(ulong value)
    {
        var bytes = new List<byte>();
        do
        {
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            bytes.Add(value == 0 ? b : (byte)(b | 0x80));
        }
        while (value != 0);

        return Hex.Of([.. bytes]);
    }
}
