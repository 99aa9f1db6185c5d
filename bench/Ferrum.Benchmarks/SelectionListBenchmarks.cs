/*
 * Measures a frame of a virtual list while it scrolls back and forth over grouped characters.
 * Setup loads the Lua row modules, registers character data, parses the row template and assembles
 * canvas, view, content, list and controller, then steps once. Each benchmark call moves the
 * scroll offset by one step and runs a frame, so position and direction carry over from call to
 * call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Lua;
using Ferrum.Protocol;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;

namespace Ferrum.Benchmarks;

/// <summary>
/// One frame of the character picker scrolling over 800 characters (267 rows of three): the list places its
/// rows and every row that enters is filled by the sample Lua row, which points three icon widgets at characters.
/// </summary>
[MemoryDiagnoser]
public class SelectionListBenchmarks
{
    private const int Characters = 800;
    /// <summary>
    /// Resolved when the type is initialised, so a missing solution file fails the class before
    /// Setup runs.
    /// </summary>
    private static readonly string SampleData = Path.Combine(FindRoot(), "server", "Ferrum.LocalServer", "SampleData");
    private RuntimeHost host = null!;
    private UiScrollArea scroll = null!;
    private float step = 165f;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        var lua = LuaExecuter.Instance!;
        lua.Options = new LuaHostOptions { ThreadChecks = false };
        // The sample modules, given to the VM directly: the bench has no signing key.
        foreach (var module in new[] { "lib/class", "lib/CS/LuaUICreateHelper", "NUIV2/UI/SelectCharView/NUI_SelectChar" })
        {
            string text = File.ReadAllText(Path.Combine(SampleData, "Lua", "Package", module + ".lua"));
            // Passing the source through a global avoids quoting it inside the chunk below.
            lua.mainluaEnv.SetGlobal("__text", text);
            // Fills package.loaded so that a later require finds the module without searching for
            // a file. A module that returns nothing is stored as true, since nil would count as
            // not loaded.
            lua.mainluaEnv.DoString("package.loaded['" + module + "'] = load(__text, '" + module + "')() or true", "bench");
        }

        DataManager.instance!.UpdateStuffData(new DSStuff
        {
            characterDSList = [.. Enumerable.Range(1, 20).Select(i => new CharacterDS { ID = 1000 + i, NameID = "CHAR_NAME_" + i, Rare = 1 + (i % 5), PinName = "pin" + i })],
        });

        var json = File.ReadAllText(Path.Combine(SampleData, "Ui", "Package", "SelectChar.tree.json"));
        var template = ObjectTemplate.Parse(json, "SelectChar");
        // Inactive parts are included so that no generator in the template keeps its picture.
        foreach (var icon in template.Root.FindAllInChildren<ItemGenerator>(includeInactive: true))
        {
            // Pictures are the asset loader's work, measured elsewhere.
            icon.imgitemIcon = null;
        }

        var canvas = new SceneObject("UI", owner => new UiRect(owner)).Add<UiCanvas>();
        var view = new SceneObject("List", owner => new UiRect(owner));
        var viewRect = (UiRect)view.Placement;
        viewRect.Reparent(canvas.Owner.Placement, keepWorld: false);
        viewRect.SizeBeyondAnchors = new Vector2(600f, 660f);
        var content = (UiRect)new SceneObject("Content", owner => new UiRect(owner)).Placement;
        content.Reparent(viewRect, keepWorld: false);
        // The anchors (0, 1) and (1, 1) span the view's full width and, with pivot y at 1, hold
        // the content to the edge at y = 1.
        content.AnchorLo = new Vector2(0f, 1f);
        content.AnchorHi = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        scroll = view.Add<UiScrollArea>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var list = view.Add<UiVirtualList>();
        var controller = view.Add<SelectCharViewController>();
        // CharID runs from 1001 to 1020, the same ids registered above: i = 19 gives 1020 and i =
        // 20 wraps to 1001. Changing one range without the other would leave characters without
        // data.
        var characters = Enumerable.Range(1, Characters).Select(i => new CharacterInstance { UID = i, CharID = 1001 + (i % 20) }).ToList();
        controller.mList = SelectViewControllerBase.Group(characters, SelectCharViewController.PerRow);
        list.RowTemplate = template;
        // Set after the controller has its groups and the list its template, so that the step
        // below finds data for each row index.
        list.Count = controller.mList.Count;
        host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void ScrollFrame_800Characters()
    {
        float next = scroll.ContentOffset.Y + step;
        // Turns round at either end and recomputes from the unchanged offset. At offset 0 with
        // step -165, next is -165, so step becomes 165 and next 165; the list keeps moving instead
        // of resting at an end.
        if (next < 0f || next > scroll.MaxOffset.Y)
        {
            step = -step;
            next = scroll.ContentOffset.Y + step;
        }

        scroll.ContentOffset = new Vector2(0f, next);
        host.Step(1f / 60f);
    }

    internal static string FindRoot()
    {
        // Walks up from the output directory until a folder holds Ferrum.slnx; Parent is null
        // above the drive root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ferrum.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Ferrum.slnx above " + AppContext.BaseDirectory);
    }
}
