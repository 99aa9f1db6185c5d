using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Hosting;
using ProtoBuf;

namespace Ferrum.Benchmarks;

/// <summary>
/// A 10 MB record through the save envelope (encode, gzip, AES, SHA-512, atomic write) and back, with the envelope
/// alone beside it to show what the file system adds.
/// </summary>
[MemoryDiagnoser]
public class StorageBenchmarks
{
    // About 32 bytes a row encoded: 324,000 rows make a record of about 10.5 MB (4.4 MB gzipped).
    private const int RowCount = 324_000;

    private RuntimeHost? host;
    private string folder = string.Empty;
    private BenchStore store = null!;
    private BenchRecord record = null!;
    private byte[] payload = [];
    private byte[] envelope = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "ferrum-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device", PersistentDataPath = folder });
        store = new BenchStore(Path.Combine(folder, "stuff", "1Nstuff.dat"));
        record = new BenchRecord { Rows = MakeRows() };
        payload = Serialize(record);
        envelope = store.CreateRequestBody(payload);
        store._Save(record, "stuff");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public bool SaveRecord() => store._Save(record, "stuff");

    [Benchmark]
    public BenchRecord? LoadRecord() => store._Load<BenchRecord>("stuff", typeof(BenchRecord));

    [Benchmark]
    public byte[] WriteEnvelope() => store.CreateRequestBody(payload);

    [Benchmark]
    public byte[]? OpenEnvelope() => store.ResponseBodyToBinary(envelope);

    private static byte[] Serialize(BenchRecord value)
    {
        using var output = new MemoryStream();
        Serializer.Serialize(output, value);
        return output.ToArray();
    }

    // Table-like rows: repeated names with varying numbers, which compress about as well as real tables.
    private static List<BenchRow> MakeRows()
    {
        var rows = new List<BenchRow>(RowCount);
        var random = new Random(7);
        for (int id = 1; id <= RowCount; id++)
        {
            var row = new BenchRow
            {
                ID = id,
                Name = "unit_" + (id % 997) + "_" + (char)('A' + (id % 26)),
                Values = [random.Next(0, 1000), random.Next(0, 100000), id % 7, random.Next()],
            };
            rows.Add(row);
        }

        return rows;
    }

    /// <summary>The store under test: one file, the device-bound key.</summary>
    public sealed class BenchStore(string path) : ProtoBufSaveWorkBase
    {
        public override void Setup()
        {
        }

        public override string GetFilePath(string partition) => path;

        public override AESCrypt GetCrypt() => _aesCrypt ??= CreateDeviceCrypt();
    }

    /// <summary>A table-like record.</summary>
    [ProtoContract]
    public sealed class BenchRecord
    {
        [ProtoMember(1)]
        public List<BenchRow> Rows { get; set; } = [];
    }

    /// <summary>One row.</summary>
    [ProtoContract]
    public sealed class BenchRow
    {
        [ProtoMember(1)]
        public int ID { get; set; }

        [ProtoMember(2)]
        public string Name { get; set; } = string.Empty;

        [ProtoMember(3)]
        public List<int> Values { get; set; } = [];
    }
}
