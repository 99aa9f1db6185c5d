using BenchmarkDotNet.Attributes;
using Ferrum.LocalServer;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Benchmarks;

/// <summary>
/// The dispatch of a login burst as the local server sends it (the login reply, the player lists, the end of the
/// synchronisation), each message through the reply-handler table into the data model. The client reads one message
/// per frame, so the burst drains in <see cref="Messages"/> frames.
/// </summary>
[MemoryDiagnoser]
public class LoginBurstBenchmarks
{
    // The sample's login burst: the login reply, the seven lists of the account, the end of the synchronisation.
    private const int BurstMessages = 9;

    private readonly List<(string Name, byte[] Body)> burst = [];
    private RuntimeHost host = null!;
    private NetworkManager manager = null!;
    private LocalServerHost server = null!;

    /// <summary>Messages in the recorded burst.</summary>
    public int Messages => burst.Count;

    [GlobalSetup]
    public void Setup()
    {
        server = LocalServerHost.StartAsync(new LocalServerOptions { CompressAbove = int.MaxValue }).GetAwaiter().GetResult();
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device" });
        manager = NetworkManager.instance!;
        _ = DataManager.instance;
        host.Step(1f / 60f);
        var client = NetClient.instance;
        client.endpoint = () => ("127.0.0.1", server.GamePort);
        var dispatch = client.onRecMsg!;
        client.onRecMsg = (body, name) =>
        {
            burst.Add((name, body));
            dispatch(body, name);
        };
        if (!client.Init(false, null))
        {
            throw new InvalidOperationException("the local server refused the connection");
        }

        Step(() => client.isReady);
        NetworkManager.Login("bench-pilot", "1357");
        Step(() => burst.Count > 0 && burst[^1].Name == "CB_FinishAssetsSync");
        client.onRecMsg = dispatch;
        client.Disconnect();
        if (burst.Count != BurstMessages)
        {
            throw new InvalidOperationException("the login burst holds " + burst.Count + " messages, not " + BurstMessages);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The whole burst, dispatched and merged; the figure is per message.</summary>
    [Benchmark(OperationsPerInvoke = BurstMessages)]
    public void DispatchLoginBurst()
    {
        foreach (var (name, body) in burst)
        {
            manager.OnRecMsg_Real(body, name);
        }
    }

    // Frames until the condition holds, with a guard against a server that never answers.
    private void Step(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the local server did not answer the login");
            }

            host.Step(1f / 60f);
        }
    }
}
