/*
 * Checks the skill path parser, the rule constants and the logging and JSON helpers against exact
 * values. The logging tests hold an EngineLogCapture for the length of the test and read back what
 * the helpers sent to it.
 */
using Ferrum.BattleEngine.Rules;

namespace Ferrum.BattleEngine.Tests.Rules;

public sealed class BattleCommonTests
{
    /// <summary>
    /// The first "Skill/" followed by digits decides, so "x" is passed over and 42 is found. Once
    /// digits match there is no second try: 99999999999 overflows int and gives 0, and the
    /// Arabic-Indic digits give 0 although a 5 follows.
    /// </summary>
    [Theory]
    [InlineData("12/Skill/3001/Skill/3002/StatusID/1", 3001)]
    [InlineData("12/Skill/x/Skill/42/StatusID/2", 42)]
    [InlineData("12/StatusID/1", 0)]
    [InlineData("", 0)]
    [InlineData("1/Skill/99999999999/StatusID/1", 0)]
    [InlineData("1/SkillSkill/7/StatusID/1", 7)]
    [InlineData("1/Skill/\u0663\u0664/Skill/5", 0)]
    [InlineData("1/Skill/", 0)]
    [InlineData("Skill/0042", 42)]
    public void GetRootSkillByPath(string path, int expected) =>
        Assert.Equal(expected, BattleCommon.GetRootSkillByPath(path));

    [Fact]
    public void Constants_HaveTheirRuleValues()
    {
        Assert.Equal(-777, BattleLogicConfig.instance.InstantStatusEndTime);
        Assert.Same(BattleLogicConfig.instance, BattleLogicConfig.instance);
        Assert.Equal(-40f, BattleCommon.ExtentedAttackRange);
        Assert.Equal(6000, BattleCommon.DuelStartTime);
        Assert.Equal(500, BattleCommon.CommonATKHitTime);
        Assert.Equal("S", BattleCommon.StatusHead);
    }

    [Fact]
    public void Log_GoesToTheInstalledLogger()
    {
        using var capture = new EngineLogCapture();
        BattleCommon.Log("a line");
        BattleCommon.LogError("an error");
        Assert.Equal(["L:a line", "E:an error"], capture.Lines);
    }

    [Fact]
    public void SerializeObject_Failure_LogsAndAnswersEmpty()
    {
        using var capture = new EngineLogCapture();
        Assert.Equal("", JCSJSON.SerializeObject(new Throwing()));
        Assert.Single(capture.Errors, e => e.StartsWith("JSON SerializeObjectSafe ERR:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The exception comes from a public getter, so it is raised while the serializer reads the
    /// object, not when the test creates it.
    /// </summary>
    private sealed class Throwing
    {
        public int Boom => throw new InvalidOperationException("no");
    }
}
