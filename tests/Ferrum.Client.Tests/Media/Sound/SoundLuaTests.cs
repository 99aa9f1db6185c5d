using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Media.Sound;

public sealed class SoundLuaTests
{
    private static readonly string CommonModule = Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "Lua", "Package", "GameCommon", "Common.lua");

    [Fact]
    public void Script_PlaysByTag_ReadsTheVolumeTable_AndStopsByTag()
    {
        using var f = new SoundFixture(new MemoryPreferenceStore());
        using var vm = new LuaVm(new LuaVmOptions
        {
            Name = "sound",
            ThreadChecks = true,
            Assemblies = [typeof(SoundManager).Assembly, typeof(LinkCallBack<>).Assembly],
            CsAllowList = LuaVmOptions.ParseAllowList(FerrumSettings.Current.Get("lua_cs_allow")),
        });
        // The module needs the class library, which a bare VM loads by hand.
        vm.DoString("function require_once(name) end", "loader");
        // The library returns its class function; its handle is let go at once, or the VM could not close while
        // the discarded result lives (a Debug build keeps it until the method returns).
        vm.DoString(File.ReadAllText(Path.Combine(Path.GetDirectoryName(CommonModule)!, "..", "lib", "class.lua")), "lib/class").First<LuaFunctionHandle>().Dispose();
        var common = vm.DoString(File.ReadAllText(CommonModule), "GameCommon/Common").First<LuaTableHandle>();
        var manager = SoundManager.Instance!;
        var assets = new FakeSoundAssets();
        assets.Clips["hum"] = SoundFixture.Tone(440, 5);
        manager.Assets = assets;
        manager.KeyMap = new ScriptKeyMap(common);
        manager.UpdateVolume();

        vm.DoString("""
            local SM = CS.SoundManager.Instance
            SM:PlaySE("soundbundle/se", "hum", nil, "ScriptTag", nil, nil)
            music = SM.GLOBAL_VOLUME.Value[0]
            playing = CS.TagedSoundManager.Instance:getPlayingSEResourceByTag("ScriptTag").Count
            """, "play");
        f.Run(0.3);
        Assert.Equal(1L, vm.GetGlobal("playing"));
        Assert.Equal(0.7, (double)vm.GetGlobal("music")!, 5);
        Assert.InRange(f.Tone(440, 0.1, 0.3), 0.45, 0.55);

        vm.DoString("""CS.SoundManager.Instance:StopSoundTagOnly("ScriptTag", 0)""", "stop");
        f.Run(0.2);

        Assert.Empty(SoundFixture.Tagged.getPlayingSEResourceByTag("ScriptTag"));
        Assert.True(f.Tone(440, 0.35, 0.5) < 0.001);
    }

    /// <summary>The key map and defaults read from the game common module.</summary>
    private sealed class ScriptKeyMap(LuaTableHandle module) : ISoundKeyMap
    {
        public IReadOnlyDictionary<string, string>? getPlayerPrefKeyMap() =>
            module.Get<LuaFunctionHandle>("getPlayerPrefKeyMap").Call().First<LuaTableHandle>().ToObject<Dictionary<string, string>>();

        public float getPlayerPrefKeyDefFloat(string entry) =>
            (float)module.Get<LuaFunctionHandle>("getPlayerPrefKeyDefFloat").Call<double>(entry);
    }
}
