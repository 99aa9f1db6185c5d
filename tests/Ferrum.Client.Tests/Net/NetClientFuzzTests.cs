/*
 * Feeds 100,000 generated byte streams, each to a fresh NetClient on a fake socket, and checks
 * that none throws, allocates too much or ends in more than a single RECV_FAIL report with code
 * -1007. MakeStream joins one to three frames, intact or damaged before or after encryption, and
 * the test hands them over in random pieces with a ReceiveMsg poll after each. One Random drives
 * both streams and pieces, so a printed seed replays a run only while the order of its calls stays
 * the same.
 */
using Ferrum.Client.Net;
using Ferrum.Protocol;
using Xunit.Abstractions;

namespace Ferrum.Client.Tests.Net;

public sealed class NetClientFuzzTests(ITestOutputHelper output)
{
    private const string Key = "fuzz-session-key";
    private const int Inputs = 100_000;

    [Fact]
    public void FrameReader_OnMutatedAndRandomStreams_EndsInMessagesOrOneMinus1007()
    {
        int seed = Environment.TickCount;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        var limits = new NetLimits(64, 16 * 1024, 64 * 1024);
        var valid = new[]
        {
            ServerBytes.Frame(new ReturnCode { code = 5 }, Key),
            ServerBytes.Frame("ResponseArenaEnemy", new byte[300], Key),
            ServerBytes.Frame("Z", new byte[5000], Key, zlib: true),
            ServerBytes.Frame("E", [], Key),
        };
        long allocationBound = 16L * (limits.MaxFrameBytes + limits.MaxBodyBytes) + (1 << 20);

        for (int n = 0; n < Inputs; n++)
        {
            var stream = MakeStream(random, valid);
            var net = new FakeNet(limits).Ready(Key);
            // Measured after Ready, so the key exchange is not counted; growth of the fake
            // socket's buffer and of the recorded messages is.
            long before = GC.GetAllocatedBytesForCurrentThread();
            int fed = 0;
            int deliveredAfterReport = 0;
            try
            {
                // Pieces arrive between polls; polls go on a while after the last byte, each without waiting.
                for (int poll = 0; fed < stream.Length || poll < 8; poll++)
                {
                    // One poll in 64 gets all that is left, the others 0 to 599 bytes, capped at
                    // the remainder; once everything is fed the piece is empty.
                    int piece = Math.Min(stream.Length - fed, random.Next(0, 64) == 0 ? stream.Length : random.Next(0, 600));
                    net.Socket.Arrive(stream.AsSpan(fed, piece));
                    fed += piece;
                    int reports = net.Links.Reports.Count;
                    int received = net.Received.Count;
                    net.Client.ReceiveMsg();
                    if (reports > 0 && net.Received.Count > received)
                    {
                        deliveredAfterReport++;
                    }

                    // Shortens the run for tiny streams: 3 bytes fed at once stop after poll 4
                    // instead of poll 7.
                    if (fed == stream.Length && poll > stream.Length)
                    {
                        break;
                    }
                }
            }
            catch (Exception e)
            {
                Assert.Fail("input " + n + " (seed " + seed + ") threw " + e);
            }

            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // No report at all also passes, since a stream that stops inside a frame leaves the
            // client waiting.
            Assert.True(net.Links.Reports.Count <= 1, "input " + n + " (seed " + seed + ") reported " + net.Links.Reports.Count + " times");
            Assert.True(net.Links.Reports.All(r => r == (DISCONNECTION_TYPE.RECV_FAIL, -1007L)), "input " + n + " (seed " + seed + ") reported " + string.Join(",", net.Links.Reports));
            Assert.True(deliveredAfterReport == 0, "input " + n + " (seed " + seed + ") delivered after its report");
            Assert.True(allocated < allocationBound, "input " + n + " (seed " + seed + ") allocated " + allocated + " bytes");
        }
    }

    private static byte[] MakeStream(Random random, byte[][] valid)
    {
        var parts = new List<byte>();
        int frames = random.Next(1, 4);
        for (int i = 0; i < frames; i++)
        {
            // Cloned because the cases below write into the array, and the valid frames are shared
            // by all inputs.
            var frame = (byte[])valid[random.Next(valid.Length)].Clone();
            switch (random.Next(7))
            {
                case 0:
                    break;
                case 1:
                    for (int flips = random.Next(1, 4); flips > 0; flips--)
                    {
                        frame[random.Next(frame.Length)] ^= (byte)(1 << random.Next(8));
                    }

                    break;
                case 2:
                    // Drops at least one byte, so the next frame's bytes are read as this one's
                    // tail.
                    frame = frame[..random.Next(frame.Length)];
                    break;
                case 3:
                    ServerBytes.Int(random.Next(0, 2) == 0 ? int.MaxValue - random.Next(1000) : random.Next()).CopyTo(frame, 0);
                    break;
                case 4:
                    // Encrypted after the damage, so the bad length sits in plaintext that
                    // decrypts properly.
                    frame = ServerBytes.Frame(Mutate(random, ServerBytes.Plain("AB", 0, new byte[random.Next(40)])), Key);
                    break;
                case 5:
                    // Flag 1 marks the body as zlib, but the body is random bytes.
                    frame = ServerBytes.Frame(ServerBytes.Plain("Z", 1, RandomBytes(random, random.Next(1, 200))), Key);
                    break;
                default:
                    frame = RandomBytes(random, random.Next(1, 300));
                    break;
            }

            parts.AddRange(frame);
        }

        return [.. parts];
    }

    // Overwrites one of the plaintext's length fields with a wild value.
    private static byte[] Mutate(Random random, byte[] plain)
    {
        // Offset 0 is the name length; 7 is the body length, after 4 length bytes, the 2 of "AB"
        // and 1 flag. Another name length would move it.
        int at = random.Next(2) == 0 ? 0 : 7;
        ServerBytes.Int(random.Next(3) switch { 0 => -random.Next(1, 100), 1 => int.MaxValue, _ => random.Next(0, 100) }).CopyTo(plain, at);
        return plain;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
