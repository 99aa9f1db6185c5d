using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;
using Newtonsoft.Json;

namespace Ferrum.Benchmarks;

/// <summary>
/// Reading and adding a 5000-row chapter (pages, fades, waits and characters in turn), and skipping
/// through all of it, five frames at the default 1000 rows a frame.
/// </summary>
[MemoryDiagnoser]
public class StoryBenchmarks
{
    private RuntimeHost host = null!;
    private byte[] chapter = null!;
    private StoryEngine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { AudioSink = new NullAudioSink(), ThreadChecks = false });
        string[] commands = ["", "FadeOut", "Wait", "FadeIn", "Chara"];
        var rows = Enumerable.Range(0, 5000).Select(i => new Dictionary<string, string>
        {
            ["command"] = commands[i % commands.Length],
            ["Text"] = "第" + i + "頁的台詞，帶一點長度。",
            ["Arg1"] = "a" + (i % 7),
            ["Arg6"] = "0.5",
        });
        chapter = Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(new
        {
            format = 1,
            name = "bench",
            scenarios = new[] { new { label = "start", rows } },
        }));
        engine = Booted();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool ParseAndAdd5000Rows()
    {
        // The same name replaces the chapter, so iterations do not pile up.
        engine.AddChapter(StoryChapter.Parse(chapter, "bench.chapter.json"));
        return engine.HasScenario("start");
    }

    [Benchmark]
    public bool SkipThrough5000Rows()
    {
        engine.StartScenario("start");
        engine.SkipAll();
        for (var i = 0; i < 5; i++)
        {
            host.Step(1f / 60f);
        }

        return engine.ScenarioEnded;
    }

    private StoryEngine Booted()
    {
        var booted = new SceneObject("story").Add<StoryEngine>();
        var set = new StoryChapterSet();
        set.Add(StoryChapter.Parse(chapter, "bench.chapter.json"));
        booted.Boot(set);
        return booted;
    }
}
