using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

/// <summary>Outlines a city facility by moving its object (not its children) onto the layer that the outline effect draws.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class CityFacilitiesOutlineControl : Component
{
    /// <summary>The layer of an outlined facility: the one the outline effect draws, found by name.</summary>
    public static readonly int LAYER_OUTLINE = Layers.LayerOf("Outline");

    /// <summary>The layer of a facility without an outline.</summary>
    public static readonly int LAYER_DEFAULT = 0;

    // Per host, so that the maps of parallel tests never see each other's.
    private static readonly HostValue<CityFacilitiesOutlineControl?> live = new(null);

    /// <summary>The live control.</summary>
    public static CityFacilitiesOutlineControl? instance
    {
        get => live.Value;
        set => live.Value = value;
    }

    /// <summary>The facilities by building id from 0.</summary>
    public SceneObject?[] facilityObjs = [];

    /// <summary>Outlines facility <paramref name="buildingId"/>, or removes its outline; nothing without a city or for an id outside the facilities.</summary>
    public static void SetFacilityOutline(int buildingId, bool isActive)
    {
        if (instance is not { } control)
        {
            return;
        }

        if (buildingId < 0)
        {
            Log.Error("SetFacilityOutline: no building " + buildingId);
            return;
        }

        if (buildingId < control.facilityObjs.Length && control.facilityObjs[buildingId] is { } facility)
        {
            facility.Layer = isActive ? LAYER_OUTLINE : LAYER_DEFAULT;
        }
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
