/*
 * Exercises GraphBuilder with int keys, from adding nodes through layout, drawing and refresh to
 * clearing, and once from a Lua script. Each test opens a TestHost before it builds anything,
 * feeds nodes with AddData, and then usually calls CreateGraph and compares Cells, TurningPoints
 * and the points of the two lines. Many take their graph from Recorded, whose callbacks log what
 * the builder asks for. Expected coordinates are the grid cell times the spacing, 200 on both axes
 * unless a test changes it, so cell (1, -1) sits at (200, -200).
 */
using System.Numerics;
using Ferrum.Client.Ui.Graph;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui;

public sealed class GraphBuilderTests
{
    /// <summary>
    /// Prerequisites may be named before they are added: 2 waits for 1 and 4 waits for 9, and each
    /// parent takes up its waiting child once it arrives. Naming a key alone does not create a
    /// node, which is why the key order is 2, 4, 1, 3, 9.
    /// </summary>
    [Fact]
    public void AddData_AdoptsEarlyEntries_ReAddMakesARoot_AndAKeyNamedTwiceIsOneChild()
    {
        using var host = new TestHost();
        var graph = new GraphBuilder<int>();

        graph.AddData(2, [1], false);
        graph.AddData(4, [9], false);
        graph.AddData(4, [9], false);
        graph.AddData(1, null, true);
        graph.AddData(3, [1, 1], false);
        graph.AddData(9, [], false);
        var nodes = graph.Nodes;

        // Node 3 names parent 1 twice and node 4 was added twice, yet each shows up once among its
        // parent's children.
        Assert.Equal([2, 3], nodes[1].children!.Select(c => c.data));
        Assert.Equal([4], nodes[9].children!.Select(c => c.data));
        Assert.Equal(1, nodes[2].layer);
        Assert.Equal(1, nodes[4].layer);
        Assert.Equal([2, 4, 1, 3, 9], nodes.Keys);

        // Adding 2 again without prerequisites moves it to layer 0 and to the end of that layer's
        // list. Its place in Nodes stays first, and availability stays false although true is
        // passed here.
        graph.AddData(2, null, true);

        Assert.Equal(0, nodes[2].layer);
        Assert.False(nodes[2].isAvailable);
        Assert.Equal([2, 4, 1, 3, 9], nodes.Keys);
        Assert.Equal([1, 9, 2], graph.LayerIndex[0].Select(n => n.data));
        // The index for layer 1 is expected to hold just 3, though node 4 also reported layer 1
        // above, so LayerIndex and a node's layer field are not interchangeable.
        Assert.Equal([3], graph.LayerIndex[1].Select(n => n.data));
    }

    /// <summary>
    /// Four roots compete for column 0, which has only rows 0, 1 and -1, so the fourth spills into
    /// cell (1, 0) although its layer is 0.
    /// </summary>
    [Fact]
    public void CreateGraph_FillsAColumnByRows0And1AndMinus1_ThenTheNextColumn()
    {
        using var host = new TestHost();
        var (graph, made, _, panel, _, _) = Recorded();
        foreach (int key in (int[])[10, 20, 30, 40])
        {
            graph.AddData(key, null, false);
        }

        graph.CreateGraph();

        Assert.Equal([new(0, 0), new(0, 1), new(0, -1), new(1, 0)], graph.Cells.Keys);
        Assert.Equal([10, 20, 30, 40], made);
        var objects = graph.Nodes.Values.Select(n => n.nodeObj!).ToList();
        // Recorded's factory names its objects "made", so finding the keys here shows that the
        // builder renames what the factory returns.
        Assert.Equal(["10", "20", "30", "40"], objects.Select(o => o.Name));
        Assert.Equal(new Vector3(200f, 0f, 0f), objects[3].Placement.LocalPosition);
        Assert.Equal(new Vector3(0f, -200f, 0f), objects[2].Placement.LocalPosition);
        Assert.All(objects, o => Assert.Same(panel, o.Placement.Parent));
        // The extents are the largest column, the highest row and the lowest row in use, not
        // counts: two columns give a width of 1.
        Assert.Equal((1, 1, -1), (graph.width, graph.topHeight, graph.bottomHeight));

        // A child preferring its parent's row 1 falls back to row 0 of its column first.
        var below = Recorded().Graph;
        below.AddData(1, null, false);
        below.AddData(2, [1], false);
        below.AddData(3, [1], false);
        below.AddData(4, [3], false);
        below.AddData(5, [3], false);
        below.CreateGraph();
        // Node 3 lands on row 1 because 2 holds (1, 0). Its child 4 takes the same row at (2, 1);
        // 5 wants that cell too, finds it taken and goes to (2, 0).
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(2, 1), new(2, 0)], below.Cells.Keys);
    }

    /// <summary>
    /// Checks the builder's placement against a plain search on trees large enough to overflow many
    /// columns. Fixed seeds keep a failing case repeatable.
    /// </summary>
    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 300)]
    [InlineData(3, 1000)]
    public void Placement_MatchesTheCellByCellSearch_OnCrowdedTrees(int seed, int count)
    {
        using var host = new TestHost();
        var random = new Random(seed);
        var graph = new GraphBuilder<int>();
        for (int i = 0; i < count; i++)
        {
            // Prerequisites are drawn from keys below i, so no cycle can arise; both draws may
            // give the same key. Node 0 must be a root, because Next(0) returns 0 and would make
            // it its own parent.
            var prerequisites = i == 0 || random.Next(8) == 0 ? null : new List<int> { random.Next(i), random.Next(i) };
            graph.AddData(i, prerequisites, false);
        }

        graph.CreateGraph();

        // The reference walks the sequence rows 0, 1, -1 of each column one cell at a time.
        var taken = new Dictionary<Vector2, int>();
        void Place(GraphBuilder<int>.Node node, int prevY)
        {
            // A node with several parents is reached more than once; the first visit fixes its
            // cell.
            if (taken.ContainsValue(node.data))
            {
                return;
            }

            var cell = new Vector2(node.layer, prevY);
            // The preferred cell is tried first, then the sequence starts at step 0 in the node's
            // own column. With (2, 1) taken the candidates are (2, 0), (2, 1), (2, -1), then (3,
            // 0) at step 3.
            for (int step = 0; taken.ContainsKey(cell); step++)
            {
                cell = new Vector2(node.layer + (step / 3), (step % 3) switch { 0 => 0f, 1 => 1f, _ => -1f });
            }

            taken[cell] = node.data;
            foreach (var child in node.children!)
            {
                // Recursing before the next sibling makes the order depth first, and each child
                // prefers the row its parent actually got.
                Place(child, (int)cell.Y);
            }
        }

        foreach (var root in graph.Nodes.Values.Where(n => n.layer == 0))
        {
            Place(root, 0);
        }

        // Comparing sequences checks the order in which cells were filled as well as their
        // contents.
        Assert.Equal(taken.Select(t => (t.Key, t.Value)), graph.Cells.Select(c => (c.Key, c.Value.data)));
    }

    /// <summary>
    /// Node 2 shares its parent's row and gets one straight segment. Nodes 3 and 4 change row, so
    /// each connection runs to the middle at x = 100, turns there, and continues in the child's
    /// row, giving three segments.
    /// </summary>
    [Fact]
    public void Connections_BendAtTheMiddleColumn_ShareBends_AndLightThemWhenEitherIsLit()
    {
        using var host = new TestHost();
        var (graph, _, corners, _, line, light) = Recorded();
        graph.AddData(1, null, false);
        graph.AddData(2, [1], false);
        graph.AddData(3, [1], true);
        graph.AddData(4, [1], false);

        graph.CreateGraph();

        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(1, -1)], graph.Cells.Keys);
        Assert.Equal([P(0, 0), P(200, 0), P(0, 0), P(100, 0), P(100, 0), P(100, -200), P(100, -200), P(200, -200)], line.points);
        Assert.Equal([P(0, 0), P(100, 0), P(100, 0), P(100, 200), P(100, 200), P(200, 200)], light.points);
        Assert.Equal([P(100, 0), P(100, 200), P(100, -200)], graph.TurningPoints.Keys);
        // The bend at (100, 0) serves both 3 and 4. It is lit because 3 is available, while (100,
        // -200) belongs to 4 alone and stays unlit.
        Assert.Equal([true, true, false], graph.TurningPoints.Keys.Select(k => graph.LightTurningPoints[k]));
        Assert.Equal([true, true, false], corners);
        Assert.Equal(new Vector3(100f, -200f, 0f), graph.Corners[2].Placement.LocalPosition);

        // The points drawn by CreateGraph must go first, or the next comparison would include
        // them.
        line.ResetPoints();
        // CreateLine takes grid cells, not scene positions. Cells sharing a column or a row are
        // joined directly, so the count of turning points stays at 3.
        graph.CreateLine(line, new Vector2(2, 1), new Vector2(2, -1), false);
        graph.CreateLine(line, new Vector2(0, 1), new Vector2(3, 1), false);
        Assert.Equal([P(400, 200), P(400, -200), P(0, 200), P(600, 200)], line.points);
        Assert.Equal(3, graph.TurningPoints.Count);
    }

    /// <summary>
    /// Covers the two edge cases of CreateGraph: no nodes at all, and nodes that already have
    /// objects from an earlier call.
    /// </summary>
    [Fact]
    public void CreateGraph_OnAnEmptyGraph_BuildsNothing_AndOnADrawnOne_MovesAndReuses()
    {
        using var host = new TestHost();
        var (graph, made, corners, _, line, light) = Recorded();
        graph.CreateGraph();
        Assert.Empty(made);
        Assert.Empty(line.points);
        Assert.Empty(light.points);
        Assert.Equal((0, 0, 0), (graph.width, graph.topHeight, graph.bottomHeight));

        var refreshed = new List<int>();
        graph.setNodeAction = (key, _) => refreshed.Add(key);
        graph.AddData(1, null, false);
        graph.AddData(2, [1], false);
        graph.AddData(3, [1], false);
        graph.CreateGraph();
        var objects = graph.Nodes.Values.Select(n => n.nodeObj).ToList();
        var cornerObjects = graph.Corners.ToList();
        // Halving the horizontal spacing moves column 1 from x = 200 to 100 and the bends from x =
        // 100 to 50; rows stay 200 apart.
        graph.horicontalSpacing = 100f;
        graph.CreateGraph();

        Assert.Equal(objects, graph.Nodes.Values.Select(n => n.nodeObj));
        Assert.Equal(new Vector3(100f, 200f, 0f), graph.Nodes[3].nodeObj!.Placement.LocalPosition);
        // Each key appears once over two drawings and only three objects were made, so existing
        // objects go through setNodeAction instead of being created again.
        Assert.Equal([1, 2, 3], refreshed);
        Assert.Equal(3, made.Count);
        // The bends of the first layout stay registered: their corners are reused, the new bends get new ones.
        Assert.Equal([P(100, 0), P(100, 200), P(50, 0), P(50, 200)], graph.TurningPoints.Keys);
        Assert.Equal(4, corners.Count);
        Assert.Equal(cornerObjects, graph.Corners.Take(2));
        // The list holds the new layout only, so a redraw replaces the line's points and does not
        // append to them.
        Assert.Equal([P(0, 0), P(100, 0), P(0, 0), P(50, 0), P(50, 0), P(50, 200), P(50, 200), P(100, 200)], line.points);
    }

    /// <summary>
    /// Node 3 has parents 1 and 5. Refreshing 1 alone must light both connections into 3, while the
    /// normal line keeps its points.
    /// </summary>
    [Fact]
    public void RefreshNode_HighlightsAChildThatBecameAvailable_FromEveryParentOfTheLayer_AndRemovesNothing()
    {
        using var host = new TestHost();
        var (graph, _, _, _, line, light) = Recorded();
        graph.AddData(1, null, false);
        graph.AddData(5, null, false);
        graph.AddData(2, [1], false);
        graph.AddData(3, [1, 5], false);
        graph.CreateGraph();
        var normal = line.points.ToList();
        var asked = new List<int>();
        var set = new List<int>();
        graph.refreshAction = key =>
        {
            asked.Add(key);
            return key == 3;
        };
        graph.setNodeAction = (key, _) => set.Add(key);

        graph.RefreshNode(1);

        Assert.Equal([1], set);
        // The unchanged child is asked once; the changed one once for the memo, then once per parent.
        Assert.Equal([2, 3, 3, 3], asked);
        Assert.True(graph.Nodes[3].isAvailable);
        Assert.Equal(normal, line.points);
        // Node 5 sits in row 1, the row of node 3, so its lit connection is the single segment
        // from (0, 200) to (200, 200).
        Assert.Equal(graph.Cells.First(c => c.Value.data == 5).Key, new Vector2(0, 1));
        Assert.Equal([P(0, 0), P(100, 0), P(100, 0), P(100, 200), P(100, 200), P(200, 200), P(0, 200), P(200, 200)], light.points);

        // An unknown key is ignored, and without a setNodeAction the refresh of a known one passes
        // without a call, so the recorded list does not grow.
        graph.RefreshNode(99);
        graph.setNodeAction = null;
        graph.RefreshNode(1);
        Assert.Equal([1], set);
    }

    /// <summary>
    /// Node 7 is added after CreateGraph, so it is a child of 1 without a cell. Its availability is
    /// still updated, but no line can be drawn to it; the lit segment is the one to node 2.
    /// </summary>
    [Fact]
    public void RefreshNode_OnAnUnplacedChild_WarnsWithItsKey_AndFinishes()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var (graph, _, _, _, _, light) = Recorded();
        graph.AddData(1, null, false);
        graph.AddData(2, [1], false);
        graph.CreateGraph();
        graph.AddData(7, [1], false);
        graph.refreshAction = _ => true;
        graph.setNodeAction = (_, _) => { };

        graph.RefreshNode(1);

        Assert.Single(log.Texts(LogKind.Warning), t => t.Contains("node 7 has no grid cell", StringComparison.Ordinal));
        Assert.True(graph.Nodes[2].isAvailable);
        Assert.True(graph.Nodes[7].isAvailable);
        Assert.Equal([P(0, 0), P(200, 0)], light.points);
    }

    [Fact]
    public void UpdateCorner_DestroysTheCornerItReplaces_AndClearRemovesTheRest()
    {
        using var host = new TestHost();
        var (graph, _, _, _, line, _) = Recorded();
        graph.AddData(1, null, false);
        graph.AddData(2, [1], false);
        graph.AddData(3, [1], false);
        graph.CreateGraph();
        var old = graph.Corners[0];
        var bend = graph.TurningPoints.Keys.First();
        var nodeObject = graph.Nodes[1].nodeObj!;

        // The replacement is appended to Corners and registered under the same bend, so the count
        // stays at 2 and the new corner is the last one.
        graph.UpdateCorner(bend);
        // A frame passes before IsAlive is read, so nothing is claimed about the object within the
        // frame that destroyed it.
        host.Step();

        Assert.False(SceneObject.IsAlive(old));
        Assert.Equal(2, graph.Corners.Count);
        Assert.Same(graph.Corners[^1], graph.TurningPoints[bend]);

        // A copy is needed because Clear works on the graph's own collection, and the corners must
        // be examined afterwards.
        var left = graph.Corners.ToList();
        graph.Clear();
        host.Step();
        Assert.All(left, c => Assert.False(SceneObject.IsAlive(c)));
        Assert.False(SceneObject.IsAlive(nodeObject));
        Assert.Empty(graph.Nodes);
        Assert.Empty(graph.TurningPoints);
        Assert.Empty(line.points);
        Assert.Equal(200f, graph.horicontalSpacing);
    }

    /// <summary>
    /// Two shapes of loop: nodes 1 and 2 requiring each other with no root, and a loop that hangs
    /// below a root.
    /// </summary>
    [Fact]
    public void Cycles_EndWithAnErrorLine_InsteadOfOverflowing()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var graph = Recorded().Graph;
        graph.AddData(1, [2], false);
        graph.AddData(2, [1], false);

        Assert.Single(log.Texts(LogKind.Error), t => t.Contains("node 1", StringComparison.Ordinal) && t.Contains("cycle", StringComparison.Ordinal));

        var rooted = Recorded().Graph;
        rooted.AddData(1, null, false);
        rooted.AddData(2, [1], false);
        rooted.AddData(3, [2], false);
        // Node 2 is already the parent of 3, so requiring 3 closes the loop 2, 3, 2. Layout must
        // still end with one cell per node.
        rooted.AddData(2, [3], false);
        rooted.CreateGraph();

        Assert.Equal(3, rooted.Cells.Count);
        // The capture spans both graphs, so this is the total number of error lines, including the
        // one matched above.
        Assert.Equal(2, log.Texts(LogKind.Error).Count());
    }

    /// <summary>
    /// The script sets no createNodeAction, yet every node still needs an object, so this also
    /// covers the builder's own fallback.
    /// </summary>
    [Fact]
    public void Script_BuildsAnIntGraph_WithLuaCallbacks_AndReadsItsExtents()
    {
        using var host = new TestHost();
        var panel = new SceneObject("panel");
        var canvas = UIDrawLineTests.UiCanvasOf("UI");
        var line = UIDrawLineTests.Line(canvas.Rect);
        var light = UIDrawLineTests.Line(canvas.Rect);
        using var vm = new LuaVm(new LuaVmOptions
        {
            Name = "graph",
            ThreadChecks = true,
            Assemblies = [typeof(GraphBuilder).Assembly, typeof(SceneObject).Assembly],
            CsAllowList = LuaVmOptions.ParseAllowList(FerrumSettings.Current.Get("lua_cs_allow")),
        });
        vm.SetGlobal("panel", panel.Placement);
        vm.SetGlobal("line", line);
        vm.SetGlobal("light", light);

        var results = vm.DoString("""
            local g = CS.Ferrum.Client.Ui.Graph.GraphBuilder.New(panel, line, light)
            line.isPair = true
            light.isPair = true
            g.verticalSpacing = 50
            seen = {}
            g.setNodeAction = function(key, obj) seen[#seen + 1] = key end
            g.refreshAction = function(key) return key == 4 end
            g:AddData(1, nil, true)
            g:AddData(2, {1}, false)
            g:AddData(3, {1}, false)
            g:AddData(4, {1}, false)
            g:AddData(5, {4}, false)
            g:CreateGraph()
            g:RefreshNode(1)
            return g, g.width, g.topHeight, g.bottomHeight, #seen, line.points.Count, light.points.Count
            """, "graph");
        var graph = (GraphBuilder<int>)results[0]!;
        // The callbacks are Lua functions of this VM; dropping them keeps the graph from holding
        // them once the VM is disposed.
        graph.setNodeAction = null;
        graph.refreshAction = null;

        // Order follows the script's return: width 2, rows 1 and -1, one refreshed key, then
        // points. The 16 are 2 for node 2, 6 each for the bent lines to 3 and 4, and 2 for 4 to 5;
        // the 6 lit ones lead to 4. Conversion to long evens out the number types Lua may return.
        Assert.Equal([2L, 1L, -1L, 1L, 16L, 6L], results.Skip(1).Select(Convert.ToInt64));
        Assert.Equal(new Vector3(400f, -50f, 0f), graph.Nodes[5].nodeObj!.Placement.LocalPosition);
        Assert.True(graph.Nodes[4].isAvailable);
    }

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Returns a graph wired to a panel and two lines, with lists that fill as the builder asks for
    /// objects: keys in creation order, and the lit flag of each corner.
    /// </summary>
    private static (GraphBuilder<int> Graph, List<int> Made, List<bool> Corners, Placement Panel, UIDrawLine Line, UIDrawLine Light) Recorded()
    {
        var panel = new SceneObject("panel").Placement;
        var canvas = UIDrawLineTests.UiCanvasOf("UI");
        var line = UIDrawLineTests.Line(canvas.Rect);
        var light = UIDrawLineTests.Line(canvas.Rect);
        // In pair mode every two points form one segment, which is why expected lists repeat the
        // point where two segments meet.
        line.isPair = light.isPair = true;
        var made = new List<int>();
        var corners = new List<bool>();
        var graph = new GraphBuilder<int>(panel, line, light)
        {
            createNodeAction = key =>
            {
                made.Add(key);
                return new SceneObject("made");
            },
            createCornerObjAction = lit =>
            {
                corners.Add(lit);
                return new SceneObject(lit ? "lit corner" : "corner");
            },
        };
        return (graph, made, corners, panel, line, light);
    }
}
