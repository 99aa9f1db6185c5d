/*
 * Checks how SoundManager stores volumes, picks a channel and load order, changes music and fades
 * the total volume. A SoundFixture has to be made before Manager(), which takes the shared
 * instance and puts a fake asset source and a stub key map on it. Sounds then play as f.Run moves
 * time on, and f.Tone(frequency, from, to) measures how loud a pitch was in that window: volume 1
 * reads about 0.5. PlayLog gathers a play's events, while Outcome holds the single bool with which
 * a fade ends. Volume channels are the integer keys 0 (BGM), 1 (SE) and 2 (CV).
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;
using static TagedSoundManager.SoundPlayEvent;

namespace Ferrum.Client.Tests.Media.Sound;

public sealed class SoundManagerTests
{
    /// <summary>
    /// Changes the shared instance and makes no new one, so the fixture must already exist. The
    /// returned fakes are the objects the manager now uses, so clips and key maps set on them later
    /// still take effect.
    /// </summary>
    private static (SoundManager Manager, FakeSoundAssets Assets, StubKeyMap Keys) Manager()
    {
        var manager = SoundManager.Instance!;
        var assets = new FakeSoundAssets();
        var keys = new StubKeyMap();
        manager.Assets = assets;
        manager.KeyMap = keys;
        return (manager, assets, keys);
    }

    /// <summary>
    /// The store starts empty, so UpdateVolume has to write the defaults before it can fill
    /// GLOBAL_VOLUME from them: 0.7 for music and 1 for the other two channels.
    /// </summary>
    [Fact]
    public void FirstStart_WritesTheThreeDefaults_AndLogsEachChannel()
    {
        var store = new MemoryPreferenceStore();
        using var f = new SoundFixture(store);
        using var log = new LogCapture();
        var (manager, _, _) = Manager();

        manager.UpdateVolume();

        Assert.Equal(0.7f, Preferences.GetFloat("Ferrum_Sound_BGM"));
        Assert.Equal(1f, Preferences.GetFloat("Ferrum_Sound_SE"));
        Assert.Equal(1f, Preferences.GetFloat("Ferrum_Sound_CV"));
        Assert.Equal(new Dictionary<int, float> { [0] = 0.7f, [1] = 1f, [2] = 1f }, manager.GLOBAL_VOLUME.Value);
        // Keeps just the lines that start with GLOBAL, so other logging can't break the check. The
        // comparison is ordered, so BGM, SE, CV is part of the expectation.
        Assert.Equal(["GLOBAL_VOLUME[BGM]=0.7", "GLOBAL_VOLUME[SE]=1", "GLOBAL_VOLUME[CV]=1"], log.Texts(LogKind.Log).Where(t => t.StartsWith("GLOBAL", StringComparison.Ordinal)));
    }

    [Fact]
    public void SetVolume_StoresAndSavesButLeavesPlayingSounds_WhileNotSaveChangesThemAndStoresNothing()
    {
        var store = new MemoryPreferenceStore();
        using var f = new SoundFixture(store);
        var (manager, assets, _) = Manager();
        manager.UpdateVolume();
        assets.Clips["hit"] = SoundFixture.Tone(440, 5);
        manager.PlaySE("soundbundle/se", "hit", null, "t", null, null);
        f.Run(0.2);

        // The sound began at volume 1 and must still read about 0.5 afterwards, because SetVolume
        // touches the store alone. UpdateVolume then brings the stored 0.3 to the playing source:
        // 0.5 * 0.3 = 0.15, inside 0.13 to 0.17.
        manager.SetVolume(1, 0.3f);
        f.Run(0.2);
        Assert.Equal(0.3f, (float)store.Saved["Ferrum_Sound_SE"]);
        Assert.InRange(f.Tone(440, 0.3, 0.4), 0.45, 0.55);
        manager.UpdateVolume();
        f.Run(0.2);
        Assert.InRange(f.Tone(440, 0.5, 0.6), 0.13, 0.17);

        // Taken before the unsaved change, so that an equal count afterwards, with 0.3 still in
        // the preferences, shows that the louder sound came from memory alone.
        int saves = store.SaveCount;
        manager.SetAndUpdateVolumeNotSave(1, 1f);
        f.Run(0.2);
        Assert.InRange(f.Tone(440, 0.7, 0.8), 0.45, 0.55);
        Assert.Equal(0.3f, Preferences.GetFloat("Ferrum_Sound_SE"));
        Assert.Equal(saves, store.SaveCount);
    }

    [Fact]
    public void EmptyName_FiresStartThenFinishInsideTheCall_AndLoadsNothing()
    {
        using var f = new SoundFixture();
        var (manager, assets, _) = Manager();

        // No frame is run here, so both events have to come from the call and can't wait for a
        // later update.
        var play = new PlayLog(manager.PlaySE_Simple("soundbundle/se", string.Empty, null));

        Assert.Equal([Start, Finish], play.Kinds);
        Assert.Empty(assets.Loads);
    }

    /// <summary>
    /// An unknown category still plays: it falls back to the game load order and channel 1, and
    /// logs an error with the category's name. The other two rows must not log that error.
    /// </summary>
    [Theory]
    [InlineData("soundbundle/uise", true, false)]
    [InlineData("soundbundle/se", false, false)]
    [InlineData("soundbundle/elsewhere", false, true)]
    public void Category_PicksTheLoadOrderAndTheChannel(string category, bool uiOrder, bool unmapped)
    {
        using var f = new SoundFixture();
        using var log = new LogCapture();
        var (manager, assets, _) = Manager();
        // Gives channel 1 a value of its own, so the targetVolume check ties the source to this
        // entry of the table.
        manager.GLOBAL_VOLUME.Value[1] = 0.4f;
        assets.Clips["click"] = SoundFixture.Tone(1000, 1);

        manager.PlaySE_Simple(category, "click", null);

        Assert.Same(uiOrder ? FakeSoundAssets.UiOrder : FakeSoundAssets.GameOrder, assets.Loads.Single().Methods);
        var source = SoundFixture.Tagged.getPlayingSEResourceByTag(string.Empty).Single();
        Assert.Equal(1, source.volumeTp);
        Assert.Equal(0.4f, source.targetVolume);
        Assert.Equal(unmapped, log.Contains(LogKind.Error, "PlaySE not match VolumeType of cat:" + category));
    }

    /// <summary>
    /// The changes come at 0, 1.5 and 1.7 s. B replaces A while the old music is still on its way
    /// out, so A's log stays empty, without even a Finish.
    /// </summary>
    [Fact]
    public void ChangeBGM_AThenB_APlaysNever_AndBFadesInOnceTheOldMusicStopped()
    {
        using var f = new SoundFixture();
        using var log = new LogCapture();
        var (manager, assets, _) = Manager();
        // Uses 1 in place of the default 0.7, so that fully faded-in music reads about 0.5.
        manager.SetAndUpdateVolumeNotSave(0, 1f);
        assets.Clips["old"] = SoundFixture.Tone(300, 20);
        assets.Clips["a"] = SoundFixture.Tone(500, 20);
        assets.Clips["b"] = SoundFixture.Tone(700, 20);
        manager.ChangeBGM("old");
        f.Run(1.5);

        var a = new PlayLog(manager.ChangeBGM("a"), f);
        f.Run(0.2);
        var b = new PlayLog(manager.ChangeBGM("b"), f);
        f.Run(3);

        Assert.Empty(a.Events);
        Assert.True(f.Tone(500, 1.5, f.Now) < 0.002);
        Assert.Equal([Start], b.Kinds);
        double start = b.At(Start);
        // B was asked for at 1.7 s, so this window means a wait of 0.95 to 1.1 s. The old 300 Hz
        // tone must be gone by then, which rules out a crossfade.
        Assert.InRange(start, 2.65, 2.8);
        Assert.True(f.Tone(300, start + 0.05, start + 0.5) < 0.002);
        // The fade-in is seen as a quieter first 0.3 s than the stretch from 0.6 to 0.9 s; from
        // 1.2 s on the level is full.
        Assert.True(f.Tone(700, start, start + 0.3) < f.Tone(700, start + 0.6, start + 0.9));
        Assert.InRange(f.Tone(700, start + 1.2, start + 1.8), 0.45, 0.55);
        Assert.Contains("ChangeSE:a|True", log.Texts(LogKind.Log));
        Assert.Contains("ChangeSE:b|False", log.Texts(LogKind.Log));
        Assert.Equal("b", manager.lastPlayedBGM);
        Assert.Equal(["bgmHolder", "GO:" + manager.Owner.Name], assets.Releasers.Take(2));
    }

    [Fact]
    public void TotalVolumeFade_InWithoutOut_FiresFalseAtOnce_AndOutThenInResumesHalfWay()
    {
        using var f = new SoundFixture();
        var (manager, _, _) = Manager();
        // A copy is needed, because the fade changes the values read through GLOBAL_VOLUME.
        var before = new Dictionary<int, float>(manager.GLOBAL_VOLUME.Value);

        Assert.Equal(false, new Outcome(manager.TotalVolumeFade(true, 0.8f)).Value);
        Assert.Equal(before, manager.GLOBAL_VOLUME.Value);

        // After 0.4 of 0.8 s, channel 0 is half way down, about 0.35 if it began at 0.7. The
        // fade-in takes over from there, so the fade-out ends with true, and the way back needs
        // about 0.4 s, not 0.8: unfinished after 0.3 s, done 0.15 s later.
        var fadeOut = new Outcome(manager.TotalVolumeFade(false, 0.8f));
        f.Run(0.4);
        Assert.InRange(manager.GLOBAL_VOLUME.Value[0], 0.3f, 0.4f);
        var fadeIn = new Outcome(manager.TotalVolumeFade(true, 0.8f));
        f.Host.Step();
        Assert.Equal(true, fadeOut.Value);
        f.Run(0.3);
        Assert.Null(fadeIn.Value);
        f.Run(0.15);

        Assert.Equal(false, fadeIn.Value);
        Assert.Equal(before, manager.GLOBAL_VOLUME.Value);
        Assert.False(manager.totalVolumeFadingIn || manager.totalVolumeFadingOut);
    }

    [Fact]
    public void PlayCVWithTags_PlaysWithoutTheParent()
    {
        using var f = new SoundFixture();
        var (manager, assets, _) = Manager();
        assets.Clips["line"] = SoundFixture.Tone(400, 2);
        var parent = new SceneObject("speaker");

        // The option asks for fades and a loop, and a parent is given, yet the source ends up with
        // none of them. The tag query therefore finds it under null and not under the parent.
        manager.PlayCVWithTags("soundbundle/cv", "line", null, "UICV", parent, SoundFixture.Option(2, 2, loop: true));

        var source = SoundFixture.Tagged.getPlayingSEResourceByTag("UICV", null).Single();
        Assert.Equal(2, source.volumeTp);
        Assert.Equal(TagSEResource.FadeType.None, source.fadetp);
        Assert.False(source.isLoop);
        Assert.Empty(SoundFixture.Tagged.getPlayingSEResourceByTag("UICV", parent));
    }

    [Theory]
    [InlineData(false, "LuaGameCommon.getPlayerPrefKeyMap not found!!")]
    [InlineData(true, "LuaGameCommon.getPlayerPrefKeyMap has no entry:SoundManager_Prefix")]
    public void MissingKeyMapOrPrefix_LogsItsError_AndChangesNothing(bool mapPresent, string error)
    {
        var store = new MemoryPreferenceStore();
        using var f = new SoundFixture(store);
        using var log = new LogCapture();
        var (manager, _, keys) = Manager();
        // A null map and a map without the prefix entry are separate failures with separate
        // messages. In both, reading, storing and changing music all give up before they alter
        // anything.
        keys.Map = mapPresent ? new Dictionary<string, string>() : null;
        var before = new Dictionary<int, float>(manager.GLOBAL_VOLUME.Value);

        manager.UpdateVolume();
        manager.SetVolume(1, 0.2f);
        var bgm = new PlayLog(manager.ChangeBGM("music"));

        Assert.Contains(error, log.Texts(LogKind.Error));
        Assert.Equal(before, manager.GLOBAL_VOLUME.Value);
        Assert.False(Preferences.Has("Ferrum_Sound_SE"));
        Assert.Equal(0, store.SaveCount);
        Assert.Empty(bgm.Events);
    }
}
