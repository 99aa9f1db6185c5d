using Ferrum.Protocol;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

/// <summary>Seeded disconnect and reconnect cycles against the local test server.</summary>
public sealed class RecoverySoakTests
{
    private const int Seed = 301000;

    [Fact]
    public async Task AThousandSeededDisconnects_LoseNoRequest_CompleteEveryWaitOnce_AndLeaveNothingBehind()
    {
        await using var fixture = await LocalServerFixture.StartAsync("soak-key-16chars");
        await OwnThread.Run(() => new Soak(fixture, Seed).Run(1000));
    }

    private enum Fault
    {
        ResetBeforeAFrame,
        ResetInsideAFrame,
        ResetAfterAFrame,
        SendFails,
    }

    /// <summary>
    /// One client that, cycle after cycle, sends a request with a re-send wait, one with a network-error wait and one
    /// without, loses its connection at a seeded point and recovers.
    /// </summary>
    private sealed class Soak
    {
        // Frames per cycle before it counts as not recovered: a frame count, never a time.
        private const int FrameBudget = 2000;
        private const float FrameSeconds = 0.1f;

        // The cycle's replies: ResponseEndQuest and its QuestHistoryList, ResponseStartQuest, then the seven lists of
        // RequestMyAssets. Resets fall on frames 7 to 10, inside the lists, so the server has read every request
        // even when an earlier heartbeat's reply was still on its way.
        private const int FirstResetFrame = 7;
        private const int LastResetFrame = 10;

        // How long a frame may wait for the network to deliver: a guard, not a pace.
        private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

        private readonly LocalServerFixture fixture;
        private readonly int seed;
        private readonly Random random;
        private readonly List<string> failures = [];
        private TestHost host = null!;
        private RecoverySession session = null!;
        private NetClient client = null!;
        private NetworkManager manager = null!;
        private int reports;
        private int frames;
        private long marker;
        private int servedId;
        private int endQuestAnswers;
        private int startAnswers;
        private int startErrors;

        public Soak(LocalServerFixture fixture, int seed)
        {
            this.fixture = fixture;
            this.seed = seed;
            random = new Random(seed);
        }

        public void Run(int cycles)
        {
            using var testHost = new TestHost();
            host = testHost;
            session = RecoverySession.LogIn(host, fixture, blockingConnect: true);
            client = NetClient.instance;
            manager = NetworkManager.instance!;
            DisconnectHandler.instance!.DActExecutor = new DisconnectionActionExecutor_Empty();
            NetworkManager.DisconnectEvent += (type, code) =>
            {
                reports++;
                failures.Add(type + " " + code);
            };
            manager.ResponseArenaEnemyEvent += r => marker = r.arenaMode;

            // The server takes quest ends of an open battle only: open one before the first cycle; each cycle's end
            // closes the battle its start opened (a lost battle, so a repeated end gets the same two replies), and its
            // start opens the next.
            bool opened = false;
            NetworkManager.GetOneTimeRespondLCB<ResponseStartQuest>().SetCB_End(_ => opened = true);
            client.SendMsg(new RequestStartQuest { quest_id = 101, team_id = 1 });
            Pump(() => opened, "the quest battle opens", network: true);

            for (int cycle = 1; cycle <= cycles; cycle++)
            {
                var fault = (Fault)random.Next(4);
                try
                {
                    Cycle(cycle, fault);
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"soak seed {seed}, cycle {cycle} ({fault}): {e.Message}; {State()}", e);
                }
            }

            Assert.Empty(client.failSentPacket);
            Assert.Empty(manager.PostSyncAssetRequests);
        }

        private void Cycle(int tag, Fault fault)
        {
            frames = 0;
            failures.Clear();
            int requestsBefore = fixture.Server.Requests.Count;
            int reportsBefore = reports, reLoginsBefore = session.Hooks.ReLogins.Count;
            var endQuest = new RequestEndQuest { quest_id = 101, team_id = 1, questType = 1 };
            endQuestAnswers = 0;
            startAnswers = 0;
            startErrors = 0;
            NetworkManager.GetOneTimeRespondLCB_WithReSend<RequestEndQuest, ResponseEndQuest>(endQuest).SetCB_End(_ => endQuestAnswers++);
            NetworkManager.GetOneTimeRespondLCB_WithNErrorHandle<ResponseStartQuest>(_ =>
            {
                startErrors++;
                return null;
            }).SetCB_End(_ => startAnswers++);

            var served = fixture.Server.Connections[^1];
            servedId = served.Id;
            var hooks = fixture.Server.Hooks;
            int frame = served.FramesWritten + random.Next(FirstResetFrame, LastResetFrame + 1);
            int writes = random.Next(3);
            switch (fault)
            {
                case Fault.ResetBeforeAFrame:
                    hooks.ResetBeforeFrame = frame;
                    break;
                case Fault.ResetInsideAFrame:
                    hooks.ResetInsideFrame = frame;
                    break;
                case Fault.ResetAfterAFrame:
                    hooks.ResetAfterFrames = frame;
                    break;
                default:
                    session.Sockets.BreakAfter(writes);
                    break;
            }

            client.SendMsg(endQuest);
            client.SendMsg(new RequestStartQuest { quest_id = 101, team_id = 1 });
            client.SendMsg(new RequestMyAssets { ownerUID = tag });

            if (fault == Fault.SendFails)
            {
                // The requests written before the break are answered on the old connection before the re-login drops it.
                Pump(() => endQuestAnswers >= Math.Min(writes, 1) && startAnswers >= writes - 1, "the written requests are answered", network: true, evenWhileFailed: true);
            }
            else
            {
                Pump(() => reports > reportsBefore, "the reset is reported", network: true);
                Assert.True(served.Closed.Wait(Limit), "the server did not reset the connection");
                (hooks.ResetBeforeFrame, hooks.ResetInsideFrame, hooks.ResetAfterFrames) = (null, null, null);
            }

            Pump(() => session.Hooks.ReLogins.Count > reLoginsBefore, "the re-login starts", network: false);
            Pump(
                () => reports == session.Hooks.ReLogins.Count - reLoginsBefore + reportsBefore
                    && session.Hooks.Answered == session.Hooks.ReLogins.Count
                    && endQuestAnswers > 0 && startAnswers + startErrors > 0
                    && client.isFinishSyncAsset && client.failSentPacket.Count == 0 && manager.PostSyncAssetRequests.Count == 0
                    && manager.requests.Count == 0,
                "the client recovers",
                network: true);

            // The server answers in order: once the marker's answer is in, every request before it has arrived and every
            // frame before it has been read, so the next cycle counts its frames from a quiet connection.
            client.SendMsg(new RequestArenaEnemy { pvpMode = -tag });
            Pump(() => marker == -tag, "the marker is answered", network: true);

            Assert.Equal(1, endQuestAnswers);
            Assert.Equal(1, startAnswers + startErrors);
            Assert.DoesNotContain(manager.gResponseCallBackMap.forwardKeyDictionary, e => e.Value.Count > 0);
            var reached = fixture.Server.Requests.Skip(requestsBefore).Select(r => r.Record switch
            {
                RequestEndQuest => "end",
                RequestStartQuest => "start",
                RequestMyAssets m when m.ownerUID == tag => "assets",
                _ => null,
            }).Where(r => r is not null).Distinct().Order(StringComparer.Ordinal);
            Assert.Equal(["assets", "end", "start"], reached);
        }

        private string State() =>
            $"reports {reports}, re-logins {session.Hooks.ReLogins.Count} ({session.Hooks.Answered} answered), end-quest answers {endQuestAnswers}, "
            + $"start-quest answers {startAnswers} errors {startErrors}, synced {client.isFinishSyncAsset}, failed sends {client.failSentPacket.Count}, "
            + $"parked {manager.PostSyncAssetRequests.Count}, queued {manager.requests.Count}, connected {client.client?.Connected}, "
            + $"ready {client.isReady}, failures {string.Join(", ", failures)}, server: " + string.Join(" | ", fixture.Log.Where(l => l.EndsWith("#" + servedId, StringComparison.Ordinal) || l.Contains("#" + servedId + " ", StringComparison.Ordinal)).TakeLast(30));

        private void Pump(Func<bool> done, string what, bool network, bool evenWhileFailed = false)
        {
            while (!done())
            {
                if (++frames > FrameBudget)
                {
                    throw new InvalidOperationException("not done within " + FrameBudget + " frames: " + what);
                }

                if (network && (evenWhileFailed || NothingDueNextFrame()))
                {
                    WaitForTheNetwork();
                }

                host.Step(FrameSeconds);
            }
        }

        // A failure waiting for its re-login, a queued request or an opened gate's parked ones go on without the network.
        private bool NothingDueNextFrame() =>
            reports <= session.Hooks.ReLogins.Count
            && !(client.isReady && manager.requests.Count > 0)
            && !(client.isFinishSyncAsset && manager.PostSyncAssetRequests.Count > 0);

        // Until the server's bytes are in, no frame passes: each frame is a tenth of a second of the client's clock,
        // and its timers (the silent re-login two seconds after a send failure, the heartbeat time-out) must not
        // overtake a server that a busy machine slows down.
        private void WaitForTheNetwork()
        {
            if (client.client is { Connected: true, Available: 0 })
            {
                session.Sockets.WaitReadable(Limit);
            }
        }
    }
}
