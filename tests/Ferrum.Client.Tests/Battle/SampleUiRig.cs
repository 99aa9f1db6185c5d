using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Features.Team;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Battle;

/// <summary>
/// A <see cref="SampleUiWorld"/> of sample panels whose error lines are captured from its making on, with the
/// panels' labels read and their controls clicked through the pointer input.
/// </summary>
internal class SampleUiRig : IDisposable
{
    // Packs the sample UI package leaves out: the buttons' click sound and the icon atlas (the result's stars).
    private static readonly string[] LeftOut = ["soundbundle/uise/", "atlasbundle/ui/ui_iconframe"];

    private readonly AssetWorld world;
    private readonly LogCapture log;

    public SampleUiRig(IEnumerable<(string Folder, string Name)> templates, string textPrefix)
    {
        world = SampleUiWorld.Make(templates, textPrefix);
        log = new LogCapture();
    }

    public TestHost Test => world.Test;

    /// <summary>The chain's answer, stepping frames until it comes.</summary>
    public T? Answer<T>(LinkCallBack<T> chain)
    {
        var answer = AssetWorld.Answer(chain);
        world.Until(() => answer.Count > 0);
        return answer[0];
    }

    /// <summary>The error lines but those of the packs this package leaves out.</summary>
    public List<string> Errors() => [.. log.Texts(LogKind.Error).Where(static t => !LeftOut.Any(p => t.Contains(p, StringComparison.Ordinal)))];

    public string? Label(SceneObject under, string path) => Find(under, path).Get<UiLabel>()?.Text;

    public void Click(SceneObject under, string path)
    {
        var at = TeamScreenFixture.ScreenPoint(UIManager.Instance!.uiCamera!.Get<ViewCamera>()!, Find(under, path));
        InputInjector.SetButtons(PointerButtons.Primary, true, at);
        Test.Step();
        InputInjector.SetButtons(PointerButtons.Primary, false, at);
        Test.Step();
    }

    public static SceneObject Find(SceneObject under, string path) =>
        path.Split('/').Aggregate(under.Placement, (at, name) => at.FindChild(name) ?? throw new InvalidOperationException("no " + path)).Owner;

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }
}
