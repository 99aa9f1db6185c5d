/*
 * Checks how TagedSoundManager pools its sources and finds them again by tag and parent. PlaySE
 * takes a free source from the pool of the given parent, or adds one, and files it under its tags
 * once it starts. StopSE, volumeFadingByTag and getPlayingSEResourceByTag then work through those
 * tags, with or without a parent. PAudioBDict holds the pool, PTAudioBDict and TAudioBDict are
 * further maps that must empty together with it, and stoping holds stops still in progress.
 */
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static TagedSoundManager.SoundPlayEvent;

namespace Ferrum.Client.Tests.Media.Sound;

public sealed class TagedSoundManagerTests
{
    /// <summary>
    /// The first two clips overlap, so they can't share a source. Both last 0.5 s and are over
    /// after 0.7 s, so the third play must leave the pool at two and take the source that played
    /// first.
    /// </summary>
    [Fact]
    public void Pool_TwoPlaysUseTwoSources_AndAThirdAfterBothEndReusesOne()
    {
        using var f = new SoundFixture();
        var tagged = SoundFixture.FullVolume();
        var parent = new SceneObject("unit");
        var a = new PlayLog(tagged.PlaySE(SoundFixture.Tone(440, 0.5), "a", parent, 1, SoundFixture.Option()));
        var b = new PlayLog(tagged.PlaySE(SoundFixture.Tone(660, 0.5), "b", parent, 1, SoundFixture.Option()));
        var pool = tagged.PAudioBDict.forwardKeyDictionaryGet(new TagedSoundManager.ParentKey(parent));
        Assert.Equal(2, pool.Count);
        Assert.NotSame(a.Events[0].Data.playObj, b.Events[0].Data.playObj);
        Assert.All(pool, s => Assert.Same(parent.Placement, s.Owner.Placement.Parent));

        f.Run(0.7);
        Assert.Equal([Start, Finish], a.Kinds);
        var c = new PlayLog(tagged.PlaySE(SoundFixture.Tone(880, 0.5), "c", parent, 1, SoundFixture.Option()));

        Assert.Equal(2, tagged.PAudioBDict.forwardKeyDictionaryGet(new TagedSoundManager.ParentKey(parent)).Count);
        Assert.Same(a.Events[0].Data.playObj, c.Events[0].Data.playObj);
    }

    [Fact]
    public void ParentlessPlay_SitsUnderAudioSrc_AndIsReachedByTagWithoutParentOnly()
    {
        using var f = new SoundFixture();
        var tagged = SoundFixture.FullVolume();
        var other = new SceneObject("other");
        tagged.PlaySE(SoundFixture.Tone(440, 5), "x", null, 1, SoundFixture.Option());
        var source = tagged.getPlayingSEResourceByTag("x", null).Single();

        Assert.Equal("Audio Src", source.Owner.Placement.Parent!.Owner.Name);
        Assert.Equal("TagSEResource:tone440", source.Owner.Name);
        Assert.Same(source.source, source.Owner.Get<SoundSource>());
        Assert.NotNull(BuiltIn.Load<ObjectTemplate>(TagSEResource.TemplatePath));

        // The source was made by the template-backed creation, which keeps the template cached.
        Assert.NotNull(TagSEResource.resCache);
        Assert.Same(tagged.Owner.Placement, source.Owner.Placement.Parent.Parent);
        Assert.Empty(tagged.getPlayingSEResourceByTag("x", other));
        // False is also the answer when nothing matched, so the outcome alone doesn't show whether
        // a sound was stopped. The isFree check after it does.
        Assert.Equal(false, new Outcome(tagged.StopSE("x", other, 0f)).Value);
        Assert.False(source.isFree);

        // With a length of 0 the stop is complete inside the call, so the source is free without
        // running a frame.
        var stop = new Outcome(tagged.StopSE("x", null, 0f));
        Assert.Equal(false, stop.Value);
        Assert.True(source.isFree);
    }

    /// <summary>
    /// These names pick the branches of the switch below, so a new name needs its own case there.
    /// </summary>
    public static TheoryData<string> StopCases => ["silent tag", "two stops", "tag A then B", "empty fade"];

    [Theory]
    [MemberData(nameof(StopCases))]
    public void StopAndFadeOutcomes(string name)
    {
        using var f = new SoundFixture();
        var tagged = SoundFixture.FullVolume();
        var fade = SoundFixture.Option(fadeOut: 0.5f);
        switch (name)
        {
            case "silent tag":
                Assert.Equal(false, new Outcome(tagged.StopSE("nothing", 0.5f)).Value);
                break;
            // Both stops use the same tag, so the second takes over the first, which ends with
            // true. The second runs its 0.5 s and ends with false.
            case "two stops":
            {
                tagged.PlaySE(SoundFixture.Tone(440, 5), "t", null, 1, fade);
                f.Run(0.1);
                var first = new Outcome(tagged.StopSE("t", 0.5f));
                var second = new Outcome(tagged.StopSE("t", 0.5f));
                f.Run(0.7);
                Assert.Equal(true, first.Value);
                Assert.Equal(false, second.Value);
                break;
            }

            // The first sound carries both tags, so the stop for B meets a source that the stop
            // for A is already fading. Unlike two stops on one tag, neither counts as taken over,
            // and both end with false.
            case "tag A then B":
            {
                tagged.PlaySE(SoundFixture.Tone(440, 5), new HashSet<string> { "A", "B" }, null, 1, fade);
                tagged.PlaySE(SoundFixture.Tone(660, 5), "A", null, 1, fade);
                f.Run(0.1);
                var a = new Outcome(tagged.StopSE("A", 0.5f));
                var b = new Outcome(tagged.StopSE("B", 0.5f));
                f.Run(0.7);
                Assert.Equal(false, a.Value);
                Assert.Equal(false, b.Value);
                break;
            }

            // A volume fade that finds no source answers true at once, the opposite of a stop that
            // finds none.
            case "empty fade":
                Assert.Equal(true, new Outcome(tagged.volumeFadingByTag("nothing", null, 0.2f, 1f)).Value);
                break;
        }
    }

    /// <summary>
    /// A waiting source is not yet filed under its tag, so StopSE finds nothing and answers false.
    /// The play goes on, starts after its 0.5 s, and from then on the tag reaches it.
    /// </summary>
    [Fact]
    public void DelayedPlay_IsNotStoppedByItsTagBeforeItStarts()
    {
        using var f = new SoundFixture();
        var tagged = SoundFixture.FullVolume();
        var option = SoundFixture.Option();
        option.startPlayTimingGetter = static _ => new Pair<float, bool>(-0.5f, true);
        var play = new PlayLog(tagged.PlaySE(SoundFixture.Tone(440, 5), "X", null, 1, option));

        Assert.Equal(false, new Outcome(tagged.StopSE("X", 0f)).Value);
        f.Run(0.6);

        Assert.Equal([Start], play.Kinds);
        Assert.Single(tagged.getPlayingSEResourceByTag("X"));
    }

    [Fact]
    public void StartOnASourceStillCarryingTags_LogsAvailableSrcNotClean_AndKeepsOnlyTheNewTags()
    {
        using var f = new SoundFixture();
        using var log = new LogCapture();
        var tagged = SoundFixture.FullVolume();
        var parent = new SceneObject("unit");
        // Builds an idle source that carries a tag without ever having played. As the parent's
        // free source it is picked by the next PlaySE, which must report the leftover and drop it.
        var source = tagged.AddTagSEResource(parent, 1f);
        tagged.ApplyTagSEResource(["stale"], parent, source);

        tagged.PlaySE(SoundFixture.Tone(440, 5, "hum"), new HashSet<string> { "n1", "n2" }, parent, 1, SoundFixture.Option());

        // The message names the new clip and the new tags, not the stale one.
        Assert.Contains("AvailableSrc not clean:TagSEResource:hum|[\"n1\",\"n2\"]", log.Texts(LogKind.Error));
        Assert.Empty(tagged.getPlayingSEResourceByTag("stale"));
        Assert.Single(tagged.getPlayingSEResourceByTag("n2", parent));
    }

    [Fact]
    public void DestroyingAParent_RemovesItsSourcesFromEveryMapAndFromStoping()
    {
        using var f = new SoundFixture();
        var tagged = SoundFixture.FullVolume();
        var parent = new SceneObject("unit");
        tagged.PlaySE(SoundFixture.Tone(440, 5), "t", parent, 1, SoundFixture.Option(fadeOut: 1));
        f.Run(0.1);
        // A 1 s stop is left running, so that stoping has an entry which the parent's end must
        // clear as well.
        tagged.StopSE("t", parent, 1f);
        Assert.Single(tagged.stoping);

        SceneObject.Discard(parent);
        // The clean-up is checked after one more frame, not straight after Discard.
        f.Host.Step();

        Assert.Equal(0, tagged.PAudioBDict.Count);
        Assert.Equal(0, tagged.PTAudioBDict.Count);
        Assert.Equal(0, tagged.TAudioBDict.Count);
        Assert.Empty(tagged.stoping);
    }

    [Fact]
    public void UpdateVolume_ReappliesTheTableToTaggedSourcesOnly()
    {
        using var f = new SoundFixture();
        var tagged = SoundFixture.Tagged;
        var table = new Dictionary<int, float> { [1] = 1f };
        // The getter hands out the same dictionary each time, so a change made in place is picked
        // up by the next UpdateVolume.
        tagged.SetVolumeDictGetter(() => table);
        tagged.PlaySE(SoundFixture.Tone(440, 5), "t", null, 1, SoundFixture.Option());
        // This source has no tag, so UpdateVolume passes it by and it keeps the 0.9 it was made
        // with. The playing one drops to 0.25 and reads 0.5 * 0.25 = 0.125.
        var idle = tagged.AddTagSEResource(null, 0.9f);
        var playing = tagged.getPlayingSEResourceByTag("t").Single();

        table[1] = 0.25f;
        tagged.UpdateVolume();
        f.Run(0.2);

        Assert.Equal(0.25f, playing.targetVolume);
        Assert.Equal(0.9f, idle.targetVolume);
        Assert.InRange(f.Tone(440, 0.1, 0.2), 0.1, 0.15);
    }
}
