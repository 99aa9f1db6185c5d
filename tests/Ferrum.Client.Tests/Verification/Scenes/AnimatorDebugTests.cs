/*
 * Checks a debug component that shows an animation player's state and changes its parameters on
 * request. Make puts the player and the component on one scene object, with a small two-layer
 * graph. The tests set the component's public request fields, step the host, and read the result
 * from the log, the player or the component's lists, which hold one entry per layer.
 */
using Ferrum.Client.Verification.Scenes;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Scenes;

public sealed class AnimatorDebugTests
{
    private static readonly AnimClip Idle = new("idle", 1f, wrap: ClipWrap.Loop);
    private static readonly AnimClip Walk = new("walk", 2f, wrap: ClipWrap.Loop);

    /// <summary>
    /// The upper layer's one state has no clip and no transition, which covers the empty texts. The
    /// base layer's transition lasts a whole second, so that a test can look at it while it is
    /// under way.
    /// </summary>
    private static AnimGraph Graph() => new(
        "debug",
        [new AnimParam("go", AnimParamKind.Bool), new AnimParam("f", AnimParamKind.Float), new AnimParam("n", AnimParamKind.Int), new AnimParam("t", AnimParamKind.Trigger)],
        [
            new AnimLayer(AnimGraph.BaseLayerName, [new AnimState("Idle", Idle), new AnimState("Walk", Walk)],
                [new AnimTransition("Idle", "Walk") { Conditions = [new AnimCondition("go", AnimConditionMode.If)], Duration = 1f }], "Idle"),
            new AnimLayer("Upper", [new AnimState("Still", null)], [], "Still"),
        ]);

    private static (AnimatorDebug Debug, AnimGraphPlayer Player) Make()
    {
        var obj = new SceneObject("Mech");
        var player = obj.Add<AnimGraphPlayer>();
        player.Graph = Graph();
        return (obj.Add<AnimatorDebug>(), player);
    }

    [Fact]
    public void BothRequestsInOneFrame_LogTheOldValueThenSetIt_AndClearBothFlags()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var (debug, player) = Make();
        host.Step();

        debug.showAllPara = debug.ModPara = true;
        debug.ModParaName = "f";
        debug.ModParaValueFloat = 2.5f;
        host.Step();

        // The list shows f as 0 although the same frame sets it to 2.5: the listing comes before
        // the change.
        Assert.Equal(["Mech|Paras:[go:False]\n[f:0]\n[n:0]\n[t:False]\n"], log.Texts(LogKind.Warning));
        Assert.Equal(2.5f, player.GetFloat("f"));
        Assert.False(debug.showAllPara || debug.ModPara);
    }

    /// <summary>
    /// Each case offers true, 3 and 7 together, and only the value that fits the parameter's kind
    /// may land: "n" takes 7 and not 3, and "t" fires because the boolean is true. An unknown name
    /// changes nothing and does not throw.
    /// </summary>
    [Theory]
    [InlineData("go", true, 0, false)]
    [InlineData("n", false, 7, false)]
    [InlineData("t", false, 0, true)]
    [InlineData("missing", false, 0, false)]
    public void ModPara_SetsTheNamedParameterByItsKind_ATriggerThroughTheBooleanValue(string name, bool go, int n, bool fired)
    {
        using var host = new TestHost();
        var (debug, player) = Make();
        host.Step();
        (debug.ModParaName, debug.ModParaValueBool, debug.ModParaValueFloat, debug.ModParaValueInt, debug.ModPara) = (name, true, 3f, 7, true);
        host.Step();

        Assert.Equal((go, n, fired, 0f), (player.GetBool("go"), player.GetInt("n"), player.IsFired("t"), player.GetFloat("f")));
    }

    [Fact]
    public void EveryFrame_ShowsEachLayersCurrentAndNextClips_TimesHashesAndSpeed()
    {
        using var host = new TestHost();
        var (debug, player) = Make();
        player.Speed = 0.5f;
        host.Step(0.5f);
        player.SetBool("go", true);
        // Three frames of 0.25 make 0.75 seconds, less than the transition's one second, so Idle
        // is still current and Walk is next.
        host.StepFrames(3, 0.25f);

        Assert.Equal(["[idle(1),]", "[]"], debug.NowState);
        Assert.Equal(["[walk,]", "[]"], debug.NextState);
        Assert.Equal([AnimHash.Of("Idle"), AnimHash.Of("Still")], debug.NowHash);
        // A layer with no transition under way reports 0 as its next hash, while its current state
        // has a hash even without a clip.
        Assert.Equal([AnimHash.Of("Walk"), 0], debug.NextHash);
        Assert.Equal(2, debug.normalizedTime.Count);
        Assert.True(debug.NextnormalizedTime[0] > 0f);
        Assert.Equal(0.5f, debug.speed);
    }

    [Fact]
    public void WithoutAPlayer_NothingChanges_AndTheRequestsWait()
    {
        using var host = new TestHost();
        var debug = new SceneObject("Bare").Add<AnimatorDebug>();
        // A planted entry shows that the lists are not even cleared when there is no player; the
        // request flag likewise stays set.
        debug.NowState.Add("kept");
        debug.showAllPara = true;
        host.StepFrames(2);
        Assert.Equal(["kept"], debug.NowState);
        Assert.True(debug.showAllPara);
    }
}
