using System.Numerics;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Runtime.Objects;
using ZorBattle;
using ZorBattle.Formation;

namespace Ferrum.Client.Tests.Battle.View.Models;

/// <summary>Armies of code-built soldiers in a table formation of rows of a fixed length.</summary>
internal static class ArmyRig
{
    public static readonly Vector3 RowStep = new(1f, 0f, 0f), PlaceStep = new(0f, 0f, 1f);

    /// <summary>Layouts for groups of 1 to <paramref name="max"/>: full rows of <paramref name="rowLength"/> and the rest.</summary>
    public static List<List<float>> Rows(int max, int rowLength)
    {
        var all = new List<List<float>>();
        for (int size = 1; size <= max; size++)
        {
            var rows = new List<float>();
            for (int left = size; left > 0; left -= rowLength)
            {
                rows.Add(Math.Min(left, rowLength));
            }

            all.Add(rows);
        }

        return all;
    }

    /// <summary>An array object at <paramref name="at"/> under a common parent, with its two components.</summary>
    public static (BattleArrayModel Array, BattleModel Move) ArrayObject(Vector3 at, long uid = 1)
    {
        var parent = new SceneObject("Armies");
        var obj = new SceneObject("unit_" + uid);
        obj.Placement.Reparent(parent.Placement, keepWorld: false);
        obj.Placement.Position = at;
        return (obj.Add<BattleArrayModel>(), obj.Add<BattleModel>());
    }

    /// <summary>An army of <paramref name="count"/> soldiers, teleported onto their slots.</summary>
    public static BattleArrayModelController Army(this ModelRig rig, int count, Vector3 at, int rowLength = 3, bool body = false, long uid = 1)
    {
        var (array, move) = ArrayObject(at, uid);
        var army = new BattleArrayModelController(rig.Manager, array, rig.Clock, move, null) { UID = uid, teamID = 1 };
        army.setFormation(new TableFormation(RowStep, PlaceStep, Rows(Math.Max(count, 1), rowLength)));
        for (int i = 0; i < count; i++)
        {
            army.addUnit(rig.Soldier("s" + i, at, (int)(uid * 100) + i, body));
        }

        army.formFormation_teleport();
        return army;
    }

    public static Vector3 WorldSlot(BattleArrayModelController army, int id) => army.SlotWorldPoint(id);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
