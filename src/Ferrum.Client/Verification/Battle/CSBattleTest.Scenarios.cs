using Ferrum.Foundation.Util;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The whole-battle scenarios: full cases with nothing but the invariants to check.</summary>
public partial class CSBattleTest
{
    /// <summary>The result name of the saved server battle's dump.</summary>
    public const string ServerSaveResult = "app_root/Datas/BattleRunTimeResult/T_ServerSave.json";

    /// <summary>The battle input the battle flow saves when its log saving is on.</summary>
    public static string ServerSaveCase => BaseCommon.GetSaveDataPath("BattleRunTimeResult") + "/meta.json";

    /// <summary>The names of the scenarios, for a runner that calls them by name.</summary>
    public static readonly IReadOnlyList<string> ScenarioNames = Scenario.NamesOf(typeof(CSBattleTest));

    /// <summary>Runs one scenario by name.</summary>
    public void Run(string name)
    {
        var method = GetType().GetMethod(name, Type.EmptyTypes);
        Scenario.True(method is not null && ScenarioNames.Contains(name), "no scenario " + name);
        try
        {
            method.Invoke(this, null);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    /// <summary>A two against two server battle.</summary>
    public void T_Ser2VS2() => T_loadFileTest(CasePrefix + "ser2v2.json", false, false, "");

    /// <summary>A two against two skill battle.</summary>
    public void T_Ser2VS2Debug2() => T_loadFileTest(CasePrefix + "debug2.json", false, false, "");

    /// <summary>Three against three.</summary>
    public void T_3VS3() => T_loadFileTest(CasePrefix + "3v3.json", false, false, "");

    /// <summary>Four against four over waves.</summary>
    public void T_4VS4() => T_loadFileTest(CasePrefix + "4v4.json", false, false, "");

    /// <summary>Four against four in 5 s spans.</summary>
    public void T_5S_Buffered_4VS4() => T_Buffered_Test(CasePrefix + "4v4.json");

    /// <summary>Three against three in 5 s spans.</summary>
    public void T_5S_Buffered_3VS3() => T_Buffered_Test(CasePrefix + "3v3.json");

    /// <summary>One against one in 5 s spans.</summary>
    public void T_5S_Buffered_1VS1() => T_Buffered_Test(CasePrefix + "1v1.json");

    /// <summary>The battle the flow saved, with the profiler.</summary>
    public void T_ServerSave() => T_loadFileTest(ServerSaveCase, false, true, ServerSaveResult);

    /// <summary>The battle the flow saved, in 5 s spans.</summary>
    public void T_5S_Buffered_ServerSave() => T_Buffered_Test(ServerSaveCase);
}
