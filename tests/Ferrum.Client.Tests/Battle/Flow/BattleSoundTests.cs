/*
 * Tests the controller's sound and camera-shake calls against the real sound manager, fed with
 * generated tones. Battle builds the fixture, a listener and the fake clips; Run advances the host
 * until enough audio has been mixed and returns a function that measures one frequency in it.
 * Volume and fades are therefore judged by what reaches the mix, not by internal state.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Media.Effects;
using Ferrum.Client.Tests.Battle;
using Ferrum.Client.Tests.Media.Sound;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Script.Common.Lua;
using ZorBattle.TimeCon;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class BattleSoundTests
{
    /// <summary>
    /// The loop and the one-shot have different pitches, so each can be measured alone while both
    /// sound in the same mix.
    /// </summary>
    private const double LoopHz = 440, ShotHz = 660;

    /// <summary>
    /// Sets up the sound manager before the controller is made. The caller must dispose the
    /// returned fixture.
    /// </summary>
    private static (BattleFixture F, TestBattleController Controller, SoundManager Sound, FakeSoundAssets Assets) Battle()
    {
        var f = new BattleFixture();
        new SceneObject("ears").Add<SoundListener>();
        var sound = SoundManager.Instance!;
        var assets = new FakeSoundAssets();
        sound.Assets = assets;
        sound.KeyMap = new StubKeyMap();
        sound.UpdateVolume();
        assets.Clips["move_loop"] = SoundFixture.Tone(LoopHz, 1);
        assets.Clips["hurt"] = SoundFixture.Tone(ShotHz, 5);
        var (_, controller) = f.Battle();
        return (f, controller, sound, assets);
    }

    // Runs the mix for some seconds and measures each tone over the second half of that time.
    private static Func<double, double> Run(BattleFixture f, double seconds)
    {
        var audio = f.Host.Audio!;
        // Time is counted in mixed audio frames, not in wall-clock time, so the result does not
        // depend on the speed of the machine.
        double from = audio.Frames / (double)AudioOut.SampleRate;
        while (audio.Frames / (double)AudioOut.SampleRate < from + seconds)
        {
            f.Host.Step();
        }

        // Leaving out the first half skips the transition: after Run(f, 1.2) the level is taken
        // from 0.6 to 1.2 seconds, when the fade is over.
        return hz => AudioProbe.ToneLevel(audio, hz, from + (seconds / 2), from + seconds);
    }

    [Theory]
    [InlineData("", "battle_bgm")]
    [InlineData("own_theme", "own_theme")]
    public void ChangeToBattleBGM_PlaysTheRowsMusic_OrTheScriptsDefaultWhenItIsEmpty(string rowBgm, string played)
    {
        var (f, controller, sound, assets) = Battle();
        using var _ = f;
        controller.m_meta = new BattleMetaData { battleDetailDS = new BattleDetailDS { BGM = rowBgm } };

        controller.changeToBattleBGM();
        f.Host.Step();

        Assert.Equal(played, sound.lastPlayedBGM);
        Assert.Contains(assets.Loads, l => l.Name == played);
        controller.changeToNoBGM();
        Assert.Equal(string.Empty, sound.lastPlayedBGM);
    }

    [Fact]
    public void FadeOutThenIn_BringsTheLoopsBackToTheSEVolumeInForce_WhileOneShotsPlayAtTheirNormalVolume()
    {
        var (f, controller, sound, _) = Battle();
        using var _ = f;
        var handle = controller.playSELoop("move_loop", SoundDefine.SE_TAG.BattleSE, SoundDefine.SE_TAG.Battle_move);
        Assert.NotNull(handle);
        // A loop played with two tags is found under either of them.
        Assert.Single(SoundFixture.Tagged.getPlayingSEResourceByTag("Battle_move"));
        Assert.Single(SoundFixture.Tagged.getPlayingSEResourceByTag("BattleSE", null));
        Assert.InRange(Run(f, 0.2)(LoopHz), 0.45, 0.55);

        controller.fadeOutAllBattleSE();
        // Started after the fade-out began, so its full level below shows that the fade does not
        // reach one-shots.
        controller.playSE("hurt");
        var faded = Run(f, 1.2);
        Assert.InRange(faded(LoopHz), 0, 0.02);
        Assert.InRange(faded(ShotHz), 0.45, 0.55);

        // Changes the volume while the loop is silent. The fade-in must aim at the new value: half
        // of the former level of about 0.5 is 0.25, inside the range checked below.
        sound.SetAndUpdateVolumeNotSave(1, 0.5f);
        controller.fadeInAllBattleSE();
        Assert.InRange(Run(f, 0.8)(LoopHz), 0.22, 0.28);
    }

    [Fact]
    public void Shake_HandsTheShakerAnEndTimeOnTheBattleClock_AndLeavesTheCallersRecordAlone()
    {
        var (f, controller, _, _) = Battle();
        using var _ = f;
        var shaker = new SceneObject("camera").Add<UICameraShakingEffect2>();
        controller.battleMain!.shaker = shaker;
        var request = new UICameraShakingEffect2Data { shakeEndTime = 0.5f };

        controller.shake(request);
        // The first shake ran before this clock was installed and counted from 0, giving 0.5 s ×
        // 1000 = 500. The second adds the same 500 ms to 12000 and ends at 12500.
        controller.mainTime = new UpperCapTimeCon(static () => false, static () => 1f, false);
        controller.mainTime.setTime(12000);
        controller.shake(request);

        Assert.Equal([500f, 12500f], shaker.expList.Select(e => e.EndTime));
        // The caller's record stays in seconds. Writing the end time back into it would make the
        // second call start from 500 instead of 0.5.
        Assert.Equal(0.5f, request.shakeEndTime);
    }

    [Fact]
    public void AMissingSoundKey_AnswersEmpty_AndWarnsOnce()
    {
        var (f, controller, _, _) = Battle();
        using var _ = f;
        using var log = new LogCapture();

        Assert.Equal(string.Empty, controller.getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.Dead));
        // The repeated request still answers empty but must not add a second warning.
        Assert.Equal(string.Empty, controller.getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.Dead));
        Assert.Equal("move_loop", controller.getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.Move));
        Assert.Single(log.Texts(LogKind.Warning), "no battle sound for key Dead");
    }
}
