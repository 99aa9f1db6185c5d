using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class SaveWorkBaseTests
{
    private static readonly byte[] Payload = Encoding.UTF8.GetBytes("{\n  \"Name\": \"pilot\",\n  \"Level\": 12\n}");

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void EmptyPayload_Is68Bytes_IndexZeroAndDigestOfNothing_AndReadsAsNoData(bool compress, bool fixEnc)
    {
        using var host = new TestHost();
        var store = new JsonTestStore("unused");

        var file = store.CreateRequestBody([], compress, fixEnc);

        Assert.Equal(68, file.Length);
        Assert.Equal(new byte[4], file[..4]);
        Assert.Equal(SHA512.HashData(ReadOnlySpan<byte>.Empty), file[4..]);
        Assert.Empty(store.ResponseBodyToBinary(file, compress)!);
        Assert.Null(store.ResponseBodyToString(file, compress));
    }

    [Fact]
    public void Layout_IndexThenCipherHeadThenDigestThenTail_AndTheJoinedCipherIsTheGzippedPayload()
    {
        using var host = new TestHost();
        var store = new JsonTestStore("unused");
        var splits = new HashSet<int>();
        for (int round = 0; round < 40; round++)
        {
            var file = store.CreateRequestBody(Payload, true, false);
            int i = BinaryPrimitives.ReadInt32LittleEndian(file);
            int n = file.Length - 68;
            Assert.InRange(i, 0, n - 1);
            Assert.Equal(SHA512.HashData(Payload), file[(4 + i)..(68 + i)]);

            byte[] cipher = [.. file[4..(4 + i)], .. file[(68 + i)..]];
            var plain = SaveWorkBase.CreateCrypt("prefix", "key").Decrypt(cipher);
            Assert.Equal(0x1F, plain[0]);
            Assert.Equal(Payload, GZipUtil.Decompress(plain));
            splits.Add(i);
        }

        Assert.True(splits.Count > 1, "the split index should vary between writes");
    }

    [Fact]
    public void Uncompressed_FixedSplit_StartsWithFourZeroBytesThenTheDigest_AndOpens()
    {
        using var host = new TestHost();
        var store = new JsonTestStore("unused");

        var file = store.CreateRequestBody(Payload, false, true);

        Assert.Equal(new byte[4], file[..4]);
        Assert.Equal(SHA512.HashData(Payload), file[4..68]);
        Assert.Equal(Payload, store.ResponseBodyToBinary(file, false));
    }

    public static TheoryData<byte[]> Malformed()
    {
        var negative = new byte[80];
        BinaryPrimitives.WriteInt32LittleEndian(negative, -1);
        var pastEnd = new byte[80];
        BinaryPrimitives.WriteInt32LittleEndian(pastEnd, 13);
        var huge = new byte[80];
        BinaryPrimitives.WriteInt32LittleEndian(huge, int.MaxValue);
        return new TheoryData<byte[]> { Array.Empty<byte>(), new byte[3], negative, pastEnd, huge, new byte[67] };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFile_ReadsAsNoData_WithoutErrorLine(byte[] file)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var store = new JsonTestStore("unused");

        Assert.Null(store.ResponseBodyToBinary(file, true));
        Assert.Null(store.ResponseBodyToBinary(file, false));
        Assert.Empty(log.Texts(LogKind.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnyFlippedByte_OfIndexDigestOrCipher_ReadsAsNoData(bool compress)
    {
        using var host = new TestHost();
        var store = new JsonTestStore("unused");
        var file = store.CreateRequestBody(Payload, compress, false);

        for (int at = 0; at < file.Length; at++)
        {
            var damaged = (byte[])file.Clone();
            damaged[at] ^= 0x5A;
            Assert.Null(store.ResponseBodyToBinary(damaged, compress));
        }
    }

    [Fact]
    public void DamagedGzip_LogsDecompressFail_AndReadsAsNoData()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var store = new JsonTestStore("unused");
        byte[] notGzip = Encoding.UTF8.GetBytes("not a gzip stream at all");
        var file = EnvelopeAtZero(SHA512.HashData(notGzip), store.Encrypt(notGzip)!);

        Assert.Null(store.ResponseBodyToBinary(file, true));
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("Decompress fail:", StringComparison.Ordinal));
    }

    [Fact]
    public void SaveAndLoad_RoundTrip_AndAFailedCheckLogsThePlainLine()
    {
        using var dir = new TempFolder();
        using var host = new TestHost();
        using var log = new LogCapture();
        var store = new JsonTestStore(dir.File("sub/one.sav"));
        var value = new JsonRecord { Name = "pilot", Level = 7, Tags = ["a", "b"] };

        store._Save(value, "any", false);
        var back = store._Load<JsonRecord>("any", typeof(JsonRecord))!;
        Assert.Equal(("pilot", 7, "a,b"), (back.Name, back.Level, string.Join(',', back.Tags)));

        var bytes = File.ReadAllBytes(dir.File("sub/one.sav"));
        bytes[^1] ^= 1;
        File.WriteAllBytes(dir.File("sub/one.sav"), bytes);
        Assert.Null(store._Load<JsonRecord>("any", typeof(JsonRecord)));
        Assert.Contains("JsonToObject arg json is null.", log.Texts(LogKind.Log));
        Assert.True(File.Exists(dir.File("sub/one.sav")), "a failed read leaves the file");
    }

    [Fact]
    public void ValueThatDoesNotSerialise_LeavesThePreviousFile()
    {
        using var dir = new TempFolder();
        using var host = new TestHost();
        using var log = new LogCapture();
        var store = new JsonTestStore(dir.File("one.sav"));
        store._Save(new JsonRecord { Name = "kept" }, "", false);

        store._Save(new Throwing(), "", false);

        Assert.Equal("kept", store._Load<JsonRecord>("", null)!.Name);
    }

    [Fact]
    public void KilledWrite_LeavesThePreviousFileReadable()
    {
        using var dir = new TempFolder();
        using var host = new TestHost();
        string path = dir.File("one.sav");
        var store = new JsonTestStore(path);
        store._Save(new JsonRecord { Name = "before" }, "", false);
        var next = store.CreateRequestBody("{\"Name\":\"after\"}", true, false);

        // The writer dies after half of the new file: what the atomic write leaves behind is the old file.
        Assert.Throws<IOException>(() => Ferrum.Foundation.Util.AtomicFile.Write(path, stream =>
        {
            stream.Write(next, 0, next.Length / 2);
            throw new IOException("killed");
        }));

        Assert.Equal("before", store._Load<JsonRecord>("", null)!.Name);
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void TruncatedFile_ReadsAsNoData_WithoutException()
    {
        using var host = new TestHost();
        var store = new JsonTestStore("unused");
        var file = store.CreateRequestBody(Payload, true, false);

        for (int length = 0; length < file.Length; length += 7)
        {
            Assert.Null(store.ResponseBodyToBinary(file[..length], true));
        }
    }

    [Theory]
    [InlineData(72, 36)]
    [InlineData(61, 30)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void MakeCryptKey_SwapsTheHalves_TheFirstPartLongerForOddLengths(int length, int half)
    {
        string s = string.Concat(Enumerable.Range(0, length).Select(i => (char)('A' + (i % 26))));

        string made = SaveWorkBase.MakeCryptKey(s[..Math.Min(10, length)], s[Math.Min(10, length)..]);

        Assert.Equal(s[half..] + s[..half], made);
        Assert.Equal(made, ProtoBufSaveWorkBase.MakeCryptKey(s[..Math.Min(10, length)], s[Math.Min(10, length)..]));
    }

    [Fact]
    public void CreateCrypt_IsAes128Cbc_KeyedByTheMd5OfTheSwappedText_WithTheKeyAsVector()
    {
        byte[] key = MD5.HashData(Encoding.UTF8.GetBytes(SaveWorkBase.MakeCryptKey("pre", "key")));
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] expected = aes.EncryptCbc(Payload, key, PaddingMode.PKCS7);

        Assert.Equal(expected, SaveWorkBase.CreateCrypt("pre", "key").Encrypt(Payload));
    }

#if DEBUG
    [Theory]
    [InlineData("{\"Name\":\"plain\"}", "plain")]
    [InlineData("[{\"Name\":\"plain\"}]", null)]
    public void DebugPlainFiles_OnlyTextsThatStartWithABraceAreReadAsPlain(string text, string? expected)
    {
        using var dir = new TempFolder();
        using var host = new TestHost();
        File.WriteAllText(dir.File("plain.json"), text);
        var store = new JsonTestStore(dir.File("plain.json")) { Plain = true };

        Assert.Equal(expected, store._Load<JsonRecord>("", null)?.Name);
    }
#endif

    private static byte[] EnvelopeAtZero(byte[] digest, byte[] cipher)
    {
        byte[] file = new byte[68 + cipher.Length];
        digest.CopyTo(file, 4);
        cipher.CopyTo(file, 68);
        return file;
    }

    private sealed class Throwing
    {
        public string Boom => throw new InvalidOperationException("no");
    }
}
