/*
 * Checks GZipUtil both on byte arrays and on files. Compress and Decompress are run as a pair, so
 * output of the first feeds the second, and empty, null and unpacked input is tried beside it. The
 * later tests concern the limit on inflated size, first with a cap passed in, then with the one
 * Decompress takes from the settings when no cap is given.
 */
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class GZipUtilTests
{
    [Fact]
    public void CompressThenDecompress_GivesTheInputBack_AcrossSeveralWorkBuffers()
    {
        // Two full work buffers plus 17 bytes, so the data ends in a partly filled third buffer.
        byte[] data = [.. Enumerable.Range(0, (GZipUtil.WORK_BUFFER_SIZE * 2) + 17).Select(i => (byte)(i % 251))];

        var packed = GZipUtil.Compress(data)!;

        Assert.Equal(new byte[] { 0x1F, 0x8B }, packed[..2]);
        Assert.Equal(data, GZipUtil.Decompress(packed));
        Assert.Null(GZipUtil.Compress([]));
        Assert.Null(GZipUtil.Decompress(null));
        Assert.Throws<InvalidDataException>(() => GZipUtil.Decompress([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]));
    }

    [Fact]
    public void Files_IsGZipFileNeedsTheSignature_AndDecompressRefusesOtherFiles()
    {
        using var dir = new TempFolder();
        // One byte is only half of the two-byte signature 1F 8B, so this file must not count as
        // gzip.
        File.WriteAllBytes(dir.File("one"), [0x1F]);
        File.WriteAllText(dir.File("plain.txt"), "hello hello hello");

        Assert.False(GZipUtil.IsGZipFile(dir.File("one")));
        Assert.False(GZipUtil.Decompress(dir.File("plain.txt"), dir.File("never")));
        Assert.True(GZipUtil.Compress(dir.File("plain.txt"), dir.File("plain.gz")));
        Assert.True(GZipUtil.IsGZipFile(dir.File("plain.gz")));
        Assert.True(GZipUtil.Decompress(dir.File("plain.gz"), dir.File("back.txt")));
        Assert.Equal("hello hello hello", File.ReadAllText(dir.File("back.txt")));
        Assert.False(File.Exists(dir.File("never")));
    }

    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1000, 999, false)]
    [InlineData(GZipUtil.WORK_BUFFER_SIZE * 3, GZipUtil.WORK_BUFFER_SIZE * 3, true)]
    [InlineData(GZipUtil.WORK_BUFFER_SIZE * 3, (GZipUtil.WORK_BUFFER_SIZE * 3) - 1, false)]
    public void Decompress_KeepsToTheCap(int length, int cap, bool inflates)
    {
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3.
        byte[] data = [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];
        var packed = GZipUtil.Compress(data);

        if (inflates)
        {
            Assert.Equal(data, GZipUtil.Decompress(packed, cap));
        }
        else
        {
            Assert.Contains("inflates past " + cap, Assert.Throws<InvalidDataException>(() => GZipUtil.Decompress(packed, cap)).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ABombOf3GiB_IsRefusedAtTheSettingsCap_HoldingNoMoreThanTheCapAndAChunk()
    {
        // The long literal matters: 3 GiB is 3,221,225,472, which does not fit in an int.
        byte[] bomb = InflateBombs.GZip(3L << 30);
        int cap = GZipUtil.MaxInflatedBytes(FerrumSettings.Current);

        // Read after the bomb is built, so its own bytes stay out of the count. The counter covers
        // this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<InvalidDataException>(() => GZipUtil.Decompress(bomb));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("the data inflates past " + cap + " bytes", refused.Message);
        Assert.True(bomb.Length < 4 << 20, "the bomb is " + bomb.Length + " bytes");
        // The bound is the cap, two work buffers and 1 MiB of slack.
        Assert.InRange(allocated, 0, cap + (2L * GZipUtil.WORK_BUFFER_SIZE) + (1 << 20));
    }
}
