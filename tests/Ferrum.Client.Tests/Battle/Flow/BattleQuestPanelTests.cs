/*
 * Exercises the battle result panel and the opening loading panel as a player meets them: a test
 * builds a rig, has the panel created, feeds it data or clicks, steps frames, then reads labels,
 * active flags and the rig's error list. Rig.ResultPanel hands back the made panel with its root
 * object, and GiveItemRows puts item names into the shared DataManager before drops are shown. The
 * loading panel is reached through the static slot BattleLauncher.OpenLoadingPanel, which outlives
 * a rig, so the test that fills it also empties it.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Features.Team;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using BattleOpenLoadingPanel = LuaInterface.BattleOpenLoadingPanel;
using NUI_BattleResultPanel = LuaInterface.NUI_BattleResultPanel;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// The quest's sample result panel and opening loading panel, from their packed templates and their scripts on a
/// real VM with the settings' allow list, clicked through the pointer input.
/// </summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class BattleQuestPanelTests
{
    /// <summary>
    /// Bounds the wait for the script's asynchronous creation, so a panel that never arrives fails
    /// the test instead of stepping forever.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private static readonly (string Folder, string Name)[] Templates = [("Online", "NUI_BattleResultPanel"), ("Online", "BattleOpenLoadingPanel")];

    [Fact]
    public void TheResultPanel_ShowsTheOutcomeStarsRewardsAndEachSidesDamage()
    {
        using var rig = new Rig();
        var (panel, root) = rig.ResultPanel();
        static BattleUnit Unit(int uid, int side) => new() { UID = uid, side = side };
        var meta = new BattleMetaData { Units = DependencyFixture.Map((1, Unit(1, 1)), (2, Unit(2, 1)), (5, Unit(5, 2))) };
        // Own damage is 300 + 120 + 80 = 500, so ReceivedDamage must stay out of the sum. Enemy
        // damage is 45: uid 9 has stats but no unit in the meta, so its 7 may appear on neither
        // side.
        var stats = new Dictionary<int, Dictionary<string, long>>
        {
            [1] = new() { ["NormalHitDamage"] = 300, ["SkillHitDamage"] = 120, ["ReceivedDamage"] = 999 },
            [2] = new() { ["NormalHitDamage"] = 80 },
            [5] = new() { ["NormalHitDamage"] = 45 },
            [9] = new() { ["NormalHitDamage"] = 7 },
        };
        panel.SetupStatInfo(meta, stats);
        // The names must be in place before the panel is set up with drops. Id 77 gets no row,
        // which brings out the fallback to the bare id.
        GiveItemRows((10, "金幣"), (1, "行動點數"));
        static DropItem Drop(int id, int count) => new() { dropItemID = id, dropItemType = 1, dropCount = count };
        // Id 10 comes in both lists, 120 + 5 = 125, and id 1 twice in the second, 20 + 0 = 20.
        // Ordinary drops are read first, which gives the order 10, 77, 1.
        panel.SetupWithResponseEndQuest(
            new ResponseEndQuest
            {
                winLose = 1, finalStars = 2, accountExp = 40, basicMoney = 1500,
                dropItemList = [Drop(10, 120), Drop(77, 1)], firstDropItemList = [Drop(1, 20), Drop(10, 5), Drop(1, 0)],
            },
            new QuestDSClientData { ID = 1001, NameID = "SYS_Battle_ResultRetry" });

        // The drops by name, a kind met twice summed, in the order first met; an item the table lacks by its id.
        Assert.Equal(
            ["勝利", "再戰", "星數 2 / 3", "經驗 +40", "資金 +1500", "獲得道具：金幣 ×125、77 ×1、行動點數 ×20", "我方傷害 500", "敵方傷害 45"],
            new[] { "TextOutcome", "TextQuest", "TextStars", "TextExp", "TextMoney", "TextDrops", "TextDamageOwn", "TextDamageEnemy" }.Select(p => rig.Label(root, p)));
        Assert.Equal([true, true, false], new[] { 1, 2, 3 }.Select(i => SampleUiRig.Find(root, "Star" + i).IsSelfActive));

        // A loss without a quest row: no stars, nothing gained.
        panel.SetupWithResponseEndQuest(new ResponseEndQuest { winLose = 0 }, null!);
        // The same panel is set up a second time, so this also proves that the earlier quest name,
        // drops and stars are overwritten rather than left standing.
        Assert.Equal(("敗北", string.Empty, "獲得道具：無"), (rig.Label(root, "TextOutcome"), rig.Label(root, "TextQuest"), rig.Label(root, "TextDrops")));
        Assert.Equal([false, false, false], new[] { 1, 2, 3 }.Select(i => SampleUiRig.Find(root, "Star" + i).IsSelfActive));
        panel.SetCanReplay(false);
        Assert.False(SampleUiRig.Find(root, "ButtonReplay").IsSelfActive);
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void EachResultButton_FiresTheFinishChainWithItsExitActionOnce()
    {
        using var rig = new Rig();
        var (panel, root) = rig.ResultPanel();
        // A button's index here is the exit action it must fire, so the order is part of the
        // check.
        string[] buttons = ["ButtonLeave", "ButtonReplay", "ButtonRetry", "ButtonChar", "ButtonEquip", "ButtonTec", "ButtonTeam"];
        Assert.Equal(
            ["離開", "重播", "再戰", "角色強化", "裝備強化", "技術強化", "隊伍編成"],
            buttons.Select(b => rig.Label(root, b + "/Label")));

        // Before anyone waits, a click chooses nothing.
        rig.Click(root, "ButtonLeave");
        for (int action = 0; action < buttons.Length; action++)
        {
            // The finish chain is fetched anew on each pass. The second click lands on the next
            // button, wrapping from index 6 to 0, and must add nothing to the list, which shows
            // that one wait takes one answer.
            var fired = AssetWorld.Answer(panel.GetOnFinish() ?? throw new InvalidOperationException("no finish chain"));
            rig.Click(root, buttons[action]);
            rig.Click(root, buttons[(action + 1) % buttons.Length]);
            Assert.Equal([action], fired);
        }

        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void TheOpeningPanel_SetByTheScripts_FadesOutOnClose_AndOnlyThenLeavesTheSlot()
    {
        using var rig = new Rig();
        try
        {
            // As the main panel's quest button fills the launcher's slot.
            var vm = LuaExecuter.Instance!.mainluaEnv;
            // Creation runs through a callback, so the slot may still be empty when DoString
            // returns; the frames are stepped until the script has filled it.
            vm.DoString(
                """
                CS.LuaInterface.BattleOpenLoadingPanel():AsynCreate(CS.UIManager.Instance.topLayer, true):SetCB_End(function(panel)
                    CS.Ferrum.Client.Battle.Flow.BattleLauncher.OpenLoadingPanel = panel
                end)
                """,
                "opening");
            rig.Test.StepUntil(() => BattleLauncher.OpenLoadingPanel is not null, Limit);
            var item = BattleLauncher.OpenLoadingPanel!.GetSceneItem()!;
            var group = item.Get<UiGroup>()!;
            Assert.Equal((1f, "出擊準備中…"), (group.Alpha, rig.Label(item, "TextLoading")));

            BattleLauncher.closeBattleOpenLoadingPanel(false);
            // Four frames in, the fade is partway, so the slot and its object must still be held.
            // Six more frames, ten in all, are enough for it to finish and let go.
            rig.Test.StepFrames(4);
            Assert.NotNull(BattleLauncher.OpenLoadingPanel);
            Assert.InRange(group.Alpha, 0.01f, 0.99f);
            rig.Test.StepFrames(6);
            Assert.Null(BattleLauncher.OpenLoadingPanel);
            Assert.False(SceneObject.IsAlive(item));

            // Closing at once needs no end; an empty slot is left alone.
            var second = rig.Answer(new BattleOpenLoadingPanel().AsynCreate(UIManager.Instance!.topLayer, true))!;
            var secondItem = second.GetSceneItem();
            BattleLauncher.OpenLoadingPanel = second;
            // With true the slot is empty as soon as the call returns, while the scene object is
            // only checked after the next step.
            BattleLauncher.closeBattleOpenLoadingPanel(true);
            Assert.Null(BattleLauncher.OpenLoadingPanel);
            rig.Test.Step();
            Assert.False(SceneObject.IsAlive(secondItem));
            BattleLauncher.closeBattleOpenLoadingPanel(false);
            Assert.Empty(rig.Errors());
        }
        finally
        {
            // The slot is static, so a failed assertion above would otherwise leave this panel
            // behind for later tests.
            BattleLauncher.OpenLoadingPanel = null;
        }
    }

    // Stack item rows with these names, as the result panel looks them up.
    private static void GiveItemRows(params (int Id, string Name)[] items)
    {
        // Replaces the whole stuff data through its private field. A row carries only a name key,
        // such as ITEM_NAME_10 for id 10, which the description entries added below turn into
        // text.
        typeof(DataManager).GetField("_stuffData", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(DataManager.instance, new DSStuff { stackItemDSList = [.. items.Select(static i => new StackItemDS { ID = i.Id, NameID = "ITEM_NAME_" + i.Id })] });
        foreach (var (id, name) in items)
        {
            DataManager.instance!.DescriptionDataMap["ITEM_NAME_" + id] = new DescriptionDS { ID = "ITEM_NAME_" + id, Lang_HK = name };
        }
    }

    private sealed class Rig() : SampleUiRig(Templates, "SYS_Battle_")
    {
        /// <summary>
        /// Fails at once with a clear message when creation answers null, and steps two frames
        /// before handing the panel over.
        /// </summary>
        public (NUI_BattleResultPanel Panel, SceneObject Root) ResultPanel()
        {
            var panel = Answer(new NUI_BattleResultPanel().AsynCreate(UIManager.Instance!.normalLayer, true)) ?? throw new InvalidOperationException("the result panel was not made");
            Test.StepFrames(2);
            return (panel, panel.GetSceneItem()!);
        }
    }
}
