/*
 * Times three unrelated pieces of client work that share one host: a search through an object
 * tree, a validity check on a long name, and a copy of download totals into the loading state.
 * Setup prepares the input of all three, and the nested panel classes give the loading manager
 * something to show without a real interface. The benchmarks read that prepared state, except that
 * the search must have its static limiter refilled before each call.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Assets;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;

namespace Ferrum.Benchmarks;

/// <summary>
/// The back key's search over a 10000-object UI tree (100 panels of 99 children, no closing button: the whole
/// budget), the name check over 1000 mixed characters, and the loading manager's per-frame copy of the live
/// download totals onto a progress panel.
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    private RuntimeHost host = null!;
    private Placement root = null!;
    private string name = null!;
    private LoadingManager loading = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device" });
        var top = new SceneObject("UI");
        // Gives 100 panels and 9900 items, 10001 objects with the top one. No name is meant to
        // match a button the search looks for, so it cannot stop early on a find.
        for (int p = 0; p < 100; p++)
        {
            var panel = new SceneObject("Panel" + p);
            panel.Placement.Reparent(top.Placement, false);
            for (int c = 0; c < 99; c++)
            {
                new SceneObject("Item" + c).Placement.Reparent(panel.Placement, false);
            }
        }

        root = top.Placement;
        var mixed = new System.Text.StringBuilder();
        for (int i = 0; i < 1000; i++)
        {
            // Cycles through a Latin letter, a Chinese character, a digit and a kana, 250 of each.
            // Each is a single UTF-16 unit, so the name's Length is exactly 1000.
            mixed.Append((i % 4) switch { 0 => 'a', 1 => '你', 2 => '7', _ => 'か' });
        }

        name = mixed.ToString();
        loading = LoadingManager.Instance!;
        // The factory has to be in place before the progress display is switched on in the next
        // line, as that is where a panel is needed.
        loading.Panels = new Panels();
        loading.showOrHideLoadingProgress(true);
        loading.showLiveDownloadData = true;
        // Gives the live totals non-zero figures, so the measured copy has real values to carry.
        LiveDownloadProgress.Instance!.AddData(512, 4096, "bench");
        host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One back press's search, budget exhausted.</summary>
    [Benchmark]
    public bool FindLastTargetBtnFunc()
    {
        // The limiter is static and is spent by the search, so without this reset later calls
        // would start with what the previous one left and measure less work.
        BackButtonTrigger.limiter = 9999;
        return BackButtonTrigger.FindLastTargetBtnFunc(root, BackButtonTrigger.BtnNameList) is null;
    }

    /// <summary>A 1000-character name checked with the language and length rules.</summary>
    [Benchmark]
    public int IsStringValid() => Common.StringChecker.IsStringValid(name, true, 4000, 1, true, true, true, true, true, true);

    /// <summary>The loading manager's frame with the live download copy on.</summary>
    [Benchmark]
    public long LoadingFrame()
    {
        // Called directly rather than through host.Step, so the figure leaves out the rest of the
        // frame.
        loading.CopyLiveDownload();
        return loading.finalLoadingState.dlProgress;
    }

    private sealed class Panels : ILoadingPanelFactory
    {
        /// <summary>
        /// Hands over an already finished result, so no loading time or waiting enters the setup.
        /// </summary>
        public LinkCallBack<LoadingPanelMade<ILoadingProgressPanel>?> CreateProgressPanel(SceneObject? parent, bool safe) =>
            LinkCallBack<LoadingPanelMade<ILoadingProgressPanel>?>.DirectExec(new(new Progress(), new SceneObject("LoadingPanel(Clone)")));

        /// <summary>
        /// Yields null, as does the cloud variant below: this benchmark supplies just the progress
        /// panel.
        /// </summary>
        public LinkCallBack<LoadingPanelMade<IMiniLoadingPanel>?> CreateMiniPanel(SceneObject? parent, bool safe) =>
            LinkCallBack<LoadingPanelMade<IMiniLoadingPanel>?>.DirectExec(null);

        public LinkCallBack<LoadingPanelMade<ICloudLoadingPanel>?> CreateCloudPanel(SceneObject? parent, bool safe) =>
            LinkCallBack<LoadingPanelMade<ICloudLoadingPanel>?>.DirectExec(null);
    }

    private sealed class Progress : ILoadingProgressPanel
    {
        private long shown;

        public LinkCallBack<bool>? SetShowLCB(bool show) => LinkCallBack<bool>.DirectExec(false);

        public void SetPercentage(float percent)
        {
        }

        /// <summary>
        /// Storing the sum uses both arguments and keeps the panel's own cost to one addition and
        /// one write.
        /// </summary>
        public void SetDLProgress(long dledByte, long totalByte) => shown = dledByte + totalByte;

        public void FixImageBug()
        {
        }

        public void releaseAllBinding() => shown = 0;
    }
}
