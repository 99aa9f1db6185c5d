using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The preparation of a server's resources: the full download after the player agrees, and its progress.</summary>
[Collection(nameof(Common))]
public sealed class FullDownloadTests : IAsyncLifetime
{
    private static readonly string[] TwoPacks = ["luagamemain", "nui_loginpanel"];

    private readonly string work = Path.Combine(Path.GetTempPath(), "ferrum-fulldownload-" + Guid.NewGuid().ToString("N"));
    private ServedServerScope scope = null!;

    public async Task InitializeAsync()
    {
        // Served content whose online list holds two of the screens' packs.
        string served = Path.Combine(work, "Served");
        CopyFolder(ServedServerScope.Served, served);
        foreach (string pack in Directory.GetFiles(Path.Combine(served, "Packs")))
        {
            if (!TwoPacks.Any(p => Path.GetFileName(pack).StartsWith(p + "_", StringComparison.Ordinal)))
            {
                File.Delete(pack);
            }
        }

        scope = await ServedServerScope.StartAsync(served);
    }

    public async Task DisposeAsync()
    {
        await scope.DisposeAsync();
        Directory.Delete(work, true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyPatchBytes_TheBoxAsksForThem_AndEitherAnswerAppliesThePatch_WithTheProgressFrozenDuringIt(bool accept)
    {
        // The default data folder, where earlier runs have downloaded the packs already.
        using var test = ServedServerScope.NewHost();
        using var log = new LogCapture();
        var run = Prepare(test, accept);

        Assert.Contains("sizeTotal:0", log.Texts(LogKind.Log));
        Assert.Empty(run.Breaks);
        Assert.Single(run.Boxes.Paras);
        Assert.Equal(ServedServerScope.PatchHash(1), Ferrum.Runtime.Storage.Preferences.GetString(Ferrum.Client.Lua.LuaPatcher.LastHashKey));
        Assert.DoesNotContain(log.Texts(LogKind.Error), t => t.StartsWith("patch ", StringComparison.Ordinal));

        // Weights 80 (the download check, of which the bundle scan is 12.5 of 100), 10 (the patch) and 1 (the pins):
        // the patch's weight is below the finished share, so its updates are the frozen -100.
        Assert.Equal([0f, 10f, -100f, 90f], run.Steps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoPacksMissing_TheBoxAsksForThem_AcceptedBothDownload_DeclinedTheLoginBreaks(bool accept)
    {
        string data = Path.Combine(work, "data");
        using var test = ServedServerScope.NewHost(data, ServedServerScope.DevelopmentPackage);
        using var log = new LogCapture();
        Common.keepUseLocalUI = true;

        // The development package carries no build version of its own.
        scope.Server.Startup.MinSupportVersion = 0;
        var run = Prepare(test, accept);

        Assert.DoesNotContain("sizeTotal:0", log.Texts(LogKind.Log));
        Assert.Contains(log.Texts(LogKind.Log), t => t.StartsWith("sizeTotal:", StringComparison.Ordinal));
        if (!accept)
        {
            Assert.Equal([false], run.Breaks);
            Assert.Equal(LoginManager.loginStatus.None, LoginManager.logining);
            Assert.True(Common.keepUseLocalUI);
            Assert.False(Directory.Exists(Path.Combine(data, "packcache")));
            return;
        }

        Assert.Empty(run.Breaks);
        // Both packs are in the download cache, under their versions.
        var cached = Directory.GetFiles(Path.Combine(data, "packcache"), "*", SearchOption.AllDirectories).Select(f => Path.GetFileName(f)).Order().ToList();
        var versions = Directory.GetFiles(Path.Combine(work, "Served", "Packs")).Select(f => Path.GetFileName(f)[(Path.GetFileName(f).LastIndexOf('_') + 1)..]).Order().ToList();
        Assert.Equal(versions, cached);
        Assert.False(Common.keepUseLocalUI);
        Assert.Equal(Common.lastStartControlData!.uiBundleV, Ferrum.Runtime.Storage.Preferences.GetInt("uiBundleV"));

        // Of the download check's 80, the scan of the two entries takes 12.5 % (5 each, to 10) and the two downloads
        // share the rest by size (to 80, in one or two updates as they finish); then the patch's frozen -100 and the pins' 90.
        Assert.Equal([0f, 5f, 10f], run.Steps[..3]);
        Assert.Equal([80f, -100f, 90f], run.Steps[^3..]);
        Assert.InRange(run.Steps.Count, 6, 7);
        Assert.All(run.Steps[3..^3], p => Assert.InRange(p, 10f, 80f));
    }

    // The base start, then one preparation of server 1 whose download box gets `accept`; the progress with repeats dropped.
    private static (List<float> Steps, List<bool> Breaks, FakeBoxes Boxes) Prepare(TestHost test, bool accept)
    {
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        var started = GatewayTests.Answers(GameMain.baseGameStartStep(false));
        test.StepUntil(() => started.Count > 0, TimeSpan.FromSeconds(30));
        ServedServerScope.UseDevelopmentKey();

        var manager = new SceneObject("LoginManager").Add<LoginManager>();
        manager.Enabled = false;
        var progress = new List<float>();
        var breaks = new List<bool>();
        bool done = false;
        IEnumerator<object?> Run()
        {
            yield return manager.PrepareServerResources(false, breaks.Add, true, null, 0, (p, fp) => progress.Add(p / fp * 100), true);
            done = true;
        }

        Ferrum.Foundation.Async.HelpDelayer.Instance!.StartRoutine(Run());
        test.StepUntil(() => boxes.Paras.Count > 0, TimeSpan.FromSeconds(30));
        var box = boxes.Paras[0];
        Assert.StartsWith(DataManager.getDescription("SYS_DL_MSG_0000", "\u0001").Split('\u0001')[0].Trim(), box.contentText, StringComparison.Ordinal);
        Assert.True(box.isConfirm && box.isCancel);
        (accept ? box.confirmAction : box.cancelAction)?.Invoke();
        boxes.Answers[0].Trigger(true);
        test.StepUntil(() => done, TimeSpan.FromSeconds(60));
        return (progress.Where((p, i) => i == 0 || p != progress[i - 1]).ToList(), breaks, boxes);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string folder in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
