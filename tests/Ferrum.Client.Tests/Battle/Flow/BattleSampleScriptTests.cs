/*
 * Checks that the sample Lua configuration and sound tables hold values the battle code can use.
 * SampleScope loads two sample scripts into a ServiceScope as modules, and both tests open that
 * scope before they read a table through BattleCommon or LuaGameCommon. The sound test then
 * compares the clip names with two other sources, the sound recipe and the packaging targets file,
 * so the three have to be changed together.
 */
using Ferrum.Client.Tests.Lua;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Script.Common.Lua;
using BattleCommon = ZorBattle.BattleCommon;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class BattleSampleScriptTests
{
    /// <summary>
    /// The caller owns the returned scope and must dispose it. The module names are the paths under
    /// which the scripts are required, so they have to stay as they are even if the sample files
    /// move.
    /// </summary>
    internal static ServiceScope SampleScope()
    {
        var scope = new ServiceScope();
        scope.Module("Battle/CS/BattleConfig", File.ReadAllText(Path.Combine(SampleBattlePackage.SampleData, "Lua", "Online", "Battle", "CS", "BattleConfig.lua")));
        scope.Module("GameCommon/Common", File.ReadAllText(Path.Combine(SampleBattlePackage.SampleData, "Lua", "Package", "GameCommon", "Common.lua")));
        return scope;
    }

    [Fact]
    public void TheSampleConfiguration_HoldsUsableValuesForWhatTheFlowReads()
    {
        using var scope = SampleScope();
        var c = BattleCommon.LBattleConfig.Value;

        Assert.True(c.MainCamMinDist > 0 && c.MainCamMaxDist > c.MainCamMinDist && c.SkillCamNearestDist > 0);
        Assert.Equal(3, c.MainCamRot!.Count);
        Assert.Equal(3, c.followOffset3D!.Count);
        Assert.Equal(4, c.followOffset!.Count);
        Assert.True(c.followOffset[2] >= 0 && c.followOffset[3] > 0 && c.cameraZoomFactor > 0);
        Assert.Equal(2, c.unitPadding!.Count);
        Assert.True(c.armyGroupRestrictionThershold is > 0 and < 10);
        Assert.True(c.battleEndWait > 0 && c.ActiveSkillEndWait > 0 && c.startZoomInTime > 0 && c.LogicWorld2DorvaWorldScale > 0);
        // Read on the battle clock, in milliseconds: a value in seconds would hand over the camera at once.
        Assert.InRange(c.startZoomInTime, 100f, 10000f);
        Assert.NotEmpty(c.DuelWeaponSwitch!);
    }

    [Fact]
    public void TheSampleSoundTables_NameAClipForEveryBattleSound_AndTheTunes_AllInTheSoundRecipe()
    {
        using var scope = SampleScope();
        // Opened before the tables are read, so that a warning raised while they load is caught by
        // the last assertion.
        using var log = new LogCapture();
        var recipe = CJSONConvet.ObjectParse(File.ReadAllText(Path.Combine(SampleBattlePackage.SampleData, "Media", "sounds.json")))!["sounds"]!
            .Select(s => (string)s["name"]!).ToHashSet();
        var packed = File.ReadAllText(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleMedia.targets"));

        var sounds = LuaGameCommon.BattleSoundDef.Value!;
        var tunes = LuaGameCommon.BGMDef.Value!;

        // Both sides are sorted, so order is free, but a missing key fails and so does an extra
        // one.
        Assert.Equal(Enum.GetNames<LuaGameCommon.BattleSoundDefEnum>().Order(), sounds.Keys.Order());
        Assert.Contains("MainUI", tunes.Keys);
        foreach (var (key, clip) in sounds)
        {
            // Only the BGM key points into the music folder. A clip "x" under the key Dead becomes
            // "se/x" in the recipe and "se/x.wav" in the targets file.
            var file = (key == nameof(LuaGameCommon.BattleSoundDefEnum.BGM) ? "music/" : "se/") + clip;
            Assert.True(recipe.Contains(file) && packed.Contains(file + ".wav", StringComparison.Ordinal), key + " → " + file);
        }

        Assert.All(tunes.Values, t => Assert.Contains("music/" + t, recipe));
        Assert.Equal(1f, LuaGameCommon.binding.getPlayerPrefKeyDefFloat(nameof(LuaGameCommon.PlayerPrefKeyEnum.SoundManager_SE)));
        Assert.DoesNotContain(log.Lines, l => l.Kind is LogKind.Warning or LogKind.Error);
    }
}
