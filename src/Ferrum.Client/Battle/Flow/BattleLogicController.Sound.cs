using Ferrum.Client.Assets;
using Ferrum.Client.Media.Effects;
using Ferrum.Runtime.Logging;
using Newtonsoft.Json;
using Script.Common.Lua;

namespace Ferrum.Client.Battle.Flow;

public abstract partial class BattleLogicController
{
    private const string BattleSETag = nameof(SoundDefine.SE_TAG.BattleSE);
    private const float FadeOutSeconds = 0.5f;

    private readonly HashSet<string> warnedSoundKeys = [];

    private static string SeCategory => AssetBundleConst.Instance?.seBundleCatName ?? "soundbundle/se";

    /// <summary>Plays a battle sound once; its clip is released with the battle scene.</summary>
    public void playSE(string name) =>
        SoundManager.Instance?.PlaySE_Simple(SeCategory, name, battleMain?.battleMainABHolder);

    /// <summary>Plays a battle sound looped under <paramref name="tags"/>; the handle stops it.</summary>
    public virtual TagSEResourceController playSELoop(string name, params SoundDefine.SE_TAG[] tags)
    {
        var handle = new TagSEResourceController();
        var tagSet = new HashSet<string>(tags.Select(static t => t.ToString()));
        var option = new TagedSoundManager.SoundPlayOption
        {
            fade_in = SoundDefine.SE_FADE_DURATION,
            fade_out = SoundDefine.SE_FADE_DURATION,
            isloop = true,
            controller = handle,
        };
        SoundManager.Instance?.PlaySEWithTags(SeCategory, name, battleMain?.battleMainABHolder, tagSet, null, option);
        return handle;
    }

    /// <summary>The clip name of a battle sound; "" with one warning per key when the scripts' table lacks it.</summary>
    public string getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum key)
    {
        var name = key.ToString();
        if (BattleSoundTable() is { } table && table.TryGetValue(name, out var clip) && clip is not null)
        {
            return clip;
        }

        if (warnedSoundKeys.Add(name))
        {
            Log.Warning("no battle sound for key " + name);
        }

        return string.Empty;
    }

    /// <summary>Battle sound name to clip, from the scripts.</summary>
    protected virtual Dictionary<string, string>? BattleSoundTable() => LuaGameCommon.BattleSoundDef.Value;

    /// <summary>The scripts' default SE volume.</summary>
    protected virtual float DefaultSEVolume() =>
        LuaGameCommon.binding.getPlayerPrefKeyDefFloat(nameof(LuaGameCommon.PlayerPrefKeyEnum.SoundManager_SE));

    /// <summary>Starts the battle's music: the battle detail's own, or the scripts' default.</summary>
    public void changeToBattleBGM()
    {
        var own = m_meta?.battleDetailDS?.BGM;
        SoundManager.Instance?.ChangeBGM(string.IsNullOrEmpty(own) ? getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.BGM) : own);
    }

    /// <summary>Stops the music.</summary>
    public void changeToNoBGM() => SoundManager.Instance?.ChangeBGM(string.Empty);

    /// <summary>Fades the looped battle sounds out; they keep playing silently.</summary>
    public virtual void fadeOutAllBattleSE() =>
        TagedSoundManager.Instance?.volumeFadingByTag(BattleSETag, null, 0f, FadeOutSeconds);

    /// <summary>Fades the looped battle sounds back in to the SE channel volume in force now.</summary>
    /// <remarks>The fade lasts as many seconds as the scripts' default SE volume, as the game has always done.</remarks>
    public virtual void fadeInAllBattleSE()
    {
        if (SoundManager.Instance is not { } sound)
        {
            return;
        }

        var duration = DefaultSEVolume();
        TagedSoundManager.Instance?.volumeFadingByTag(BattleSETag, null, sound.GetVolume((int)SoundDefine.VolumeType.SE), duration);
    }

    /// <summary>Adds a camera shake that ends <see cref="UICameraShakingEffect2Data.shakeEndTime"/> seconds from now on the battle clock.</summary>
    public virtual void shake(UICameraShakingEffect2Data data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = JsonConvert.DeserializeObject<UICameraShakingEffect2Data>(JsonConvert.SerializeObject(data))!;
        copy.shakeEndTime = (mainTime?.Now() ?? 0f) + (copy.shakeEndTime * 1000f);
        battleMain?.shaker?.addShake(copy, 0);
    }
}
