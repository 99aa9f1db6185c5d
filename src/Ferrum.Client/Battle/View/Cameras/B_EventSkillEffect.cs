using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

namespace Ferrum.Client.Battle.View.Cameras;

/// <summary>An event-skill cut-scene scene's parts: its animations, roots, sound sources, cameras and timing.</summary>
public sealed class B_EventSkillEffect : Component
{
    /// <summary>The scene's animation controllers.</summary>
    public List<AnimGraphPlayer>? Animators;

    /// <summary>Their end state names.</summary>
    public List<string>? endStateOfAnimators;

    /// <summary>The scene's plain clip players.</summary>
    public List<Ferrum.Runtime.Sequencing.ClipPlayer>? allAnimations;

    /// <summary>The scene's root objects.</summary>
    public List<SceneObject>? AllRootElement;

    /// <summary>Music sources.</summary>
    public List<SoundSource>? bgms;

    /// <summary>Sound-effect sources.</summary>
    public List<SoundSource>? ses;

    /// <summary>Voice sources.</summary>
    public List<SoundSource>? cvs;

    /// <summary>The scene's cameras.</summary>
    public List<ViewCamera>? AllCamera;

    /// <summary>Length of the cut-scene, in seconds.</summary>
    public float duration;

    /// <summary>Moment of the skill's hit within the cut-scene, in seconds.</summary>
    public float triggerTime;

    /// <summary>Sets the music, effect and voice sources to the sound front end's channel levels.</summary>
    public void updateSoundVol()
    {
        if (SoundManager.Instance is not { } sound)
        {
            return;
        }

        SetVolume(bgms, sound.GetVolume((int)SoundDefine.VolumeType.BGM));
        SetVolume(ses, sound.GetVolume((int)SoundDefine.VolumeType.SE));
        SetVolume(cvs, sound.GetVolume((int)SoundDefine.VolumeType.CV));
    }

    private static void SetVolume(List<SoundSource>? sources, float volume)
    {
        foreach (var source in sources ?? [])
        {
            if (source is not null)
            {
                source.Volume = volume;
            }
        }
    }
}

/// <summary>Starts a cut-scene's music, effect and voice sources when its scene starts: the scene content's own player.</summary>
public sealed class EventSkillSoundStart : Component
{
    /// <summary>The scene's effect component, whose sources start.</summary>
    public B_EventSkillEffect? effect;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (effect is null)
        {
            return;
        }

        foreach (var source in (effect.bgms ?? []).Concat(effect.ses ?? []).Concat(effect.cvs ?? []))
        {
            source?.Play();
        }
    }
}
