using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Assets;

/// <summary>What the loaders ask of the catalogue.</summary>
public interface IAssetBundleDNS
{
    /// <summary>The first (shortest) category of the name, or "".</summary>
    string BundleName2Cat(string bundleName);

    /// <summary>The project folder of the name's category, or "".</summary>
    string BundleName2OrgPath(string bundleName);

    /// <summary>The project folders of the category's definitions.</summary>
    HashSet<string> BundleCat2BundleProjectPreDirs(string cat);

    /// <summary>The name within its category, lower case, or "".</summary>
    string BundleName2Name(string bundleName);

    /// <summary>The name within <paramref name="cat"/>, lower case, or "".</summary>
    string BundleName2Name(string bundleName, string cat);

    /// <summary>The candidates of one asset; memoised, the caller must not change the list.</summary>
    List<ProbeEntry> get_probe_List(string cat, string? name, IReadOnlyList<LoadMethod> sequence);

    /// <summary>Methods whose failures are always logged as errors.</summary>
    HashSet<LoadMethod> mustPopErrLoadMethod { get; }

    /// <summary>The number of category definitions held.</summary>
    int CatCount { get; }

    /// <summary>The size of the entry at <paramref name="path"/>; 0 for package bundles when only downloads count.</summary>
    long getBundleSize(string path, bool downloadOnly);

    /// <summary>The language copy of <paramref name="path"/> joined with <paramref name="name"/>, or "".</summary>
    string getLangedPath(string cat, string name, string path);
}

/// <summary>
/// The bundle catalogue: every bundle, file and built-in resource the game can load, by name, category and path,
/// and the ordered candidate list of one asset for a sequence of load methods.
/// </summary>
/// <remarks>
/// Main thread only. Names, categories and paths compare without regard to case. Caches and the probe memo are
/// built on first use and kept until <see cref="ResetDef"/>, so entries merged later are missed by them until then.
/// </remarks>
public partial class AssetBundleDNS : IAssetBundleDNS
{
    /// <summary>A bundle file inside the package or on the device.</summary>
    public const string PathHead_FileBundle = "FileBundle://";

    /// <summary>A file URL.</summary>
    public const string PathHead_File = "file://";

    /// <summary>A file inside an Android package.</summary>
    public const string PathHead_JarFile = "jar:file://";

    /// <summary>A plain file read directly.</summary>
    public const string PathHead_DirectFile = "DirectFile://";

    /// <summary>An asset among the built-in resources.</summary>
    public const string PathHead_Resources = "Resources://";

    /// <summary>Download only.</summary>
    public static readonly IReadOnlyList<LoadMethod> Load_Method_DLo = [LoadMethod.Download];

    /// <summary>The packaged copy of the online version, then download.</summary>
    public static readonly IReadOnlyList<LoadMethod> Load_Method_DLo_LLSA = [LoadMethod.LoadLocalSAIfDownloadHasTheSameHash, LoadMethod.Download];

    /// <summary>The game's default while online bundles may be used.</summary>
    public static readonly IReadOnlyList<LoadMethod> Load_Method_DLoL_LLSA_LLR =
        [LoadMethod.LoadLocalSAIfDownloadHasTheSameHash, LoadMethod.Download, LoadMethod.LoadLocalSA, LoadMethod.LoadLocalResources];

    /// <summary>Built-in resources, then download.</summary>
    public static readonly IReadOnlyList<LoadMethod> Load_Method_LLR_DLoL = [LoadMethod.LoadLocalResources, LoadMethod.Download];

    /// <summary>The game's default offline.</summary>
    public static readonly IReadOnlyList<LoadMethod> Load_Method_LoL_LLSA_LLR =
        [LoadMethod.LoadLocalSAIfDownloadHasTheSameHash, LoadMethod.LoadCache, LoadMethod.LoadLocalSA, LoadMethod.LoadLocalResources];

    /// <summary>Plain package files only.</summary>
    public static readonly IReadOnlyList<LoadMethod> Load_Method_LLSAFile = [LoadMethod.LoadLocalSAFile];

    /// <summary>Package files and bundles, then built-in resources.</summary>
    public static readonly IReadOnlyList<LoadMethod> Load_Method_LLSA_LLR = [LoadMethod.LoadLocalSA, LoadMethod.LoadLocalResources];

    /// <summary>Built-in resources only.</summary>
    public static readonly IReadOnlyList<LoadMethod> Load_Method_LLR = [LoadMethod.LoadLocalResources];

    /// <summary>Language rules of project folders: (pattern, replacement with "{0}" for the suffix).</summary>
    public static readonly IReadOnlyList<(Regex Pattern, string Replacement)> validPathReplaceRegex =
    [
        (new Regex(@"^(Resources/ResBundle)(/[\S\s]+)$", RegexOptions.CultureInvariant), "$1_{0}$2"),
        (new Regex(@"^(Resources/UI)$", RegexOptions.CultureInvariant), "$1_{0}"),
    ];

    /// <summary>Language rules of built-in resource folders.</summary>
    public static readonly IReadOnlyList<(Regex Pattern, string Replacement)> validResPathReplaceRegex =
    [
        (new Regex(@"^(ResBundle)(/[\S\s]+)$", RegexOptions.CultureInvariant), "$1_{0}$2"),
        (new Regex(@"^(UI)$", RegexOptions.CultureInvariant), "$1_{0}"),
    ];

    private static readonly HashSet<LoadMethod> MustPopErr = [LoadMethod.Download, LoadMethod.LoadLocalSAIfDownloadHasTheSameHash, LoadMethod.LoadLocalSA];
    private static readonly HashSet<LoadMethod> MustPopMsg = [LoadMethod.LoadCache];
    private static readonly HashSet<LoadMethod> SuccessPopMsg = [];

    /// <summary>Every entry by lower-case bundle name.</summary>
    public readonly BiMultiKeyDictionary<string, BuiltAssetBundle> mainDefMap = new(reverseOnDemand: true);

    /// <summary>The category definitions by lower-case short name.</summary>
    public readonly BiMultiKeyDictionary<string, BundleCatDefClient> mainCatDefMap = new();

    /// <summary>Entries taken from lists, by lower-case formatted path.</summary>
    public readonly BiMultiKeyDictionary<string, BuiltAssetBundle> pathIndexMap = new(reverseOnDemand: true);

    /// <summary>Lower-case short name to its (last) definition: the category test of name prefixes.</summary>
    public readonly Dictionary<string, BundleCatDefClient> shortNameStartWithMap = new(StringComparer.Ordinal);

    /// <summary>The constants bound into every entry taken.</summary>
    public readonly IAssetBundleConst m_iconst;

    /// <summary>The languages; none: every entry matches.</summary>
    public readonly IABDNSLangProvider? m_lang;

    /// <summary>The saved-list store; none: nothing is saved.</summary>
    public readonly IAssetLinksSaveWork? m_saveWork;

    private readonly Dictionary<(string Cat, string? Name, long Methods), List<ProbeEntry>> get_probe_ListMemo = [];
    private Dictionary<string, HashSet<string>>? bundleName2CatsCache;
    private Dictionary<string, HashSet<BuiltAssetBundle>>? allDefByCatCache;
    private Dictionary<string, HashSet<string>>? allBundleNameByCatCache;
    private Dictionary<string, HashSet<string>>? allNameByCatCache;

    /// <summary>An empty catalogue.</summary>
    public AssetBundleDNS(IAssetBundleConst iconst, IABDNSLangProvider? langProvider, IAssetLinksSaveWork? saveWork)
    {
        ArgumentNullException.ThrowIfNull(iconst);
        m_iconst = iconst;
        m_lang = langProvider;
        m_saveWork = saveWork;
    }

    /// <inheritdoc/>
    public HashSet<LoadMethod> mustPopErrLoadMethod => MustPopErr;

    /// <summary>Methods whose failures are logged as messages.</summary>
    public virtual HashSet<LoadMethod> mustPopMsgLoadMethod => MustPopMsg;

    /// <summary>Methods whose successes are logged.</summary>
    public virtual HashSet<LoadMethod> successPopMsgLoadMethod => SuccessPopMsg;

    /// <inheritdoc/>
    public int CatCount => (int)mainCatDefMap.Count;

    /// <summary>Prepares the package reader and reads the category definitions.</summary>
    public void Init()
    {
        _ = PackageFiles.Exists("BundleConfig");
        LoadLocalCatDef();
    }

    /// <summary>Reads every "BundleConfig/*.json" (top level only); a file that is not an array of definitions is skipped.</summary>
    public void LoadLocalCatDef()
    {
        foreach (string file in PackageFiles.List("BundleConfig/*.json"))
        {
            var defs = CJSONConvet.DeserializeObject<List<BundleCatDefClient>>(PackageFiles.ReadText(file));
            if (defs is null)
            {
                continue;
            }

            foreach (var def in defs)
            {
                if (def?.shortName is not null)
                {
                    mainCatDefMap.add(def.shortName.ToLowerInvariant(), def);
                }
            }
        }

        shortNameStartWithMap.Clear();
        foreach (var (shortName, defs) in mainCatDefMap.forwardKeyDictionary)
        {
            foreach (var def in defs)
            {
                shortNameStartWithMap[shortName] = def;
            }
        }

        Log.Info("DNS:LoadLocalCatDef**********************|" + CatCount);
    }

    /// <summary>Starts over: with <paramref name="holdDef"/> only the memo and caches go, else every entry and definition too.</summary>
    public void ResetDef(bool holdDef)
    {
        Log.Info("DNS:ResetDef**********************|" + (holdDef ? "True" : "False"));
        get_probe_ListMemo.Clear();
        if (!holdDef)
        {
            mainDefMap.Clear();
            mainCatDefMap.Clear();
            shortNameStartWithMap.Clear();
            pathIndexMap.Clear();
        }

        bundleName2CatsCache = null;
        allDefByCatCache = null;
        allBundleNameByCatCache = null;
        allNameByCatCache = null;
        LoadLocalCatDef();
    }

    /// <summary>
    /// Merges <paramref name="entries"/> (or replaces every entry when not <paramref name="merge"/>), one entry per
    /// name chosen by language, each path prefixed with <paramref name="pathPrefix"/>.
    /// </summary>
    public bool LoadDef(List<BuiltAssetBundle>? entries, bool merge, string? pathPrefix)
    {
        if (!merge)
        {
            mainDefMap.Clear();
            pathIndexMap.Clear();
        }

        if (entries is null)
        {
            return false;
        }

        int text = CurLang;
        int speech = CurSpeechLang;

        // The language folder of a definition is the same for every name of one merge: work it out once.
        var langedFolders = new Dictionary<BundleCatDefClient, string?>(ReferenceEqualityComparer.Instance);
        var chosenList = ChooseByLanguage(entries);

        // A full list is tens of thousands of names: size the maps once instead of growing them step by step.
        int adding = chosenList.Count;
        // Both maps are read by key; their reverse sides are built only if something asks by entry.
        mainDefMap.EnsureCapacity(mainDefMap.KeyCount + adding, 0);
        pathIndexMap.EnsureCapacity(pathIndexMap.KeyCount + adding, 0);
        foreach (var chosen in chosenList)
        {
            chosen.m_iconst = m_iconst;
            chosen.bundle_path = pathPrefix + chosen.bundle_path;
            chosen.TypeSetup();
            string key = chosen.bundle_name!.ToLowerInvariant();
            if (!mainDefMap.forwardKeyDictionary.ContainsKey(key))
            {
                AddResourceEntries(chosen.bundle_name!, key, text, speech, langedFolders);
            }

            mainDefMap.add(key, chosen);
            pathIndexMap.add(chosen.formatedPath.ToLowerInvariant(), chosen);
        }

        return true;
    }

    /// <summary>Whether <paramref name="langID"/> is the current text language (upper half) or the current speech language.</summary>
    public virtual bool isLangIDMatchCurLang(int langID) =>
        m_lang is null || langID == m_lang.getCurLang() << 16 || langID == m_lang.getCurSpeechLang();

    /// <summary>The categories whose short name is a "/"-boundary prefix of the name, shortest first.</summary>
    public HashSet<string> BundleName2CatsNonCache(string bundleName)
    {
        var cats = new HashSet<string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(bundleName))
        {
            return cats;
        }

        foreach (string cat in CatsOfLowerName(bundleName.ToLowerInvariant()))
        {
            cats.Add(cat);
        }

        return cats;
    }

    /// <summary>The categories of a lower-case name, shortest first, each the map's own key: nothing is copied.</summary>
    private CategoryWalk CatsOfLowerName(string lower) => new(shortNameStartWithMap.GetAlternateLookup<ReadOnlySpan<char>>(), lower);

    /// <summary>The categories of a name in the catalogue, shortest first; empty for a name it does not hold. Shared with other names: read only.</summary>
    public HashSet<string> BundleName2Cats(string bundleName)
    {
        BuildCaches();
        return bundleName2CatsCache!.TryGetValue(bundleName?.ToLowerInvariant() ?? string.Empty, out var cats) ? cats : [];
    }

    /// <inheritdoc/>
    public string BundleName2Cat(string bundleName)
    {
        foreach (string cat in BundleName2Cats(bundleName))
        {
            return cat;
        }

        return string.Empty;
    }

    /// <inheritdoc/>
    public string BundleName2OrgPath(string bundleName)
    {
        string cat = BundleName2Cat(bundleName);
        foreach (var def in mainCatDefMap.forwardKeyDictionaryGet_nonAllocated(cat))
        {
            return def.path;
        }

        return string.Empty;
    }

    /// <inheritdoc/>
    public string BundleName2Name(string bundleName) => BundleName2Name(bundleName, BundleName2Cat(bundleName));

    /// <inheritdoc/>
    public string BundleName2Name(string bundleName, string cat)
    {
        if (string.IsNullOrEmpty(bundleName) || cat is null)
        {
            return string.Empty;
        }

        string lower = bundleName.ToLowerInvariant();
        string head = cat.ToLowerInvariant() + "/";
        return lower.StartsWith(head, StringComparison.Ordinal) ? lower[head.Length..] : string.Empty;
    }

    /// <inheritdoc/>
    public HashSet<string> BundleCat2BundleProjectPreDirs(string cat) =>
        [.. mainCatDefMap.forwardKeyDictionaryGet_nonAllocated(cat?.ToLowerInvariant() ?? string.Empty).Select(d => d.path)];

    /// <summary>Every lower-case bundle name (a copy).</summary>
    public HashSet<string> getAllBundleName() => mainDefMap.getKeys();

    /// <summary>The category's bundle names as the entries write them (shared).</summary>
    public HashSet<string> getAllBundleNameByCat(string cat) => FromCache(ref allBundleNameByCatCache, cat);

    /// <summary>The category's names within it, lower case (shared).</summary>
    public HashSet<string> getAllNameByCat(string cat) => FromCache(ref allNameByCatCache, cat);

    /// <summary>The category's entries (shared).</summary>
    public HashSet<BuiltAssetBundle> getAllInfoByCat(string cat)
    {
        BuildCaches();
        return allDefByCatCache!.TryGetValue(cat?.ToLowerInvariant() ?? string.Empty, out var set) ? set : [];
    }

    /// <summary>(lower-case category, name) of every name of the category.</summary>
    public List<(string Cat, string Name)> getAllCatNamePairByCat(string cat)
    {
        string lower = cat?.ToLowerInvariant() ?? string.Empty;
        var names = getAllNameByCat(cat!);
        var pairs = new List<(string Cat, string Name)>(names.Count);
        foreach (string name in names)
        {
            pairs.Add((lower, name));
        }

        return pairs;
    }

    /// <summary>Every entry (a copy).</summary>
    public HashSet<BuiltAssetBundle> getAllInfo() => mainDefMap.getValues();

    /// <summary>The name's entries (a copy).</summary>
    public HashSet<BuiltAssetBundle> getInfoByCatName(string bundleName) => mainDefMap.forwardKeyDictionaryGet(bundleName?.ToLowerInvariant() ?? string.Empty);

    /// <summary>The entries of <paramref name="cat"/> and <paramref name="name"/> joined (a copy).</summary>
    public HashSet<BuiltAssetBundle> getInfoByCatName(string cat, string name) => getInfoByCatName(FileHelper.pathMerge(cat, name));

    /// <inheritdoc/>
    public long getBundleSize(string path, bool downloadOnly)
    {
        if (string.IsNullOrEmpty(path) || (downloadOnly && path.StartsWith(PathHead_FileBundle, StringComparison.Ordinal)))
        {
            return 0;
        }

        foreach (var entry in pathIndexMap.forwardKeyDictionaryGet_nonAllocated(path.ToLowerInvariant()))
        {
            return entry.bundle_size_loc;
        }

        return 0;
    }

    private int CurLang => m_lang?.getCurLang() ?? 0;

    private int CurSpeechLang => m_lang?.getCurSpeechLang() ?? 0;

    private List<BuiltAssetBundle> ChooseByLanguage(List<BuiltAssetBundle> entries)
    {
        // One slot per name in first-seen order: its first entry and its first entry of the current languages.
        var slots = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        var firsts = new List<BuiltAssetBundle>(entries.Count);
        var matches = new List<BuiltAssetBundle?>(entries.Count);
        foreach (var entry in entries)
        {
            if (entry?.bundle_name is null)
            {
                continue;
            }

            if (!slots.TryGetValue(entry.bundle_name, out int slot))
            {
                slot = firsts.Count;
                slots.Add(entry.bundle_name, slot);
                firsts.Add(entry);
                matches.Add(null);
            }

            if (matches[slot] is null && isLangIDMatchCurLang(entry.langID))
            {
                matches[slot] = entry;
            }
        }

        // The chosen entries are packed into the front of the list of firsts: slot i is read before anything is
        // written at or past it.
        int kept = 0;
        for (int i = 0; i < firsts.Count; i++)
        {
            if (matches[i] is { } match)
            {
                firsts[kept++] = match;
            }
            else if (firsts[i].langID == 0)
            {
                firsts[kept++] = firsts[i];
            }
        }

        firsts.RemoveRange(kept, firsts.Count - kept);
        return firsts;
    }

    private void AddResourceEntries(string bundleName, string key, int text, int speech, Dictionary<BundleCatDefClient, string?> langedFolders)
    {
        foreach (string cat in CatsOfLowerName(key))
        {
            foreach (var def in mainCatDefMap.forwardKeyDictionaryGet_nonAllocated(cat))
            {
                var rest = bundleName.Length > def.shortName.Length ? bundleName.AsSpan(def.shortName.Length) : default;
                if (!langedFolders.TryGetValue(def, out string? langedFolder))
                {
                    langedFolders[def] = langedFolder = LangedResFolder(def, text, speech);
                }

                if (langedFolder is not null)
                {
                    mainDefMap.add(key, new BuiltAssetBundle(m_iconst) { bundle_name = bundleName, bundle_path = ResourcePath(langedFolder, rest), langID = (text << 16) | speech });
                }

                mainDefMap.add(key, new BuiltAssetBundle(m_iconst) { bundle_name = bundleName, bundle_path = ResourcePath(def.ResBundlePath ?? string.Empty, rest) });
            }
        }
    }

    /// <summary>"Resources://" + the folder and the rest joined with exactly one "/", in one copy.</summary>
    private static string ResourcePath(string folder, ReadOnlySpan<char> rest)
    {
        bool frontEnds = folder.EndsWith('/');
        bool backStarts = rest.StartsWith('/');
        if (frontEnds && backStarts)
        {
            rest = rest[1..];
        }

        return string.Concat(PathHead_Resources, folder, frontEnds || backStarts ? ReadOnlySpan<char>.Empty : "/", rest);
    }

    private HashSet<string> FromCache(ref Dictionary<string, HashSet<string>>? cache, string cat)
    {
        BuildCaches();
        return cache!.TryGetValue(cat?.ToLowerInvariant() ?? string.Empty, out var set) ? set : [];
    }

    private void BuildCaches()
    {
        if (bundleName2CatsCache is { Count: > 0 } && allDefByCatCache is { Count: > 0 })
        {
            return;
        }

        bundleName2CatsCache = new Dictionary<string, HashSet<string>>(mainDefMap.KeyCount, StringComparer.Ordinal);
        allDefByCatCache = new Dictionary<string, HashSet<BuiltAssetBundle>>(StringComparer.Ordinal);
        allBundleNameByCatCache = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        allNameByCatCache = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);

        // Names of one category share one set: a full list holds tens of thousands of names over a few categories.
        // A first pass finds each name's categories and counts the entries per category, so that the per-category
        // sets are made at their final size instead of doubling their way there.
        var oneCategory = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var none = new HashSet<string>(StringComparer.Ordinal);
        var counts = new Dictionary<string, (int Entries, int Names)>(StringComparer.Ordinal);
        foreach (var (key, entries) in mainDefMap.forwardKeyDictionary)
        {
            var cats = CategorySetOf(key, oneCategory, none);
            bundleName2CatsCache[key] = cats;
            foreach (string cat in cats)
            {
                ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(counts, cat, out _);
                count = (count.Entries + entries.Count, count.Names + 1);
            }
        }

        foreach (var (cat, count) in counts)
        {
            allDefByCatCache[cat] = new HashSet<BuiltAssetBundle>(count.Entries);
            allBundleNameByCatCache[cat] = new HashSet<string>(count.Names);
            allNameByCatCache[cat] = new HashSet<string>(count.Names);
        }

        foreach (var (key, entries) in mainDefMap.forwardKeyDictionary)
        {
            foreach (string cat in bundleName2CatsCache[key])
            {
                var defs = allDefByCatCache[cat];
                var bundleNames = allBundleNameByCatCache[cat];
                var names = allNameByCatCache[cat];

                // The entries of one name mostly share one name text: cut it once per text, from the key when the
                // key is that text in lower case.
                string? lastName = null;
                foreach (var entry in entries)
                {
                    defs.Add(entry);
                    bundleNames.Add(entry.bundle_name!);
                    if (!ReferenceEquals(entry.bundle_name, lastName))
                    {
                        lastName = entry.bundle_name;
                        names.Add(IsLowerOf(key, lastName!) ? NameInCat(key, cat) : BundleName2Name(lastName!, cat));
                    }
                }
            }
        }
    }

    /// <summary>Whether <paramref name="lower"/> is <paramref name="text"/> in lower case, without making the copy.</summary>
    private static bool IsLowerOf(string lower, string text)
    {
        if (lower.Length != text.Length)
        {
            return false;
        }

        const int OnStack = 256;
        Span<char> buffer = text.Length <= OnStack ? stackalloc char[OnStack] : new char[text.Length];
        buffer = buffer[..text.Length];
        text.AsSpan().ToLowerInvariant(buffer);
        return buffer.SequenceEqual(lower);
    }

    /// <summary><see cref="BundleName2Name(string, string)"/> of a name already in lower case under a lower-case category.</summary>
    private static string NameInCat(string lowerName, string lowerCat) =>
        lowerName.Length > lowerCat.Length && lowerName[lowerCat.Length] == '/' && lowerName.StartsWith(lowerCat, StringComparison.Ordinal)
            ? lowerName[(lowerCat.Length + 1)..]
            : string.Empty;

    private HashSet<string> CategorySetOf(string key, Dictionary<string, HashSet<string>> oneCategory, HashSet<string> none)
    {
        string lower = key.ToLowerInvariant();
        string? first = null;
        HashSet<string>? several = null;
        foreach (string cat in CatsOfLowerName(lower))
        {
            if (first is null)
            {
                first = cat;
            }
            else
            {
                several ??= new HashSet<string>(StringComparer.Ordinal) { first };
                several.Add(cat);
            }
        }

        if (several is not null || first is null)
        {
            return several ?? none;
        }

        if (!oneCategory.TryGetValue(first, out var set))
        {
            oneCategory[first] = set = new HashSet<string>(StringComparer.Ordinal) { first };
        }

        return set;
    }

    /// <summary>The "/"-boundary prefixes of a lower-case name that are categories, shortest first.</summary>
    private struct CategoryWalk(Dictionary<string, BundleCatDefClient>.AlternateLookup<ReadOnlySpan<char>> lookup, string lower)
    {
        private int at = -1;
        private bool done = lower.Length == 0;

        public string Current { get; private set; } = string.Empty;

        public readonly CategoryWalk GetEnumerator() => this;

        public bool MoveNext()
        {
            while (!done)
            {
                at = lower.IndexOf('/', at + 1);
                done = at < 0;
                var prefix = done ? lower.AsSpan() : lower.AsSpan(0, at);
                if (lookup.TryGetValue(prefix, out string? cat, out _))
                {
                    Current = cat;
                    return true;
                }
            }

            return false;
        }
    }
}
