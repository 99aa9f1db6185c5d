using Ferrum.Foundation.Storage;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class GZipUtilTests
{
    [Fact]
    public void CompressThenDecompress_GivesTheInputBack_AcrossSeveralWorkBuffers()
    {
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
}
