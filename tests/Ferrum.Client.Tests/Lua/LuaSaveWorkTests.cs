using Ferrum.Client.Lua;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

[Collection(nameof(Common))]
public sealed class LuaSaveWorkTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-luasave-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void SaveInOneRun_LoadInTheNextWithAnotherMask_GivesEveryModuleBack()
    {
        var modules = new Dictionary<string, byte[]>
        {
            ["lib/class"] = TestKeys.Signed(LuaHostScope.ClassModule),
            ["big"] = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray(),
        };
        byte[] firstMask;
        using (var test = new TestHost(persistentDataPath: folder))
        {
            var lua = new LuaHostScope();
            foreach (var (key, bytes) in modules)
            {
                lua.Host.addCache(key, bytes);
            }

            firstMask = lua.Host.FEncryptedKey;
            Assert.True(LuaPatcher.SaveLua());
            Assert.True(File.Exists(Path.Combine(AppPaths.PersistentData, "stuffl", "1NNstuffl.dat")));
        }

        using (var test = new TestHost(o => o with { RandomSeed = 4242 }, persistentDataPath: folder))
        {
            var lua = new LuaHostScope();
            Assert.NotEqual(firstMask, lua.Host.FEncryptedKey);
            using var log = new LogCapture();

            var saved = new LuaSaveLink(lua.Host).LoadSavedScripts()!;

            Assert.Equal(modules.Keys, saved.Select(p => p.Key));
            foreach (var (key, masked) in saved)
            {
                Assert.Equal(modules[key], lua.Host.endecrypt(masked));
            }

            Assert.Empty(log.Texts(LogKind.Error));
        }
    }

    [Fact]
    public void Version2File_EmptiesTheStoreAndTheTableCache_AndKeepsThePreference()
    {
        using var test = new TestHost(persistentDataPath: folder);
        var lua = new LuaHostScope();
        var store = new LuaSaveWork();
        Assert.True(store._Save(new LuaSaveStruct { version = 2, allLua = [new LuaSavePair { key = "a", value = [1] }] }, "stuffl"));
        string otherGroup = BaseCommon.GetSaveDataPath("stuffl/2NNstuffl.dat");
        File.WriteAllBytes(otherGroup, [1]);
        string tableCache = BaseCommon.GetSaveDataPath("stuff/1Nstuff.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(tableCache)!);
        File.WriteAllBytes(tableCache, [1]);
        Preferences.SetString(LuaPatcher.LastHashKey, "h_ec_1");
        using var log = new LogCapture();

        var answer = Chains.Now(store.Load());

        Assert.Empty(answer.allLua!);
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(otherGroup)!));
        Assert.False(File.Exists(tableCache));
        Assert.Equal(["Lua Save Version updated!!"], log.Texts(LogKind.Error));
        Assert.Equal("h_ec_1", Preferences.GetString(LuaPatcher.LastHashKey));
    }

    [Theory]
    [InlineData("undecipherable")]
    [InlineData("no modules")]
    [InlineData("missing")]
    public void UnusableFile_CountsAsMissing_AndInvalidatesTheSavedPatch(string kind)
    {
        using var test = new TestHost(persistentDataPath: folder);
        var lua = new LuaHostScope();
        var store = new LuaSaveWork();
        string path = store.GetFilePath("stuffl");
        if (kind == "undecipherable")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Enumerable.Range(0, 400).Select(i => (byte)(i * 31)).ToArray());
        }
        else if (kind == "no modules")
        {
            Assert.True(store.Save(new LuaSaveStruct { allLua = [] }));
        }

        Preferences.SetString(LuaPatcher.LastHashKey, "h_ec_1");

        var answer = Chains.Now(store.Load());

        Assert.Empty(answer.allLua!);
        Assert.Equal(string.Empty, Preferences.GetString(LuaPatcher.LastHashKey, "unset"));
    }

    [Fact]
    public void WithOnlineScriptsOff_LoadAnswersNoListAndTouchesNothing()
    {
        using var test = new TestHost(persistentDataPath: folder);
        var lua = new LuaHostScope();
        Preferences.SetString(LuaPatcher.LastHashKey, "h_ec_1");
        Common.useOnlineScript = false;
        try
        {
            Assert.Null(Chains.Now(new LuaSaveWork().Load()).allLua);
            Assert.Null(new LuaSaveLink(lua.Host).LoadSavedScripts());
        }
        finally
        {
            Common.useOnlineScript = true;
        }

        Assert.Equal("h_ec_1", Preferences.GetString(LuaPatcher.LastHashKey));
    }

    [Theory]
    [InlineData("""{"lua_save_mask_seed":93,"lua_save_mask_multiplier":181}""", true)]
    [InlineData("""{"lua_save_mask_seed":0,"lua_save_mask_multiplier":181}""", false)]
    [InlineData("""{"lua_save_mask_seed":93,"lua_save_mask_multiplier":180}""", false)]
    [InlineData("""{"lua_save_mask_seed":93}""", false)]
    public void FixedMask_NeedsANonZeroSeedAndAnOddMultiplier(string json, bool valid)
    {
        var settings = FerrumSettings.FromJson(json);
        if (!valid)
        {
            Assert.Throws<InvalidOperationException>(() => LuaSaveWork.FixedMask(settings));
            return;
        }

        byte[] mask = LuaSaveWork.FixedMask(settings);
        Assert.Equal(1024, mask.Length);
        Assert.Equal([93, 93 * 181 % 256], mask[..2].Select(b => (int)b));
        Assert.DoesNotContain((byte)0, mask);
    }
}
