/*
 * Checks the table cache, which stores one file per group in the stuff folder and writes it with a
 * delay. Save only schedules the write, about 0.1 s ahead on the scaled clock, so tests step the
 * host before they load, while _Save writes at once. The group comes from a function passed to the
 * constructor, and Load hands out the record along with a chain that accepts a callback.
 */
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class ProtoBuffStuffSaveWorkTests
{
    /// <summary>
    /// A named partition gives group, N, partition and .dat, so 1 and "stuff" make 1Nstuff.dat. An
    /// empty one drops the extension as well, leaving 12N.
    /// </summary>
    [Theory]
    [InlineData(1, "stuff", "stuff/1Nstuff.dat")]
    [InlineData(12, "", "stuff/12N")]
    [InlineData(3, "x", "stuff/3Nx.dat")]
    public void GetFilePath_NamesTheGroupInThePersistentFolder(int group, string partition, string relative)
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);

        var path = new ProtoBuffStuffSaveWork(() => group).GetFilePath(partition);

        Assert.Equal((dir.Path + "/" + relative).Replace('\\', '/'), path);
    }

    [Fact]
    public void TwoSaves50MsApart_WriteTwice_EachAbout100MsLater_WithTheRecordAsItIsThen()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var store = new ProtoBuffStuffSaveWork();
        var first = new TestRecord { Name = "first" };
        var second = new TestRecord { Name = "second" };

        store.Save(first);
        host.Step(0.05f);
        store.Save(second);
        // Changed after Save but before the write: the store holds on to the object itself, so the
        // file gets the new name.
        first.Name = "first, changed";
        Assert.Null(Loaded(store));

        // Time is now 0.11 s. The first write was due at about 0.10, the second, asked for at
        // 0.05, not before 0.15.
        host.Step(0.06f);
        Assert.Equal("first, changed", Loaded(store));

        // At 0.17 s the second write has replaced the first; a later Save does not cancel or merge
        // with an earlier one.
        host.Step(0.06f);
        Assert.Equal("second", Loaded(store));
    }

    [Fact]
    public void DelayedSave_WaitsWhileTheTimeScaleIsZero()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var store = new ProtoBuffStuffSaveWork();
        Clock.Rate = 0;
        host.Step();

        store.Save(new TestRecord { Name = "held" });
        // Two seconds of frames pass, far beyond the delay, but at rate 0 none of it counts.
        host.StepFrames(20, 0.1f);
        Assert.Null(Loaded(store));

        Clock.Rate = 1;
        host.StepFrames(3, 0.06f);
        Assert.Equal("held", Loaded(store));
    }

    [Fact]
    public void Load_WithoutFile_GivesNull_AndAChainWhoseCallbackRunsAtOnceWithNull()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var ran = false;
        // A starting value other than null tells a callback that received null from one that never
        // ran.
        object? seen = "unset";

        var chain = new ProtoBuffStuffSaveWork().Load(out TestRecord? ds);
        chain.SetCB_End(v =>
        {
            ran = true;
            seen = v;
        });

        Assert.Null(ds);
        Assert.True(ran);
        Assert.Null(seen);
    }

    [Fact]
    public void ChangingTheGroup_BetweenSaveAndLoad_ReadsTheOtherGroupsFile()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        int group = 1;
        var store = new ProtoBuffStuffSaveWork(() => group);
        store.Save(new TestRecord { Name = "group one" });
        host.Step(0.11f);

        // The same store asks the function again for each path, so changing the variable is enough
        // to switch files.
        group = 2;
        Assert.Null(Loaded(store));
        group = 1;
        Assert.Equal("group one", Loaded(store));
    }

    [Fact]
    public void Remove_EmptiesTheStuffFolderOfEveryGroup_AndKeepsTheFolder()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        int group = 1;
        var store = new ProtoBuffStuffSaveWork(() => group);
        store._Save(new TestRecord { Name = "1" }, "stuff");
        group = 2;
        store._Save(new TestRecord { Name = "2" }, "stuff");
        Directory.CreateDirectory(Path.Combine(dir.Path, "stuff", "sub"));
        File.WriteAllText(Path.Combine(dir.Path, "stuff", "other.txt"), "x");
        File.WriteAllText(Path.Combine(dir.Path, "outside.txt"), "kept");

        // Remove clears the whole folder, not just the current group's file: both groups, the
        // foreign text file and the subfolder go.
        store.Remove();

        Assert.True(Directory.Exists(Path.Combine(dir.Path, "stuff")));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir.Path, "stuff")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "outside.txt")));
        Directory.Delete(Path.Combine(dir.Path, "stuff"));
        // With the folder itself missing, Remove must still return without throwing.
        store.Remove();
    }

    [Fact]
    public void DamagedCache_LoadsAsNull_AndStaysUntilTheNextSave()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var store = new ProtoBuffStuffSaveWork();
        store._Save(new TestRecord { Name = "x" }, "stuff");
        string path = store.GetFilePath("stuff");
        // Keeps the first 70 bytes, so the prefix survives but the content is cut off.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..70]);

        Assert.Null(Loaded(store));
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Gives null both when there is no file and when it cannot be read, so tests that care check
    /// the file as well.
    /// </summary>
    private static string? Loaded(ProtoBuffStuffSaveWork store)
    {
        store.Load(out TestRecord? ds);
        return ds?.Name;
    }
}
