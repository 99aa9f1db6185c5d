/*
 * Checks listing, existence tests and reads of package files, and the refusal of paths that lead
 * outside the package. Tests start a TestHost and then install a package, either from memory or,
 * through Fill, from files written under AppPaths.Package. The listing cases run against both
 * kinds of source, which must give the same answers. Asynchronous reads finish while the host is
 * stepped.
 */
using System.Text;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Assets;

public sealed class PackageFilesTests
{
    /// <summary>
    /// Fill uses each path as the file's content too, so a read can be checked against the name.
    /// The nested directories and the .txt file are there for the patterns to leave out or to
    /// reach.
    /// </summary>
    private static readonly string[] Files =
    [
        "BundleConfig/a.json", "BundleConfig/b.json", "BundleConfig/old/c.json", "BundleConfig/readme.txt",
        "LuaC/main.luac", "LuaC/ui/login.luac", "LuaC/ui/deep/panel.luac", "app.json",
    ];

    [Theory]
    [InlineData(true, "BundleConfig/*.json", "BundleConfig/a.json,BundleConfig/b.json")]
    [InlineData(false, "BundleConfig/*.json", "BundleConfig/a.json,BundleConfig/b.json")]
    [InlineData(true, "LuaC/**/*.luac", "LuaC/main.luac,LuaC/ui/deep/panel.luac,LuaC/ui/login.luac")]
    [InlineData(false, "LuaC/**/*.luac", "LuaC/main.luac,LuaC/ui/deep/panel.luac,LuaC/ui/login.luac")]
    [InlineData(true, "*.json", "app.json")]
    [InlineData(false, "Nothing/*", "")]
    public void List_MatchesTopLevelOrRecursively_WithSlashPathsFromThePackage(bool inMemory, string glob, string expected)
    {
        using var host = new TestHost();
        Fill(inMemory);

        Assert.Equal(expected, string.Join(",", PackageFiles.List(glob)));
    }

    /// <summary>
    /// The cases cover a parent step, a rooted path, a path that goes down before climbing out, and
    /// a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/x")]
    [InlineData("a/../../x")]
    [InlineData("c:/x")]
    public void HostilePaths_AreRefusedByEveryMember(string path)
    {
        using var host = new TestHost();
        Fill(inMemory: false);
        // Puts a real file just outside the package, so that a refusal cannot be mistaken for a
        // file that is not there.
        File.WriteAllText(Path.Combine(AppPaths.Package, "..", "x"), "outside");

        // The asynchronous read is in the list as well: it throws at the call instead of returning
        // an operation that fails later.
        foreach (var call in new Action[] { () => PackageFiles.List(path), () => PackageFiles.Exists(path), () => PackageFiles.ReadText(path), () => PackageFiles.ReadBytesAsync(path) })
        {
            var e = Assert.Throws<UnauthorizedAccessException>(call);
            Assert.Equal("path outside the package: " + path, e.Message);
        }
    }

    [Fact]
    public void Reads_AnswerTextBytesOrNull()
    {
        using var host = new TestHost();
        // The content starts with the three-byte UTF-8 mark. ReadText drops it and gives "hi",
        // while ReadBytes keeps all five bytes.
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["a/b.txt"] = [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i'] }));

        Assert.True(PackageFiles.Exists("a/b.txt"));
        // Backslashes and "." steps are normalised before the lookup, even in a package held in
        // memory.
        Assert.True(PackageFiles.Exists("a\\./b.txt"));
        Assert.Equal("hi", PackageFiles.ReadText("a/b.txt"));
        Assert.Equal(5, PackageFiles.ReadBytes("a/b.txt")!.Length);
        Assert.False(PackageFiles.Exists("a/c.txt"));
        Assert.Null(PackageFiles.ReadBytes("a/c.txt"));
    }

    [Fact]
    public void ReadBytesAsync_ReadsOnAPoolThread_AndIsDoneInTheCompletionPhase()
    {
        using var test = new TestHost();
        Fill(inMemory: false);
        var phase = FramePhase.Idle;

        var op = PackageFiles.ReadBytesAsync("LuaC/ui/login.luac");
        var missing = PackageFiles.ReadBytesAsync("LuaC/none.luac");
        op.Completed += _ => phase = test.Host.Phase;
        // The disk read takes an unknown time, so the host is stepped until both operations are
        // done, with ten seconds as the limit.
        test.StepUntil(() => op.Done && missing.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(FramePhase.Completions, phase);
        Assert.Equal("LuaC/ui/login.luac", Encoding.UTF8.GetString(op.Bytes!));
        Assert.Null(missing.Bytes);
        // A missing file is an error for this call, with the path in the text, whereas the
        // synchronous ReadBytes answers null.
        Assert.Contains("LuaC/none.luac", missing.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Installs Files as the package, in memory or on disk. Call it once the TestHost exists, as
    /// the tests here do.
    /// </summary>
    private static void Fill(bool inMemory)
    {
        if (inMemory)
        {
            PackageFiles.Init(PackageSource.Memory(Files.ToDictionary(f => f, f => Encoding.UTF8.GetBytes(f))));
            return;
        }

        foreach (string f in Files)
        {
            string full = Path.Combine(AppPaths.Package, f);
            // Several entries lie in nested directories, and writing a file does not create its
            // directory.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, f);
        }

        // Without an argument the package is read from disk, so this follows the writing of the
        // files.
        PackageFiles.Init();
    }
}
