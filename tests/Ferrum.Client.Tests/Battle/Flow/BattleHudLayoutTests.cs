using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Tests.Net;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Script.Battle.LuaMonoInterface;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>What the player sees over the armies in the sample quest battle, frame by frame.</summary>
public sealed class BattleHudLayoutTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    [Fact]
    public async Task InTheQuestBattle_NoFloatingNumberIsDrawnOverItsArmysHeadInfo()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));
            road.Frames(() => BattleManager.instance?.mainlogicController is BattleQuestLogicController { mainUI: not null }, 120);
            var controller = (BattleQuestLogicController)BattleManager.instance!.mainlogicController!;
            road.Frames(() => controller.mainTime?.NowL() > 0, 60);
            road.Click(QuestRoad.Find(controller.mainUI!.GetSceneItem()!, "Buttons/ButtonSpeed"));

            int numbersSeen = 0;
            var covered = new List<string>();
            road.Frames(() =>
            {
                var (numbers, overlaps) = NumbersOverHeads();
                numbersSeen += numbers;
                if (covered.Count < 5)
                {
                    covered.AddRange(overlaps);
                }

                return SceneObject.FindObject(QuestRoadTests.ResultPanel) is { IsActiveInTree: true };
            }, 240);

            Assert.True(SceneObject.FindObject(QuestRoadTests.ResultPanel) is { IsActiveInTree: true }, "the battle did not reach its result");
            Assert.True(numbersSeen > 0, "no floating number was shown in the whole battle");
            Assert.True(covered.Count == 0, "numbers over head infos: " + string.Join(" | ", covered));
        });
    }

    // The shown numbers' labels this frame, and each one whose box meets its army's head info: the shown head info
    // nearest the point the number follows (the army's centre, give or take its scatter).
    private static (int Numbers, List<string> Overlaps) NumbersOverHeads()
    {
        var overlaps = new List<string>();
        if (BattleManager.instance?.UnitHeadUIParent is not { } heads
            || SceneObject.FindObject("NUI_HurtNumberManager(Clone)")?.Get<HurtNumberManagerM>() is not { } manager)
        {
            return (0, overlaps);
        }

        var plates = heads.Placement.Children.Where(c => c.Owner.IsActiveInTree && c is UiRect).Select(c => (c.Owner.Name, Box: Box((UiRect)c))).ToList();
        int numbers = 0;
        foreach (var item in manager.NumberObjects.Where(o => o.IsActiveInTree))
        {
            var number = item.Get<HurtNumber>();
            var movable = number?.f_Movable;
            if (number?.f_FollowTargetAnchor is not { } anchor || plates.Count == 0)
            {
                continue;
            }

            var at = anchor.Position;
            var own = plates.MinBy(p => Math.Pow(((p.Box.X0 + p.Box.X1) / 2) - at.X, 2) + Math.Pow(((p.Box.Y0 + p.Box.Y1) / 2) - at.Y, 2));

            // A head info stands over its army; when the nearest one does not, the army's own is not shown (a number
            // can outlive its army's head info) and the nearest belongs to a neighbour.
            if (Math.Abs(((own.Box.X0 + own.Box.X1) / 2) - at.X) > (own.Box.X1 - own.Box.X0) / 2)
            {
                continue;
            }
            foreach (var label in movable?.Children ?? [])
            {
                if (label.Owner.Get<UiGroup>() is not { Alpha: > 0f } || label.Owner.Get<UiLabel>() is not { Text.Length: > 0 } text)
                {
                    continue;
                }

                numbers++;
                var box = Box((UiRect)label);
                if (Meet(own.Box, box))
                {
                    overlaps.Add($"\"{text.Text}\" at {box} over its army's head info at {own.Box} (the army at {at})");
                }
            }
        }

        return (numbers, overlaps);
    }

    private static (float X0, float Y0, float X1, float Y1) Box(UiRect rect)
    {
        var c = rect.WorldCorners();
        return (c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    private static bool Meet((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
}
