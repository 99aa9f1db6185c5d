using Ferrum.Runtime.Objects;
using BattleCommon = ZorBattle.BattleCommon;
using BattleConfig = LuaInterface.BattleConfig;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// Gives a debug scene that runs without the battle's scripts the camera paces the battle configuration
/// would give, so the battle cameras have a pace to follow at.
/// </summary>
public sealed class DebugBattleConfig : Component
{
    /// <summary>The camera's easing divisor while it starts following.</summary>
    public float startZoomPara = 1.6f;

    /// <summary>The camera's easing divisor afterwards.</summary>
    public float normalZoomPara = 1f;

    /// <summary>Seconds of the start pace.</summary>
    public float StartZoomDuration = 2f;

    /// <summary>The minimum camera distance.</summary>
    public float MainCamMinDist = 32f;

    /// <inheritdoc/>
    protected override void OnCreated() => BattleCommon.LBattleConfig.setValue(new BattleConfig
    {
        startZoomPara = startZoomPara,
        normalZoomPara = normalZoomPara,
        StartZoomDuration = StartZoomDuration,
        MainCamMinDist = MainCamMinDist,
    });
}
