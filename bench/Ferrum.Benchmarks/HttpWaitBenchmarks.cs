/*
 * Compares a frame of an idle host with a frame of a host that carries 100 unanswered requests, so
 * the difference is the cost of polling them. Setup builds both hosts and steps each once before
 * the timing starts.
 */
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Net;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Web;

namespace Ferrum.Benchmarks;

/// <summary>One frame of the HTTP helpers' per-frame poll (progress step and stall test) over 100 running requests.</summary>
[MemoryDiagnoser]
public class HttpWaitBenchmarks
{
    private const int Count = 100;
    private RuntimeHost waitsHost = null!;
    private RuntimeHost emptyHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        emptyHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        emptyHost.Step(1f / 60f);

        // Created after the idle host and just before the requests, because the static helper
        // below is given no host to run them on.
        waitsHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, HttpTransport = new SilentTransport() });
        float seen = 0f;
        for (int i = 0; i < Count; i++)
        {
            // The largest float as timeout lets the stall test run without ending a request.
            HttpCommon.DoWebRequestWithTimeout(HttpOp.Get("https://example.invalid/" + i), float.MaxValue, progressCB: (p, _) => seen += p);
        }

        waitsHost.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        waitsHost.Dispose();
        emptyHost.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Step_NoRequests() => emptyHost.Step(1f / 60f);

    [Benchmark]
    public void Step_100RunningRequests() => waitsHost.Step(1f / 60f);

    /// <summary>A transport whose answers never come, so every request stays running.</summary>
    private sealed class SilentTransport : IHttpTransport
    {
        /// <summary>
        /// The delay ends only on cancellation, and the continuation runs even then, so a cancelled
        /// request yields an empty response and not a cancelled task.
        /// </summary>
        public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
            Task.Delay(Timeout.Infinite, cancel).ContinueWith(_ => new HttpResponseMessage(), TaskScheduler.Default);
    }
}
