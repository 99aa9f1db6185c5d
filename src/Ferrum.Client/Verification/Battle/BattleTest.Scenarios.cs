using System.Collections;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The whole-battle rows of the twin, and its timing and out-of-battle skill rows.</summary>
public partial class BattleTest
{
    /// <summary>A two against two server battle.</summary>
    public IEnumerator T_Ser2VS2() => Skipped(TwinSkipReason);

    /// <summary>A two against two skill battle.</summary>
    public IEnumerator T_Ser2VS2Debug2() => Skipped(TwinSkipReason);

    /// <summary>Three against three.</summary>
    public IEnumerator T_3VS3() => Skipped(TwinSkipReason);

    /// <summary>Four against four over waves.</summary>
    public IEnumerator T_4VS4() => Skipped(TwinSkipReason);

    /// <summary>Four against four in 5 s spans.</summary>
    public IEnumerator T_5S_Buffered_4VS4() => Skipped(TwinSkipReason);

    /// <summary>Three against three in 5 s spans.</summary>
    public IEnumerator T_5S_Buffered_3VS3() => Skipped(TwinSkipReason);

    /// <summary>One against one in 5 s spans.</summary>
    public IEnumerator T_5S_Buffered_1VS1() => Skipped(TwinSkipReason);

    /// <summary>The battle the flow saved, with the profiler.</summary>
    public IEnumerator T_ServerSave() => Skipped(TwinSkipReason);

    /// <summary>The battle the flow saved, in 5 s spans.</summary>
    public IEnumerator T_5S_Buffered_ServerSave() => Skipped(TwinSkipReason);

    /// <summary>Ten timed runs of a case on the twin.</summary>
    public IEnumerator T_TimeTest() => Skipped(TimeTestSkipReason);

    /// <summary>Skills launched outside a battle by the twin's calculator.</summary>
    public IEnumerator T_OutBattleSkillCalcTest() => Skipped(SkillCalcSkipReason);
}
