using System.Collections;
using BenchmarkDotNet.Attributes;
using Ferrum.Protocol;

namespace Ferrum.Benchmarks;

/// <summary>
/// The record codec on a login request and on a table bundle of realistic size, beside the protobuf library called
/// directly on the same model and the same bytes (what the codec's checks and wrapping cost). Results are typed object:
/// the generated benchmark project sees only this assembly.
/// </summary>
[MemoryDiagnoser]
public class RecordCodecBenchmarks
{
    // Rows per table: the large tables hold thousands, the rest a few hundred.
    private static readonly Dictionary<string, int> LargeTables = new()
    {
        ["descriptionDSList"] = 5000,
        ["mapWorldSettingDSList"] = 5000,
        ["skillDetailDSList"] = 3000,
        ["skillStatusDSList"] = 2000,
        ["questList"] = 1500,
        ["characterDSList"] = 1000,
        ["stackItemDSList"] = 1000,
        ["equipmentDSList"] = 1000,
        ["packsBoxDSList"] = 1000,
    };

    private const int OtherTableRows = 100;

    private LoginRequest login = null!;
    private byte[] loginBytes = [];
    private DSStuff stuff = null!;
    private byte[] stuffBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        login = new LoginRequest { loginName = "device-4f1c9a7e_guest", password = "0123456789abcdef", platform = "AN", version_num = 1203, domainID = 1 };
        loginBytes = RecordCodec.Encode(login);
        stuff = MakeStuff();
        stuffBytes = RecordCodec.Encode(stuff);
        Console.WriteLine("// table bundle: " + stuffBytes.Length + " bytes");
    }

    [Benchmark]
    public byte[] EncodeLogin() => RecordCodec.Encode(login);

    [Benchmark]
    public byte[] EncodeLoginRaw() => RawEncode(login);

    [Benchmark]
    public object DecodeLogin() => RecordCodec.Decode<LoginRequest>(loginBytes);

    [Benchmark]
    public object DecodeLoginRaw() => RecordModel.Model.Deserialize<LoginRequest>((ReadOnlyMemory<byte>)loginBytes);

    [Benchmark]
    public byte[] EncodeStuff() => RecordCodec.Encode(stuff);

    [Benchmark]
    public byte[] EncodeStuffRaw() => RawEncode(stuff);

    [Benchmark]
    public object DecodeStuff() => RecordCodec.Decode<DSStuff>(stuffBytes);

    [Benchmark]
    public object DecodeStuffRaw() => RecordModel.Model.Deserialize<DSStuff>((ReadOnlyMemory<byte>)stuffBytes);

    private static byte[] RawEncode<T>(T record)
    {
        using var stream = new MemoryStream();
        RecordModel.Model.Serialize(stream, record);
        return stream.ToArray();
    }

    internal static DSStuff MakeStuff()
    {
        var stuff = new DSStuff { server_cur_time = 1_766_800_000 };
        foreach (var field in typeof(DSStuff).GetFields().Where(f => f.FieldType.IsGenericType))
        {
            var list = (IList)Activator.CreateInstance(field.FieldType)!;
            Type row = field.FieldType.GetGenericArguments()[0];
            int count = LargeTables.GetValueOrDefault(field.Name, OtherTableRows);
            for (int i = 1; i <= count; i++)
            {
                list.Add(MakeRow(row, i));
            }

            field.SetValue(stuff, list);
        }

        return stuff;
    }

    // Small ids and levels, short texts and a few zeros, as table rows hold them.
    private static object MakeRow(Type type, int id)
    {
        object row = Activator.CreateInstance(type)!;
        int n = 0;
        foreach (var f in type.GetFields())
        {
            n++;
            object? value = f.FieldType switch
            {
                var t when t == typeof(int) => n % 4 == 0 ? 0 : id * 10 + n,
                var t when t == typeof(long) => (long)id * 1000 + n,
                var t when t == typeof(short) => (short)(n % 7),
                var t when t == typeof(byte) => (byte)(n % 5),
                var t when t == typeof(bool) => n % 2 == 0,
                var t when t == typeof(float) => n * 0.5f,
                var t when t == typeof(string) => f.Name + "_" + id,
                _ => null,
            };
            if (value is not null)
            {
                f.SetValue(row, value);
            }
        }

        return row;
    }
}
