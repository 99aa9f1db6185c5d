/*
 * Measures two costs of object templates: spawning a 200-object tree, and parsing a template file
 * that describes 2000 objects. Setup builds the tree in code, captures it as a template and
 * discards the source, then writes the file as a JSON string held in memory. Both benchmarks
 * discard what they make inside the measured call, so their results do not pile up between
 * iterations.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;

namespace Ferrum.Benchmarks;

/// <summary>Copying a large template (with lists of records that point into it) and reading a large template file.</summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private RuntimeHost host = null!;
    private ObjectTemplate template = null!;
    private string bigFile = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var root = new SceneObject("Root");
        var parts = new List<SceneObject> { root };
        for (int i = 1; i < 200; i++)
        {
            var o = new SceneObject("o" + i);
            // Parents come earlier in the list than their children, up to four children each:
            // objects 1 to 4 go under the root, 5 to 8 under object 1.
            o.Placement.Reparent(parts[(i - 1) / 4].Placement, keepWorld: false);
            parts.Add(o);
        }

        foreach (var o in parts)
        {
            o.Add<BenchLabel>();
            o.Add<BenchCounter>();
            var binding = o.Add<BenchBinding>();
            for (int r = 0; r < 10; r++)
            {
                // Targets are other objects of the same tree, so a copy has references between
                // objects to deal with. Sibling index 2 with r = 9 picks parts[11], and the modulo
                // keeps the index inside the list.
                var target = parts[(o.Placement.SiblingIndex + r) % parts.Count];
                binding.entries.Add(new BenchEntry { name = "e" + r, targets = [target, target.Get<BenchLabel>()] });
            }
        }

        template = ObjectTemplate.From(root);
        SceneObject.DiscardNow(root);

        var text = new StringBuilder("""{ "format": 1, "objects": [ { "name": "Root", "children": [""");
        // The loop starts at 1, so 1999 flat children and the root make the 2000 objects.
        for (int i = 1; i < 2000; i++)
        {
            text.Append(i > 1 ? "," : string.Empty)
                .Append("{ \"name\": \"o").Append(i)
                .Append("\", \"position\": [1, 2, 3], \"components\": [ { \"type\": \"BenchLabel\", \"values\": { \"text\": \"hello\", \"size\": 12 } } ] }");
        }

        bigFile = text.Append("] } ] }").ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Spawn_200Objects3ComponentsAndRecordLists_ThenDiscard() => SceneObject.DiscardNow(SceneObject.Spawn(template.Root));

    [Benchmark]
    public void Parse_2000ObjectTemplateFile_ThenDiscard() => ObjectTemplate.Parse(bigFile, "big.tree.json").Discard();

    [TemplateRecord]
    public sealed class BenchEntry
    {
        public string name = string.Empty;
        /// <summary>
        /// Typed as object because an entry mixes a scene object with a component.
        /// </summary>
        public object?[] targets = [];
    }

    public sealed class BenchLabel : Component
    {
        public string text = string.Empty;
        public int size;
    }

    public sealed class BenchCounter : Component
    {
        public int count;
    }

    public sealed class BenchBinding : Component
    {
        public List<BenchEntry> entries = [];
    }
}
