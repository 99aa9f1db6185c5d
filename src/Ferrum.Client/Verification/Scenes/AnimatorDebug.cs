using System.Globalization;
using System.Text;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// A debug component over its object's animation player: shows each layer's current and next states in its
/// fields every frame, logs every parameter on request and sets one parameter on request.
/// </summary>
public sealed class AnimatorDebug : Component
{
    /// <summary>Request: log every parameter once.</summary>
    public bool showAllPara;

    /// <summary>Per layer, the short name hash of the current state.</summary>
    public List<int> NowHash = [];

    /// <summary>Per layer, the clips of the current state with their lengths.</summary>
    public List<string> NowState = [];

    /// <summary>Per layer, the normalized time of the current state.</summary>
    public List<float> normalizedTime = [];

    /// <summary>Per layer, the short name hash of the next state.</summary>
    public List<int> NextHash = [];

    /// <summary>Per layer, the clips of the next state.</summary>
    public List<string> NextState = [];

    /// <summary>Per layer, the normalized time of the next state.</summary>
    public List<float> NextnormalizedTime = [];

    /// <summary>The player's playback speed.</summary>
    public float speed;

    /// <summary>Name of the parameter to set.</summary>
    public string ModParaName = string.Empty;

    /// <summary>Value for a boolean or trigger parameter.</summary>
    public bool ModParaValueBool;

    /// <summary>Value for a float parameter.</summary>
    public float ModParaValueFloat;

    /// <summary>Value for an integer parameter.</summary>
    public int ModParaValueInt;

    /// <summary>Request: set the parameter once.</summary>
    public bool ModPara;

    /// <summary>"[" and each current clip's name with its length, "(length),", then "]".</summary>
    public static string getCurrentAnimationClipNames(AnimGraphPlayer player, int layer)
    {
        var text = new StringBuilder("[");
        foreach (var clip in player.CurrentClips(layer))
        {
            text.Append(clip.Clip.Name).Append('(').Append(Number(clip.Clip.Length)).Append("),");
        }

        return text.Append(']').ToString();
    }

    /// <summary>"[" and each next clip's name with ",", then "]".</summary>
    public static string getNextAnimationClipNames(AnimGraphPlayer player, int layer)
    {
        var text = new StringBuilder("[");
        foreach (var clip in player.NextClips(layer))
        {
            text.Append(clip.Clip.Name).Append(',');
        }

        return text.Append(']').ToString();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Owner.Get<AnimGraphPlayer>() is not { } player)
        {
            return;
        }

        if (showAllPara)
        {
            showAllPara = false;
            Log.Warning(Parameters(player));
        }

        if (ModPara)
        {
            ModPara = false;
            SetRequested(player);
        }

        NowState.Clear();
        normalizedTime.Clear();
        NowHash.Clear();
        for (int layer = 0; layer < player.LayerCount; layer++)
        {
            var state = player.CurrentState(layer);
            NowState.Add(getCurrentAnimationClipNames(player, layer));
            normalizedTime.Add(state.NormalizedTime);
            NowHash.Add(state.ShortNameHash);
        }

        NextState.Clear();
        NextnormalizedTime.Clear();
        NextHash.Clear();
        for (int layer = 0; layer < player.LayerCount; layer++)
        {
            var state = player.NextState(layer);
            NextState.Add(getNextAnimationClipNames(player, layer));
            NextnormalizedTime.Add(state.NormalizedTime);
            NextHash.Add(state.ShortNameHash);
        }

        speed = player.Speed;
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private string Parameters(AnimGraphPlayer player)
    {
        var text = new StringBuilder(Owner.Name).Append("|Paras:");
        foreach (var p in player.Parameters)
        {
            string value = p.Kind switch
            {
                AnimParamKind.Float => Number(player.GetFloat(p.Name)),
                AnimParamKind.Int => player.GetInt(p.Name).ToString(CultureInfo.InvariantCulture),
                AnimParamKind.Trigger => player.IsFired(p.Name) ? "True" : "False",
                _ => player.GetBool(p.Name) ? "True" : "False",
            };
            text.Append('[').Append(p.Name).Append(':').Append(value).Append("]\n");
        }

        return text.ToString();
    }

    private void SetRequested(AnimGraphPlayer player)
    {
        foreach (var p in player.Parameters)
        {
            if (!string.Equals(p.Name, ModParaName, StringComparison.Ordinal))
            {
                continue;
            }

            switch (p.Kind)
            {
                case AnimParamKind.Float:
                    player.SetFloat(p.Name, ModParaValueFloat);
                    break;
                case AnimParamKind.Int:
                    player.SetInt(p.Name, ModParaValueInt);
                    break;
                case AnimParamKind.Trigger:
                    // The boolean setter on a trigger: true sets it, false clears it.
                    if (ModParaValueBool)
                    {
                        player.Fire(p.Name);
                    }
                    else
                    {
                        player.Unfire(p.Name);
                    }

                    break;
                default:
                    player.SetBool(p.Name, ModParaValueBool);
                    break;
            }

            return;
        }
    }
}
