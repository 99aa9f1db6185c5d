using Ferrum.BattleEngine.Data;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

[Collection(nameof(Common))]
public sealed class ScriptRowFilterTests
{
    [Fact]
    public void GetLuaFunctionList_WithTheHostSetUp_LeavesOutRowsThatDoNotVerify()
    {
        using var test = new TestHost();
        GameDataLinks.Current.Requests = new FakeTableRequests();
        var signed = new CommonLuaFunction { LuaID = "good", LusFunctionBinary = TestKeys.Signed("return 1") };
        var stranger = new CommonLuaFunction { LuaID = "stranger", LusFunctionBinary = TestKeys.Signed("return 2", TestKeys.Stranger) };
        var unsigned = new CommonLuaFunction { LuaID = "unsigned", LusFunction = "return 3" };
        DataManager.instance!.UpdateStuffData(new DSStuff { dsUpdateTimeList = [new DSUpdateTime()], luaFunctionList = [signed, stranger, unsigned] });
        Assert.Equal(3, DataManager.GetLuaFunctionList().Count);

        _ = new LuaHostScope();
        using var log = new LogCapture();

        Assert.Equal([signed], DataManager.GetLuaFunctionList());
        Assert.Equal(["script row refused:stranger", "script row refused:unsigned"], log.Texts(LogKind.Error));
    }
}
