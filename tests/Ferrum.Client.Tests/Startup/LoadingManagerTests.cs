/*
 * Drives the loading manager's progress, small, cloud and default screens, and the two progress
 * combiners, which need no host. Most tests start with Make, which installs the fake panels and
 * hands out the manager. With atOnce left false, a requested panel stays pending until a Deliver
 * call, so a test can check what callers get before it exists; with atOnce true the panel is there
 * as soon as the request returns. Answers collects a link's results in a list, so an empty list
 * means the link has not completed yet.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Tests.Ui;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static Ferrum.Client.Tests.Ui.MessageBoxManagerTests;

namespace Ferrum.Client.Tests.Startup;

public sealed class LoadingManagerTests
{
    [Fact]
    public void TheSmallPanel_MadeLate_TakesTheLastFlagAndTheMessageOfTheCallThatStartedIt()
    {
        using var host = Make(out var panels, out var loading);

        loading.showOrHideLoading(true, "A");
        // The hide reaches a panel still being made. Its flag wins, but its empty text does not
        // replace "A", which belongs to the call that started the creation.
        loading.showOrHideLoading(false, string.Empty);
        var panel = panels.DeliverMini()!;

        Assert.Equal(["create mini", "mini False"], panels.Log);
        Assert.Equal((false, "A"), (panel.Shown, panel.Text));
        Assert.Same(UIManager.Instance!.loadingParent, panel.Object.Placement.Parent!.Owner);
        Assert.False(loading.finalMiniLoadingState.show);
    }

    [Fact]
    public void TwoShowsBeforeThePanelExists_MakeOnePanel_AndBothLinksCompleteOnceItHasShown()
    {
        using var host = Make(out var panels, out var loading);

        var first = Answers(loading.showOrHideLoadingProgress(true));
        // The second show joins the creation already under way, so the log holds one "create
        // progress" and the panel is shown once. Both links answer false, meaning that no later
        // call overtook them.
        var second = Answers(loading.showOrHideLoadingProgress(true));
        Assert.Empty(first);
        var panel = panels.DeliverProgress()!;

        Assert.Single(panels.Log, "create progress");
        Assert.Equal([true], panel.Shows);
        Assert.Equal([false], first);
        Assert.Equal([false], second);
    }

    [Fact]
    public void AShowOvertakenByAHide_CompletesWithTrueAtOnce_AndThePanelIsMadeHidden()
    {
        using var host = Make(out var panels, out var loading);

        var show = Answers(loading.showOrHideLoadingProgress(true));
        // The hide takes the place of the waiting show, whose link answers true at once to say it
        // was overtaken. The hide's own link waits for the panel and answers false.
        var hide = Answers(loading.showOrHideLoadingProgress(false));
        Assert.Equal([true], show);
        Assert.Empty(hide);

        var panel = panels.DeliverProgress()!;
        Assert.Equal([false], panel.Shows);
        Assert.Equal([false], hide);
    }

    [Fact]
    public void TheProgress_IgnoresMinus100_ClampsTheRest_AndLogsABadValue()
    {
        using var host = Make(out var panels, out var loading, atOnce: true);
        loading.showOrHideLoadingProgress(true);
        var panel = (FakeProgressPanel)loading.loadingPanel!;
        using var log = new LogCapture();

        // -100 means "no update": nothing reaches the panel and the stored progress keeps its
        // starting -1.
        loading.setProgress(-100f);
        Assert.Empty(panel.Percentages);
        Assert.Equal(-1f, loading.finalLoadingState.progress);

        // 150 is cut to 100 and -5 is raised to 0. Only the negative value writes an error line.
        loading.setProgress(150f);
        loading.setProgress(-5f);
        Assert.Equal([100f, 0f], panel.Percentages);
        Assert.Equal(["setProgress error:-5"], log.Texts(LogKind.Error));
    }

    /// <summary>
    /// The first two rows add the running task's share to the finished weight over a total of 10:
    /// (1 + 0.5 × 4) / 10 = 0.3 and (3 + 0.5 × 1) / 10 = 0.35. The last two expect -1, which the
    /// percent form turns into -100, the value that setProgress ignores.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f, 0.5f, 0.3f)]
    [InlineData(3f, 1f, 0.5f, 0.35f)]
    [InlineData(3f, 2f, 0.5f, -1f)]
    [InlineData(3f, 2f, 0f, -1f)]
    public void TheCombiner_AddsTheRunningTasksShare_OrAnswersNoUpdate(float finished, float weight, float sub, float combined)
    {
        var progress = new MultiTaskLoadingProgress(10f) { taskFinished = finished };
        Assert.Equal(combined, progress.getCombinedProgress1_1(sub, weight), 5);
        Assert.Equal(combined * 100f, progress.getCombinedProgress1_100(sub, weight), 3);
    }

    [Fact]
    public void TheWeightedCombiner_KeepsTheRunningStepShortOfItsEnd()
    {
        var progress = new MultiTaskWeightLoadingProgress([2f, 8f]);
        // The weights total 10 and the running step counts at 0.99 of its share: 0.5 × 0.99 × 2 /
        // 10 = 0.099. The 123 passed as weight has no effect, as the constructor's list decides.
        // After addStep the first weight counts in full: 2 / 10 = 0.2.
        Assert.Equal(0.099f, progress.getCombinedProgress1_1(0.5f, 123f), 5);
        progress.addStep(1);
        Assert.Equal(0.2f, progress.getCombinedProgress1_1(0f, 0f), 5);
        Assert.Equal(0.2f, progress.getCombinedProgress100_1(0f, 0f), 5);
    }

    [Fact]
    public void ARenewal_DestroysThePanelAtTheNextHide_AndTheNextShowMakesANewOne()
    {
        using var host = Make(out var panels, out var loading, atOnce: true);
        loading.showOrHideLoadingProgress(true);
        var first = (FakeProgressPanel)loading.loadingPanel!;

        // Asking for the renewal destroys nothing while the progress panel is shown, so the link
        // stays open until the hide below and the frame after it.
        var renewed = Answers(loading.setNextHideRenew());
        Assert.Empty(renewed);
        loading.hideLoading();
        loading.showOrHideLoadingProgress(false);
        host.Step();

        Assert.True(first.Released);
        Assert.False(SceneObject.IsAlive(first.Object));
        Assert.Null(loading.loadingPanel);
        // The small panel never showed, so it went at once.
        Assert.Equal([true, false], Assert.Single(renewed));

        loading.showOrHideLoadingProgress(true);
        Assert.NotSame(first, loading.loadingPanel);
        Assert.Equal(2, panels.Log.Count(l => l == "create progress"));
    }

    [Fact]
    public void TheCloudLink_Completes1Point5sLater_WhileItsPanelIsStillBeingMade()
    {
        using var host = Make(out var panels, out var loading);

        var done = Answers(loading.showOrHideCloudLoading(true, null));
        // 80 frames of 0.0125 s make 1.0 s, short of the 1.5 s limit; 50 more bring it to 1.625 s.
        // The cloud panel is still pending then, so the link completes on time alone, and the
        // manager already reports the clouds as showing.
        host.StepFrames(80, 0.0125f);
        Assert.Empty(done);
        host.StepFrames(50, 0.0125f);

        Assert.Single(done);
        Assert.Single(panels.PendingCloud);
        Assert.True(loading.GetColudLoadingisShow());
        Assert.Contains("clouds True", panels.DeliverCloud());
    }

    [Fact]
    public void TheCloudCallback_StillRuns_WhenItsPanelCannotBeMade()
    {
        using var host = Make(out var panels, out var loading);
        using var log = new LogCapture();
        int called = 0;

        loading.showOrHideCloudLoading(true, () => called++);
        Assert.Equal(0, called);
        // The creation ends without a panel. The callback must still run, exactly once, or a
        // caller waiting for the clouds would be stuck.
        panels.DeliverCloud(nothing: true);

        Assert.Equal(1, called);
        Assert.True(log.Contains(LogKind.Error, "LoadingManager: no panel was made for "));
    }

    [Fact]
    public void TheLiveDownloadTotals_AreCopiedEveryFrame_AndAHideStopsTheCopy()
    {
        using var host = Make(out var panels, out var loading, atOnce: true);
        loading.showOrHideLoadingProgress(true);
        var panel = (FakeProgressPanel)loading.loadingPanel!;
        loading.showLiveDownloadData = true;
        // The unit starts at 5 of 10, and 0.7 moves it to 7 of 10. The panel gets the totals
        // during a frame, so each change needs a Step before it can be read.
        var unit = LiveDownloadProgress.Instance!.AddData(5, 10, "pack");

        host.Step();
        Assert.Equal((5L, 10L), panel.Download);
        unit.UpdateDataByPercent01(0.7f);
        host.Step();
        Assert.Equal((7L, 10L), panel.Download);

        loading.showOrHideLoadingProgress(false);
        host.Step();
        Assert.False(loading.showLiveDownloadData);
        Assert.Equal((0L, 0L), panel.Download);
    }

    [Fact]
    public void GoingFromShownToHidden_RunsTheRequestedCleanUp()
    {
        using var host = Make(out _, out var loading, atOnce: true);
        var assets = GameAssetBundleManager.Instance!;
        int cleanUps = 0;
        assets.fullGC = () => cleanUps++;
        assets.ReqGC();

        // Nothing was showing yet, so this hide is no change from shown to hidden and leaves the
        // requested clean-up waiting. The show and hide that follow run it once.
        loading.showOrHideLoadingProgress(false);
        Assert.Equal(0, cleanUps);
        loading.showOrHideLoadingProgress(true);
        loading.showOrHideLoadingProgress(false);
        Assert.Equal(1, cleanUps);
    }

    [Fact]
    public void TheDefaultScreen_AloneCountsAsShowing()
    {
        // The default screen does not come from the fake panels, so this test takes the plain UI
        // host and lets one frame pass before looking for it.
        using var host = UiHosts.Make();
        var loading = LoadingManager.Instance!;
        _ = UIManager.Instance;
        host.Step();

        Assert.NotNull(loading.defLoading);
        loading.showOrHideDefLoading(true);
        Assert.True(loading.IsShowing);
        loading.showOrHideDefLoading(false);
        Assert.False(loading.IsShowing);
    }

    [Fact]
    public void APanelThatAnswersNothing_ReleasesItsWaitersWithFalse_AndIsMadeAtTheNextRequest()
    {
        using var host = Make(out var panels, out var loading);
        using var log = new LogCapture();

        var first = Answers(loading.showOrHideLoadingProgress(true));
        // An empty delivery must also end the "being made" state. Otherwise the next request would
        // join a creation that is already over and wait for nothing.
        panels.DeliverProgress(nothing: true);
        Assert.Equal([false], first);
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("NUIV2/UI/Loading/LoadingPanel", StringComparison.Ordinal));

        loading.showOrHideLoading(true, "m");
        panels.DeliverMini(nothing: true);
        Assert.False(loading.mini_loadingPanel_loading);

        var second = Answers(loading.showOrHideLoadingProgress(true));
        Assert.Single(panels.PendingProgress);
        panels.DeliverProgress();
        Assert.Equal([false], second);
        Assert.NotNull(loading.loadingPanel);
    }

    [Fact]
    public void AShowThatNeverPlays_ReleasesItsCallerWithFalseAfterTenSeconds()
    {
        using var host = Make(out var panels, out var loading, atOnce: true);
        panels.PlaysAtOnce = false;
        using var log = new LogCapture();

        var shown = Answers(loading.showOrHideLoadingProgress(true));
        // Nine frames of 1 s stay under the 10 s limit and two more pass it. The late Play must
        // not give the link a second answer.
        host.StepFrames(9, 1f);
        Assert.Empty(shown);
        host.StepFrames(2, 1f);

        Assert.Equal([false], shown);
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains("did not answer within 10 s", StringComparison.Ordinal));
        ((FakeProgressPanel)loading.loadingPanel!).Play();
        Assert.Equal([false], shown);
    }

    /// <summary>
    /// Installs the fake panels before the manager is first read here. The caller owns the returned
    /// host and disposes it.
    /// </summary>
    private static TestHost Make(out FakeLoadingPanels panels, out LoadingManager loading, bool atOnce = false)
    {
        var host = UiHosts.Make();
        panels = FakeLoadingPanels.Install();
        panels.AtOnce = atOnce;
        loading = LoadingManager.Instance!;
        return host;
    }
}
