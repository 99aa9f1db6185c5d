using Ferrum.Client.Assets;

namespace Ferrum.Benchmarks;

/// <summary>The bundle constants of the asset benchmarks: a windows package under "/pkg".</summary>
internal sealed class BenchAssetConst : IAssetBundleConst
{
    public int ASSETBUNDLE_DL_TIMEOUT => 30;

    public string localBundleRootPath => "/pkg/asset_bundle/windows";

    public string TextCSVBundleCatName => "text/csv";

    public string UIBundleCatName => "ui";

    public HashSet<string> EditorLocalFirstCat { get; } = [];
}
