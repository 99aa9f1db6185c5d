/*
 * Checks the options that describe a run and the RuntimeMove that carries one out. Destinations
 * and speeds sit in holders that take either a fixed value or a function, and a destination counts
 * as local or world space according to the option's flag. The tests cover what a clone shares and
 * what it owns, the conversion between spaces, and arrival time and target as parents move.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle.View.Models;

public sealed class RunOptionTests
{
    /// <summary>
    /// The least a move needs for its owner: the given placement supplies the position, with no
    /// colliders and a unit size.
    /// </summary>
    private sealed class Runner(Placement place) : ICenterGettable
    {
        public Placement transform { get; set; } = place;

        public bool shouldCountAsCenter() => true;

        public ISet<CollisionShape> gettAllColliders() => new HashSet<CollisionShape>();

        public Vector3 getSize() => Vector3.One;
    }

    [Fact]
    public void Clone_SharesVariance_DropsTargetId_OwnsItsHolders()
    {
        var variance = new List<float> { -1, 1, -2, 2 };
        var source = new RunOption(new ValueOrFuncP0<Vector3>().set(Vector3.UnitX), true, true, new ValueOrFuncP1<float, (RunOption, float)>().set(3f))
        {
            tpVariance = variance,
            offsetDeduction = new Vector2(2, 3),
            delayStartByRowRate = 0.5f,
            StopIfCollide = true,
        }.SetTargetUnitID(42).SetStopPredict(reached => reached);

        var copy = source.clone();
        // The variance list is shared by reference, so changing its contents through one option
        // shows in the other.
        Assert.Same(variance, copy.tpVariance);
        // The target id of 42 is not carried over; a clone starts at 0 and needs its own target.
        Assert.Equal(0, copy.targetUnitID);
        Assert.Same(source.StopPredict, copy.StopPredict);
        Assert.Equal((true, true, true, 0.5f, new Vector2(2, 3)), (copy.localSpace, copy.useRigidBody, copy.StopIfCollide, copy.delayStartByRowRate, copy.offsetDeduction));

        // Replacing the clone's destination and speed must leave the source's values in place,
        // which shows that each option has its own holders.
        copy.destPos_vof.set(() => Vector3.UnitY);
        copy.speed_vof.set(a => a.Item2 * 2f);
        Assert.Equal(Vector3.UnitX, source.destPos_vof.get());
        Assert.Equal(3f, source.speed(100f));
        // The speed function receives the option and the argument as a pair, so Item2 is 4 and the
        // result 8. The source holds a fixed 3 and ignores its argument.
        Assert.Equal(8f, copy.speed(4f));
        Assert.Equal(Vector2.One, new RunOption().offsetDeduction);
    }

    [Fact]
    public void WorldAndLocalPos_ConvertOnlyAcrossSpaces()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent").Placement;
        parent.Position = new Vector3(10, 0, 0);
        var dest = new Vector3(1, 2, 3);
        var local = new RunOption { localSpace = true };
        local.destPos_vof.set(dest);
        var world = new RunOption();
        world.destPos_vof.set(dest);

        // Only a mismatch between spaces changes the vector: a local X of 1 under a parent at 10
        // becomes 11 in the world, and a world X of 1 becomes -9 locally. A null parent leaves it
        // unchanged.
        Assert.Equal(new Vector3(11, 2, 3), local.getWorldPos(parent));
        Assert.Equal(dest, local.getLocalPos(parent));
        Assert.Equal(dest, local.getWorldPos(null));
        Assert.Equal(dest, world.getWorldPos(parent));
        Assert.Equal(new Vector3(-9, 2, 3), world.getLocalPos(parent));
        Assert.Equal(dest, world.getLocalPos(null));
    }

    [Fact]
    public void RuntimeMove_ArrivalAndTarget()
    {
        using var host = new TestHost();
        var firstParent = new SceneObject("first").Placement;
        var secondParent = new SceneObject("second").Placement;
        secondParent.Position = new Vector3(0, 0, 50);
        var model = new SceneObject("model").Placement;
        model.Reparent(firstParent);

        var options = new RunOption { localSpace = true };
        options.speed_vof.set(2f);
        var move = new RuntimeMove { options = options, parent = new Runner(model), local_tran_parent = firstParent };
        move.targetGetter.set(new Vector3(0, 3, 4));

        // The distance includes height: (0, 3, 4) is 5 away, and at speed 2 that takes 2.5. The
        // move vector is the unit direction times the speed.
        Assert.Equal(2.5f, move.estimatedArrivalDuration(0f));
        Assert.Equal(new Vector3(0, 0.6f, 0.8f) * 2f, move.nowWorldMoveVector(0f));

        // The run keeps following the parent it started under.
        model.Reparent(secondParent);
        firstParent.Position = new Vector3(5, 0, 0);
        // The target is still read through the first parent, now shifted by 5 on X. Following the
        // model's new parent would have put it at Z 54.
        Assert.Equal(new Vector3(5, 3, 4), move.getTargetWorldPos());

        options.speed_vof.set(0f);
        // A zero speed gives the largest finite float instead of a division by zero, so callers
        // can still compare the duration.
        Assert.Equal(3.4028235e38f, move.estimatedArrivalDuration(1f));
    }
}
