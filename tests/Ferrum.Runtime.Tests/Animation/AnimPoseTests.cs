/*
 * Checks that sampling an animation clip, directly or through a player running a graph, writes the
 * expected values into scene objects. The direct tests build a small object tree, make a clip from
 * curves and call Sample at a chosen time; the others hand a graph to PlayerOn from the shared
 * fixtures, then move time with Advance or the host's Step. Either way the result is read back
 * from the placement or component that the track names. Tests that touch scene objects create a
 * TestHost first and dispose it at the end.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using static Ferrum.Runtime.Tests.Animation.AnimFixtures;

namespace Ferrum.Runtime.Tests.Animation;

public sealed class AnimPoseTests
{
    /// <summary>
    /// The track drives a grandchild of the sampled root, so its path has to be followed through
    /// two levels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 3f)]
    [InlineData(2f, 4f)]
    public void Sample_LinearPositionTrack_AtKeysAndMidpoints(float time, float x)
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var arm = new SceneObject("ArmL");
        var body = new SceneObject("Body");
        body.Placement.Reparent(root.Placement);
        arm.Placement.Reparent(body.Placement);
        // The tangents equal the slope of 2 between the keys, which makes the cubic segments
        // straight: x is 2t throughout, so time 1.5 gives 3.
        var line = new Curve(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(1f, 2f, 2f, 2f), new CurveKey(2f, 4f, 2f, 2f));
        // The path starts below the object handed to Sample, so the root's own name is left out.
        // The three curves drive x, y and z in that order.
        var clip = new AnimClip("walk", 2f, transforms: [new TransformTrack("Body/ArmL") { Position = [line, Flat(1f), Flat(0f)] }]);

        clip.Sample(root, time);

        Assert.Equal(new Vector3(x, 1f, 0f), arm.Placement.LocalPosition);
    }

    /// <summary>
    /// Needs no host, because a track answers RotationAt without an object to write to.
    /// </summary>
    [Fact]
    public void CubicRotationTrack_StaysNormalised_AndStepsHoldTheirKey()
    {
        var keys = new[]
        {
            new RotationKey(0f, Quaternion.Identity),
            new RotationKey(1f, Rotations.FromEuler(new Vector3(0f, 170f, 0f))),
            new RotationKey(2f, Rotations.FromEuler(new Vector3(80f, -60f, 30f))),
            new RotationKey(3f, Rotations.FromEuler(new Vector3(0f, 0f, 179f))),
        };
        var cubic = new TransformTrack(string.Empty) { Rotation = keys, RotationMode = RotationMode.Cubic };
        var step = cubic with { RotationMode = RotationMode.Step };

        // A step of 0.0625 is exact in binary, so t lands on the keys themselves as well as on 15
        // points between each pair.
        for (float t = 0f; t <= 3f; t += 0.0625f)
        {
            Assert.Equal(1f, cubic.RotationAt(t).Length(), 5);
        }

        // A quaternion and its negation are the same rotation, so a dot product of 1 rather than
        // -1 also pins the sign the track answers with.
        Assert.Equal(1f, Quaternion.Dot(keys[2].Value, cubic.RotationAt(2f)), 5);
        // Step mode still answers the key at 1 just before the key at 2. Nothing is blended, so
        // the comparison can be exact.
        Assert.Equal(keys[1].Value, step.RotationAt(1.9f));
    }

    [Fact]
    public void PropertyTracks_MoveAnimatableMembersOfAUiComponent_AndBoolsStep()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var image = root.Add<AnimTestImage>();
        // The infinite tangents hold 0 until the key at 0.5, where the value jumps to 1. That
        // gives the bool a clean switch: false at 0.25, true at 0.5.
        var stepped = new Curve(new CurveKey(0f, 0f, 0f, float.PositiveInfinity), new CurveKey(0.5f, 1f, float.PositiveInfinity, 0f));
        // An empty path names the sampled object itself. A member takes one curve for each of its
        // parts, so the colour needs four, in the order r, g, b, a, and the bool and the float
        // need one.
        var clip = new AnimClip("fade", 1f, properties:
        [
            new PropertyTrack(string.Empty, "AnimTestImage.Color", [Flat(1f), Curve.Linear(0f, 1f, 1f, 0f), Flat(0f), Flat(1f)]),
            new PropertyTrack(string.Empty, "AnimTestImage.Visible", [stepped]),
            new PropertyTrack(string.Empty, "AnimTestImage.Alpha", [Curve.Linear(0f, 0f, 1f, 1f)]),
        ]);

        // Green falls as 1 - t, giving 0.75 here and 0.5 at the second sample, while alpha equals
        // t.
        clip.Sample(root, 0.25f);
        Assert.Equal((new Rgba(1f, 0.75f, 0f, 1f), false, 0.25f), (image.Color, image.Visible, image.Alpha));
        clip.Sample(root, 0.5f);
        Assert.Equal((new Rgba(1f, 0.5f, 0f, 1f), true, 0.5f), (image.Color, image.Visible, image.Alpha));
    }

    [Fact]
    public void AUiClipFromItsFile_MovesTheRectsAnchoredPosition_AndFadesAGroupAndAGraphic_ThenRestsWhenTheStateEnds()
    {
        using var host = new TestHost();
        // The factory argument makes the placement a UiRect, which the cast of text.Placement and
        // the UiRect track below depend on.
        var root = new SceneObject("number", owner => new UiRect(owner));
        var text = new SceneObject("Text", owner => new UiRect(owner));
        text.Placement.Reparent(root.Placement);
        var rect = (UiRect)text.Placement;
        rect.AnchorLo = rect.AnchorHi = new Vector2(0f, 0f);
        // This offset and the group's alpha of 0 are the resting values the last assertion expects
        // back, so both are set before the player is created.
        rect.OffsetFromAnchors = new Vector2(5f, 0f);
        var group = text.Add<UiGroup>();
        group.Alpha = 0f;
        var label = text.Add<UiLabel>();
        // Each key reads time, value, in tangent, out tangent, and a curve with a single key is
        // constant. The offset's y climbs at 80 per second and both alphas fall at 1 per second.
        var clip = AnimFiles.ReadClip("""
            { "format": 1, "name": "rise", "length": 1,
              "properties": [
                { "path": "Text", "member": "UiRect.OffsetFromAnchors", "curves": [ {"keys": [[0, 5, 0, 0]]}, {"keys": [[0, 0, 80, 80], [1, 80, 80, 80]]} ] },
                { "path": "Text", "member": "UiGroup.Alpha", "curves": [ {"keys": [[0, 1, -1, -1], [1, 0, -1, -1]]} ] },
                { "path": "Text", "member": "UiLabel.Colour", "curves": [ {"keys": [[0, 1, 0, 0]]}, {"keys": [[0, 1, 0, 0]]}, {"keys": [[0, 1, 0, 0]]}, {"keys": [[0, 1, -1, -1], [1, 0, -1, -1]]} ] } ] }
            """, "rise.clip.json");
        // The idle state has no clip, so leaving "rise" means nothing drives the three members any
        // more. The transitions wait for their triggers alone.
        var graph = new AnimGraph("number", [new AnimParam("go", AnimParamKind.Trigger), new AnimParam("stop", AnimParamKind.Trigger)],
            [new AnimLayer(AnimGraph.BaseLayerName, [new AnimState("idle", null), new AnimState("rise", clip)],
            [
                new AnimTransition("idle", "rise") { Conditions = [new AnimCondition("go", AnimConditionMode.If)] },
                new AnimTransition("rise", "idle") { Conditions = [new AnimCondition("stop", AnimConditionMode.If)] },
            ], "idle")]);
        var player = PlayerOn(root, graph);

        player.Fire("go");
        // A zero-length advance takes the transition without using up time, so the next one
        // samples the clip at exactly 0.25: y is 80 * 0.25 = 20 and the alphas are 0.75.
        player.Advance(0f);
        player.Advance(0.25f);
        Assert.Equal((new Vector2(5f, 20f), 0.75f, 0.75f), (rect.OffsetFromAnchors, group.Alpha, label.Colour.A));
        // The clip time is now 1.25, past its length of 1. The clip does not loop, so the values
        // stay at the last keys.
        player.Advance(1f);
        Assert.Equal((new Vector2(5f, 80f), 0f, 0f), (rect.OffsetFromAnchors, group.Alpha, label.Colour.A));

        player.Fire("stop");
        player.Advance(0.1f);
        // With no clip playing, the members return to what they were before the animation rather
        // than keeping the clip's last values.
        Assert.Equal((new Vector2(5f, 0f), 0f, Rgba.White), (rect.OffsetFromAnchors, group.Alpha, label.Colour));
    }

    [Fact]
    public void ARectTrackOnAnObjectWithoutARect_IsRefusedByTheFileAndPassedOverByTheBinding()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var plain = new SceneObject("plain");
        // A clip built in code accepts the track. Whether the target has the member is found out
        // when the clip is bound to an object.
        var clip = new AnimClip("rise", 1f, properties: [new PropertyTrack(string.Empty, "UiRect.OffsetFromAnchors", [Flat(1f), Flat(2f)])]);
        clip.Sample(plain, 0.5f);
        // The offset is not diverted to the plain placement; the track is skipped, with one
        // warning.
        Assert.Equal(Vector3.Zero, plain.Placement.LocalPosition);
        Assert.Single(log.Texts(LogKind.Warning));

        // The file reader is stricter: it throws while reading, before any object is involved, and
        // its message names the member.
        var refused = Assert.Throws<AnimFileException>(() => AnimFiles.ReadClip(
            """{ "format": 1, "length": 1, "properties": [ { "member": "UiRect.Size", "curves": [ {"keys": []}, {"keys": []} ] } ] }""", "bad.clip.json"));
        Assert.Contains("UiRect.Size", refused.Message);
    }

    [Fact]
    public void TwoLayers_AtHalfWeight_BlendOverTheBase()
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        // Both clips hold constant poses, so the result depends on the layer weights and not on
        // the time the step reaches.
        var still = new AnimClip("still", 1f, wrap: ClipWrap.Loop, transforms: [new TransformTrack(string.Empty) { Position = [Flat(0f), Flat(0f), Flat(0f)], Rotation = [new(0f, Quaternion.Identity)] }]);
        var turned = new AnimClip("turned", 1f, wrap: ClipWrap.Loop, transforms: [new TransformTrack(string.Empty) { Position = [Flat(2f), Flat(4f), Flat(0f)], Rotation = [new(0f, Rotations.FromEuler(new Vector3(0f, 90f, 0f)))] }]);
        var graph = new AnimGraph("layers", [],
        [
            new AnimLayer("Base Layer", [new AnimState("S", still)], [], "S"),
            new AnimLayer("Upper", [new AnimState("T", turned)], [], "T") { Weight = 0.5f },
        ]);
        var player = PlayerOn(obj, graph);

        host.Step();

        // Half of the way from (0, 0, 0) to (2, 4, 0), and half of the turn from 0 to 90 degrees
        // about Y.
        Assert.Equal(new Vector3(1f, 2f, 0f), obj.Placement.LocalPosition);
        Assert.Equal(45f, obj.Placement.LocalEulerDegrees.Y, 3);
        Assert.Equal((2, "Upper", 0.5f, 1f), (player.LayerCount, player.LayerName(1), player.GetLayerWeight(1), player.GetLayerWeight(0)));
        // At weight 0 the upper layer adds nothing, so the base layer's pose shows through
        // unchanged.
        player.SetLayerWeight(1, 0f);
        host.Step();
        Assert.Equal(Vector3.Zero, obj.Placement.LocalPosition);
    }

    [Fact]
    public void Override_PairsInGraphOrder_ChangeWhatPlaysOnlyAfterApply()
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        // Each clip holds its own constant x, so the position tells which clip is playing.
        AnimClip idle = MoveX("idle", 0f, 0f), run = MoveX("run", 1f, 1f), attack = MoveX("attack", 2f, 2f), attackH = MoveX("attack_h", 3f, 3f);
        // The attack clip is used by a state in both layers. The override lists distinct clips in
        // the order the graph first meets them, so five states give four pairs.
        var baseGraph = new AnimGraph("soldier", [],
        [
            new AnimLayer("Base Layer", [new AnimState("idle", idle), new AnimState("run", run), new AnimState("attack", attack)], [], "idle"),
            new AnimLayer("Horse", [new AnimState("attack_h", attackH), new AnimState("again", attack)], [], "attack_h") { Weight = 0f },
        ]);
        var over = new AnimGraphOverride(baseGraph, "soldier_a");
        var player = PlayerOn(obj, over);
        player.Play("attack");
        host.Step();

        Assert.Equal(4, over.Count);
        Assert.Equal([idle, run, attack, attackH], over.Pairs().Select(p => p.BaseClip));
        Assert.All(over.Pairs(), p => Assert.Null(p.OverrideClip));

        var swung = MoveX("attack_b", 5f, 5f);
        // The indexer only records the replacement. The player goes on with the base clip until
        // Apply, as the next assertion shows with x still at 2.
        over[attack] = swung;
        host.Step();
        Assert.Equal((attack, 2f), (player.CurrentClips(0)[0].Clip, obj.Placement.LocalPosition.X));

        over.Apply();
        host.Step();
        Assert.Equal((swung, 5f), (player.CurrentClips(0)[0].Clip, obj.Placement.LocalPosition.X));
        // The replacement takes the place of the clip it overrides, so positions in the list stay
        // stable.
        Assert.Equal([idle, run, swung, attackH], player.Clips);
        // The string lookup goes by the base clip's name, not by the name of the replacement.
        Assert.Same(swung, over["attack"]);

        // A clip without an override still plays as itself after Apply.
        player.Play("run");
        host.Step();
        Assert.Equal((run, 1f), (player.CurrentClips(0)[0].Clip, obj.Placement.LocalPosition.X));
    }

    [Fact]
    public void Override_ThePatternOfAKey_MatchesItsPlainAndPrefixedPairsButNotItsVariant()
    {
        using var host = new TestHost();
        AnimClip Empty(string name) => new(name, 1f);
        var graph = new AnimGraph("g", [], [new AnimLayer("Base Layer", [new AnimState("a", Empty("run_h")), new AnimState("b", Empty("x_run")), new AnimState("c", Empty("run"))], [], "a")]);
        var over = new AnimGraphOverride(graph);
        // The optional group takes a prefix that ends in an underscore, and the end anchor shuts
        // out names with a suffix: "x_run" and "run" match, "run_h" does not.
        var pattern = new Regex("([\\w\\d_]+_)?" + "run" + "$");

        var matching = over.Pairs().Select(p => p.BaseClip.Name).Where(n => pattern.IsMatch(n)).ToList();

        Assert.Equal(["x_run", "run"], matching);
    }
}
