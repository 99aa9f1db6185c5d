/*
 * Checks when MabObjPreLoader requests map templates, how it caches the answers and what a failed
 * load leaves behind. The first test replaces the static loader with one that records names and
 * holds the callbacks, so requests can be counted frame by frame and answered later, in any order.
 * The second answers with a failure straight away. Each test puts the old loader back in a finally
 * block, as other tests share it.
 */
using Ferrum.Client.Assets;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Templates;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Map.BigMap;

/// <summary>The map template cache over a recording loader whose answers the test releases.</summary>
[Collection(nameof(Common))]
public sealed class MabObjPreLoaderTests
{
    [Fact]
    public void PreLoad_AsksForTheMarchAtOnce_ThenOneModelPerFrame_AndCachesATwiceNamedModelOnce()
    {
        using var host = new TestHost();
        var asked = new List<string>();
        var pending = new List<(string Name, LinkCallBack<ResourcesResult<ObjectTemplate>> Answer)>();
        var old = MabObjPreLoader.Loader;
        MabObjPreLoader.Loader = (name, _) =>
        {
            asked.Add(name);
            var answer = new LinkCallBack<ResourcesResult<ObjectTemplate>>(true);
            pending.Add((name, answer));
            return answer;
        };
        try
        {
            // Forty rows name only 39 models, m0 to m38, because the last row repeats m0.
            var rows = Enumerable.Range(0, 40).Select(i => new WorldMapObjectDS { ID = i, Model = "m" + (i == 39 ? 0 : i) }).ToList();
            MabObjPreLoader.PreLoadRows(rows);
            Assert.Equal([MabObjPreLoader.TeamTemplate, "m0"], asked);

            // The team template and m0 were requested before any frame; 38 frames add m1 to m38,
            // which makes 1 + 39 = 40 requests.
            host.StepFrames(38);
            Assert.Equal(40, asked.Count);
            Assert.Equal("m38", asked[^1]);

            // Answers are released before the next step, so the repeated row finds m0 cached and
            // adds no request. The loop runs over a copy, so a callback may add to the list.
            foreach (var (name, answer) in pending.ToList())
            {
                answer.Trigger(new ResourcesResult<ObjectTemplate>(true, Template(name)));
            }

            host.Step();
            Assert.Equal(40, asked.Count);

            // Two answers for one name in flight: the first is kept.
            MabObjPreLoader.GenResObj("late");
            MabObjPreLoader.GenResObj("late");
            // The later request is answered first, so what counts is the order of the answers, not
            // that of the requests.
            pending[^1].Answer.Trigger(new ResourcesResult<ObjectTemplate>(true, Template("late")));
            pending[^2].Answer.Trigger(new ResourcesResult<ObjectTemplate>(true, Template("late")));

            var loader = MabObjPreLoader.Instance!;
            // One team template, 39 models and "late" make 41 entries.
            Assert.Equal(41, loader.templateDic.Count);
            Assert.Single(loader.Res!.Placement.Children, c => c.Owner.Name.StartsWith("late", StringComparison.Ordinal));
            Assert.Single(loader.Res!.Placement.Children, c => c.Owner.Name.StartsWith("m0", StringComparison.Ordinal));
            // Templates hang under an inactive parent, which keeps them out of the running scene;
            // the search for the box below must therefore include inactive objects.
            Assert.False(loader.Res.IsSelfActive);
            var m0 = MabObjPreLoader.Template("m0")!;
            Assert.NotNull(m0.Get<BigMapObject>());
            Assert.True(m0.FindInChildren<BoxShape>(includeInactive: true)!.IsTrigger);
        }
        finally
        {
            MabObjPreLoader.Loader = old;
        }
    }

    [Fact]
    public void AFailedLoad_IsLoggedWithCategoryAndName_AndLeavesNoEntry()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var old = MabObjPreLoader.Loader;
        MabObjPreLoader.Loader = (_, _) => LinkCallBack<ResourcesResult<ObjectTemplate>>.DirectExec(new ResourcesResult<ObjectTemplate>(false, null));
        try
        {
            // The failure is answered within the call, so log and cache can be checked without
            // stepping a frame.
            MabObjPreLoader.GenResObj("city_9");
            Assert.Contains("loadResource fail:mapObject/city_9", log.Texts(LogKind.Error));
            Assert.Null(MabObjPreLoader.Template("city_9"));
        }
        finally
        {
            MabObjPreLoader.Loader = old;
        }
    }

    /// <summary>
    /// The box sits on a child and not on the root, so the trigger check proves that the loader
    /// searches below the root. The source object is discarded once the template is taken from it.
    /// </summary>
    private static ObjectTemplate Template(string name)
    {
        var root = new SceneObject(name);
        var body = new SceneObject("body");
        body.Add<BoxShape>();
        body.Placement.Reparent(root.Placement, keepWorld: false);
        var template = ObjectTemplate.From(root, "test");
        SceneObject.DiscardNow(root);
        return template;
    }
}
