/*
 * Supplies the fixed constants, languages and sample definitions that the catalogue tests build
 * on. Catalogues.WithDefs puts the definitions into an in-memory package, creates an
 * AssetBundleDNS over the fakes and initialises it, while Entry makes single bundle records for a
 * test to load into a catalogue. Package replaces what the shared package reader serves, so a test
 * has to call it before anything reads from the package.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;

namespace Ferrum.Client.Tests.Assets;

/// <summary>Constants with a fixed bundle root, so entries format without a host.</summary>
internal sealed class FixedConst(string root = "/pkg/asset_bundle/windows") : IAssetBundleConst
{
    public int ASSETBUNDLE_DL_TIMEOUT => 30;

    public string localBundleRootPath { get; } = root;

    public string TextCSVBundleCatName => "text/csv";

    public string UIBundleCatName => "ui";

    public HashSet<string> EditorLocalFirstCat { get; } = [];
}

/// <summary>Languages a test sets, with the game's suffix maps.</summary>
internal sealed class FixedLang : IABDNSLangProvider
{
    public int Text { get; set; } = 1;

    /// <summary>
    /// Starts at a different id from Text, so code that mixes up the two languages gives a visibly
    /// different suffix.
    /// </summary>
    public int Speech { get; set; } = 2;

    public IReadOnlyDictionary<int, string> language2subfixMap { get; } = new Dictionary<int, string> { [1] = "hk", [2] = "sc" };

    /// <summary>
    /// Id 2 means "tw" here but "sc" in the text map, so the same number yields different suffixes
    /// for speech and text.
    /// </summary>
    public IReadOnlyDictionary<int, string> speech_language2subfixMap { get; } = new Dictionary<int, string> { [1] = "hk", [2] = "tw", [3] = "chi" };

    public int getCurLang() => Text;

    public int getCurSpeechLang() => Speech;

    public int getDefLang() => 1;

    public int getDefSpeechLang() => 1;
}

internal static class Catalogues
{
    /// <summary>
    /// Three categories, two of them sprites or sounds under ResBundle. The capitals in the first
    /// short name let a test see that the lookup keys are lower-cased.
    /// </summary>
    public const string Defs = """
        [
          { "shortName": "textureBundle/charactoricon", "path": "Resources/ResBundle/CharactorIcon", "ext": ".png", "ResBundlePath": "ResBundle/CharactorIcon", "isSprite": true },
          { "shortName": "soundbundle/cv", "path": "Resources/ResBundle/cv", "ext": ".ogg", "ResBundlePath": "ResBundle/cv" },
          { "shortName": "ui", "path": "Resources/UI", "ext": ".prefab", "ResBundlePath": "UI" }
        ]
        """;

    /// <summary>A package holding <paramref name="files"/> (path → text) read through the package reader.</summary>
    public static void Package(params (string Path, string Text)[] files) =>
        PackageFiles.Init(PackageSource.Memory(files.ToDictionary(f => f.Path, f => System.Text.Encoding.UTF8.GetBytes(f.Text))));

    /// <summary>A catalogue over the sample definitions.</summary>
    public static AssetBundleDNS WithDefs(IABDNSLangProvider? lang = null, IAssetLinksSaveWork? store = null)
    {
        // The package has to be filled before Init, which reads the category definitions out of
        // it.
        Package(("BundleConfig/cats.json", Defs));
        var dns = new AssetBundleDNS(new FixedConst(), lang ?? new FixedLang(), store);
        dns.Init();
        return dns;
    }

    /// <summary>
    /// The record is made without constants, so a $root_path in its path stays unexpanded when read
    /// through formatedPath. The size goes to bundle_size_loc, which plays no part in equality.
    /// </summary>
    public static BuiltAssetBundle Entry(string name, string path, int lang = 0, long size = 0) =>
        new() { bundle_name = name, bundle_path = path, langID = lang, bundle_size_loc = size };
}
