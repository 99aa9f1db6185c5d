/*
 * Times building a bundle catalogue of 30000 entries and asking it for candidate lists. Setup
 * makes the entry list once, and Filled turns it into a new catalogue whenever one is needed. The
 * hit benchmark keeps asking one warmed catalogue, while the miss benchmark gets an unused one per
 * iteration.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Assets;

namespace Ferrum.Benchmarks;

/// <summary>
/// The bundle catalogue at the size of a full online list: a merge of 30000 entries over 10 categories followed by
/// the listings of one category, and the candidate list of one asset on a memo hit and on a miss.
/// </summary>
[MemoryDiagnoser]
public class CatalogueBenchmarks
{
    private const int Entries = 30000;
    private const int Categories = 10;
    private readonly List<BuiltAssetBundle> list = [];
    private AssetBundleDNS hot = null!;
    private AssetBundleDNS cold = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Entries; i++)
        {
            // Entries go round the categories: entry 12345 lands in cat5, and each category ends
            // up with 3000.
            list.Add(new BuiltAssetBundle { bundle_name = "cat" + (i % Categories) + "/Asset" + i, bundle_path = "https://cdn.example/cat" + (i % Categories) + "/asset" + i + "_01", bundle_size_loc = i });
        }

        hot = Filled();
        // Asks once with the same three arguments as ProbeList_MemoHit, so that even its first
        // call finds the memo filled.
        hot.get_probe_List("cat3", "asset3", AssetBundleDNS.Load_Method_DLoL_LLSA_LLR);
    }

    /// <summary>
    /// A catalogue that has been through ProbeList_Miss would answer from its memo, so each
    /// iteration needs a new one.
    /// </summary>
    [IterationSetup(Target = nameof(ProbeList_Miss))]
    public void FreshCatalogue() => cold = Filled();

    [Benchmark]
    public int LoadDef_30000_ThenListingsOfOneCategory()
    {
        // Building the catalogue is inside the measured time on purpose: the figure covers the
        // merge plus both listings.
        var dns = Filled();
        return dns.getAllNameByCat("cat0").Count + dns.getAllPathByCat("cat0", AssetBundleDNS.Load_Method_DLoL_LLSA_LLR).Count;
    }

    [Benchmark]
    public int ProbeList_MemoHit() => hot.get_probe_List("cat3", "asset3", AssetBundleDNS.Load_Method_DLoL_LLSA_LLR).Count;

    [Benchmark(OperationsPerInvoke = Entries)]
    public int ProbeList_Miss()
    {
        int total = 0;
        for (int i = 0; i < Entries; i++)
        {
            // Uses the same i % Categories rule as Setup, so each pair names an existing entry,
            // and no pair comes up twice in a pass.
            total += cold.get_probe_List("cat" + (i % Categories), "asset" + i, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR).Count;
        }

        return total;
    }

    private AssetBundleDNS Filled()
    {
        var dns = new AssetBundleDNS(new BenchAssetConst(), null, null);
        // The categories are registered before LoadDef merges the entries that belong to them;
        // both maps share one definition object per category.
        for (int c = 0; c < Categories; c++)
        {
            var def = new BundleCatDefClient { shortName = "cat" + c, path = "Resources/ResBundle/cat" + c, ResBundlePath = "ResBundle/cat" + c };
            dns.mainCatDefMap.add(def.shortName, def);
            dns.shortNameStartWithMap[def.shortName] = def;
        }

        dns.LoadDef(list, true, null);
        return dns;
    }
}
