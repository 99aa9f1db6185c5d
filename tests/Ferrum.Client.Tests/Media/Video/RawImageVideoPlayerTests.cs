/*
 * Plays a clip through a raw-image player and checks what it does when the underlying video player
 * reports an error. The test wires the components while their object is inactive, activates it,
 * plays three times, then removes the clip to provoke the error. A full-screen movie, read from an
 * in-memory package, takes over as the fallback, and the end action must run once when it
 * finishes.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;
using Ferrum.Testing;
using Script.CommonLib.Video;

namespace Ferrum.Client.Tests.Media.Video;

public sealed class RawImageVideoPlayerTests
{
    [Fact]
    public void ThreePlaysAndOneError_RunTheFallbackOnce_AndTheEndActionOnce()
    {
        ChainPlatform.Current = new RuntimeChainPlatform();
        using var test = new TestHost();
        using var log = new LogCapture();
        // The fallback movie is looked up in the package files, so it has to be installed before
        // the error is raised.
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["Opening.vseq"] = Ferrum.Runtime.Video.VideoWriter.Write(4, [new ImageTexture(4, 4), new ImageTexture(4, 4)]) }));
        var holder = new SceneObject("raw", owner => new UiRect(owner));
        // Keeping the holder inactive lets the references and the end action be set before the
        // component first runs as active.
        holder.SetSelfActive(false);
        var raw = holder.Add<RawImageVideoPlayer>();
        raw.videoPlayer = holder.Add<VideoPlayerNode>();
        var image = new SceneObject("image", owner => new UiRect(owner));
        raw.rawImage = image.Add<UiTextureView>();
        image.SetSelfActive(false);
        int ends = 0;
        raw.endAction = () => ends++;
        holder.SetSelfActive(true);
        test.Step();

        var clip = MediaFixture.Clip(10);
        for (int i = 0; i < 3; i++)
        {
            // Passing null on the second and third calls keeps the first clip, so repeated plays
            // can show whether handlers pile up.
            raw.PlayVideo(i == 0 ? clip : null);
            test.StepUntil(() => raw.videoPlayer.IsPlaying, TimeSpan.FromSeconds(10));
        }

        Assert.Same(raw.videoPlayer.Image, raw.rawImage.Texture);
        Assert.True(image.IsSelfActive);
        Assert.Equal(1, raw.videoPlayer.ControlledAudioTrackCount);
        Assert.Contains("Video Prepared", log.Texts(LogKind.Log));

        // A clip taken away mid-play is the error the player reports.
        raw.videoPlayer.Clip = null;
        raw.videoPlayer.Play();
        Assert.Single(log.Texts(LogKind.Error), "videoPlayer.errorReceived:video player on 'raw' has no clip");
        Assert.Single(SceneObject.FindAll<UiCanvas>(), c => c.Owner.Name == "full-screen movie");
        // The movie decodes on its own thread, so a busy machine may need more frames than it lasts.
        test.StepUntil(() => ends > 0, TimeSpan.FromSeconds(20));
        // Thirty further frames give a second end action time to show itself before the count is
        // checked.
        test.StepFrames(30);

        Assert.Equal(1, ends);
        Assert.DoesNotContain(SceneObject.FindAll<UiCanvas>(), c => c.Owner.Name == "full-screen movie");
    }
}
