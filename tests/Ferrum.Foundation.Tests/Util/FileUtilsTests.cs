/*
 * Checks reading, writing, searching and clearing on the real file system, under a temporary root
 * folder that is removed after each test. FileUtils reports failures through the log and not by
 * throwing, so those tests capture the log and check the kind and number of lines. AtomicFile
 * differs: an exception from its write callback reaches the caller, and the old file must survive
 * it.
 */
using System.Text;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class FileUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the new GUID gives each test a
    /// root of its own. The folder is not created here; a test or the code it calls does that.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "ferrum-fileutils-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the root, and deleting a missing folder would throw.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void WriteAndRead_CreateFoldersAndReplace()
    {
        string file = Path.Combine(root, "a", "b", "t.txt");
        FileUtils.WriteText(file, "first");
        FileUtils.WriteText(file, "second", Encoding.UTF8);
        Assert.Equal("second", FileUtils.ReadText(file, Encoding.UTF8));
        // Writing with Encoding.UTF8 puts the three-byte preamble before the text. ReadText strips
        // it, so only the raw bytes show it.
        Assert.Equal([.. Encoding.UTF8.GetPreamble(), .. "second"u8.ToArray()], FileUtils.ReadBytes(file)!);

        string bin = Path.Combine(root, "c", "d.bin");
        FileUtils.WriteBytes(bin, [1, 2, 3]);
        Assert.Equal([1, 2, 3], FileUtils.ReadBytes(bin));
        Assert.Equal(3, FileUtils.FileSize(bin));
        // Only the target may be left in the folder, so a temporary file used for the write must
        // be gone by now.
        Assert.Equal(["d.bin"], Directory.GetFiles(Path.GetDirectoryName(bin)!).Select(Path.GetFileName));
    }

    [Fact]
    public void WriteBytes_EmptyOrNull_LeavesFileUntouched()
    {
        string bin = Path.Combine(root, "keep.bin");
        FileUtils.WriteBytes(bin, [9]);
        // Empty and null data are both ignored, so WriteBytes cannot be used to truncate a file.
        FileUtils.WriteBytes(bin, []);
        FileUtils.WriteBytes(bin, null);
        Assert.Equal([9], FileUtils.ReadBytes(bin));
    }

    [Fact]
    public void Readers_MissingOrEmptyPath_AnswerNull()
    {
        using var log = new LogCapture();
        Assert.Null(FileUtils.ReadText(null));
        Assert.Null(FileUtils.ReadBytes(string.Empty));
        // A null or empty path is answered silently, while the missing file read next logs one
        // line of the plain Log kind, not an error.
        Assert.Empty(log.Lines);
        Assert.Null(FileUtils.ReadBytes(Path.Combine(root, "none.bin")));
        Assert.Single(log.Texts(LogKind.Log));
        Assert.Equal(0, FileUtils.FileSize(Path.Combine(root, "none.bin")));
        Assert.False(FileUtils.FileExists(Path.Combine(root, "none.bin")));
    }

    [Fact]
    public void WriteBytes_Failure_LogsErrorAndPath()
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(root);
        // A plain file standing where a folder is needed makes the write fail without any change
        // to permissions.
        string blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "file, not folder");
        string target = Path.Combine(blocker, "x.bin");
        FileUtils.WriteBytes(target, [1]);
        var errors = log.Texts(LogKind.Error).ToList();
        Assert.Equal(2, errors.Count);
        // The failure takes two error lines, and the second holds the path that was being written.
        Assert.Equal("filePath:" + target, errors[1]);
    }

    [Fact]
    public void AtomicFile_FailedWrite_KeepsOldContentAndNoTemporaryFile()
    {
        string file = Path.Combine(root, "save.dat");
        AtomicFile.Write(file, [1, 2, 3]);
        // The callback writes two bytes before it throws, so the failure comes in the middle of
        // the write. The old three bytes must remain, with no partial file beside them.
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(file, stream =>
        {
            stream.Write([7, 7]);
            throw new InvalidOperationException("interrupted");
        }));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(file));
        Assert.Equal(["save.dat"], Directory.GetFiles(root).Select(Path.GetFileName));
    }

    [Fact]
    public void CreateDirectory_MakesFolderPartOnly()
    {
        string file = Path.Combine(root, "x", "y.txt");
        // The last piece counts as a file name, so only "x" is created.
        FileUtils.CreateDirectory(file);
        Assert.True(FileUtils.DirExists(Path.Combine(root, "x")));
        Assert.False(FileUtils.FileExists(file));
    }

    [Fact]
    public void DirSearch_FilesThenSubfolders_ClearKeepsFolders()
    {
        Directory.CreateDirectory(Path.Combine(root, "sub", "deep"));
        File.WriteAllText(Path.Combine(root, "top.txt"), "1");
        File.WriteAllText(Path.Combine(root, "sub", "mid.txt"), "2");
        File.WriteAllText(Path.Combine(root, "sub", "deep", "low.txt"), "3");
        var found = FileHelper.DirSearch(root);
        // DirSearch answers with forward slashes, so the expected root needs the same form on
        // Windows. A folder's own files come before those of its subfolders.
        string r = root.Replace('\\', '/');
        Assert.Equal([r + "/top.txt", r + "/sub/mid.txt", r + "/sub/deep/low.txt"], found);

        FileHelper.ClearAllChildFile(root);
        Assert.Empty(FileHelper.DirSearch(root));
        Assert.True(Directory.Exists(Path.Combine(root, "sub", "deep")));
    }

    [Fact]
    public void DirSearch_MissingFolder_LogsAndAnswersEmpty()
    {
        using var log = new LogCapture();
        Assert.Empty(FileHelper.DirSearch(Path.Combine(root, "missing")));
        // The missing folder is logged as an exception, not under the Error kind that failed
        // writes use.
        Assert.Single(log.Texts(LogKind.Exception));
    }

    [Fact]
    public void DirectoryExtEmpty_LeavesOnlyTheEmptyFolder()
    {
        Directory.CreateDirectory(Path.Combine(root, "n1", "n2"));
        File.WriteAllText(Path.Combine(root, "f.txt"), "1");
        File.WriteAllText(Path.Combine(root, "n1", "n2", "g.txt"), "2");
        // Unlike ClearAllChildFile, Empty removes the subfolders too and keeps only the folder
        // itself.
        new DirectoryInfo(root).Empty();
        Assert.True(Directory.Exists(root));
        Assert.Empty(Directory.GetFileSystemEntries(root));
    }
}
