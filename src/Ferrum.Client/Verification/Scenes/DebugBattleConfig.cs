using Ferrum.Client.Lua;
using Ferrum.Runtime.Objects;
using BattleCommon = ZorBattle.BattleCommon;
using BattleConfig = LuaInterface.BattleConfig;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// Gives a debug scene the battle configuration: where the scripts' host runs (a scene opened after the game's
/// start-up) the battle scripts' own stands; a scene running without the scripts gets the camera paces and the
/// scales below, so the battle cameras have a pace to follow at and the units are shown at a size and spread out.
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

    /// <summary>The soldiers' model scale.</summary>
    public float UnitScale = 1f;

    /// <summary>The leaders' model scale.</summary>
    public float MainCharScale = 1f;

    /// <summary>The leaders' mount scale.</summary>
    public float MainCharHorseScale = 1f;

    /// <summary>Scene units per engine unit: the engine's field of about 300 units spans 30 scene units.</summary>
    public float LogicWorld2DorvaWorldScale = 0.1f;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        // A configuration without scales puts every unit at the field's origin at size zero: the scripts' is whole.
        if (SceneObject.FindFirst<LuaExecuter>() is { HasMainEnv: true })
        {
            return;
        }

        BattleCommon.LBattleConfig.setValue(new BattleConfig
        {
            startZoomPara = startZoomPara,
            normalZoomPara = normalZoomPara,
            StartZoomDuration = StartZoomDuration,
            MainCamMinDist = MainCamMinDist,
            UnitScale = UnitScale,
            MainCharScale = MainCharScale,
            MainCharHorseScale = MainCharHorseScale,
            LogicWorld2DorvaWorldScale = LogicWorld2DorvaWorldScale,
        });
    }
}
