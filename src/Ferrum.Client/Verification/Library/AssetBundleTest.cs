using System.Collections;
using System.Globalization;
using Ferrum.Client.Assets;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Verification.Library;

/// <summary>
/// The bundle loads of the running client: character icons and the world-map data timed from nothing loaded, and a
/// pack read out of a package file through a "jar:file://" address.
/// </summary>
public sealed class AssetBundleTest
{
    /// <summary>The owner tag prefix of every load of the timed scenarios.</summary>
    public const string ReleaserTag = "AssetBundleTest";

    /// <summary>The sprite of <see cref="SingleDL"/> and <see cref="DL30"/>.</summary>
    public const string SingleSprite = "chr01002_t01";

    /// <summary>How many loads <see cref="DL30"/> and <see cref="DL30Diff"/> start together.</summary>
    public const int GroupSize = 30;

    /// <summary>The sprites of <see cref="DL30Diff"/>, in the order they are started.</summary>
    public static readonly IReadOnlyList<string> DiffSprites =
    [
        "chr00000", "chr00001", "chr00003", "chr00005_spec1", "chr00009", "chr00011", "chr00012_spec1", "chr01001_spec5",
        "chr01001_spec8_skill", "chr01001_t03", "chr01002_t01", "chr01005_spec4_skill", "chr01014_t02", "chr01015", "chr01019",
        "chr01021", "chr01023", "chr02001", "chr02003", "chr03001", "chr03002_t01", "chr03003", "chr03004", "chr03005",
        "chr03006", "chr03007_t02", "chr03008", "chr03009", "chr03010", "chr04004",
    ];

    /// <summary>Set once the login start-up has answered.</summary>
    public bool systemReady;

    /// <summary>The address of the pack that <see cref="LoadJarBundleTest"/> loads: "jar:file://", the package file, "!/assets/" and the pack's name.</summary>
    public string jarBundlePath = string.Empty;

    /// <summary>What the last timed scenario's loads answered, in the order they were started.</summary>
    public IReadOnlyList<IResourcesResult?> lastResults = [];

    /// <summary>The world-map record that <see cref="LoadWorldMapDS"/> decoded last.</summary>
    public WorldDSMap? lastWorldMap;

    private static string IconCat => AssetBundleConst.Instance.CharactorIconBundleCatName;

    /// <summary>Marks the run as a test and runs the login start-up once.</summary>
    public IEnumerator Init()
    {
        BaseCommon.isTesting = true;
        yield return ScriptFixtures.LoginStartOnce(() => systemReady, () => systemReady = true, "systemReady");
    }

    /// <summary>One icon.</summary>
    public IEnumerator SingleDL() => Timed("SingleDL", (manager, releaser, _) =>
        Loaded(CodeUseTimeCounter.CheckLCBUse("SingleDL loadResource", manager.loadResource<SpriteFrame>(IconCat, SingleSprite, releaser))));

    /// <summary>The same icon thirty times at once, joined.</summary>
    public IEnumerator DL30() => Timed("DL30", (manager, releaser, _) => Group("DL30", manager, releaser, Enumerable.Repeat(SingleSprite, GroupSize)));

    /// <summary>Thirty different icons at once, joined.</summary>
    public IEnumerator DL30Diff() => Timed("DL30Diff", (manager, releaser, _) => Group("DL30Diff", manager, releaser, DiffSprites));

    /// <summary>The world-map data: loaded, decoded and its cells counted.</summary>
    public IEnumerator LoadWorldMapDS() => Timed(
        "fin",
        (manager, releaser, _) => manager.loadResource<TextContent>(AssetBundleConst.Instance.WorldMapDSBundleCatName, Common.worldDSMapBundle_Name, releaser).Select(static r => (object?)r),
        (answer, counter) =>
        {
            var result = (ResourcesResult<TextContent>)answer!;
            lastResults = [result];
            counter.printIfTime("load textasset");

            // Checked here, in the routine, so a missing asset fails the scenario instead of leaving it waiting.
            Scenario.True(result.isSuccess && result.Res is not null, "WorldDSMap loaded: " + result.err);
            lastWorldMap = ProtoLoader.deserializeProtoObject<WorldDSMap>(result.Res!.ToArray());
            counter.printIfTime("deserializeProtoObject");
            Log.Info(lastWorldMap.idMaps.Count.ToString(CultureInfo.InvariantCulture));
        },
        alwaysEnd: true);

    /// <summary>Loads <see cref="jarBundlePath"/> without progress and checks the answer once it has come, a frame later.</summary>
    public IEnumerator LoadJarBundleTest()
    {
        BundleResult? result = null;
        DorvaAssetBundleLoader.Instance!.LoadBundleAsync_Local_Jar(jarBundlePath, null).SetCB_End(r => result = r);

        // Checked in the routine rather than in the answer's callback, so a failure reaches the runner.
        while (result is null)
        {
            yield return null;
        }

        yield return null;
        Scenario.True(result.isSuccess, "isSuccess of " + jarBundlePath + ": " + result.err);
        Scenario.Equal(string.Empty, result.err, "err");
        Scenario.True(result.bundle is not null, "bundle");
    }

    // The shared preamble and ending: both resets unawaited, three frames, the counter and the releaser, the loads,
    // the end line and the release.
    private IEnumerator Timed(
        string endLine,
        Func<CommonAssetBundleManger, CommonABAutoMReleaser, CodeUseTimeCounter, LinkCallBack<object?>> loads,
        Action<object?, CodeUseTimeCounter>? answered = null,
        bool alwaysEnd = false)
    {
        yield return Init();
        yield return null;
        var manager = GameAssetBundleManager.Instance!.mainABMan;
        manager.ResetResourse();
        manager.ResetBundle(false);
        for (int i = 0; i < 3; i++)
        {
            yield return null;
        }

        var counter = new CodeUseTimeCounter();
        var releaser = manager.getMReleaser_Tag(ReleaserTag);
        object? answer = null;
        yield return loads(manager, releaser, counter).Select(a => answer = a).ToYield();
        answered?.Invoke(answer, counter);
        if (alwaysEnd)
        {
            counter.printIfTime(endLine);
        }
        else
        {
            counter.printIfTimeNot0(endLine);
        }

        releaser.Release();
    }

    private LinkCallBack<object?> Group(string label, CommonAssetBundleManger manager, CommonABAutoMReleaser releaser, IEnumerable<string> names)
    {
        var join = new GroupedLinkCallback();
        foreach (var name in names)
        {
            join.AddCB(CodeUseTimeCounter.CheckLCBUse(label + " loadResource", manager.loadResource<SpriteFrame>(IconCat, name, releaser)));
        }

        return CodeUseTimeCounter.CheckLCBUse(label + " loadResource group", join.FinishAddCB()).Select(list =>
        {
            lastResults = [.. list.Select(static r => r as IResourcesResult)];
            return (object?)null;
        });
    }

    private LinkCallBack<object?> Loaded<T>(LinkCallBack<ResourcesResult<T>> load)
        where T : class => load.Select(result =>
        {
            lastResults = [result];
            return (object?)null;
        });
}
