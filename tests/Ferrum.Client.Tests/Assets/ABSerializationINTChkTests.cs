/*
 * Checks a marker component whose SelfObj must point at the marker's own object, which shows
 * whether references survived being read from a template and copied.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

public sealed class ABSerializationINTChkTests
{
    [Fact]
    public void Marker_ReadFromATemplate_PointsAtItselfInEveryCopy_AndALostReferenceIsSeen()
    {
        using var test = new TestHost();
        var template = ObjectTemplate.Parse("""{ "objects": [ { "name": "Root", "components": [ { "type": "ABSerializationINTChk", "values": { "SelfObj": "Root" } } ] } ] }""", "marker.tree.json");

        var copy = SceneObject.Spawn(template.Root).Get<ABSerializationINTChk>()!;
        var broken = SceneObject.Spawn(template.Root).Get<ABSerializationINTChk>()!;
        // Pointing the marker at another copy stands for a reference that was not remapped, so the
        // check must fail although SelfObj is set.
        broken.SelfObj = copy;

        Assert.True(copy.isSerializationSuccess());
        Assert.True(SceneObject.Spawn(copy.Owner).Get<ABSerializationINTChk>()!.isSerializationSuccess());
        Assert.False(broken.isSerializationSuccess());
    }
}
