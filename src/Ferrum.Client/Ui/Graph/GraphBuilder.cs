using System.Globalization;
using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Ui.Graph;

/// <summary>
/// Lays keyed entries with prerequisites out as a tree on a grid of columns and rows under <c>transform</c>, draws
/// every prerequisite link as a right-angled connection on a normal or a highlighted line and puts a corner object
/// at every bend.
/// </summary>
/// <typeparam name="T">The key type; the scripts use int keys.</typeparam>
/// <remarks>
/// Main thread only. Order of use: set the spacings and callbacks, <see cref="AddData"/> every entry (in any
/// order), <see cref="CreateGraph"/>, read the extents, <see cref="RefreshNode"/> when an entry changes,
/// <see cref="Clear"/> before another set. The maps keep their insertion order, which fixes the layout.
/// </remarks>
public sealed class GraphBuilder<T>
    where T : notnull
{
    private readonly Placement? transform;

    /// <summary>The local x distance of one column.</summary>
    public float horicontalSpacing = 200f;

    /// <summary>The local y distance of one row.</summary>
    public float verticalSpacing = 200f;

    private readonly OrderedDictionary<T, Node> nodes = [];
    private readonly Dictionary<T, List<Node>> connections = [];
    private readonly OrderedDictionary<Vector2, Node> nodeMap = [];

    // The first placed cell of each key, beside nodeMap, so a child's cell is not a scan of the map.
    private readonly Dictionary<T, Vector2> cellOf = [];
    private readonly Dictionary<int, List<Node>> layerOfNodes = [];

    // How many of the rows 0, 1, -1 each column has taken, and for full columns a later column to look from.
    private readonly Dictionary<int, int> rowsTaken = [];
    private readonly Dictionary<int, int> fullUpTo = [];

    /// <summary>Makes the object of a node from its key; an empty object when absent.</summary>
    public Func<T, SceneObject>? createNodeAction;

    /// <summary>Refreshes the object of a node.</summary>
    public Action<T, SceneObject?>? setNodeAction;

    /// <summary>Answers whether an entry is available now; needed by <see cref="RefreshNode"/>.</summary>
    public Func<T, bool>? refreshAction;

    private readonly UIDrawLine? drawLine;
    private readonly UIDrawLine? drawLightLine;

    /// <summary>Makes a corner object, highlighted or not; an empty object when absent.</summary>
    public Func<bool, SceneObject>? createCornerObjAction;

    private readonly OrderedDictionary<Vector2, SceneObject?> addedTurningPoints = [];
    private readonly Dictionary<Vector2, bool> addedLightTurningPoints = [];
    private readonly List<SceneObject> cornerObjs = [];

    /// <summary>The largest column of a placed node; 0 when empty.</summary>
    public int width;

    /// <summary>The largest row of a placed node; 0 when empty.</summary>
    public int topHeight;

    /// <summary>The smallest row of a placed node; 0 when empty.</summary>
    public int bottomHeight;

    /// <summary>An empty graph with no container and no lines.</summary>
    public GraphBuilder()
    {
    }

    /// <summary>An empty graph placing its objects under <paramref name="parent"/> and drawing on the two lines.</summary>
    public GraphBuilder(Placement? parent, UIDrawLine? line, UIDrawLine? lightLine)
    {
        transform = parent;
        drawLine = line;
        drawLightLine = lightLine;
    }

    internal IReadOnlyDictionary<T, Node> Nodes => nodes;

    internal IReadOnlyDictionary<Vector2, Node> Cells => nodeMap;

    internal IReadOnlyDictionary<int, List<Node>> LayerIndex => layerOfNodes;

    internal IReadOnlyDictionary<Vector2, SceneObject?> TurningPoints => addedTurningPoints;

    internal IReadOnlyDictionary<Vector2, bool> LightTurningPoints => addedLightTurningPoints;

    internal IReadOnlyList<SceneObject> Corners => cornerObjs;

    /// <summary>Adds the entry <paramref name="data"/> with its prerequisite keys (may be null or empty).</summary>
    public void AddData(T data, List<T>? dependencies, bool isAvailable) =>
        AddNode(new Node(data) { isAvailable = isAvailable }, dependencies);

    /// <summary>Links <paramref name="node"/> to its prerequisites and to the entries already waiting for it, and stores it.</summary>
    public void AddNode(Node node, List<T>? dependencies)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (nodes.TryGetValue(node.data, out var stored))
        {
            node = stored;
        }

        node.owner = this;
        if (connections.Remove(node.data, out var waiting))
        {
            if (node.children is null || node.children.Count == 0)
            {
                node.children = waiting;
            }
            else
            {
                foreach (var w in waiting)
                {
                    if (!node.children.Contains(w))
                    {
                        node.children.Add(w);
                    }
                }
            }
        }

        if (dependencies is null || dependencies.Count == 0)
        {
            SetNodeLayer(node, 0);
        }
        else
        {
            foreach (var key in dependencies)
            {
                if (nodes.TryGetValue(key, out var parent))
                {
                    parent.children ??= [];
                    if (!parent.Contain(node))
                    {
                        parent.children.Add(node);
                    }

                    SetNodeLayer(node, parent.layer + 1);
                }
                else if (connections.TryGetValue(key, out var list))
                {
                    if (!list.Contains(node))
                    {
                        list.Add(node);
                    }
                }
                else
                {
                    connections[key] = [node];
                }
            }
        }

        nodes[node.data] = node;
    }

    /// <summary>Sets the layer of <paramref name="node"/> (and raises its descendants), and moves only that node in the layer index.</summary>
    public void SetNodeLayer(Node node, int layer)
    {
        ArgumentNullException.ThrowIfNull(node);
        int old = node.layer;
        if (!node.SetLayer(layer))
        {
            return;
        }

        if (layerOfNodes.TryGetValue(old, out var before))
        {
            before.Remove(node);
        }

        if (!layerOfNodes.TryGetValue(node.layer, out var after))
        {
            layerOfNodes[node.layer] = after = [];
        }

        after.Add(node);
    }

    /// <summary>Lays the graph out on the grid and draws its nodes, connections and corners.</summary>
    public void CreateGraph()
    {
        drawLine?.ResetPoints();
        drawLightLine?.ResetPoints();
        var roots = new List<Node>();
        foreach (var node in nodes.Values)
        {
            if (node.layer == 0)
            {
                roots.Add(node);
            }
        }

        nodeMap.Clear();
        cellOf.Clear();
        rowsTaken.Clear();
        fullUpTo.Clear();
        Mapping(roots);
        foreach (var (cell, node) in nodeMap)
        {
            float x = cell.X * horicontalSpacing, y = cell.Y * verticalSpacing;
            if (node.nodeObj is null)
            {
                node.nodeObj = CreateNodes(x, y, node.data);
            }
            else
            {
                node.nodeObj.Placement.LocalPosition = new Vector3(x, y, 0f);
                setNodeAction?.Invoke(node.data, node.nodeObj);
            }

            width = (int)MathF.Max(width, cell.X);
            topHeight = (int)MathF.Max(topHeight, cell.Y);
            bottomHeight = (int)MathF.Min(bottomHeight, cell.Y);
            if (drawLine is null || node.children is null)
            {
                continue;
            }

            foreach (var child in node.children)
            {
                if (!cellOf.TryGetValue(child.data, out var childCell))
                {
                    continue;
                }

                if (drawLightLine is not null && child.isAvailable)
                {
                    CreateLine(drawLightLine, cell, childCell, true);
                }
                else
                {
                    CreateLine(drawLine, cell, childCell, false);
                }
            }
        }

        for (int i = 0; i < addedTurningPoints.Count; i++)
        {
            var bend = addedTurningPoints.GetAt(i).Key;
            bool lit = addedLightTurningPoints.GetValueOrDef(bend, false);
            SceneObject corner;
            if (i < cornerObjs.Count)
            {
                corner = cornerObjs[i];
                corner.Placement.LocalPosition = new Vector3(bend, 0f);
            }
            else
            {
                corner = CreateCornerObj(bend.X, bend.Y, lit);
                cornerObjs.Add(corner);
            }

            addedTurningPoints.SetAt(i, corner);
        }

        drawLine?.InvalidateMesh();
        drawLightLine?.InvalidateMesh();
    }

    /// <summary>Maps each root, in order, preferring row 0.</summary>
    public void Mapping(List<Node> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        foreach (var root in roots)
        {
            Mapping(root, 0);
        }
    }

    /// <summary>Places <paramref name="node"/> on the first free cell from (layer, <paramref name="prevY"/>), then its children below it.</summary>
    /// <remarks>A node already placed keeps its cell and its subtree is not walked again, which also ends a walk round a cycle.</remarks>
    public void Mapping(Node node, int prevY)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (cellOf.ContainsKey(node.data))
        {
            return;
        }

        var cell = new Vector2(node.layer, prevY);
        if (nodeMap.ContainsKey(cell))
        {
            // Rows 0, 1, -1 of the node's column, then of each next column: the first free one lies in the first
            // column at or after the node's that is not full.
            int column = OpenColumn(node.layer);
            cell = new Vector2(column, 0f);
            if (nodeMap.ContainsKey(cell))
            {
                cell = new Vector2(column, 1f);
                if (nodeMap.ContainsKey(cell))
                {
                    cell = new Vector2(column, -1f);
                }
            }
        }

        nodeMap[cell] = node;
        cellOf[node.data] = cell;
        if (cell.Y is 0f or 1f or -1f)
        {
            rowsTaken[(int)cell.X] = rowsTaken.GetValueOrDefault((int)cell.X) + 1;
        }
        if (node.children is null)
        {
            return;
        }

        foreach (var child in node.children)
        {
            Mapping(child, (int)cell.Y);
        }
    }

    /// <summary>The first column at or after <paramref name="column"/> with one of the rows 0, 1, -1 free.</summary>
    private int OpenColumn(int column)
    {
        int open = column;
        while (rowsTaken.GetValueOrDefault(open) == 3)
        {
            open = fullUpTo.TryGetValue(open, out int next) ? next : open + 1;
        }

        // Full columns stay full until the cells are cleared, so the walk can jump over them next time.
        for (int c = column; c != open;)
        {
            int next = fullUpTo.TryGetValue(c, out int n) ? n : c + 1;
            fullUpTo[c] = open;
            c = next;
        }

        return open;
    }

    /// <summary>Appends the connection from cell <paramref name="start"/> to cell <paramref name="end"/> to <paramref name="line"/>, registering its bends.</summary>
    public void CreateLine(UIDrawLine line, Vector2 start, Vector2 end, bool highlighted) => Route(line, start, end, highlighted, false);

    /// <summary>As <see cref="CreateLine"/>, remaking the corner object of each bend.</summary>
    public void UpdateLine(UIDrawLine line, Vector2 start, Vector2 end, bool highlighted) => Route(line, start, end, highlighted, true);

    /// <summary>Replaces the corner object of <paramref name="bend"/> by one of its current highlight.</summary>
    public void UpdateCorner(Vector2 bend)
    {
        bool lit = addedLightTurningPoints.GetValueOrDef(bend, false);
        if (addedTurningPoints.TryGetValue(bend, out var old) && old is not null)
        {
            // Destroyed, not only forgotten: Clear could no longer remove it and it would stay drawn at the bend.
            cornerObjs.Remove(old);
            SceneObject.Discard(old);
        }

        var corner = CreateCornerObj(bend.X, bend.Y, lit);
        cornerObjs.Add(corner);
        addedTurningPoints[bend] = corner;
    }

    /// <summary>Makes the object of the node <paramref name="data"/> at local (<paramref name="x"/>, <paramref name="y"/>), named with the key.</summary>
    public SceneObject CreateNodes(float x, float y, T data)
    {
        var obj = createNodeAction?.Invoke(data) ?? new SceneObject();
        Place(obj, x, y);
        obj.Name = Convert.ToString(data, CultureInfo.InvariantCulture) ?? string.Empty;
        return obj;
    }

    /// <summary>Makes a corner object at local (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public SceneObject CreateCornerObj(float x, float y, bool highlighted)
    {
        var obj = createCornerObjAction?.Invoke(highlighted) ?? new SceneObject();
        Place(obj, x, y);
        return obj;
    }

    /// <summary>Refreshes the node <paramref name="data"/> and highlights the connections to the children of its layer that became available.</summary>
    /// <remarks>An entry without a grid cell is skipped with a warning; nothing is removed.</remarks>
    public void RefreshNode(T data)
    {
        if (setNodeAction is null || !nodes.TryGetValue(data, out var node))
        {
            return;
        }

        setNodeAction(data, node.nodeObj);
        var changed = new Dictionary<T, bool>();
        if (layerOfNodes.TryGetValue(node.layer, out var layer))
        {
            foreach (var parent in layer)
            {
                if (!cellOf.TryGetValue(parent.data, out var parentCell))
                {
                    Log.Warning($"GraphBuilder: node {Text(parent.data)} has no grid cell; its children are not refreshed");
                    continue;
                }

                foreach (var child in parent.children ?? [])
                {
                    if (!changed.TryGetValue(child.data, out bool differs))
                    {
                        differs = Refreshed(child.data) != child.isAvailable;
                        changed[child.data] = differs;
                    }

                    if (!differs)
                    {
                        continue;
                    }

                    child.isAvailable = Refreshed(child.data);
                    if (!child.isAvailable || drawLightLine is null)
                    {
                        continue;
                    }

                    if (cellOf.TryGetValue(child.data, out var childCell))
                    {
                        UpdateLine(drawLightLine, parentCell, childCell, true);
                    }
                    else
                    {
                        Log.Warning($"GraphBuilder: node {Text(child.data)} has no grid cell; its connection is not highlighted");
                    }
                }
            }
        }

        drawLine?.InvalidateMesh();
        drawLightLine?.InvalidateMesh();
    }

    /// <summary>Removes every node and corner object and empties the lines; spacings, callbacks and lines stay.</summary>
    public void Clear()
    {
        foreach (var node in nodes.Values)
        {
            node.Remove();
        }

        nodes.Clear();
        connections.Clear();
        nodeMap.Clear();
        cellOf.Clear();
        rowsTaken.Clear();
        fullUpTo.Clear();
        layerOfNodes.Clear();
        foreach (var corner in cornerObjs)
        {
            SceneObject.Discard(corner);
        }

        cornerObjs.Clear();
        addedTurningPoints.Clear();
        addedLightTurningPoints.Clear();
        foreach (var line in (ReadOnlySpan<UIDrawLine?>)[drawLine, drawLightLine])
        {
            line?.ResetPoints();
            line?.InvalidateMesh();
        }

        width = 0;
        topHeight = 0;
        bottomHeight = 0;
    }

    private static string Text(T key) => Convert.ToString(key, CultureInfo.InvariantCulture) ?? string.Empty;

    private bool Refreshed(T key) =>
        (refreshAction ?? throw new InvalidOperationException("GraphBuilder.RefreshNode needs refreshAction"))(key);

    private void Route(UIDrawLine line, Vector2 start, Vector2 end, bool highlighted, bool remakeCorners)
    {
        ArgumentNullException.ThrowIfNull(line);
        line.AddPoint((int)(start.X * horicontalSpacing), (int)(start.Y * verticalSpacing));
        var along = end - start;
        if (along.X != 0f && along.Y != 0f)
        {
            float middle = (start.X + end.X) / 2f;
            var first = new Vector2(middle * horicontalSpacing, start.Y * verticalSpacing);
            var second = new Vector2(middle * horicontalSpacing, end.Y * verticalSpacing);
            line.AddPoint(first);
            line.AddPoint(first);
            line.AddPoint(second);
            line.AddPoint(second);
            foreach (var bend in (ReadOnlySpan<Vector2>)[first, second])
            {
                if (!addedTurningPoints.ContainsKey(bend))
                {
                    addedTurningPoints.Add(bend, null);
                    addedLightTurningPoints[bend] = highlighted;
                }
                else if (highlighted)
                {
                    addedLightTurningPoints[bend] = true;
                }

                if (remakeCorners)
                {
                    UpdateCorner(bend);
                }
            }
        }

        line.AddPoint((int)(end.X * horicontalSpacing), (int)(end.Y * verticalSpacing));
    }

    private void Place(SceneObject obj, float x, float y)
    {
        obj.Placement.Reparent(transform, keepWorld: false);
        obj.Placement.LocalPosition = new Vector3(x, y, 0f);
        obj.Placement.LocalScale = Vector3.One;
    }

    /// <summary>A pair of keys; the graph itself does not use it.</summary>
    public struct Dependency
    {
        /// <summary>The prerequisite key.</summary>
        public T from;

        /// <summary>The dependent key.</summary>
        public T to;

        /// <summary>Whether either key equals <paramref name="matching"/>.</summary>
        public readonly bool Contain(T matching) =>
            EqualityComparer<T>.Default.Equals(from, matching) || EqualityComparer<T>.Default.Equals(to, matching);
    }

    /// <summary>An entry of the graph: its key, its object, its children and its layer.</summary>
    public sealed class Node : IEquatable<Node>
    {
        /// <summary>The object that shows the node; absent until the graph is built.</summary>
        public SceneObject? nodeObj;

        /// <summary>The node's key.</summary>
        public T data = default!;

        /// <summary>The nodes naming this one as a prerequisite, in link order; absent after <see cref="Remove"/>.</summary>
        public List<Node>? children = [];

        /// <summary>The depth in the tree; 0 for a root.</summary>
        public int layer;

        /// <summary>The entry's last known availability.</summary>
        public bool isAvailable;

        internal GraphBuilder<T>? owner;

        /// <summary>A node without a key.</summary>
        public Node()
        {
        }

        /// <summary>A node of <paramref name="data"/>.</summary>
        public Node(T data)
        {
            this.data = data;
        }

        /// <summary>Whether a child has the key of <paramref name="node"/>.</summary>
        public bool Contain(Node node) => children is not null && node is not null && children.Contains(node);

        /// <summary>
        /// Sets the layer to <paramref name="target"/> and raises the children below it; a non-zero target at or
        /// under the current layer answers false and changes nothing.
        /// </summary>
        /// <remarks>
        /// In a graph no layer can pass its number of nodes; a raise beyond it can only come from prerequisites
        /// forming a cycle, and stops there with an error instead of recursing for ever.
        /// </remarks>
        public bool SetLayer(int target)
        {
            if (target != 0 && layer >= target)
            {
                return false;
            }

            if (owner is { } graph && target > graph.nodes.Count)
            {
                Log.Error($"GraphBuilder: layer {target} of node {Text(data)} is beyond the {graph.nodes.Count} nodes; its prerequisites form a cycle");
                return false;
            }

            layer = target;
            if (children is not null)
            {
                foreach (var child in children)
                {
                    child.SetLayer(target + 1);
                }
            }

            return true;
        }

        /// <summary>Destroys the object and drops the children.</summary>
        public void Remove()
        {
            SceneObject.Discard(nodeObj);
            children = null;
        }

        /// <inheritdoc/>
        public bool Equals(Node? other) => other is not null && EqualityComparer<T>.Default.Equals(data, other.data);

        /// <inheritdoc/>
        public override bool Equals(object? obj) => obj is Node other && Equals(other);

        /// <inheritdoc/>
        public override int GetHashCode() => data is null ? 0 : EqualityComparer<T>.Default.GetHashCode(data);
    }
}
