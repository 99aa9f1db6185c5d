using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Net.ReplyHandlerTableTests;

namespace Ferrum.Client.Tests.Startup;

/// <summary>The preparation of a server's resources: the full download after the player agrees, and its progress.</summary>
[Collection(nameof(Common))]
public sealed class FullDownloadTests : IAsyncLifetime
{
    private ServedServerScope scope = null!;

    public async Task InitializeAsync() => scope = await ServedServerScope.StartAsync();

    public async Task DisposeAsync() => await scope.DisposeAsync();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyPatchBytes_TheBoxAsksForThem_AndEitherAnswerAppliesThePatch_WithTheProgressFrozenDuringIt(bool accept)
    {
        using var test = ServedServerScope.NewHost();
        using var log = new LogCapture();
        var boxes = new FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        var started = GatewayTests.Answers(GameMain.baseGameStartStep(false));
        test.StepUntil(() => started.Count > 0, TimeSpan.FromSeconds(30));
        string publicKey = File.ReadAllText(Path.Combine(RepoPaths.Root, ".devkeys", "lua-signing", "lua_signing_public.b64")).Trim();
        var lua = Ferrum.Client.Lua.LuaExecuter.Instance!;
        lua.Options = lua.Options with { SigningPublicKey = publicKey };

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
        Assert.StartsWith(DataManager.getDescription("SYS_DL_MSG_0000", string.Empty).Trim(), box.contentText, StringComparison.Ordinal);
        Assert.True(box.isConfirm && box.isCancel);
        Assert.Contains("sizeTotal:0", log.Texts(LogKind.Log));
        (accept ? box.confirmAction : box.cancelAction)?.Invoke();
        boxes.Answers[0].Trigger(true);
        test.StepUntil(() => done, TimeSpan.FromSeconds(60));

        Assert.Empty(breaks);
        Assert.Single(boxes.Paras);
        Assert.Equal("sample_g1_ec_1", Ferrum.Runtime.Storage.Preferences.GetString(Ferrum.Client.Lua.LuaPatcher.LastHashKey));
        Assert.DoesNotContain(log.Texts(LogKind.Error), t => t.StartsWith("patch ", StringComparison.Ordinal));

        // Weights 80 (the download check, of which the bundle scan is 12.5 of 100), 10 (the patch) and 1 (the pins):
        // the patch's weight is below the finished share, so its updates are the frozen -100.
        var steps = progress.Where((p, i) => i == 0 || p != progress[i - 1]).ToList();
        Assert.Equal([0f, 10f, -100f, 90f], steps);
    }
}
