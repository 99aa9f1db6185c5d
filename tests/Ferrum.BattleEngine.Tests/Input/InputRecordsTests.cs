/*
 * Checks the plain input records: what cloning a team copies or shares, which values a new record
 * starts with, and the argument order of BattleAction.
 */
using Ferrum.BattleEngine.Input;

namespace Ferrum.BattleEngine.Tests.Input;

public sealed class InputRecordsTests
{
    [Fact]
    public void ClonedTeam_CopiesScalars_SharesEventSkills()
    {
        var team = new BattleTeamMeta { side = 2, wave = 3, autoPassing = true, formationID = 7, formationLV = 4, name = "t", eventSkills = [] };
        var clone = CloneBattleTeamMeta.Clone(team);
        Assert.NotSame(team, clone);
        Assert.Equal((2, 3, true, 7, 4, "t"), (clone.side, clone.wave, clone.autoPassing, clone.formationID, clone.formationLV, clone.name));
        // The clone is shallow for eventSkills: adding a skill to the clone's list also adds it to
        // the source team, so code must not treat the list as its own.
        clone.eventSkills!.Add(new BattleSkillDefine { id = 1 });
        Assert.Single(team.eventSkills);
    }

    [Fact]
    public void Records_StartAtDefaults_ActionHasItsFourArgumentForm()
    {
        var meta = new BattleMetaData();
        Assert.Null(meta.Units);
        Assert.Null(meta.teams);
        Assert.Equal(0, meta.timeLimit);
        var unit = new BattleUnit();
        // The bonus objects start as null, so whoever builds a unit must fill them before reading.
        Assert.Null(unit.attriBonus);
        Assert.False(unit.autoSkill);
        Assert.Null(new BattleStatusBonus().AdditionHp);
        var action = new BattleAction(1500, 1, 42, 3001);
        Assert.Equal((1500L, 1, 42L, 3001), (action.Time, action.mType, action.id, action.skillID));
    }
}
