using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Storage;
using Ferrum.Protocol;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Benchmarks;

/// <summary>
/// The table bundle at realistic size (the codec benchmark's synthetic bundle): the whole keyed-map rebuild, the
/// save (encode and envelope), and reading a 2 MB description CSV into its handler. The set-up prints the slowest
/// single rebuild step, which is what one frame pays.
/// </summary>
[MemoryDiagnoser]
public class TableBundleBenchmarks
{
    private RuntimeHost host = null!;
    private DataManager dm = null!;
    private DSStuff stuff = null!;
    private ProtoBuffStuffSaveWork store = null!;
    private TextContent csv = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device", ThreadChecks = false });
        dm = DataManager.instance!;
        stuff = RecordCodecBenchmarks.MakeStuff();
        dm.UpdatePreLoginDSStuff(null, null);
        foreach (var field in typeof(DSStuff).GetFields())
        {
            field.SetValue(dm.getStuff(), field.GetValue(stuff));
        }

        store = new ProtoBuffStuffSaveWork { Model = RecordModel.Model };
        var text = new StringBuilder("ID,Lang_HK,Lang_CN,Lang_EN\n");
        for (int i = 0; text.Length < 2 * 1024 * 1024; i++)
        {
            text.Append("SYS_Text_").Append(i).Append(",連線中，請稍候……,,\"Connecting, please wait...\"\n");
        }

        csv = new TextContent(text.ToString(), "DescriptionDS");
        PrintSlowestStep();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int RebuildAllSteps()
    {
        int frames = 0;
        var rebuild = dm.UpdateDSMap();
        while (rebuild.MoveNext())
        {
            frames++;
        }

        return frames;
    }

    [Benchmark]
    public byte[] SaveEncodeAndEnvelope() => store.CreateRequestBody(RecordCodec.Encode(stuff));

    [Benchmark]
    public int ReadDescriptionCsv()
    {
        var handler = DescriptionDSCSVCon.Instance!;
        handler.Reset();
        handler.ReadCSV(csv);
        return handler.GetList().Count;
    }

    // The median of 21 timed rebuilds per step, so one collection pause does not stand for the step.
    private void PrintSlowestStep()
    {
        const int rounds = 21;
        var samples = new double[85][];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = new double[rounds];
        }

        RebuildAllSteps();
        for (int round = 0; round < rounds; round++)
        {
            var rebuild = dm.UpdateDSMap();
            int step = 0;
            var watch = Stopwatch.StartNew();
            while (rebuild.MoveNext())
            {
                samples[step++][round] = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
            }
        }

        var medians = samples.Select(static s => s.Order().ElementAt(rounds / 2)).ToArray();
        int worst = Array.IndexOf(medians, medians.Max());
        Console.WriteLine("// slowest rebuild step (median): " + worst + " at " + medians[worst].ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " ms (frame 16 ms)");
    }
}
