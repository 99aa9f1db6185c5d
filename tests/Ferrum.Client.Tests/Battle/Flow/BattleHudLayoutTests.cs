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

    // The sample account's quest team holds its first three characters; the rest join it at the next positions.
    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public async Task ATeamOfMoreThanThree_StandsOnTheFieldBetweenTheHudsBars_EachMemberWithItsOwnCard(int members)
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            for (int pos = 4; pos <= members; pos++)
            {
                bool? placed = null;
                TeamSlotRequest.Place(QuestTeam, pos, 100100 + pos, ok => placed = ok);
                road.Frames(() => placed is not null, 30);
                Assert.True(placed, "position " + pos + " was not taken");
            }

            road.Click(QuestRoad.Find(road.MainPanel, "ButtonQuest"));
            road.Frames(() => BattleManager.instance?.mainlogicController is BattleQuestLogicController { mainUI: not null }, 120);
            var controller = (BattleQuestLogicController)BattleManager.instance!.mainlogicController!;
            road.Frames(() => controller.mainTime?.NowL() > 0, 60);
            var hud = controller.mainUI!.GetSceneItem()!;

            // One card a member, side by side, clear of the event skills' bar.
            var cards = Enumerable.Range(1, 6).Select(i => QuestRoad.Find(hud, "SkillBar/MSkill" + i)).Where(c => c.IsActiveInTree).Select(c => ScreenBox(road, c)).ToList();
            Assert.Equal(members, cards.Count);
            var eventBar = ScreenBox(road, QuestRoad.Find(hud, "ESkillBar"));
            Assert.All(cards, c => Assert.False(Meet(c, eventBar), c + " meets the event skills at " + eventBar));
            Assert.False(cards.SelectMany((a, i) => cards.Skip(i + 1), Meet).Any(m => m), "cards overlap: " + string.Join(", ", cards));

            // Before first contact the names stand over every army: none under the top bars or the cards, none on another.
            var top = new[] { "InfoPart", "CountDown" }.Select(n => ScreenBox(road, QuestRoad.Find(hud, n))).Min(b => b.Y0);
            var bottom = cards.Max(c => c.Y1);
            var plates = BattleManager.instance!.UnitHeadUIParent!.Placement.Children
                .Where(c => c.Owner.IsActiveInTree && c is UiRect)
                .Select(c => (c.Owner.Name, Box: ScreenBox(road, c.Owner)))
                .ToList();
            Assert.Equal(members + 3, plates.Count);
            Assert.All(plates, p => Assert.True(p.Box.Y1 <= top && p.Box.Y0 >= bottom, $"{p.Name} at {p.Box} is not between the top bars ({top}) and the cards ({bottom})"));
            var met = plates.SelectMany((a, i) => plates.Skip(i + 1).Where(b => Meet(a.Box, b.Box)).Select(b => a.Name + " " + a.Box + " / " + b.Name + " " + b.Box)).ToList();
            Assert.True(met.Count == 0, "head infos on one another: " + string.Join(" | ", met));
        });
    }

    private const long QuestTeam = 10011;

    // The box of a control in screen pixels (y up, as the pointer takes them), on an overlay canvas or one drawn through the UI camera.
    private static (float X0, float Y0, float X1, float Y1) ScreenBox(QuestRoad road, SceneObject target)
    {
        var corners = ((UiRect)target.Placement).WorldCorners();
        var overlay = target.FindInParents<UiCanvas>() is { Mode: CanvasMode.Overlay };
        var points = corners.Select(c => overlay ? new System.Numerics.Vector2(c.X, c.Y) : road.Camera.WorldToScreen(c) is var s ? new System.Numerics.Vector2(s.X, s.Y) : default).ToList();
        return (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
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
