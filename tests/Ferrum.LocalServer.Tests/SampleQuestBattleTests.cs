/*
 * Fights the sample quests without a game client and checks who won, which skills and duels
 * happened, and which completion flag comes out. RunAsync carries most tests: it logs in over the
 * socket, asks for a quest, joins the reply with the sample tables, and runs the engine to the
 * end. Two tests leave the socket aside: one fights a battle read from a JSON case, the other
 * checks that the IDs named in the quest tables have their rows and texts. The expected values are
 * tied to the sample data, so a change to that data can fail these tests with no change in code.
 */
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.LocalServer.Data;
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Tests;

/// <summary>The sample quests' battles, run on the engine from the server's start reply and the sample tables.</summary>
public sealed class SampleQuestBattleTests : IAsyncLifetime
{
    private const long Span = 180000;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// for each test case, so no two cases share a server.
    /// </summary>
    private LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await Servers.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    // The sample account, and a new account made at login as a fresh install's device account is.
    [Theory]
    [InlineData("pilot.alpha", "alpha-7731")]
    [InlineData("new.pilot", "1357")]
    public async Task Quest1001_IsAOneWaveThreeAgainstThree_ThatSide1WinsWithFlag7(string login, string password)
    {
        var (meta, result, flag) = await RunAsync(1001, login, password);

        // GroupBy keeps the order of first appearance, so this also requires a unit of side 1 to
        // come first in Units.
        Assert.Equal([(1, 3), (2, 3)], meta.Units!.Values.GroupBy(u => u.side).Select(g => (g.Key, g.Count())));
        Assert.All(meta.Units!.Values, u => Assert.Equal(1, u.wave));
        // Every formation a team names has its row, and a duel's outcome statuses exist.
        Assert.All(meta.teams!.Where(t => t.formationID != 0), t => Assert.Contains(meta.FormationDSs!.Values, f => (f.ID, f.LV) == (t.formationID, t.formationLV)));
        Assert.Contains(BattleCommon.DuelWinnerStatus, meta.SkillStatusDSs!.Keys);
        Assert.Contains(BattleCommon.DuelLoserStatus, meta.SkillStatusDSs!.Keys);
        Won(result);
        Assert.Equal(7, flag);
        // 7 is 111 in binary: the lowest bit is 1, and the two bits above it read as 3.
        Assert.Equal((1, 3), (flag & 1, flag >> 1));
    }

    [Fact]
    public async Task Quest1002_HasTwoWavesOnTheTwoMaps_WithTheCastleDoorInTheSecond()
    {
        var (meta, result, flag) = await RunAsync(1002);

        // Each field holds one part per wave, split by a bar, so the first parts belong to wave 1
        // and the second parts to wave 2.
        Assert.Equal(["battlefield_env01", "battlefield_env02"], meta.battleDetailDS!.BG3DID!.Split('|'));
        Assert.Equal(["0", "1"], meta.battleDetailDS.CastleDoor!.Split('|'));
        // Distinct keeps the order of first appearance, so the units of wave 1 must be listed
        // before those of wave 2.
        Assert.Equal([1, 2], meta.Units!.Values.Where(u => u.side == 2).Select(u => u.wave).Distinct());
        Won(result);
        // One finish time for each wave shows that the fight went on into the second wave and
        // finished it.
        Assert.Equal(2, result.finalState!.waveFinishTime.Count);
        Assert.Equal(1, flag & 1);
    }

    [Theory]
    [InlineData("pilot.alpha", "alpha-7731")]
    public async Task Quest1003_ShowsEverySkillPath_AndADuelInWave1_ThatSide1Wins(string login, string password)
    {
        var (meta, result, flag) = await RunAsync(1003, login, password);

        Won(result);
        Assert.Equal(1, flag & 1);
        // Only start events are kept, so a skill that also has an end event is counted once. The
        // engine may leave the list null when nothing happened.
        var starts = (result.skillEvents ?? []).Where(e => e.isSt).ToList();
        // Gives 0 when the event's tar is not a unit's key; 0 equals neither side, so such events
        // drop out of the side checks below.
        int SideOf(B_SkillEvt e) => meta.Units!.TryGetValue(e.b_data.tar, out var u) ? u.side : 0;

        // Side 2's active skill opens the battle; the team event skills fire on their own, side 1's of both kinds.
        Assert.Equal((550, 2), (starts[0].skillID, SideOf(starts[0])));
        Assert.True(starts[0].b_data.time < 1000, "side 2's active skill at " + starts[0].b_data.time);
        // The IDs are sorted before the comparison, so this checks that each of the three fires
        // exactly once, not the order they fire in.
        Assert.Equal([561, 562, 570], starts.Select(e => e.skillID).Where(id => id is 561 or 562 or 570).Order());

        // Side 1's second event skill fills its targets' MP, so side 1's active skills follow it, one with its follow-up.
        var eventSkill = starts.Single(e => e.skillID == 562);
        // Follow-ups are left out here, because the last check pairs them with the skill that set
        // them off.
        var side1 = starts.Where(e => !e.isFUP && SideOf(e) == 1).ToList();
        // The lookup in Units cannot miss, since SideOf gave 1 only for events whose tar was found
        // there. The later time ties the active skill to the MP filled by skill 562.
        Assert.Contains(side1, e => e.skillID == meta.Units![e.b_data.tar].activeSkill?.id && e.b_data.time > eventSkill.b_data.time);
        // A follow-up belongs to a skill when the same unit is its tar and the skill's row names
        // it in FollowUpSkillID.
        Assert.Contains(starts, e => e.isFUP && side1.Any(s => s.b_data.tar == e.b_data.tar && meta.SkillDetailDSs![s.skillID].FollowUpSkillID == e.skillID));

        // The end events are the ones used here, as SideOneWon reads the duel's result from them.
        var duels = (result.duelEvents ?? []).Where(e => !e.isSt).ToList();
        Assert.Contains(duels, e => meta.Units![e.b_data.tar].wave == 1 && SideOneWon(meta, e));
    }

    // The tutorial account, and a new player's account made from the template, who meets the tutorial first.
    [Theory]
    [InlineData("tutorial5")]
    [InlineData("new.player")]
    public async Task Quest1010_TheTutorialBattle_FillsAPilotsMpBeforeSide1Wins_WithAnEventSkillForSide1(string login)
    {
        var (meta, result, _) = await RunAsync(1010, login, "1357");

        var pilots = meta.Units!.Values.Where(u => u.side == 1).ToList();
        Assert.Contains(pilots, p => p.activeSkill is not null);
        // Exactly one event skill is expected; a second one in the team would fail this as well.
        Assert.Equal([560], meta.teams!.Single(t => t.side == 1).eventSkills!.Select(s => s.id));
        // Looks for a change of the MP value that reaches the maximum on any unit of side 1.
        // Changes of other keys are skipped, since their values are not MP.
        var full = (result.unitStateChangeEvents ?? []).FirstOrDefault(e => pilots.Any(p => p.UID == e.b_data.tar) && e.chgKeyType == (int)B_UStateChgEvt_Key.mp && e.chgVal_float >= BattleCommon.MPMax);
        Assert.True(full is not null, "no pilot of side 1 reached full MP");
        Won(result);
    }

    [Fact]
    public void TheDebugBattlesDefaultCase_ReadsWithTheEngineReader_AndSide1WinsItsThreeAgainstThree()
    {
        var path = Path.Combine(SampleData.DefaultFolder, "BattleTestCase", "3v3.json");
        // This case is already in the engine's own input form, so it goes to setup without the
        // ServerBattles.Input step that a start reply needs.
        var meta = BattleCaseFile.ReadMetaData(File.ReadAllText(path), path);
        var core = new BattleCore();
        core.setup(meta);

        var result = core.GetEvents_AutoContinue_Wave(core.GetInitState(), Span, null, null);

        Assert.Equal([3, 3], meta.Units!.Values.GroupBy(u => u.side).Select(g => g.Count()));
        Assert.Equal("battlefield_env01", meta.battleDetailDS!.BG3DID);
        Won(result);
    }

    [Fact]
    public void TheSampleQuestTables_NameOnlyRowsThatExist_AndEveryNameHasItsText()
    {
        var sample = SampleData.Load(SampleData.DefaultFolder);
        var tables = sample.Bundle;
        var texts = tables.descriptionDSList!.Select(r => r.ID).ToHashSet();
        // ToDictionary throws on a repeated ID, so this line also proves that skill IDs are
        // unique.
        var skills = tables.skillDetailDSList!.ToDictionary(s => s.ID);
        var statuses = tables.skillStatusDSList!.Select(s => s.ID).ToHashSet();
        var actions = tables.effectActionList!.Select(a => a.ID).ToHashSet();

        foreach (int id in new[] { 1001, 1002, 1003, 1010 })
        {
            // Single fails on a missing row and on a doubled one, so a quest ID must have exactly
            // one row.
            var quest = tables.questList!.Single(q => q.ID == id);
            var start = sample.Quests[id];
            var detail = tables.battleDetailDSList!.Single(d => d.ID == quest.BattleID01);
            // The start reply is stored apart from the tables, so the two must name the same
            // battle.
            Assert.Equal(detail.ID, start.metaData!.battleID);
            Assert.Contains(quest.NameID!, texts);
            Assert.Contains(detail.NameID!, texts);
            // Collects the units' active skills and the teams' event skills. A unit without an
            // active skill counts as 0, which the filter removes, so 0 is never looked up as a
            // skill.
            var used = start.metaData.units!.Select(u => u.activeSkill?.id ?? 0)
                .Concat(start.metaData.eventSkills!.SelectMany(t => t.eventSkills ?? []).Select(s => s.id)).Where(s => s != 0);
            foreach (int skill in used)
            {
                var row = skills[skill];
                Assert.Contains(row.Status01ID, statuses);
                // The second status is optional, with 0 for none; the first status and the effect
                // action must exist.
                Assert.True(row.Status02ID == 0 || statuses.Contains(row.Status02ID), skill + " names a missing second status");
                Assert.Contains(row.EffectActionID, actions);
                Assert.Contains(row.NameID!, texts);
            }

            foreach (var unit in start.metaData.units!)
            {
                var character = tables.characterDSList!.Single(c => c.ID == unit.charIns!.CharID);
                Assert.Contains(character.NameID!, texts);
                Assert.Contains(tables.armyList!.Single(a => a.ID == unit.charIns!.ArmyID).NameID!, texts);
            }
        }

        // An empty effect or "0" means that no effect is named; any other value must have its tree
        // file in BattleEffects.
        Assert.All(tables.skillStatusDSList!, s => Assert.True(s.EffectID is null or "" or "0" || File.Exists(Path.Combine(SampleData.DefaultFolder, "BattleEffects", s.EffectID + ".tree.json")), s.EffectID));
    }

    /// <summary>
    /// The duel's result is told from the view of the unit in tar, so it has to be turned round for
    /// side 2. For example, SmallLose on a unit of side 2 is a win for side 1, while SmallWin on
    /// that unit is not. Any other result counts as no win.
    /// </summary>
    private static bool SideOneWon(BattleMetaData meta, B_DuelEvt e)
    {
        bool firstWon = e.result is (int)B_DuelResult.BigWin or (int)B_DuelResult.SmallWin;
        bool firstLost = e.result is (int)B_DuelResult.BigLose or (int)B_DuelResult.SmallLose;
        int side = meta.Units![e.b_data.tar].side;
        return (side == 1 && firstWon) || (side == 2 && firstLost);
    }

    private static void Won(BattleEventResult result)
    {
        // The list must hold side 1 alone, so a battle with both sides as winners fails too.
        Assert.Equal([1], result.finalState!.battleWinSides);
        Assert.Equal((int)BattleResultType.Finish, result.finalState.battleResultNumber);
    }

    private async Task<(BattleMetaData Meta, BattleEventResult Result, int Flag)> RunAsync(int quest, string login = "pilot.alpha", string password = "alpha-7731")
    {
        await using var client = await TestGameClient.ConnectAsync(server.GamePort);
        await client.LoginAsync(login, password);
        await client.SendAsync(new RequestStartQuest { quest_id = quest, team_id = 1 });
        // LoginAsync has read everything up to the end of the asset sync, so the next message is
        // the reply to the quest request.
        var start = (await client.ReadAsync()).Decode<ResponseStartQuest>();

        var tables = SampleData.Load(SampleData.DefaultFolder).Bundle;

        // The conversion the server uses for its own fights joins the reply and the tables as the client does; the player presses nothing.
        var meta = ServerBattles.Input(start.metaData!, tables);
        var core = new BattleCore();
        // The engine takes the battle's data here, so this comes before the initial state is asked
        // for.
        core.setup(meta);
        var result = core.GetEvents_AutoContinue_Wave(core.GetInitState(), Span, null, null);
        var row = tables.questList!.Single(q => q.ID == quest);
        // The flag is worked out from the finished result and the quest's own row, so a changed
        // row can change the flag of the same fight.
        return (meta, result, CLS_BattleCore.BattleCore_GetQuestCompleteFlag(result, meta, row));
    }
}
