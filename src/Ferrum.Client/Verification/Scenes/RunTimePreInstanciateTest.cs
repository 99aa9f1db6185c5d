using System.Numerics;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A scenario of built-in templates: a copy takes the template's position when it is made, and a second load answers the changed template.</summary>
public sealed class RunTimePreInstanciateTest
{
    /// <summary>The built-in template the scenario copies.</summary>
    public const string TemplatePath = "testUse/PreInstanciateTarget";

    /// <summary>Copies the template at (1, 1, 1), moves it to the origin, loads it again and copies it; each copy keeps its own position.</summary>
    public void RedoWhenInstantiated()
    {
        var template = BuiltIn.Load<ObjectTemplate>(TemplatePath);
        Scenario.True(template is not null, "the built-in template " + TemplatePath + " is missing");
        template.Root.Placement.Position = Vector3.One;
        var first = SceneObject.Spawn(template.Root);

        template.Root.Placement.Position = Vector3.Zero;
        var again = BuiltIn.Load<ObjectTemplate>(TemplatePath);
        Scenario.True(again is not null, "the second load of " + TemplatePath + " answered nothing");
        var second = SceneObject.Spawn(again.Root);

        Scenario.Equal(Vector3.One, first.Placement.Position, "the first copy's position");
        Scenario.Equal(Vector3.Zero, second.Placement.Position, "the second copy's position");
    }
}
