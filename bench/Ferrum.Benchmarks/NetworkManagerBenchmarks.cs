using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Benchmarks;

/// <summary>A reply waking 0, 1 or 100 waits on its name (registering them again each time), and one update frame with an empty queue.</summary>
[MemoryDiagnoser]
public class NetworkManagerBenchmarks
{
    private RuntimeHost host = null!;
    private NetworkManager manager = null!;
    private object record = null!;

    /// <summary>The waits registered on the name before the reply.</summary>
    [Params(0, 1, 100)]
    public int Waits { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device" });
        manager = NetworkManager.instance!;
        record = new Ferrum.Protocol.ReturnCode { code = 1 };
        host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Registers the waits and wakes them with one reply.</summary>
    [Benchmark]
    public void WakeUp()
    {
        for (int i = 0; i < Waits; i++)
        {
            NetworkManager.GetOneTimeRespondLCB_WithName_Type("BenchReply", typeof(Ferrum.Protocol.ReturnCode)).SetCB_End(static _ => { });
        }

        NetworkManager.GRespondTrigger("BenchReply", record);
    }

    /// <summary>The manager's per-frame update with nothing queued and the client not connected.</summary>
    [Benchmark]
    public void UpdateFrame() => manager.Update();
}
