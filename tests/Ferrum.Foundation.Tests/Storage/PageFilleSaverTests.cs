/*
 * Covers PageFilleSaver, a store that keeps recent pages in memory, one file per page on disk, and
 * a list of records in Metaa.meta. The constructor takes the folder, the number of pages held in
 * memory and the number kept on disk, where 0 writes nothing and the tests use -1 for no limit
 * they reach. Pages leave memory oldest first, and files are dropped by last access. Tests that
 * must read from disk open a second store on the same folder, because the first would answer from
 * memory.
 */
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Newtonsoft.Json.Linq;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class PageFilleSaverTests
{
    [Fact]
    public void MaxInstanceTwo_UnsavedAdds_WriteTheOldestOut_AndReadingItBackWritesOutTheNextOldest()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var store = new PageFilleSaver<string, JsonRecord>(dir.Path, 2, 1000);

        store.addDataBlock("a", Page("a"), false);
        store.addDataBlock("b", Page("b"), false);
        Assert.Empty(PageFiles(dir));
        // The third page exceeds the limit of two, so "a", the oldest and not yet saved, is
        // written as it leaves memory.
        store.addDataBlock("c", Page("c"), false);

        Assert.Equal([store.PagePath("a")], PageFiles(dir));
        Assert.Equal(["b", "c"], store.timeSorting);

        // Reading "a" from its file puts it back as the newest page. That makes three again, so
        // "b", also unsaved, is written and dropped.
        Assert.Equal("a", store.getDataBlock("a", null)!.Name);
        Assert.Equal(["c", "a"], store.timeSorting);
        Assert.Equal(new[] { store.PagePath("a"), store.PagePath("b") }.Order(), PageFiles(dir).Order());
        // Records stand in the order in which the pages were written, so "c", still only in
        // memory, has none.
        Assert.Equal(["a", "b"], store.metaclass.allRec.Select(r => r.keyName));
    }

    [Fact]
    public void SavedAdds_PushPagesOutOfMemoryWithoutWritingThemAgain_AndReadingOnesInMemoryLogsTheCache()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        using var log = new LogCapture();
        var store = new PageFilleSaver<string, JsonRecord>(dir.Path, 1, -1);
        store.addDataBlock("a", Page("a"), true);
        // Taken before "b" pushes "a" out of memory; an unchanged time afterwards shows that an
        // already saved page is not written twice.
        var written = File.GetLastWriteTimeUtc(store.PagePath("a"));
        store.addDataBlock("b", Page("b"), true);

        Assert.Equal(["b"], store.memData.Keys);
        Assert.Equal(written, File.GetLastWriteTimeUtc(store.PagePath("a")));
        Assert.Equal("b", store.getDataBlock("b", null)!.Name);
        Assert.Contains("loading from mem cache:b", log.Texts(LogKind.Log));
    }

    [Fact]
    public void MaxSavedZero_WritesNothing_AndAnswersOnlyPagesStillInMemory()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        string folder = Path.Combine(dir.Path, "pages");
        var store = new PageFilleSaver<string, JsonRecord>(folder, 1, 0);

        store.addDataBlock("a", Page("a"), true);
        // With room for one page, "b" pushes "a" out, and since nothing may be saved, "a" is lost.
        store.addDataBlock("b", Page("b"), false);

        Assert.False(Directory.Exists(folder));
        Assert.Null(store.getDataBlock("a", null));
        Assert.Equal("b", store.getDataBlock("b", null)!.Name);
    }

    [Fact]
    public void MaxSavedTwo_SavingAThirdPage_DeletesThePageReadLongestAgo()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        using var log = new LogCapture();
        var store = new PageFilleSaver<string, JsonRecord>(dir.Path, 10, 2);
        store.addDataBlock("a", Page("a"), true);
        // The steps between calls give each access its own time: "a" at 0, "b" at 1, "a" again at
        // 2, "c" at 3. The last access of "b" is then the oldest, although "a" was added first.
        host.Step(1);
        store.addDataBlock("b", Page("b"), true);
        host.Step(1);
        store.getDataBlock("a", null);
        host.Step(1);

        store.addDataBlock("c", Page("c"), true);

        Assert.False(File.Exists(store.PagePath("b")));
        Assert.True(File.Exists(store.PagePath("a")));
        Assert.Contains("remover page file:b", log.Texts(LogKind.Log));
        Assert.Equal(["a", "c"], store.metaclass.allRec.Select(r => r.keyName));
        // Only the file and record of "b" are gone. Memory has room for ten pages, so it still
        // answers.
        Assert.Equal("b", store.getDataBlock("b", null)!.Name);
    }

    [Fact]
    public void DamagedPageFile_IsDeletedOnTheFirstRead_WhichAnswersNull_AndItsRecordStays()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        using var log = new LogCapture();
        new PageFilleSaver<string, JsonRecord>(dir.Path, 10, 10).addDataBlock("a", Page("a"), true);
        // A fresh store has no pages in memory and must read the damaged file.
        var store = new PageFilleSaver<string, JsonRecord>(dir.Path, 10, 10);
        var bytes = File.ReadAllBytes(store.PagePath("a"));
        // Flipping a single bit of the last byte is enough to make the page unreadable.
        bytes[^1] ^= 0x40;
        File.WriteAllBytes(store.PagePath("a"), bytes);

        Assert.Null(store.getDataBlock("a", null));

        Assert.False(File.Exists(store.PagePath("a")));
        Assert.Contains(dir.Path + "|loading Page File fail:a", log.Texts(LogKind.Log));
        Assert.Equal(["a"], store.metaclass.allRec.Select(r => r.keyName));
    }

    [Fact]
    public void Pages_AndTheMetaFile_OutliveTheStore()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var first = new PageFilleSaver<int, JsonRecord>(dir.Path, 10, 10);
        first.addDataBlock(1, Page("one"), true);
        first.addDataBlock(2, Page("two"), true);

        var second = new PageFilleSaver<int, JsonRecord>(dir.Path, 10, 10);
        // Records hold keys as text, so the caller supplies the way back to the key type, here
        // from "1" to 1.
        var all = second.getAllDataBlock(int.Parse);

        Assert.Equal(["one", "two"], all.OrderBy(p => p.Key).Select(p => p.Value!.Name));
        var meta = JObject.Parse(File.ReadAllText(Path.Combine(dir.Path, "Metaa.meta")));
        var record = (JObject)meta["allRec"]![0]!;
        Assert.Equal(["keyName", "createTime", "lastAccessTime"], record.Properties().Select(p => p.Name));
        Assert.Equal("1", record["keyName"]!.Value<string>());
    }

    [Fact]
    public void KeysThatLookLikePaths_StayInsideTheFolder_AndComeBackByTheirText()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        string folder = Path.Combine(dir.Path, "pages");
        // These include parent steps, rooted paths, separators, the name of the meta file and the
        // empty key. Each must map to a file of its own directly inside the folder.
        string[] keys = ["../escape", "/etc/rooted", "a/b", "..", "Metaa.meta", "C:\\win", ""];
        var store = new PageFilleSaver<string, JsonRecord>(folder, 1, -1);
        foreach (var key in keys)
        {
            store.addDataBlock(key, Page("page " + key), true);
        }

        Assert.Equal(["pages"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
        // Seven pages and the meta file make eight, so no two keys collide and the key
        // "Metaa.meta" does not overwrite the real one.
        Assert.Equal(keys.Length + 1, Directory.GetFiles(folder).Length);
        var again = new PageFilleSaver<string, JsonRecord>(folder, 1, -1);
        foreach (var key in keys)
        {
            Assert.Equal("page " + key, again.getDataBlock(key, null)!.Name);
        }
    }

    [Fact]
    public void KeysWithEqualTexts_ShareOneFileAndOneRecord()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var store = new PageFilleSaver<object, JsonRecord>(dir.Path, 1, -1);

        // The number 1 and the text "1" are unequal as dictionary keys but have the same text,
        // which names both the file and the record. The second save therefore replaces the first
        // on disk.
        store.addDataBlock(1, Page("number"), true);
        store.addDataBlock("1", Page("text"), true);

        Assert.Single(store.metaclass.allRec);
        Assert.Single(PageFiles(dir));
        // Memory holds one page, now the one under "1", so asking for the number 1 goes to the
        // shared file and finds the later page.
        Assert.Equal("text", store.getDataBlock(1, null)!.Name);
    }

    [Fact]
    public void RemoveDataBlock_DropsMemoryFileAndRecord_AndRemoveAllLeavesTheMetaFile()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var store = new PageFilleSaver<string, JsonRecord>(dir.Path, 10, 10);
        store.addDataBlock("a", Page("a"), true);
        store.addDataBlock("b", Page("b"), true);

        store.removeDataBlock("a");
        Assert.Null(store.getDataBlock("a", null));
        // A new store reads the meta file, which proves the removal reached the disk and not just
        // this store's list.
        Assert.Equal(["b"], new PageFilleSaver<string, JsonRecord>(dir.Path, 1, 1).metaclass.allRec.Select(r => r.keyName));

        store.removeAllDataBlock();
        Assert.Empty(PageFiles(dir));
        Assert.Empty(store.metaclass.allRec);
        // Unlike removeDataBlock, removing everything clears the files and the record list but
        // leaves pages in memory.
        Assert.Equal("b", store.getDataBlock("b", null)!.Name);
        // The meta file is not rewritten by removeAllDataBlock, so a new store still lists "b"
        // although its page file is gone.
        Assert.Single(new PageFilleSaver<string, JsonRecord>(dir.Path, 1, 1).metaclass.allRec);
    }

    [Fact]
    public void MetaFileThatDoesNotParse_LeavesNoRecords()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        using var log = new LogCapture();
        // A broken meta file must not stop the constructor: it logs the parse error and starts
        // with an empty list.
        File.WriteAllText(Path.Combine(dir.Path, "Metaa.meta"), "{ not json");

        var store = new PageFilleSaver<string, JsonRecord>(dir.Path, 1, 1);

        Assert.Empty(store.metaclass.allRec);
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("JSON DeserializeObject ERR:", StringComparison.Ordinal));
    }

    [Fact]
    public void GetAllDataBlockLCB_OverThreeRecords_Reports0001Then0AndThirdsThen1_OnePageAFrame()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var writer = new PageFilleSaver<string, JsonRecord>(dir.Path, 10, 10);
        foreach (var key in new[] { "x", "y", "z" })
        {
            writer.addDataBlock(key, Page(key), true);
        }

        var store = new PageFilleSaver<string, JsonRecord>(dir.Path, 10, 10);
        var reports = new List<Pair<float, Dictionary<string, JsonRecord?>>>();
        store.getAllDataBlockLCB(new SceneObject("owner"), s => s).SetCB_End(reports.Add);
        // Both opening reports have arrived before any frame is stepped.
        Assert.Equal([0.001f, 0f], reports.Select(r => r.Key));
        // Three pages at one a frame need fewer than five frames; the spare ones show that nothing
        // is reported after 1.
        host.StepFrames(5);

        Assert.Equal([0.001f, 0f, 1f / 3, 2f / 3, 1f], reports.Select(r => r.Key));
        Assert.Equal(["x", "y", "z"], reports[^1].Value.Values.Select(v => v!.Name));
    }

    private static JsonRecord Page(string name) => new() { Name = name };

    /// <summary>
    /// Lists page files without the meta file. Separators are turned to forward slashes so that the
    /// paths can be compared with PagePath on Windows too.
    /// </summary>
    private static List<string> PageFiles(TempFolder dir) =>
        [.. Directory.GetFiles(dir.Path).Where(f => Path.GetFileName(f) != "Metaa.meta").Select(f => f.Replace('\\', '/'))];
}
