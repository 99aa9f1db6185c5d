using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>
/// Packs rectangles into an area by first fit over a list of free rectangles, splitting the one taken
/// into the pieces to its right, below it and at its corner.
/// </summary>
public sealed class RectanglePacker
{
    private readonly List<Node> freeNodes;

    /// <summary>Makes a packer over a free area of <paramref name="w"/> by <paramref name="h"/> at the origin.</summary>
    public RectanglePacker(int w, int h)
    {
        freeNodes = [new Node(0, 0, w, h)];
    }

    /// <summary>The width used so far.</summary>
    public int Width { get; private set; }

    /// <summary>The height used so far.</summary>
    public int Height { get; private set; }

    /// <summary>The free rectangles in the order they are tried; pieces of zero width or height stay.</summary>
    public IReadOnlyList<Node> nodes => freeNodes;

    /// <summary>
    /// Places a <paramref name="w"/> by <paramref name="h"/> rectangle at the corner of the first free
    /// rectangle it fits; false (with <paramref name="x"/> and <paramref name="y"/> 0) when none fits.
    /// A negative size logs an error and packs nothing.
    /// </summary>
    public bool Pack(int w, int h, out int x, out int y)
    {
        x = 0;
        y = 0;
        if (w < 0 || h < 0)
        {
            Log.Error($"RectanglePacker.Pack: size {w} by {h} is negative");
            return false;
        }

        int index = freeNodes.FindIndex(n => n.W >= w && n.H >= h);
        if (index < 0)
        {
            return false;
        }

        var node = freeNodes[index];
        freeNodes.RemoveAt(index);
        x = node.X;
        y = node.Y;
        freeNodes.Add(new Node(node.X + w, node.Y, node.W - w, h));
        freeNodes.Add(new Node(node.X, node.Y + h, w, node.H - h));
        freeNodes.Add(new Node(node.X + w, node.Y + h, node.W - w, node.H - h));
        Width = Math.Max(Width, node.X + w);
        Height = Math.Max(Height, node.Y + h);
        return true;
    }

    /// <summary>A free rectangle.</summary>
    /// <param name="X">Its left edge.</param>
    /// <param name="Y">Its top edge.</param>
    /// <param name="W">Its width.</param>
    /// <param name="H">Its height.</param>
    public readonly record struct Node(int X, int Y, int W, int H)
    {
        /// <summary>X + W.</summary>
        public int Right => X + W;

        /// <summary>Y + H.</summary>
        public int Bottom => Y + H;
    }
}
