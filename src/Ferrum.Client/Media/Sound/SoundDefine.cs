/// <summary>The constants and enumerations every sound of the game shares.</summary>
/// <remarks>In the global namespace: scripts name it so.</remarks>
public static class SoundDefine
{
    /// <summary>Fade-in and fade-out, in seconds, of music started by <see cref="SoundManager.ChangeBGM"/>.</summary>
    public const float BGM_FADE_DURATION = 1.0f;

    /// <summary>Fade-in and fade-out, in seconds, of a sound effect played without options; also the battle's stop fade.</summary>
    public const float SE_FADE_DURATION = 0f;

    /// <summary>The channel of a sound.</summary>
    public enum VolumeType
    {
        /// <summary>Music.</summary>
        BGM = 0,

        /// <summary>Sound effects.</summary>
        SE = 1,

        /// <summary>Character voices.</summary>
        CV = 2,
    }

    /// <summary>Tags that callers play under; a tag is the value's name as text.</summary>
    public enum SE_TAG
    {
        /// <summary>The battle's looping sounds.</summary>
        BattleSE = 0,

        /// <summary>The end of a wave.</summary>
        Battle_edWave = 1,

        /// <summary>Battle shouts.</summary>
        Battle_ah = 2,

        /// <summary>Battle clashes.</summary>
        BattlePinPinPanPan = 3,

        /// <summary>Armies on the move.</summary>
        Battle_move = 4,

        /// <summary>Voice lines of the tutorial.</summary>
        NewbieCV = 5,

        /// <summary>Voice lines of the screens.</summary>
        UICV = 6,
    }
}
