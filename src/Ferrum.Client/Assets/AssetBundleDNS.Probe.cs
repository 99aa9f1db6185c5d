using Ferrum.Foundation.Util;

namespace Ferrum.Client.Assets;

/// <summary>Language paths and the candidate lists of assets.</summary>
public partial class AssetBundleDNS
{
    /// <inheritdoc/>
    public string getLangedPath(string cat, string name, string path) => getLangedPath(cat, name, path, CurLang, CurSpeechLang);

    /// <summary>The language copy of the project folder <paramref name="path"/> joined with <paramref name="name"/>, or "".</summary>
    public string getLangedPath(string cat, string name, string path, int curLang, int curSpeechLang)
    {
        string? suffix = LangSuffix(cat, curLang, curSpeechLang);
        return suffix is null ? string.Empty : getLangedPathBySubfix(path, suffix, name);
    }

    /// <summary>The first project-folder rule matching <paramref name="path"/> applied with <paramref name="suffix"/>, joined with <paramref name="name"/>; "" when none matches.</summary>
    public string getLangedPathBySubfix(string path, string suffix, string name) => ApplyRule(validPathReplaceRegex, path, suffix, name);

    /// <summary>The built-in resource path of the language copy of the definition's folder, or "".</summary>
    public string getLangedResPath(BundleCatDefClient def, string name, int curLang, int curSpeechLang)
    {
        ArgumentNullException.ThrowIfNull(def);
        string? suffix = LangSuffix(def.shortName, curLang, curSpeechLang);
        return suffix is null ? string.Empty : getLangedResPathBySubfix(def, suffix, name);
    }

    /// <summary>"Resources://" + the first resource-folder rule matching the definition's folder, joined with <paramref name="name"/>; "" when none matches.</summary>
    public string getLangedResPathBySubfix(BundleCatDefClient def, string suffix, string name)
    {
        ArgumentNullException.ThrowIfNull(def);
        string path = ApplyRule(validResPathReplaceRegex, def.ResBundlePath ?? string.Empty, suffix, name);
        return path.Length == 0 ? string.Empty : PathHead_Resources + path;
    }

    /// <summary>The built-in resource paths of an asset: per definition of the category its language copy, then its plain path.</summary>
    public List<string> getLocalResourceName(string cat, string name, int curLang, int curSpeechLang)
    {
        var paths = new List<string>();
        foreach (var def in mainCatDefMap.forwardKeyDictionaryGet_nonAllocated(cat?.ToLowerInvariant() ?? string.Empty))
        {
            string langed = getLangedResPath(def, name, curLang, curSpeechLang);
            if (langed.Length > 0)
            {
                paths.Add(langed);
            }

            paths.Add(ResourcePath(def.ResBundlePath ?? string.Empty, name));
        }

        return paths;
    }

    /// <summary>The set of methods in <paramref name="sequence"/> as bits, whatever their order or repetition.</summary>
    public static long getLoadMethodBitwiseCode(IReadOnlyList<LoadMethod> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        long code = 0;

        // By index: the hot path must not box an enumerator.
        for (int i = 0; i < sequence.Count; i++)
        {
            code |= 1L << ((int)sequence[i] & 31);
        }

        return code;
    }

    /// <inheritdoc/>
    public List<ProbeEntry> get_probe_List(string cat, string? name, IReadOnlyList<LoadMethod> sequence)
    {
        ArgumentNullException.ThrowIfNull(cat);
        var key = (cat, name, getLoadMethodBitwiseCode(sequence));
        if (get_probe_ListMemo.TryGetValue(key, out var memo))
        {
            return memo;
        }

        string n = name ?? string.Empty;

        // Most names have one or two entries: a group's list is made only when an entry falls in it.
        List<BuiltAssetBundle>? web = null, files = null, bundles = null, resources = null;
        foreach (var entry in mainDefMap.forwardKeyDictionaryGet_nonAllocated(FileHelper.pathMerge(cat, n.ToLowerInvariant()).ToLowerInvariant()))
        {
            switch (entry.resTP)
            {
                case ResSrcType.Web_URL:
                    (web ??= []).Add(entry);
                    break;
                case ResSrcType.Local_StreamingFile:
                    (files ??= []).Add(entry);
                    break;
                case ResSrcType.Local_StreamingBundle:
                    (bundles ??= []).Add(entry);
                    break;
                case ResSrcType.Local_Resources:
                    (resources ??= []).Add(entry);
                    break;
            }
        }

        var list = new List<ProbeEntry>();
        HashSet<string>? webFileNames = null;
        foreach (var method in sequence)
        {
            switch (method)
            {
                case LoadMethod.Download:
                    Append(list, web, method, true);
                    break;
                case LoadMethod.LoadCache:
                    Append(list, web, method, false);
                    break;
                case LoadMethod.LoadLocalSA:
                    // From here on the plain files and the bundles are one group.
                    foreach (var entry in bundles ?? [])
                    {
                        files ??= [];
                        if (!files.Contains(entry))
                        {
                            files.Add(entry);
                        }
                    }

                    Append(list, files, method, false);
                    break;
                case LoadMethod.LoadLocalResources:
                    if (resources is not null)
                    {
                        Append(list, resources.OrderByDescending(e => e.langID), method, false);
                    }
                    else
                    {
                        string bundle = FileHelper.pathMerge(cat, n);
                        foreach (string path in getLocalResourceName(cat, n, CurLang, CurSpeechLang))
                        {
                            list.Add(new ProbeEntry(path, bundle, false, method));
                        }
                    }

                    break;
                case LoadMethod.LoadLocalSAIfDownloadHasTheSameHash:
                    webFileNames ??= [.. (web ?? []).Select(e => FileHelper.getFileName(e.formatedPath, "/"))];
                    if (webFileNames.Count > 0 && bundles is not null)
                    {
                        Append(list, bundles.Where(e => webFileNames.Contains(FileHelper.getFileName(e.formatedPath, "/"))), method, false);
                    }

                    break;
                case LoadMethod.LoadLocalSABundle:
                    Append(list, bundles, method, false);
                    break;
                case LoadMethod.LoadLocalSAFile:
                    Append(list, files, method, false);
                    break;
            }
        }

        get_probe_ListMemo[key] = list;
        return list;
    }

    /// <summary>The candidate paths of every (category, name) pair.</summary>
    public HashSet<string> getAllPathByCatNamePairList(IEnumerable<(string Cat, string Name)> pairs, IReadOnlyList<LoadMethod> sequence)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (cat, name) in pairs)
        {
            foreach (var probe in get_probe_List(cat, name, sequence))
            {
                paths.Add(probe.path);
            }
        }

        return paths;
    }

    /// <summary>The candidate paths of every name of the category.</summary>
    public HashSet<string> getAllPathByCat(string cat, IReadOnlyList<LoadMethod> sequence) => getAllPathByCatNamePairList(getAllCatNamePairByCat(cat), sequence);

    private static void Append(List<ProbeEntry> list, IEnumerable<BuiltAssetBundle>? entries, LoadMethod method, bool mayDownload)
    {
        if (entries is null)
        {
            return;
        }

        foreach (var entry in entries)
        {
            list.Add(new ProbeEntry(entry.formatedPath, entry.bundle_name ?? string.Empty, mayDownload, method));
        }
    }

    private static string ApplyRule(IReadOnlyList<(System.Text.RegularExpressions.Regex Pattern, string Replacement)> rules, string path, string suffix, string name)
    {
        foreach (var (pattern, replacement) in rules)
        {
            if (pattern.IsMatch(path))
            {
                return FileHelper.pathMerge(pattern.Replace(path, replacement.Replace("{0}", suffix, StringComparison.Ordinal), 1), name);
            }
        }

        return string.Empty;
    }

    /// <summary>The definition's built-in folder with the language rule applied, or none when there is no suffix or no rule matches.</summary>
    private string? LangedResFolder(BundleCatDefClient def, int curLang, int curSpeechLang)
    {
        string? suffix = LangSuffix(def.shortName, curLang, curSpeechLang);
        if (suffix is null)
        {
            return null;
        }

        string path = def.ResBundlePath ?? string.Empty;
        foreach (var (pattern, replacement) in validResPathReplaceRegex)
        {
            if (pattern.IsMatch(path))
            {
                return pattern.Replace(path, replacement.Replace("{0}", suffix, StringComparison.Ordinal), 1);
            }
        }

        return null;
    }

    private string? LangSuffix(string cat, int curLang, int curSpeechLang)
    {
        if (m_lang is null)
        {
            return null;
        }

        string lower = cat?.ToLowerInvariant() ?? string.Empty;
        var names = AssetBundleConst.Instance;
        if ((lower == names.CVBundleCatName.ToLowerInvariant() || lower == names.VideoSRTBundleCatName.ToLowerInvariant())
            && m_lang.speech_language2subfixMap.TryGetValue(curSpeechLang, out string? voice))
        {
            return voice;
        }

        return m_lang.language2subfixMap.TryGetValue(curLang, out string? text) ? text : null;
    }
}
