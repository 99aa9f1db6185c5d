using Ferrum.Foundation.Util;
using Script.CommonLib.UI.ForceLayout;

namespace Script.CommonLib.UGUI;

/// <summary>The force groups by tag, each stepped once a frame in registration order.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ForceFieldRestrictionManager : Singleton<ForceFieldRestrictionManager>
{
    /// <summary>The followers by tag; replacing one keeps its place in the stepping.</summary>
    public readonly OrderedDictionary<string, ForceFollower> allGroup = [];

    /// <summary>Stores <paramref name="follower"/> under <paramref name="tag"/>, replacing one there.</summary>
    public void AddFF(ForceFollower follower, string tag)
    {
        ArgumentNullException.ThrowIfNull(follower);
        allGroup[tag ?? string.Empty] = follower;
    }

    /// <summary>Removes the follower of <paramref name="tag"/>.</summary>
    public void RemoveFF(string tag) => allGroup.Remove(tag ?? string.Empty);

    /// <summary>The follower of <paramref name="tag"/>, or null.</summary>
    public ForceFollower? getGroup(string tag) => allGroup.GetValueOrDef(tag ?? string.Empty, null!);

    /// <summary>Adds <paramref name="point"/> to the group of <paramref name="tag"/> and answers its follower; null, adding nothing, without one.</summary>
    public ForceFollower? tryInGroup(string tag, TragetFTFP point)
    {
        var follower = getGroup(tag);
        follower?.gp.addPoint(point);
        return follower;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        for (int i = 0; i < allGroup.Count; i++)
        {
            allGroup.GetAt(i).Value.update();
        }
    }
}
