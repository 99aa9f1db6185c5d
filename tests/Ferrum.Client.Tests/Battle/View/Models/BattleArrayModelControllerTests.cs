/*
 * Checks how an army controller steers its soldiers: head count by fraction, slot assignment, row
 * delays, joint arrival, animation broadcasts and loading. Each fact builds its own rig with
 * manager, clock and log, then takes an army from ArmyRig.Army or, where Probe soldiers are
 * needed, assembles one from ArrayObject. The setup order is formation first, then soldiers, then
 * forming or loading. Time moves through rig.Tick in milliseconds, so a callback that has fired
 * without a tick shows immediate completion.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using ZorBattle;
using static Ferrum.Client.Battle.View.BattleEnum;
using static Ferrum.Client.Tests.Battle.View.Models.ArmyRig;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class BattleArrayModelControllerTests
{
    /// <summary>
    /// The speed is constant, in world units per millisecond, so 0.01 covers one unit in 100 ms.
    /// The destination is the origin until a test replaces destPos_vof.
    /// </summary>
    private static RunOption Speed(float speed) =>
        new(new ValueOrFuncP0<Vector3>().set(Vector3.Zero), false, false, new ValueOrFuncP1<float, (RunOption, float)>().set(speed));

    /// <summary>
    /// Ids come in the dictionary's enumeration order and are compared element by element, so
    /// expected arrays must list them in that order.
    /// </summary>
    private static int[] Living(BattleArrayModelController army) =>
        [.. army.subControllers.Where(e => !e.Value.dead.Value).Select(e => e.Key)];

    /// <summary>
    /// The table runs in sequence on one army, so each entry starts from the survivors of the entry
    /// before. The expected counts are the fraction of 7 rounded up and held within 0 to 7: 0.5
    /// gives 3.5 and so 4, 0.01 gives 0.07 and so 1, 1.5 gives 7, -1 gives 0. Going from 1 to 4
    /// alive brings back ids 1, 2 and 3.
    /// </summary>
    [Fact]
    public void TheHeadCountFollowsTheFraction_HighestIdsFallFirst_LowestComeBackFirstOnTheirOwnSlots()
    {
        using var rig = new ModelRig();
        var army = rig.Army(7, new Vector3(10f, 0f, 0f));
        (float Fraction, int[] Alive)[] table =
        [
            (0.5f, [0, 1, 2, 3]),
            (0.5f, [0, 1, 2, 3]),
            (0.01f, [0]),
            (0.5f, [0, 1, 2, 3]),
            (1.5f, [0, 1, 2, 3, 4, 5, 6]),
            (0f, []),
            (0.3f, [0, 1, 2]),
            (-1f, []),
        ];

        foreach (var (fraction, alive) in table)
        {
            // Moving all soldiers off their slots first separates the two outcomes: a revived one
            // must be back on its slot, any other must stay where this shift left it.
            foreach (var con in army.subControllers.Values)
            {
                con.transform.Position += new Vector3(0f, 0f, 5f);
            }

            // Taken after the shift and before the call, because the call changes flags and
            // positions in place.
            var before = army.subControllers.ToDictionary(e => e.Key, e => (e.Value.dead.Value, e.Value.transform.Position));
            army.letArmyCountMeet_Normalized(fraction);

            Assert.Equal(alive, Living(army));
            Assert.Equal(alive.Length, army.GetAliveSubCon().Count);
            foreach (var (id, (wasDead, at)) in before)
            {
                // A revived soldier is compared with its slot within a tolerance, any other with
                // its old position exactly, so even a tiny unwanted move fails.
                bool revived = wasDead && alive.Contains(id);
                Assert.True(revived ? Vector3.Distance(WorldSlot(army, id), army.subControllers[id].transform.Position) < 1e-4f : at == army.subControllers[id].transform.Position, $"{fraction}: soldier {id}");
            }
        }
    }

    /// <summary>
    /// The army is first cut to 4 of 7, so that neither reviving all nor felling all could pass for
    /// keeping the count. Assert.Single fails on a second matching error as well as on none; the
    /// uid 42 ties the message to this army.
    /// </summary>
    [Fact]
    public void AFractionThatIsNotANumber_KeepsTheHeadCount_AndLogsOnce()
    {
        using var rig = new ModelRig();
        var army = rig.Army(7, Vector3.Zero, uid: 42);
        army.letArmyCountMeet_Normalized(0.5f);

        army.letArmyCountMeet_Normalized(float.NaN);

        Assert.Equal([0, 1, 2, 3], Living(army));
        Assert.Single(rig.Log.Texts(LogKind.Error), t => t.Contains(BattleArrayModelController.NotANumberText + "42", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nine soldiers stand in three rows one unit apart, and one unit at 0.01 takes 100 ms. The
    /// accepted starts are 75 to 101 ms for the second row and 150 to 201 ms for the third, which
    /// is three quarters to the whole of that time per row, with 1 ms of slack.
    /// </summary>
    [Fact]
    public void RowDelays_WithoutSpeedMatching_TheFirstRowGoesAtOnce_AndEachRowWaitsForTheOnesBefore()
    {
        using var rig = new ModelRig();
        var army = rig.Army(9, Vector3.Zero);
        var options = Speed(0.01f);
        options.delayStartByRowRate = 1f;

        army.formFormation_run(options, false, null);

        var starts = army.subControllers.ToDictionary(e => e.Key, e => FirstMovingMs(e.Value.current_running!.options));
        Assert.All(Enumerable.Range(0, 3), id => Assert.Equal(0, starts[id]));
        Assert.All(Enumerable.Range(3, 3), id => Assert.InRange(starts[id], 75, 101));
        // The ranges alone would not compare rows, so the latest starter of the second row is the
        // lower bound for each soldier of the third.
        Assert.All(Enumerable.Range(6, 3), id => Assert.True(starts[id] >= starts.Where(e => e.Key is >= 3 and < 6).Max(e => e.Value), $"soldier {id}"));
        Assert.All(Enumerable.Range(6, 3), id => Assert.InRange(starts[id], 150, 201));
    }

    /// <summary>
    /// Probes the speed function at whole milliseconds without running the clock. A run that never
    /// starts yields 10000, which falls outside the ranges tested instead of looping forever.
    /// </summary>
    private static int FirstMovingMs(RunOption option)
    {
        int t = 0;
        while (option.speed(t) == 0f && t < 10000)
        {
            t++;
        }

        return t;
    }

    /// <summary>
    /// The array needs 6 / 0.004 = 1500 ms, about 94 frames of 16 ms. At their own 0.002 the
    /// soldiers would need 3000 ms for the same distance, so being near their slots on arrival
    /// depends on the matching.
    /// </summary>
    [Fact]
    public void WithSpeedMatching_TheSoldiersArriveTogetherWithTheArray()
    {
        using var rig = new ModelRig();
        var army = rig.Army(6, Vector3.Zero);
        var dest = new Vector3(6f, 0f, 0f);
        var arrayRun = Speed(0.004f);
        arrayRun.destPos_vof = new ValueOrFuncP0<Vector3>().set(dest);
        bool arrived = false;
        army.runTo(arrayRun, null).SetCB_End(_ => arrived = true);
        rig.Tick(16f);
        bool soldiersDone = false;
        army.formFormation_run(Speed(0.002f), true, null).SetCB_End(_ => soldiersDone = true);

        int frames = 0;
        // The limit of 400 frames, 6400 ms, turns an array that never arrives into a failed
        // assertion instead of an endless loop.
        while (!arrived && frames++ < 400)
        {
            rig.Tick(16f);
        }

        Assert.True(arrived);
        Assert.All(army.subControllers.Keys, id => Assert.True(Vector3.Distance(WorldSlot(army, id), army.subControllers[id].transform.Position) < 0.35f, $"soldier {id} at {army.subControllers[id].transform.Position}"));
        // The soldiers may still be up to 0.35 short when the array arrives, so they get 30 more
        // frames to finish their runs.
        rig.Tick(16f, 30);
        Assert.True(soldiersDone);
    }

    /// <summary>
    /// With rows of three, ids 0 to 2 must get their exact slot points, while the points for ids 3
    /// to 5 must differ from theirs. The comparison has no tolerance, so any shift counts.
    /// </summary>
    [Fact]
    public void Jitter_MovesOnlyTheSlotsFromTheFirstRowLengthOn_AnewAtEveryAssignment()
    {
        using var rig = new ModelRig();
        var army = rig.Army(6, Vector3.Zero);
        var options = new RunOption { tpVariance = [-0.3f, 0.3f, -0.3f, 0.3f] };

        var first = army.getKNNPairRes(options).Values.Select(p => p.Value.Value).ToList();
        var second = army.getKNNPairRes(options).Values.Select(p => p.Value.Value).ToList();

        for (int id = 0; id < 6; id++)
        {
            var exact = army.SlotPoint(id, Vector2.One);
            Assert.Equal(id < 3, first.Contains(exact));
            Assert.Equal(id < 3, second.Contains(exact));
        }

        // The counts would be equal if all the later points of the first assignment came up again
        // in the second, so one freshly drawn point is enough to pass.
        Assert.NotEqual(first.Where((_, i) => i >= 3).ToHashSet().Count, first.Where((_, i) => i >= 3).Intersect(second).Count());
    }

    /// <summary>
    /// Assignment goes by where the soldiers stand, not by id: soldier 0 on slot 1 keeps slot 1 as
    /// its form position, so the two do not cross.
    /// </summary>
    [Fact]
    public void TwoSoldiersOnEachOthersSlots_KeepTheirPlaces()
    {
        using var rig = new ModelRig();
        var army = rig.Army(3, Vector3.Zero);
        var slot0 = WorldSlot(army, 0);
        var slot1 = WorldSlot(army, 1);
        army.subControllers[0].teleportTo(slot1);
        army.subControllers[1].teleportTo(slot0);

        army.formFormation_run(Speed(0.01f), false, null);

        Near(slot1, army.subControllers[0].getFormPos!());
        Near(slot0, army.subControllers[1].getFormPos!());
    }

    [Fact]
    public void Centres_Agree_AndTheChangeBroadcastsReachSoldiersAndArrayInTheirOrders_AndLookAtPointsTheNegativeXAxis()
    {
        using var rig = new ModelRig();
        var (array, move) = ArrayObject(new Vector3(2f, 0f, 3f));
        var army = new BattleArrayModelController(rig.Manager, array, rig.Clock, move, null);
        army.setFormation(new ZorBattle.Formation.TableFormation(RowStep, PlaceStep, Rows(2, 2)));
        var seen = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            army.addUnit(new Probe(rig, army, seen, i));
        }

        army.formFormation_teleport();
        Assert.Equal(army.getArrayCenter(), army.getAliveCenter());
        var mean = (army.subControllers[0].transform.Position + army.subControllers[1].transform.Position) / 2f;
        Near(mean + new Vector3(0f, 0.6f, 0f), army.getAliveCenter());

        army.StartChangeAnimation(Animation_Para.attack);
        army.EndChangeAnimation(Animation_Para.attack);
        // Each probe notes the array's own state at the moment it is told. "off" at the start
        // means the soldiers hear before the array switches on; "off" at the end means the array
        // has switched off before they hear.
        Assert.Equal(["start 0 array off", "start 1 array off", "end 0 array off", "end 1 array off"], seen);

        // Point and array share the height 0, so the direction (-7, 0, 6) is purely horizontal and
        // a turn about the vertical axis can meet it.
        var point = new Vector3(-5f, 0f, 9f);
        army.LookAt(point);
        var minusX = Vector3.Transform(-Vector3.UnitX, army.transform.Rotation);
        Near(Vector3.Normalize(point - army.transform.Position), minusX);
    }

    /// <summary>
    /// No tick runs, so all three callbacks must fire as soon as they are attached. The two runs
    /// deliver an empty list, the loading delivers null, and each adds 1 only for its expected
    /// result.
    /// </summary>
    [Fact]
    public void AnArmyWithoutSoldiers_CompletesAtOnce_CentresOnItself_AndDoesNotCountAsCentre()
    {
        using var rig = new ModelRig();
        var army = rig.Army(0, new Vector3(4f, 0f, 1f));
        int done = 0;

        army.formFormation_run(Speed(1f), true, null).SetCB_End(l => done += l.Count == 0 ? 1 : 0);
        army.formAllRunTo(Speed(1f), false, null).SetCB_End(l => done += l.Count == 0 ? 1 : 0);
        army.loadModelAll("army", "0", 1, null).SetCB_End(l => done += l is null ? 1 : 0);

        Assert.Equal(3, done);
        Assert.Equal(new Vector3(4f, 0f, 1f), army.getAliveCenter());
        Assert.False(army.shouldCountAsCenter());
    }

    [Fact]
    public void ADestroyedArrayObject_EndsTheLoadingWithoutPostAllLoaded()
    {
        using var rig = new ModelRig();
        var (array, move) = ArrayObject(Vector3.Zero);
        var army = new BattleArrayModelController(rig.Manager, array, rig.Clock, move, null);
        army.setFormation(new ZorBattle.Formation.TableFormation(RowStep, PlaceStep, Rows(2, 2)));
        var seen = new List<string>();
        var probes = new[] { new Probe(rig, army, seen, 0), new Probe(rig, army, seen, 1) };
        foreach (var probe in probes)
        {
            army.addUnit(probe);
        }

        bool ended = false;
        army.loadModelAll("army", "0", 1, null).SetCB_End(_ => ended = true);
        // The object goes while both loads are pending; the triggers below then complete them for
        // an army whose object no longer exists.
        Ferrum.Runtime.Objects.SceneObject.DiscardNow(move.Owner);
        foreach (var probe in probes)
        {
            probe.Loading.Trigger(null!);
        }

        Assert.False(ended);
        Assert.DoesNotContain(seen, s => s.StartsWith("post", StringComparison.Ordinal));

        // The same steps with a living object must end the loading, which shows that the silence
        // above comes from the discard. Id 7 keeps this entry apart from those of soldiers 0 and
        // 1.
        var (array2, move2) = ArrayObject(Vector3.Zero);
        var live = new BattleArrayModelController(rig.Manager, array2, rig.Clock, move2, null);
        live.setFormation(new ZorBattle.Formation.TableFormation(RowStep, PlaceStep, Rows(2, 2)));
        var probe2 = new Probe(rig, live, seen, 7);
        live.addUnit(probe2);
        live.loadModelAll("army", "0", 1, null).SetCB_End(_ => ended = true);
        probe2.Loading.Trigger(null!);
        Assert.True(ended);
        Assert.Contains("post 7", seen);
    }

    /// <summary>A soldier that records broadcasts with whether the array had the animation on at the time, and loads on demand.</summary>
    private sealed class Probe(ModelRig rig, BattleArrayModelController army, List<string> seen, int id)
        : BattleAutoModelCon(rig.Manager, rig.Clock, ModelRig.Unit("p" + id, Vector3.Zero), id, null, null)
    {
        /// <summary>
        /// Handed out by loadModel, so a load stays pending until the test triggers this link.
        /// </summary>
        public LinkCallBack<object> Loading { get; } = new(true);

        /// <summary>
        /// A missing counter and a count of zero both read as "off".
        /// </summary>
        private string ArrayState(Animation_Para key) =>
            army.activingAnimation!.InDictionary.TryGetValue(key, out var c) && c.count > 0 ? "on" : "off";

        /// <summary>
        /// Recorded before the base call, so the entry shows the array as it was when the broadcast
        /// reached this soldier.
        /// </summary>
        public override bool StartChangeAnimation(Animation_Para key)
        {
            seen.Add($"start {uid % 100} array {ArrayState(key)}");
            return base.StartChangeAnimation(key);
        }

        public override bool EndChangeAnimation(Animation_Para key)
        {
            seen.Add($"end {uid % 100} array {ArrayState(key)}");
            return base.EndChangeAnimation(key);
        }

        public override LinkCallBack<object> loadModel(string modelName, string horseName, int teamId, Action<float, float>? progress) => Loading;

        public override void PostAllLoaded() => seen.Add($"post {uid}");
    }
}
