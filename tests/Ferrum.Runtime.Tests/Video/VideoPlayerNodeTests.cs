/*
 * Tests the video player node: preloading, timing, the end of the clip, pausing and seeking,
 * copying to render targets, decoding faults and the sound track. A decoder works apart from the
 * frame steps and fills a small ring of frames, from which the node shows the one that is due.
 * Most timing follows from steps of 1/60 second and a clip of 24 frames at 12 a second, so a frame
 * lasts five steps. `Ready` gives a preloaded node, and BeforeDecode lets two tests hold the
 * decoder back.
 */
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Video;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Video;

public sealed class VideoPlayerNodeTests
{
    [Fact]
    public void Preload_IsReadyInALaterFrame_AndPlayBeforeThatStartsWhenReady()
    {
        using var test = new TestHost();
        var held = Videos.Node(Videos.Clip());
        held.Preload();
        Assert.False(held.IsReady);
        test.Run(held, 2);
        // Preloading alone shows frame 0 but does not start playback.
        Assert.Equal((true, false, 0f, 0), (held.IsReady, held.IsPlaying, held.Time, held.ShownFrame));

        // Play on a node that is not ready is remembered: it reports not playing now and starts by
        // itself once the clip is ready.
        var node = Videos.Node(Videos.Clip());
        node.Play();
        Assert.False(node.IsPlaying);
        test.Run(node, 2);
        Assert.True(node.IsReady && node.IsPlaying);
    }

    [Fact]
    public void OneSecond_ShowsFrame12_WithTheFilesPixels_EvenAtTimeScaleZero()
    {
        using var test = new TestHost();
        // A clock rate of 0 stops scaled game time; the video has to advance regardless.
        Clock.Rate = 0;
        var clip = Videos.Clip();
        var node = Ready(test, clip);

        node.Play();
        test.Run(node, 60);

        Assert.Equal(1f, node.Time, 4);
        // 60 steps are 1 second, and 1 * 12 gives frame 12.
        Assert.Equal(12, node.ShownFrame);
        var expected = new byte[16 * 8 * 4];
        clip.DecodeFrame(12, expected);
        Assert.Equal(expected, node.Image!.RawPixels.ToArray());
        Assert.Equal(0, node.LateFrames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEnd_FiresOncePerPass_AndStopsOnTheLastFrameOrWraps(bool looping)
    {
        using var test = new TestHost();
        var node = Ready(test, Videos.Clip());
        node.Looping = looping;
        int ends = 0;
        node.ReachedEnd += _ => ends++;

        node.Play();
        // The clip takes 120 steps; the extra one carries a looping node just past the wrap, to a
        // time of about 0.017.
        test.Run(node, 121);
        Assert.Equal(1, ends);
        if (looping)
        {
            Assert.True(node.IsPlaying);
            Assert.InRange(node.Time, 0f, 0.05f);
            test.Run(node, 120);
            Assert.Equal(2, ends);
            // The decoder reads ahead across the loop point, so the wrap is on time.
            Assert.Equal(0, node.LateFrames);
        }
        else
        {
            // Without looping the time stays at the full length, though the frame shown is the
            // last one, 23, and not 24.
            Assert.Equal((false, 2f, 23), (node.IsPlaying, node.Time, node.ShownFrame));
            test.Run(node, 30);
            Assert.Equal(1, ends);
        }
    }

    [Fact]
    public void Pause_HoldsTheTime_PlayGoesOn_StopResets_AndASeekShowsItsFrame()
    {
        using var test = new TestHost();
        var node = Ready(test, Videos.Clip());
        node.Play();
        test.Run(node, 30);

        node.Pause();
        test.Run(node, 30);
        Assert.Equal((false, 0.5f), (node.IsPlaying, node.Time));
        node.Play();
        test.Run(node, 30);
        Assert.Equal(1f, node.Time, 3);

        // Two steps after the seek the time is about 1.53, and 1.53 * 12 = 18.4 gives frame 18.
        node.Time = 1.5f;
        test.Run(node, 2);
        Assert.Equal(18, node.ShownFrame);

        node.Stop();
        Assert.Equal((false, 0f), (node.IsPlaying, node.Time));
    }

    [Fact]
    public void Target_GetsAStraightCopy_OrANearestNeighbourScaledOne()
    {
        using var test = new TestHost();
        var clip = Videos.Clip();
        var same = Ready(test, clip);
        same.Target = new RenderTarget(16, 8);
        var other = Ready(test, clip);
        other.Target = new RenderTarget(40, 3);
        var taller = Ready(test, clip);
        taller.Target = new RenderTarget(24, 21);

        same.Play();
        other.Play();
        taller.Play();
        // The three nodes share the host's frames, so by the end 14 steps have passed for each:
        // 0.233 s * 12 = 2.8, frame 2 for all. That is why one expected frame can serve for two
        // targets.
        test.Run(same, 12);
        test.Run(other, 1);
        test.Run(taller, 1);

        var frame = Videos.Frame(other.ShownFrame, 16, 8);
        Assert.Equal(frame.Pixels(), same.Target.Pixels());
        foreach (var (x, y) in new[] { (0, 0), (39, 2), (17, 1), (25, 0) })
        {
            // The centre of the target pixel is mapped back to the source and cut to a whole
            // number: (39, 2) gives x = 39.5 * 16 / 40 = 15.8 and y = 2.5 * 8 / 3 = 6.67, which is
            // source pixel (15, 6).
            var expected = frame.Pixel((int)((x + 0.5) * 16 / 40), (int)((y + 0.5) * 8 / 3));
            Assert.Equal(expected, other.Target.Pixel(x, y));
        }

        // Scaled up, each source row covers several target rows: every one of them is the nearest source row.
        var tallFrame = Videos.Frame(taller.ShownFrame, 16, 8);
        for (int y = 0; y < 21; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                Assert.Equal(tallFrame.Pixel((int)((x + 0.5) * 16 / 24), (int)((y + 0.5) * 8 / 21)), taller.Target.Pixel(x, y));
            }
        }
    }

    [Fact]
    public void ACorruptFrame_RaisesFailedOnceWhenItsTurnComes_AndStops()
    {
        using var test = new TestHost();
        var bytes = Videos.Edit(Videos.Bytes(), (n, b) =>
        {
            if (n != "frames/00006.png")
            {
                return b;
            }

            // The header stays, so the file is accepted; the picture data is garbage.
            var broken = b.ToArray();
            // Skips the four letters of the chunk type and the two-byte zlib header. The last 16
            // bytes stay as well: the chunk's checksum and the 12-byte end chunk.
            int data = broken.AsSpan().IndexOf("IDAT"u8) + 6;
            Array.Fill(broken, (byte)0xFF, data, broken.Length - 16 - data);
            return broken;
        });
        var node = Ready(test, Videos.Clip(bytes));
        var failures = new List<string>();
        node.Failed += (_, message) => failures.Add(message);

        node.Play();
        // Frame 6 is due at 0.5 s, or step 30. At step 20 it may already have been decoded ahead,
        // but the fault must not be reported yet.
        test.Run(node, 20);
        Assert.Empty(failures);
        test.Run(node, 60);

        Assert.Single(failures);
        Assert.StartsWith("video frame cannot be played: test.vseq: frame 6 cannot be decoded", failures[0]);
        Assert.False(node.IsPlaying);
    }

    [Fact]
    public void ASlowDecoder_KeepsThePreviousFrame_CountsLateFrames_AndNeverBlocks()
    {
        using var test = new TestHost();
        var node = Ready(test, Videos.Clip());
        using var gate = new ManualResetEventSlim();
        // The wait has a time limit, so a failing test cannot hold the decoder forever.
        node.BeforeDecode = _ => gate.Wait(TimeSpan.FromSeconds(10));
        node.Play();

        for (int i = 0; i < 30; i++)
        {
            test.Step();
        }

        // The ring held frames 0 to 3 from the preload; 4, 5 and 6 came due while the decoder was held.
        Assert.Equal((3, 3), (node.ShownFrame, node.LateFrames));
        gate.Set();
        test.Run(node, 2);
        Assert.True(node.ShownFrame >= 6);
    }

    [Fact]
    public void ADecoderThatAlwaysHandsFramesBackLate_ShowsTheNewestOfThem_AndCatchesUpOnceFast()
    {
        using var test = new TestHost();
        var node = Ready(test, Videos.Clip());
        // Each frame is decoded only once it has come due, so every one arrives after its time: a loaded machine's decoder.
        int passed = 0, waiting = -1;
        var turn = new object();
        node.BeforeDecode = frame =>
        {
            lock (turn)
            {
                waiting = frame;
                // Monitor.Wait gives up the lock while it waits, so the test thread can raise
                // passed. The condition is checked again after each wake-up, and a timeout lets
                // the frame through.
                while (frame >= passed && Monitor.Wait(turn, TimeSpan.FromSeconds(10)))
                {
                }

                waiting = -1;
            }
        };

        // Lets the decoder through the frames before <below>, and waits until it has posted them.
        void Let(int below)
        {
            lock (turn)
            {
                passed = below;
                Monitor.PulseAll(turn);
            }

            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until)
            {
                lock (turn)
                {
                    // A decoder held at this frame or a later one has finished the frames before
                    // it.
                    if (waiting >= below)
                    {
                        return;
                    }
                }

                if (node.WaitForDecoder(TimeSpan.FromMilliseconds(1)))
                {
                    return;
                }
            }
        }

        node.Play();
        var shown = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            test.Step();
            // At 0.5 s this lets through the frames below 6, so frame 6 itself is decoded after it
            // has come due.
            Let((int)(node.Time * 12));
            shown.Add(node.ShownFrame);
        }

        // Frames 0 to 3 came from the preload; the late ones after them still move the picture on.
        Assert.True(shown[^1] >= 6 && node.LateFrames > 0, $"shown: {string.Join(",", shown.Distinct())}, late {node.LateFrames}");
        // Late frames may be skipped, but the picture must not go back to an older one.
        Assert.Equal(shown.Order(), shown);

        // No frame number reaches this bound, so the decoder runs freely and has to catch up: 72
        // steps are 1.2 s, which is frame 14.
        Let(int.MaxValue);
        test.Run(node, 12);
        Assert.Equal((int)(node.Time * 12), node.ShownFrame);
    }

    [Fact]
    public void TheTrack_PlaysFromTheStart_FallsSilentOnPause_AndFollowsASeek()
    {
        using var test = new TestHost();
        Audio.Mixing.Heard();
        var node = Ready(test, Videos.Clip(Videos.Bytes(tone: Videos.Tone(2))));
        node.ControlledAudioTrackCount = 1;

        node.Play();
        test.Run(node, 30);
        node.Pause();
        test.Run(node, 30);
        node.Play();
        test.Run(node, 15);
        node.Time = 1.5f;
        test.Run(node, 3);

        var audio = test.Audio!;
        // The recording also holds the two steps that `Ready` ran before Play, so the times below
        // are shifted by them.
        double start = 2 / 60.0;
        Assert.InRange(AudioProbe.ToneLevel(audio, 440, start + 0.05, start + 0.45), 0.4, 0.6);
        // 30 steps of play, 30 of pause and 15 of play put the silence between 0.5 and 1.0 s. The
        // windows keep 0.05 s away from the changes, where the level is still moving.
        Assert.InRange(AudioProbe.ToneLevel(audio, 440, start + 0.55, start + 0.95), 0, 0.01);
        Assert.InRange(AudioProbe.ToneLevel(audio, 440, start + 1.05, start + 1.2), 0.4, 0.6);
        // After the seek the sound may differ from the picture by at most 0.1 s.
        Assert.InRange(node.AudioSource!.Time - node.Time, -0.1f, 0.1f);
    }

    /// <summary>
    /// Preloads the node and steps twice, since it becomes ready in a later frame. Tests that start
    /// here can count their steps from Play.
    /// </summary>
    private static VideoPlayerNode Ready(TestHost test, VideoClip clip)
    {
        var node = Videos.Node(clip);
        node.Preload();
        test.Run(node, 2);
        Assert.True(node.IsReady);
        return node;
    }
}
