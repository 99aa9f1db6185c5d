/*
 * Follows single TagSEResource sources through fades, delayed and offset starts, loops, stops,
 * volume fades and control by a TagSEResourceController. A play goes through PlaySE with an option
 * object, and the source behind it is then fetched from the pool, by tag or from the event data.
 * PlayLog records Start, Loop and Finish with their times, so the tests can compare events with
 * the tone measured around them. The bool of a stop or volume fade is false when it ran its course
 * and true when a newer one took over. A tone at volume 1 reads about 0.5.
 */
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;
using static TagedSoundManager.SoundPlayEvent;

namespace Ferrum.Client.Tests.Media.Sound;

public sealed class TagSEResourceTests
{
    /// <summary>
    /// With a 2 s fade, a straight ramp stands at 0.2 of full volume on average between 0.2 and 0.6
    /// s, which reads 0.1. The window from 9.4 to 9.8 s mirrors it before the clip's end. The wide
    /// limits leave room for a curved ramp.
    /// </summary>
    [Fact]
    public void FadeInAndOut_RiseHoldAndFall_AndFinishAtTheClipsEnd()
    {
        using var f = new SoundFixture();
        var play = new PlayLog(SoundFixture.FullVolume().PlaySE(SoundFixture.Tone(440, 10), "t", null, 1, SoundFixture.Option(2, 2)), f);

        f.Run(10.3);

        double early = f.Tone(440, 0.2, 0.6), mid = f.Tone(440, 1.2, 1.6), full = f.Tone(440, 4, 6), late = f.Tone(440, 9.4, 9.8);
        Assert.InRange(full, 0.45, 0.55);
        Assert.True(early < mid && mid < full, $"rise: {early} {mid} {full}");
        Assert.InRange(early, 0.03, 0.2);
        Assert.InRange(late, 0.03, 0.2);
        Assert.Equal([Start, Finish], play.Kinds);
        Assert.InRange(play.At(Finish), 9.98, 10.1);
        // The name is read after the run, when the source has already gone back to the free state.
        Assert.Equal("TagSEResource(free)", play.Events[1].Data.playObj!.Owner.Name);
    }

    /// <summary>
    /// The offset of -1.5 means a wait of 1.5 s in game time. While Clock.Rate is 0 the wait stands
    /// still, so 3 s of run time don't count and Start is due at 3 + 1.5 = 4.5 s.
    /// </summary>
    [Fact]
    public void NegativeOffset_BusyAtOnce_SilentForThatGameTime_ThenStartsWithoutEnvelope()
    {
        using var f = new SoundFixture();
        var option = SoundFixture.Option(fadeIn: 1);
        option.startPlayTimingGetter = static _ => new Pair<float, bool>(-1.5f, true);
        var play = new PlayLog(SoundFixture.FullVolume().PlaySE(SoundFixture.Tone(440, 10), "t", null, 1, option), f);
        // Fetched from the pool under the default key, which holds parentless sources, since a
        // source that is still waiting is not reached through its tag.
        var source = SoundFixture.Tagged.PAudioBDict.forwardKeyDictionaryGet(default).Single();

        Assert.False(source.isFree);
        Assert.True(source.delayLocking);
        Clock.Rate = 0f;
        f.Run(3);
        Assert.Empty(play.Events);
        Clock.Rate = 1f;
        f.Run(1.4);
        Assert.Empty(play.Events);
        f.Run(0.3);

        Assert.Equal([Start], play.Kinds);
        double start = play.At(Start);
        Assert.InRange(start, 4.45, 4.6);
        Assert.True(f.Tone(440, 0, start - 0.05) < 0.001);
        // The option asked for a 1 s fade-in, but the level is full within the first quarter
        // second: a delayed start skips the fade.
        Assert.InRange(f.Tone(440, start + 0.05, start + 0.25), 0.45, 0.55);
    }

    /// <summary>
    /// The offset of 12 s is past the 10 s clip, so it is cut to 1 ms before the end, 9.999 s. The
    /// play still gives a Start and, soon after, a Finish.
    /// </summary>
    [Fact]
    public void OffsetPastTheEnd_Warns_AndPlaysTheLastMillisecond()
    {
        using var f = new SoundFixture();
        using var log = new LogCapture();
        var option = SoundFixture.Option();
        option.startPlayTimingGetter = static _ => new Pair<float, bool>(12f, true);
        var play = new PlayLog(SoundFixture.FullVolume().PlaySE(SoundFixture.Tone(440, 10, "ten"), "t", null, 1, option), f);
        var source = SoundFixture.Tagged.PAudioBDict.forwardKeyDictionaryGet(default).Single();

        Assert.InRange(source.source!.Time, 9.998f, 9.9995f);
        Assert.Contains("play audio with invaild startOffset:12|10|ten", log.Texts(LogKind.Warning));
        f.Run(0.1);
        Assert.Equal([Start, Finish], play.Kinds);
    }

    /// <summary>
    /// A 1 s clip run for 3.5 s reaches its end at 1, 2 and 3 s, hence three Loop events and no
    /// Finish.
    /// </summary>
    [Fact]
    public void Loop_FiresLoopAtEachEnd_UntilAStopFadesOverItsLength()
    {
        using var f = new SoundFixture();
        var tagged = SoundFixture.FullVolume();
        var play = new PlayLog(tagged.PlaySE(SoundFixture.Tone(440, 1), "loop", null, 1, SoundFixture.Option(0.2f, 0.2f, loop: true)), f);

        f.Run(3.5);
        Assert.Equal([Start, Loop, Loop, Loop], play.Kinds);
        // This window keeps 0.2 s away from both ends of the third pass, so the fades of 0.2 s
        // can't lower the reading.
        Assert.InRange(f.Tone(440, 2.2, 2.8), 0.45, 0.55);

        // The 0.5 s given here decides the fade, not the 0.2 s in the option. Stopped at 3.5 s,
        // the sound is still fading at 3.75 s and finishes at about 4 s.
        var stop = new Outcome(tagged.StopSE("loop", 0.5f));
        f.Run(0.25);
        Assert.Null(stop.Value);
        Assert.InRange(f.Tone(440, 3.55, 3.75), 0.15, 0.4);
        f.Run(0.4);

        Assert.Equal(false, stop.Value);
        Assert.Equal([Start, Loop, Loop, Loop, Finish], play.Kinds);
        Assert.InRange(play.At(Finish), 3.95, 4.1);
    }

    /// <summary>
    /// A paused source has nothing to fade, so the stop answers within the call. The Finish event
    /// and the release come with the next frame, which is why the log still holds Start alone
    /// before Step.
    /// </summary>
    [Fact]
    public void StopWhilePaused_FiresFalseAtOnce_AndFinishesInTheNextFrame()
    {
        using var f = new SoundFixture();
        var play = new PlayLog(SoundFixture.FullVolume().PlaySE(SoundFixture.Tone(440, 5), "t", null, 1, SoundFixture.Option()), f);
        f.Run(0.5);
        var source = SoundFixture.Tagged.getPlayingSEResourceByTag("t").Single();
        source.PauseSE();
        Assert.EndsWith("(pause)", source.Owner.Name);

        var stop = new Outcome(source.StopSE());
        Assert.Equal(false, stop.Value);
        Assert.Equal([Start], play.Kinds);
        f.Host.Step();

        Assert.Equal([Start, Finish], play.Kinds);
        Assert.True(source.isFree);
    }

    [Fact]
    public void FadeVolumeTwice_FirstTakenOver_SecondEndsAfterItsDuration()
    {
        using var f = new SoundFixture();
        SoundFixture.FullVolume().PlaySE(SoundFixture.Tone(440, 5), "t", null, 1, SoundFixture.Option());
        f.Run(0.1);
        var source = SoundFixture.Tagged.getPlayingSEResourceByTag("t").Single();
        var clock = new DorvaUnscaledTimeGetter(Clock.RealTime);

        // Both fades start at 0.1 s. The second ends the first with true at once, then runs its
        // own full second: open at 1.0 s, done by 1.2 s. The last reading is 0.5 * 0.5 = 0.25.
        var first = new Outcome(source.FadeVolumeTo(0.2f, 1f, clock));
        var second = new Outcome(source.FadeVolumeTo(0.5f, 1f, clock));
        Assert.Equal(true, first.Value);
        f.Run(0.9);
        Assert.Null(second.Value);
        f.Run(0.2);

        Assert.Equal(false, second.Value);
        Assert.Equal(0.5f, source.targetVolume);
        Assert.InRange(f.Tone(440, 1.15, 1.2), 0.2, 0.3);
    }

    [Fact]
    public void Controller_QueuedStopActsAtSetTarget_RefusedPlayKeepsIt_AndAStaleHandleLeavesTheNextPlayAlone()
    {
        using var f = new SoundFixture();
        var tagged = SoundFixture.FullVolume();
        var refusedController = new TagSEResourceController();
        refusedController.Stop();
        var refused = SoundFixture.Option();
        refused.controller = refusedController;
        // The false in the pair refuses the play: it gives a Finish without a Start, never becomes
        // the controller's target, and leaves the queued stop in place for a later play.
        refused.startPlayTimingGetter = static _ => new Pair<float, bool>(0f, false);
        var refusedPlay = new PlayLog(tagged.PlaySE(SoundFixture.Tone(440, 5), "t", null, 1, refused));
        Assert.Equal([Finish], refusedPlay.Kinds);
        Assert.Single(refusedController.pendingCommands);
        Assert.Null(refusedController.target);

        // Here the play is accepted, so the queued stop runs as soon as the controller gets its
        // target. Start and Finish both arrive without a frame.
        var controller = new TagSEResourceController();
        controller.Stop();
        var option = SoundFixture.Option();
        option.controller = controller;
        var stopped = new PlayLog(tagged.PlaySE(SoundFixture.Tone(440, 5), "t", null, 1, option));
        Assert.Equal([Start, Finish], stopped.Kinds);
        Assert.Empty(controller.pendingCommands);

        // The freed source is used again, so the old controller still points at the very object
        // that now plays another sound. Its Stop and Pause must do nothing, or a finished play's
        // owner could silence somebody else's sound.
        var next = new PlayLog(tagged.PlaySE(SoundFixture.Tone(660, 5), "u", null, 1, SoundFixture.Option()));
        Assert.Same(controller.target, next.Events[0].Data.playObj);
        controller.Stop();
        controller.Pause();
        f.Run(0.3);

        Assert.Equal([Start], next.Kinds);
        Assert.InRange(f.Tone(660, 0.1, 0.3), 0.45, 0.55);
    }
}
