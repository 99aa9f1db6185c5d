using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Tests.Audio;

/// <summary>Scenes for the mixing tests.</summary>
internal static class Mixing
{
    /// <summary>An object with an enabled listener, so the mix is heard.</summary>
    public static SceneObject Heard()
    {
        var obj = new SceneObject("ears");
        obj.Add<SoundListener>();
        return obj;
    }

    /// <summary>A source on its own object, playing <paramref name="clip"/>.</summary>
    public static SoundSource Playing(SoundClip clip, float volume = 1f, bool loop = false)
    {
        var source = new SceneObject(clip.Name).Add<SoundSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.Play();
        return source;
    }
}
