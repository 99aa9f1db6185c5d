using Ferrum.Client.Battle.Flow;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.View.Cameras;

/// <summary>What the cameras read of the battle beyond the manager's own camera fields.</summary>
internal static class BattleCameraLinks
{
    /// <summary>The start pace, normal pace and start duration of the normal controller.</summary>
    internal readonly record struct ZoomPace(float startZoomPara, float normalZoomPara, float StartZoomDuration);

    /// <summary>The paces of the battle presentation's configuration.</summary>
    public static ZoomPace Zoom()
    {
        var config = ZorBattle.BattleCommon.LBattleConfig.Value;
        return new ZoomPace(config.startZoomPara, config.normalZoomPara, config.StartZoomDuration);
    }

    /// <summary>The transform of the battle environment's anchor, or none.</summary>
    public static Placement? BattleAnchor(BattleManager? main) =>
        main?.battleAnchor is { } link && SceneObject.IsAlive(link) && link.battleAnchor is { } anchor && SceneObject.IsAlive(anchor)
            ? anchor.Placement
            : null;
}
