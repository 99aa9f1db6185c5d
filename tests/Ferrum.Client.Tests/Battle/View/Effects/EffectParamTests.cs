/*
 * Checks the parameter objects that are passed to effects and projectiles, above all which parts a
 * clone shares with its source, and the one-time start of a camera shake. The parameter tests work
 * on plain objects, while the shake test steps a host so that time passes.
 */
using System.Numerics;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Media.Effects;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Tests.Battle.View.Effects;

public sealed class EffectParamTests
{
    [Fact]
    public void Fresh_HasDefaultLayerAndEmptyMap()
    {
        var para = new EffectParam();
        var def = new Vector3(7, 8, 9);
        Assert.Equal(-1, para.layer);
        Assert.Equal(def, para.attachPos.getPosByType(AttachAnchorType.Center, def));
        Assert.Equal(def, para.attachPos.getPosByType(AttachAnchorType.Bottom, def));
    }

    /// <summary>
    /// Adding one rotation fills the other two types with the identity, so a reader finds an entry
    /// for each of the three. A clone keeps the same rotation and anchor tables, so writing through
    /// the copy changes the source as well.
    /// </summary>
    [Fact]
    public void AddRot_FillsIdentities_AndClonesShareTables()
    {
        var q = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        var para = new EffectParam();
        para.addRot(RotationFollowingType.Self, q);
        Assert.Equal(3, para.rotP!.Count);
        Assert.Equal(Quaternion.Identity, para.rotP[RotationFollowingType.Target]);
        Assert.Equal(Quaternion.Identity, para.rotP[RotationFollowingType.Team]);
        Assert.Equal(q, para.rotP[RotationFollowingType.Self]);

        var copy = para.clone();
        copy.addRot(RotationFollowingType.Team, q);
        Assert.Equal(q, para.rotP[RotationFollowingType.Team]);
        copy.attachPos.AddPosStatic(AttachAnchorType.Bottom, Vector3.UnitY);
        Assert.Equal(Vector3.UnitY, para.attachPos.getPosByType(AttachAnchorType.Bottom, Vector3.Zero));
    }

    /// <summary>
    /// The function runs at the first read, not when it is added, so it sees x = 2. That value is
    /// then kept, and the change to 3 goes unnoticed.
    /// </summary>
    [Fact]
    public void AddPosFunc_FixesItsValueAtFirstRead()
    {
        float x = 1;
        var map = new BattleEffectAnchorPosMap().AddPosFunc(AttachAnchorType.Center, () => new Vector3(x, 0, 0));
        x = 2;
        Assert.Equal(2f, map.getPosByType(AttachAnchorType.Center, Vector3.Zero).X);
        x = 3;
        Assert.Equal(2f, map.getPosByType(AttachAnchorType.Center, Vector3.Zero).X);
    }

    /// <summary>
    /// Effects are cloned one by one, and a missing one stays null, but the target lists are
    /// shared. The null entry is there so that clearing the copy's list has a visible effect on the
    /// source.
    /// </summary>
    [Fact]
    public void ProjectileClone_ClonesEffectsAndSharesLists()
    {
        var source = new ProjectileParam { atkEffect = new EffectParam { mainEffectName = "atk" }, startTime = 2 };
        source.targetArrays.Add(null!);
        var copy = source.clone();
        Assert.NotSame(source.atkEffect, copy.atkEffect);
        Assert.Equal("atk", copy.atkEffect!.mainEffectName);
        Assert.Null(copy.defEffect);
        Assert.Equal(2, copy.startTime);
        Assert.Same(source.targetPoints, copy.targetPoints);
        copy.targetArrays.Clear();
        Assert.Empty(source.targetArrays);
    }

    /// <summary>
    /// Without an action the shake does not count as launched, so an action set later still starts
    /// it.
    /// </summary>
    [Fact]
    public void Shake_StartsOnceAfterDelay_OnlyWithAnAction()
    {
        using var host = new TestHost();
        var shake = new SceneObject("fx").Add<BattleShake>();
        host.Step();
        host.Step();
        Assert.False(shake.launched);

        var seen = new List<UICameraShakingEffect2Data>();
        shake.onShakeDo = seen.Add;
        host.Step();
        host.Step();
        Assert.Equal([shake.data], seen);
        Assert.True(shake.launched);

        var delayed = new SceneObject("fx2").Add<BattleShake>();
        delayed.startDelay = 0.5f;
        delayed.onShakeDo = seen.Add;
        // Twenty steps are shorter than the delay of 0.5 and forty are longer. Both shakes write
        // to one list, so the single entry here is the first shake, which did not fire again.
        for (int i = 0; i < 20; i++)
        {
            host.Step();
        }

        Assert.Single(seen);
        for (int i = 0; i < 20; i++)
        {
            host.Step();
        }

        Assert.Equal(2, seen.Count);
    }
}
