using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

public sealed class LuaSourceTests
{
    [Fact]
    public void LocalLuaDef_NamesEveryLuacFile_AndReadsItDirectly()
    {
        using var test = new TestHost();
        Ferrum.Client.Tests.Assets.Catalogues.Package(("LuaC/ui/main.luac", "a"), ("LuaC/LuaT/a.luac", "b"), ("LuaC/ui/readme.txt", "c"), ("LuaC/ui/main.lua", "d"), ("Other/x.luac", "e"));

        var entries = LuaABCommon.getAllLocalLuaDef(AssetBundleConst.Instance);

        string streaming = AppPaths.Streaming.Replace('\\', '/');
        Assert.Equal(
            [("lua/a", "DirectFile://" + streaming + "/LuaC/LuaT/a.luac"), ("lua/LuaC/ui/main", "DirectFile://" + streaming + "/LuaC/ui/main.luac")],
            entries.Select(e => (e.bundle_name!, e.bundle_path!)));
        entries[0].TypeSetup();
        Assert.Equal(ResSrcType.Local_StreamingFile, entries[0].resTP);
    }

    [Fact]
    public void HashDocument_WithTheHashAlone_KeepsTheOtherDefaults()
    {
        var doc = CJSONConvet.DeserializeObject<HashControlStruct>("""{"hash":"abc"}""")!;

        Assert.Equal(("abc", null, 0), (doc.hash, doc.LLUhash, doc.LLCV));
        Assert.Equal(148, LastLuaClientVersion.version);
    }

    [Theory]
    [InlineData("""{"lua_container_key":"FRM"}""", true)]
    [InlineData("""{"lua_container_key":"frm"}""", false)]
    [InlineData("""{"lua_container_key":"FRMX"}""", false)]
    [InlineData("{}", false)]
    public void ContainerKey_IsThreeCapitals_AndAnErrorDoesNotNameIt(string json, bool valid)
    {
        var settings = FerrumSettings.FromJson(json, _ => null);

        if (valid)
        {
            Assert.Equal("FRM", LuaCommon.ContainerKey(settings));
            return;
        }

        var error = Assert.Throws<InvalidOperationException>(() => LuaCommon.ContainerKey(settings));
        Assert.DoesNotContain("frm", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Container_RoundTripsBytesUnderTheShippedKeyWord()
    {
        using var test = new TestHost();
        byte[] script = [1, 2, 3, 250];

        byte[] sealedBytes = LuaCommon.encoder.Encode(script, false, true);

        Assert.Equal(script, LuaCommon.encoder.Decode(sealedBytes, false));
        Assert.Equal("npath", LuaCommon.encoder.filePath);
    }
}
