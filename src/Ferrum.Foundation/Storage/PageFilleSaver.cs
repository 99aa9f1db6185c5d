using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;

namespace Ferrum.Foundation.Storage;

/// <summary>The page records of a <see cref="PageFilleSaver{K, V}"/>, kept as plain JSON in its meta file.</summary>
public sealed class MetaClass
{
    /// <summary>One record per page on disk.</summary>
    public List<onePageFileRecord> allRec = [];
}

/// <summary>One page on disk: its key text and its times on the device's local clock.</summary>
public sealed class onePageFileRecord
{
    /// <summary>The page's key as text.</summary>
    public string keyName = string.Empty;

    /// <summary>When the page was last written.</summary>
    public DateTime createTime;

    /// <summary>When the page was last read, or first written.</summary>
    public DateTime lastAccessTime;
}

/// <summary>
/// A keyed store of pages in one folder, with a small memory cache in front: at most <see cref="maxInstance"/> pages in
/// memory and at most <see cref="maxSavedInstance"/> on disk, the pages used longest ago giving way first. Each page is
/// one file in the save envelope (JSON, compressed, device-independent key); the meta file "Metaa.meta" lists the pages
/// on disk with their times.
/// </summary>
/// <remarks>
/// A page file is named by the SHA-256 of its key text (UTF-8, 64 lower-case hexadecimal digits), so any key is safe
/// as a name and stays inside the folder; the key text itself is kept in the page's record. Keys whose texts are equal
/// share one page. Main thread only.
/// </remarks>
/// <typeparam name="K">The key type; its invariant text form names the page.</typeparam>
/// <typeparam name="V">The page type, stored as JSON.</typeparam>
public sealed class PageFilleSaver<K, V>
    where K : notnull
{
    /// <summary>The pages in memory, each with the time of its last use.</summary>
    public readonly Dictionary<K, Pair<DateTime, V>> memData = [];

    /// <summary>The keys of the pages in memory by their last use, oldest first.</summary>
    public readonly LinkedList<K> timeSorting = new();

    /// <summary>The folder of the store.</summary>
    public readonly string savePath;

    /// <summary>The name of the meta file in <see cref="savePath"/>.</summary>
    public readonly string metaFileName = "Metaa.meta";

    /// <summary>Most pages in memory; negative for no bound.</summary>
    public int maxInstance = 10;

    /// <summary>Most pages on disk; 0 writes none; negative for no bound.</summary>
    public int maxSavedInstance = 1000;

    /// <summary>The records of the pages on disk.</summary>
    public MetaClass metaclass = new();

    private readonly Dictionary<K, LinkedListNode<K>> orderNodes = [];
    private readonly GenralSaveworkAdpter<V> pageStore;
    private readonly string fullFolder;

    /// <summary>A store in the folder <paramref name="path"/> with the given bounds; reads the meta file when there is one.</summary>
    public PageFilleSaver(string path, int maxins, int maxSavedIns)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        savePath = path;
        maxInstance = maxins;
        maxSavedInstance = maxSavedIns;
        fullFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) + Path.DirectorySeparatorChar;
        pageStore = new GenralSaveworkAdpter<V>(PagePath(string.Empty));
        LoadMeta();
    }

    private string MetaPath => savePath + "/" + metaFileName;

    /// <summary>Replaces the records by the meta file's content when it exists; a file that does not parse leaves no records.</summary>
    public void LoadMeta()
    {
        if (!File.Exists(MetaPath))
        {
            return;
        }

        var read = CJSONConvet.DeserializeObject<MetaClass>(FileUtils.ReadText(MetaPath));
        metaclass = read ?? new MetaClass();
        metaclass.allRec ??= [];
        metaclass.allRec.RemoveAll(r => r is null || r.keyName is null);
    }

    /// <summary>Writes the meta file, making the folder when missing.</summary>
    public void SaveMeta()
    {
        createDirectoryIfNotExist(savePath);
        FileUtils.WriteText(MetaPath, CJSONConvet.SerializeObject(metaclass));
    }

    /// <summary>Makes the folder <paramref name="path"/> when missing.</summary>
    public void createDirectoryIfNotExist(string path) => FileHelper.createDirIfNotExist(path);

    /// <summary>
    /// The page of <paramref name="key"/>: from memory, else from its file (decoded as <paramref name="ActualType"/> when
    /// given, else as <typeparamref name="V"/>); default when there is none. Marks the page as just used.
    /// </summary>
    public V? getDataBlock(K key, Type? ActualType)
    {
        string text = KeyText(key);
        var record = metaclass.allRec.Find(r => r.keyName == text);
        if (record is not null)
        {
            record.lastAccessTime = WallClock.Now;
            SaveMeta();
        }

        if (memData.ContainsKey(key))
        {
            Log.Info("loading from mem cache:" + text);
        }
        else
        {
            loadObjInFile(key, ActualType);
            if (!memData.ContainsKey(key))
            {
                return default;
            }
        }

        var page = memData[key];
        Touch(key, page);
        return page.Value;
    }

    /// <summary>Every recorded page, in record order, keyed by <paramref name="FromString"/> of its key text; a page that cannot be loaded is entered as default.</summary>
    public Dictionary<K, V?> getAllDataBlock(Func<string, K> FromString)
    {
        ArgumentNullException.ThrowIfNull(FromString);
        var all = new Dictionary<K, V?>();
        foreach (string name in metaclass.allRec.Select(r => r.keyName).ToList())
        {
            var key = FromString(name);
            all[key] = getDataBlock(key, null);
        }

        return all;
    }

    /// <summary>
    /// <see cref="getAllDataBlock"/> one page a frame while <paramref name="go"/> lives. The chain is triggered with
    /// (0.001, map) first, then after page i (from 0) with (i / record count, map), and with (1, map) when all are done.
    /// </summary>
    public LinkCallBack<Pair<float, Dictionary<K, V?>>> getAllDataBlockLCB(object? go, Func<string, K> FromString)
    {
        ArgumentNullException.ThrowIfNull(FromString);
        var progress = new LinkCallBack<Pair<float, Dictionary<K, V?>>>(false);
        var all = new Dictionary<K, V?>();
        var names = metaclass.allRec.Select(r => r.keyName).ToList();
        progress.Trigger(new Pair<float, Dictionary<K, V?>>(0.001f, all));
        var loop = new LoopLinkCallBack<float>();
        loop.setLoopSafe(go, (self, value, i) =>
        {
            if (i >= names.Count)
            {
                progress.Trigger(new Pair<float, Dictionary<K, V?>>(1f, all));
                self.LoopEnd(1f);
                return null;
            }

            var key = FromString(names[i]);
            all[key] = getDataBlock(key, null);
            progress.Trigger(new Pair<float, Dictionary<K, V?>>(i / (float)names.Count, all));
            return NextFrame(value);
        });
        loop.Trigger(0f);
        return progress;
    }

    /// <summary>
    /// Puts <paramref name="data"/> in memory under <paramref name="key"/>, written to disk when <paramref name="save"/>.
    /// A new page may push the page used longest ago out of memory (written first after an unsaved add) and the page
    /// read longest ago off the disk.
    /// </summary>
    public void addDataBlock(K key, V data, bool save)
    {
        if (memData.TryGetValue(key, out var page))
        {
            page.Value = data;
            Touch(key, page);
            if (save)
            {
                saveObj(key, data);
            }

            return;
        }

        page = new Pair<DateTime, V>(WallClock.Now, data);
        memData[key] = page;
        orderNodes[key] = timeSorting.AddLast(key);
        if (save)
        {
            saveObj(key, data);
        }

        saveSomeExpire(!save);
        removeExceededSaveFile();
    }

    /// <summary>Drops the page from memory and disk, with its records, and writes the meta file.</summary>
    public void removeDataBlock(K key)
    {
        if (orderNodes.Remove(key, out var node))
        {
            timeSorting.Remove(node);
        }

        memData.Remove(key);
        string text = KeyText(key);
        StoreFiles.Delete(PagePath(text));
        metaclass.allRec.RemoveAll(r => r.keyName == text);
        SaveMeta();
    }

    /// <summary>Deletes the file of every record and clears the records; the pages in memory and the meta file stay.</summary>
    public void removeAllDataBlock()
    {
        foreach (var record in metaclass.allRec)
        {
            StoreFiles.Delete(PagePath(record.keyName));
        }

        metaclass.allRec.Clear();
    }

    /// <summary>Reads the page of <paramref name="key"/> from its file into memory; a page that does not open is deleted (its record stays).</summary>
    public void loadObjInFile(K key, Type? ActualType)
    {
        string text = KeyText(key);
        Log.Info(savePath + "|loading Page File:" + text);
        string path = PagePath(text);
        if (!File.Exists(path))
        {
            return;
        }

        pageStore.filePath = path;
        var page = pageStore.Load(ActualType);
        if (page is not null)
        {
            addDataBlock(key, page, false);
            return;
        }

        Log.Info(savePath + "|loading Page File fail:" + text);
        StoreFiles.Delete(path);
    }

    /// <summary>Writes the page to its file and records it, unless <see cref="maxSavedInstance"/> is 0.</summary>
    public void saveObj(K key, V data)
    {
        if (maxSavedInstance == 0)
        {
            return;
        }

        createDirectoryIfNotExist(savePath);
        string text = KeyText(key);
        pageStore.filePath = PagePath(text);
        pageStore.Save(data);
        var now = WallClock.Now;
        var record = metaclass.allRec.Find(r => r.keyName == text);
        if (record is not null)
        {
            record.createTime = now;
        }
        else
        {
            metaclass.allRec.Add(new onePageFileRecord { keyName = text, createTime = now, lastAccessTime = now });
        }

        SaveMeta();
    }

    /// <summary>Drops the pages used longest ago while memory holds more than <see cref="maxInstance"/>; writes each first when <paramref name="save"/>.</summary>
    public void saveSomeExpire(bool save)
    {
        if (maxInstance < 0)
        {
            return;
        }

        while (memData.Count > maxInstance && timeSorting.First is { } oldest)
        {
            var key = oldest.Value;
            timeSorting.RemoveFirst();
            orderNodes.Remove(key);
            memData.Remove(key, out var page);
            if (save && page is not null)
            {
                saveObj(key, page.Value);
            }
        }
    }

    /// <summary>Deletes the files of the pages read longest ago while more than <see cref="maxSavedInstance"/> are recorded.</summary>
    public void removeExceededSaveFile()
    {
        if (maxSavedInstance < 0 || metaclass.allRec.Count <= maxSavedInstance)
        {
            return;
        }

        // A stable sort: records read at the same moment keep their order.
        var doomed = metaclass.allRec.OrderBy(r => r.lastAccessTime).Take(metaclass.allRec.Count - maxSavedInstance).ToList();
        foreach (var record in doomed)
        {
            StoreFiles.Delete(PagePath(record.keyName));
            Log.Info("remover page file:" + record.keyName);
        }

        metaclass.allRec.RemoveAll(doomed.Contains);
        SaveMeta();
    }

    /// <summary>The file of the page whose key text is <paramref name="keyText"/>.</summary>
    public string PagePath(string keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        string name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(keyText)));
        string path = savePath + "/" + name;
        if (!Path.GetFullPath(path).StartsWith(fullFolder, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("a page file would lie outside the store's folder");
        }

        return path;
    }

    private static string KeyText(K key) => Convert.ToString(key, CultureInfo.InvariantCulture) ?? string.Empty;

    private static LinkCallBack<float> NextFrame(float value)
    {
        var next = new LinkCallBack<float>(false);
        if (HelpDelayer.Instance is { } delayer)
        {
            delayer.InstantCoroutine(() => next.Trigger(value));
        }
        else
        {
            next.Trigger(value);
        }

        return next;
    }

    private void Touch(K key, Pair<DateTime, V> page)
    {
        page.Key = WallClock.Now;
        if (orderNodes.TryGetValue(key, out var node) && node != timeSorting.Last)
        {
            timeSorting.Remove(node);
            timeSorting.AddLast(node);
        }
    }
}
