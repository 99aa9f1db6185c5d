/*
 * Builds a temporary package folder on disk, starts a test host over it and wires the catalogue,
 * both loaders and the facade on top. The constructor does this in a fixed order, so a test
 * supplies its own content through the package callback, which calls WriteText, WriteBytes,
 * PackagedPack and Entry before the host exists. Afterwards a test starts loads through the
 * exposed objects, collects their results with Answer and advances the host with Until. Dispose
 * ends the host and then removes the folder.
 */
using System.Text;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Packs;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

/// <summary>
/// A package folder written by the test (category definitions, built-in resources, packaged packs built from source
/// folders), a host over it, the catalogue, both loaders and the facade.
/// </summary>
internal sealed class AssetWorld : IDisposable
{
    /// <summary>
    /// The .invalid top-level domain is reserved and never resolves, so these addresses mean
    /// something only to the scripted transport.
    /// </summary>
    public const string Cdn = "https://cdn.invalid/packs/";

    /// <summary>
    /// The entries differ in what they switch on: eqicon sets isSprite, streamed sets both
    /// isStreamingBundle and isNonCompressBundle, and ui and text/csv set no flag.
    /// </summary>
    public const string Defs = """
        [
          { "shortName": "ui", "path": "Resources/UI", "ext": ".prefab", "ResBundlePath": "UI" },
          { "shortName": "textureBundle/eqicon", "path": "Resources/ResBundle/EqIcon", "ext": ".png", "ResBundlePath": "ResBundle/EqIcon", "isSprite": true },
          { "shortName": "streamed", "path": "Resources/Streamed", "ext": ".png", "ResBundlePath": "Streamed", "isStreamingBundle": true, "isNonCompressBundle": true },
          { "shortName": "text/csv", "path": "Resources/Csv", "ext": ".csv", "ResBundlePath": "Csv" }
        ]
        """;

    /// <summary>A template whose integrity marker points at itself.</summary>
    public const string GoodTemplate = """{ "objects": [ { "name": "Root", "components": [ { "type": "ABSerializationINTChk", "values": { "SelfObj": "Root" } } ], "children": [ { "name": "Child" } ] } ] }""";

    /// <summary>A template whose integrity marker lost its reference to itself.</summary>
    public const string BrokenTemplate = """{ "objects": [ { "name": "Root", "components": [ { "type": "ABSerializationINTChk" } ] } ] }""";

    /// <summary>
    /// Filled by Entry during the package callback and handed to Dns.LoadDef as the constructor's
    /// last step.
    /// </summary>
    private readonly List<BuiltAssetBundle> entries = [];

    /// <summary>
    /// With no web function each request is answered 404. The package callback runs when only Work
    /// and Package are set, so it may use the writing methods, while Http, Test, the loaders and
    /// the facade are still null.
    /// </summary>
    public AssetWorld(Func<HttpRequestMessage, HttpResponseMessage>? web = null, Action<AssetWorld>? package = null)
    {
        // The fresh GUID gives each world its own folder, so worlds that live at the same time do
        // not share files.
        Work = Path.Combine(Path.GetTempPath(), "ferrum-assets-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Work, "package");
        Directory.CreateDirectory(Package);
        // Written before the callback runs, so a callback that writes the same relative path
        // replaces these definitions.
        WriteText("BundleConfig/cats.json", Defs);
        package?.Invoke(this);
        Http = new ScriptedHttpTransport(web ?? (_ => new HttpResponseMessage(System.Net.HttpStatusCode.NotFound)));
        // The host is built after the package content is on disk and before the loaders' Instance
        // values are read below.
        Test = new TestHost(o => o with { PackagePath = Package }, persistentDataPath: Path.Combine(Work, "data"), transport: Http);
        PackageFiles.Init();
        // Names the same folder that PackagedPack builds into, with forward slashes on each
        // platform.
        Const = new FixedConst(Package.Replace('\\', '/') + "/asset_bundle/windows");
        Dns = new AssetBundleDNS(Const, new FixedLang(), null);
        Resources = DorvaResourcesLoader.Instance!;
        Bundles = DorvaAssetBundleLoader.Instance!;
        Facade = new CommonAssetBundleManger(Resources, Bundles, Const, Dns);
        // Comes last because it needs Dns and the complete entries list.
        Dns.LoadDef(entries, merge: true, pathPrefix: null);
    }

    public string Work { get; }

    public string Package { get; }

    public ScriptedHttpTransport Http { get; }

    public TestHost Test { get; }

    public FixedConst Const { get; }

    public AssetBundleDNS Dns { get; }

    public DorvaResourcesLoader Resources { get; }

    public DorvaAssetBundleLoader Bundles { get; }

    public CommonAssetBundleManger Facade { get; }

    public void WriteText(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string relative, byte[] bytes)
    {
        // A rooted path would replace Package in Path.Combine, so the argument must stay relative.
        string full = Path.Combine(Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Builds pack <paramref name="packName"/> from <paramref name="files"/> (source path → bytes) into the package; answers its "FileBundle://" path.</summary>
    public string PackagedPack(string packName, params (string Path, byte[] Bytes)[] files)
    {
        // The source folder lies beside Package, not in it, so the loose files do not become
        // package content. It is not emptied first: a second call with the same packName adds to
        // the files of the first.
        string source = Path.Combine(Work, "src-" + packName);
        foreach (var (path, bytes) in files)
        {
            string full = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        string file = PackWriter.BuildTo(source, packName, Path.Combine(Package, "asset_bundle", "windows"));
        // BuildTo chooses the file name; the result is the head followed by the full path with
        // forward slashes.
        return BundleSources.FileBundleHead + file.Replace('\\', '/');
    }

    /// <summary>Lists (bundle name, path) in the catalogue made at construction.</summary>
    public void Entry(string bundleName, string path) => entries.Add(new BuiltAssetBundle { bundle_name = bundleName, bundle_path = path });

    /// <summary>Collects what the chain answers.</summary>
    public static List<T> Answer<T>(LinkCallBack<T> chain)
    {
        // The list is returned at once and fills when the chain answers, so an empty list means
        // there is no answer yet.
        var got = new List<T>();
        chain.SetCB_End(got.Add);
        return got;
    }

    public void Until(Func<bool> condition, float step = 0.05f, double seconds = 20) => Test.StepUntil(condition, TimeSpan.FromSeconds(seconds), step);

    public void Dispose()
    {
        Test.Dispose();
        try
        {
            // A file that is still in use leaves the folder behind instead of failing the test,
            // because an IOException is swallowed here.
            Directory.Delete(Work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
