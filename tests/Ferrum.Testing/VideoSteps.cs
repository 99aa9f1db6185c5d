using Ferrum.Runtime.Video;

namespace Ferrum.Testing;

/// <summary>Frame steps that let a video's decoder finish between frames, so tests do not race it.</summary>
public static class VideoSteps
{
    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/>, waiting for <paramref name="node"/>'s decoder before and after each.</summary>
    public static void RunDecoded(this TestHost test, VideoPlayerNode node, int frames, float seconds = TestHost.FrameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            Decoded(node);
            test.Step(seconds);
        }

        Decoded(node);
    }

    /// <summary>Waits until the decoder of <paramref name="node"/> has no work in flight (at most 10 s).</summary>
    public static void Decoded(VideoPlayerNode node)
    {
        if (!node.WaitForDecoder(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("the video decoder did not finish within 10 s");
        }
    }
}
