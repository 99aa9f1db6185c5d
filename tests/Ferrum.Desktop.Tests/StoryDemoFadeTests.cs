/*
 * Steps the story demo scene headless, records the alpha of the quad drawn for the stage's fade
 * after each step, and then checks the recorded values as a falling curve.
 */
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Tests;

/// <summary>The story demo scene headless: its opening fade is drawn as a cover whose alpha falls from 1 to 0.</summary>
public sealed class StoryDemoFadeTests
{
    [Fact]
    public void TheOpeningFade_DrawsItsCover_WithAnAlphaBetweenZeroAndOne_ThenNone()
    {
        using var host = DemoScenes.Headless(StoryDemo.Name, StoryDemo.Build);
        var engine = SceneObject.FindObject("Story")!.Get<StoryEngine>()!;
        var fade = StoryStageView.For(engine).Fade;
        var alphas = new List<float>();
        for (int i = 0; i < 400 && (alphas.Count == 0 || alphas[^1] > 0f); i++)
        {
            host.Step();
            var canvas = fade.Owner.FindInParents<UiCanvas>()!;
            var quad = canvas.BuildDrawList().Quads.Where(q => ReferenceEquals(q.Source, fade)).ToList();
            // Steps before the fade begins are skipped, but once one value is recorded the later
            // ones are too, so the closing zero that ends the loop gets in.
            if (engine.Stage.FadeAlpha > 0f || alphas.Count > 0)
            {
                alphas.Add(quad.Count == 0 ? 0f : Assert.Single(quad).Colour.A);
            }
        }

        Assert.NotEmpty(alphas);
        Assert.Contains(alphas, a => a is > 0.05f and < 0.95f);
        Assert.Equal(0f, alphas[^1]);
        // Pairs each alpha with its successor: 1, 0.6, 0 gives (1, 0.6) and (0.6, 0).
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First + 1e-6f), "the cover did not only lift: " + string.Join(' ', alphas));
    }
}
