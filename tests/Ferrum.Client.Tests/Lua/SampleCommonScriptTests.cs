using Ferrum.Client.Tests.Platform;
using Ferrum.Protocol;
using Ferrum.Testing;
using Script.Common.Lua;

namespace Ferrum.Client.Tests.Lua;

public sealed class SampleCommonScriptTests
{
    [Theory]
    [InlineData("SYS_BattleError", 8, "戰鬥錯誤。")]
    [InlineData("", 8, "網絡錯誤 (8)")]
    [InlineData(null, 3, "網絡錯誤 (3)")]
    public void ErrorCodeBox_ShowsTheDescriptionOfTheErrorsKey_OrTheCodeWithoutOne(string? key, int code, string shown)
    {
        using var scope = new ServiceScope();
        scope.Module("GameCommon/Common", File.ReadAllText(Path.Combine(RepoPaths.Root, "server/Ferrum.LocalServer/SampleData/Lua/Package/GameCommon/Common.lua")));
        Text("SYS_BattleError", "戰鬥錯誤。");
        Text("SYS_Network_Err_Title", "網絡錯誤");
        var boxes = BoxCapture.Install();

        LuaGameCommon.binding.showErrorCodeMsgBox(new ErrorCodeData { code = code, description = key });

        Assert.Equal(shown, Assert.Single(boxes.Boxes).Para.contentText);
    }

    private static void Text(string key, string text) =>
        DataManager.instance!.DescriptionDataMap[key] = new DescriptionDS { Lang_HK = text, Lang_CN = text, Lang_EN = text, Lang_JP = text, Lang_KO = text, Lang_MA = text };
}
