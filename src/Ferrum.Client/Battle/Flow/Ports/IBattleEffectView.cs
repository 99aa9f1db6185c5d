using System.Collections;
using System.Numerics;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>The flow's view of the battle's effect controller.</summary>
public interface IBattleEffectView : IBattleController
{
    /// <summary>Removes every effect now showing.</summary>
    void removeAllEffect();

    /// <summary>Drops the effects before a restart.</summary>
    void invalidate();

    /// <summary>Sets the playback speed of every effect.</summary>
    void SetDorvaElementSpeed(float speed);

    /// <summary>Shoots the projectile of <paramref name="para"/> from each source to the targets; the routine ends when every shot has.</summary>
    /// <remarks>By default nothing is shot and the routine ends at once.</remarks>
    IEnumerator ShotProjectile(ProjectileParam para, List<Vector3> sources, List<BattleEffectAnchorPosMap> targets, int modelLayer, ITimeGetter? clock, LinkCallBack<object>? stopper)
    {
        yield break;
    }

    /// <summary>The mean of the maps' positions of <paramref name="type"/>; zero for no map.</summary>
    Vector3 getCenterOfVector3sByAnchorType(List<BattleEffectAnchorPosMap> maps, AttachAnchorType type) =>
        maps.Count == 0 ? Vector3.Zero : maps.Aggregate(Vector3.Zero, (sum, map) => sum + map.getPosByType(type, Vector3.Zero)) / maps.Count;
}
