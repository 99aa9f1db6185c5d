/*
 * Tests the save base class through RecordTestStore: a record is encoded with protobuf,
 * compressed, sealed under a key tied to the device id, and written with a SHA-512 digest. _Save
 * answers true or false, and _Load answers null when the file cannot be opened or decoded, so
 * failures show in return values and the log, not as exceptions. Several tests build or damage the
 * file bytes by hand to reach one stage of reading at a time.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class ProtoBufSaveWorkBaseTests
{
    [Fact]
    public void SaveAndLoad_RoundTripTheRecord()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        // The folders deep and er do not exist yet, so saving has to create them.
        var store = new RecordTestStore(dir.File("deep/er/record.dat"));
        var record = new TestRecord { Name = "tables", Values = [1, 2, 3], Blob = [9, 8, 7] };

        Assert.True(store._Save(record, "p"));
        var back = store._Load<TestRecord>("p", typeof(TestRecord))!;

        Assert.Equal("tables", back.Name);
        Assert.Equal([1, 2, 3], back.Values);
        Assert.Equal(new byte[] { 9, 8, 7 }, back.Blob);
    }

    [Fact]
    public void RecordWithEmptyEncoding_Is68Bytes_AndLoadsAsNull()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var store = new RecordTestStore(dir.File("empty.dat"));

        Assert.True(store._Save(new EmptyRecord(), ""));

        var file = File.ReadAllBytes(dir.File("empty.dat"));
        // An empty payload leaves just the 4-byte prefix and the 64-byte digest, here that of no
        // bytes at all.
        Assert.Equal(68, file.Length);
        Assert.Equal(SHA512.HashData(ReadOnlySpan<byte>.Empty), file[4..]);
        Assert.Null(store._Load<EmptyRecord>("", null));
    }

    [Fact]
    public void FileWrittenUnderOneDeviceId_DoesNotOpenUnderAnother()
    {
        using var dir = new TempFolder();
        string path = dir.File("bound.dat");
        using (var a = StorageHosts.On(dir.Path, "device-a"))
        {
            Assert.True(new RecordTestStore(path)._Save(new TestRecord { Name = "mine" }, ""));
        }

        using (var b = StorageHosts.On(dir.Path, "device-b"))
        {
            Assert.Null(new RecordTestStore(path)._Load<TestRecord>("", null));
        }

        // Going back to the first device id shows that the failed load under the other one left
        // the file intact.
        using var again = StorageHosts.On(dir.Path, "device-a");
        Assert.Equal("mine", new RecordTestStore(path)._Load<TestRecord>("", null)!.Name);
    }

    [Fact]
    public void FlippedDigestOrCipherByte_LoadsAsNull_AndLeavesTheFile()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        string path = dir.File("r.dat");
        var store = new RecordTestStore(path);
        store._Save(new TestRecord { Name = "x", Values = [.. Enumerable.Range(0, 200)] }, "");
        var good = File.ReadAllBytes(path);
        // The first four bytes are a little-endian count that tells where the digest starts. If it
        // were 100, the digest would fill offsets 104 to 167 and the remaining bytes would begin
        // at 168.
        int split = BinaryPrimitives.ReadInt32LittleEndian(good);

        // The offsets hit the first and last digest byte, the first byte after the prefix, the
        // last byte of the file and the first byte behind the digest.
        foreach (int at in new[] { 4 + split, 4 + split + 63, 4, good.Length - 1, 4 + split + 64 })
        {
            // Each round damages a fresh copy; otherwise a second flip would add to the first.
            var damaged = (byte[])good.Clone();
            damaged[at] ^= 0x01;
            File.WriteAllBytes(path, damaged);
            Assert.Null(store._Load<TestRecord>("", null));
            Assert.True(File.Exists(path));
        }
    }

    [Fact]
    public void PayloadThatIsNoRecord_LogsLoadDsError_AndGivesNull()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        using var log = new LogCapture();
        string path = dir.File("junk.dat");
        var store = new RecordTestStore(path);
        // The body is sealed properly, so it passes the digest check and fails only in the
        // protobuf decoder: every FF byte says that the number goes on, and the data ends before
        // it does.
        File.WriteAllBytes(path, store.CreateRequestBody([0xFF, 0xFF, 0xFF, 0xFF]));

        Assert.Null(store._Load<TestRecord>("", null));
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("Load ds error:", StringComparison.Ordinal));
    }

    [Fact]
    public void FailedWrite_AnswersFalse_LogsThePath_AndLeavesThePreviousFile()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        using var log = new LogCapture();
        // A folder already stands at the target path, which makes the write fail on any platform.
        string blocked = dir.File("blocked");
        Directory.CreateDirectory(blocked);
        var store = new RecordTestStore(blocked);

        Assert.False(store._Save(new TestRecord { Name = "x" }, ""));
        Assert.Contains("filePath:" + blocked, log.Texts(LogKind.Error));
        Assert.True(Directory.Exists(blocked));
    }

    [Fact]
    public void RecordThatFailsToEncode_AnswersFalse_AndThePreviousFileStaysReadable()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        using var log = new LogCapture();
        string path = dir.File("r.dat");
        new RecordTestStore(path)._Save(new BreakingRecord { Name = "before" }, "");

        // The record throws while being encoded, so the earlier file must not have been replaced
        // or cut short by then.
        Assert.False(new RecordTestStore(path)._Save(new BreakingRecord { Name = "after", Break = true }, ""));

        Assert.Equal("before", new RecordTestStore(path)._Load<BreakingRecord>("", null)!.Name);
        Assert.NotEmpty(log.Texts(LogKind.Exception));
        // One file in the folder means that the failed save left no partial or temporary file
        // behind.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void CreateRequestBody_IsAlwaysCompressedAndOpensToTheSameBytes()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var store = new RecordTestStore("unused");
        byte[] data = [.. Enumerable.Repeat((byte)'a', 5000)];

        var file = store.CreateRequestBody(data);

        Assert.True(file.Length < 200, "5000 equal bytes compress");
        Assert.Equal(data, store.ResponseBodyToBinary(file));
        Assert.Equal(data, store.ResponseBodyToString(file));
        // An empty body opens to null, not to an empty result.
        Assert.Null(store.ResponseBodyToString(store.CreateRequestBody([])));
    }

    [Fact]
    public void Remove_DeletesTheFileOfTheEmptyPartition_AndMissingFilesAreNoError()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        using var log = new LogCapture();
        string path = dir.File("gone.dat");
        var store = new RecordTestStore(path);
        store._Save(new TestRecord { Name = "x" }, "");

        store.Remove();
        // The second call finds no file and must pass without an error in the log.
        store.Remove();

        Assert.False(File.Exists(path));
        Assert.Empty(log.Texts(LogKind.Error));
    }

    [ProtoBuf.ProtoContract]
    public sealed class BreakingRecord
    {
        [ProtoBuf.ProtoMember(1)]
        public string Name { get; set; } = string.Empty;

        /// <summary>
        /// Without a ProtoMember attribute this switch is not stored; it only steers the getter of
        /// Late.
        /// </summary>
        public bool Break { get; set; }

        /// <summary>
        /// Being a member, Late is read by the encoder, so with Break set the exception arises in
        /// the middle of encoding.
        /// </summary>
        [ProtoBuf.ProtoMember(2)]
        public int Late
        {
            get => Break ? throw new InvalidOperationException("the encoder dies half way") : 0;
            // Decoding needs a setter to call, but the value can be dropped.
            set { }
        }
    }
}
