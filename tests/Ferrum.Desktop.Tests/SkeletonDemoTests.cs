/*
 * Checks the skeleton demo scene in two ways: the first test drives the real window and compares
 * screenshots, the second reads the draw list of a headless host. Both loop over
 * SkeletonDemo.Characters, whose file names double as the object names under the scene's root. The
 * window test needs a display and is skipped without one.
 */
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The skeleton demo scene: the two sample characters drawn slot by slot, and moving in the real window.</summary>
public sealed class SkeletonDemoTests
{
    [SkippableFact]
    public void BothCharacters_DrawEverySlot_AndMoveBetweenTwoShotsHalfASecondApart()
    {
        Skip.IfNot(HasDisplay, "no display: run under Xvfb as .ci/run does");
        using var desktop = new ControlledDesktop(Exe, ["--scene", SkeletonDemo.Name]);
        Assert.Equal("ok", desktop.Ask("wait 10"));
        string first = desktop.TempPng("skeleton-a");
        Assert.Equal("ok", desktop.Ask("shot " + first));
        Assert.Equal("ok", desktop.Ask("wait 30"));
        string second = desktop.TempPng("skeleton-b");
        Assert.Equal("ok", desktop.Ask("shot " + second));
        // A third shot a few frames on, in case slow frames made the half second a whole loop.
        Assert.Equal("ok", desktop.Ask("wait 7"));
        string third = desktop.TempPng("skeleton-c");
        Assert.Equal("ok", desktop.Ask("shot " + third));
        var a = Rgb(PngImage.Read(first));
        var b = Rgb(PngImage.Read(second));
        var c = Rgb(PngImage.Read(third));
        foreach (var (file, _) in SkeletonDemo.Characters)
        {
            var region = desktop.Where(SkeletonDemo.Name + "/" + file);
            // Checked before movement, so that a character missing from the picture fails with its
            // own message.
            Assert.True(DemoScenes.Colours(a, region) > 4, $"{file}'s region is one colour ({first})");
            // The larger difference counts, so either pair of shots can prove movement: a loop
            // that brings the second shot back to the first pose still differs from the third.
            double moved = Math.Max(
                UiRaster.MeanDifference(a, b, 1280, region.X, region.Y, region.W, region.H),
                UiRaster.MeanDifference(b, c, 1280, region.X, region.Y, region.W, region.H));
            Assert.True(moved > 0.05, $"{file} did not move in 0.5 s: {moved:0.000}/255 ({first}, {second})");
        }

        Assert.Equal("ok", desktop.Ask("quit"));
        desktop.WaitForExit(0);
    }

    [Fact]
    public void TheDrawList_HoldsOneQuadPerSlot_InDrawOrder_ForEachCharacter()
    {
        using var host = DemoScenes.Headless(SkeletonDemo.Name, SkeletonDemo.Build);
        host.StepFrames(2);

        var quads = SceneObject.FindObject(SkeletonDemo.Name)!.Get<UiCanvas>()!.BuildDrawList().Quads;
        foreach (var (file, animation) in SkeletonDemo.Characters)
        {
            var view = SceneObject.FindByPath(SkeletonDemo.Name + "/" + file)!.Get<SkeletonView>()!;
            Assert.NotNull(view.Skeleton);
            Assert.Equal(animation, view.AnimationName);
            // The canvas holds both characters' quads; filtering by source keeps their relative
            // order, so own[n] is this view's nth drawn quad.
            var own = quads.Where(q => ReferenceEquals(q.Source, view)).ToList();
            var skeleton = view.Skeleton;
            Assert.Equal(skeleton.Slots.Count, own.Count);
            for (int n = 0; n < own.Count; n++)
            {
                // DrawOrder maps a drawing position to a slot index: if it began 2, 0, 1, the
                // first quad would have to carry slot 2's texture.
                Assert.Same(view.Pose!.Sprite(skeleton.DrawOrder[n])!.Texture, own[n].Texture);
            }
        }
    }
}
