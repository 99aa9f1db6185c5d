/*
 * Checks the packer, which places a rectangle in the first free node that fits and replaces that
 * node with the space left over. Later placements depend on the node order, so the tests pin that
 * order too.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class RectanglePackerTests
{
    [Fact]
    public void Pack_FirstFitThenFailure()
    {
        var packer = new RectanglePacker(10, 10);

        Assert.True(packer.Pack(4, 4, out int x1, out int y1));
        Assert.Equal((0, 0), (x1, y1));
        Assert.True(packer.Pack(6, 4, out int x2, out int y2));
        Assert.Equal((4, 0), (x2, y2));
        Assert.False(packer.Pack(10, 10, out int x3, out int y3));
        Assert.Equal((0, 0), (x3, y3));
        // Width and Height give the extent used so far, 4 + 6 by 4, and the failed request leaves
        // them alone.
        Assert.Equal((10, 4), (packer.Width, packer.Height));
    }

    [Fact]
    public void Pack_SplitsTheNodeIntoRightBelowAndCorner()
    {
        var packer = new RectanglePacker(10, 8);

        packer.Pack(4, 3, out _, out _);

        // Placing 4 by 3 in 10 by 8 leaves 6 columns to the right and 5 rows below.
        Assert.Equal(
            [new RectanglePacker.Node(4, 0, 6, 3), new RectanglePacker.Node(0, 3, 4, 5), new RectanglePacker.Node(4, 3, 6, 5)],
            packer.nodes);
        Assert.Equal((10, 8), (packer.nodes[2].Right, packer.nodes[2].Bottom));
    }

    [Fact]
    public void Pack_ExactFit_KeepsZeroSizedNodes()
    {
        var packer = new RectanglePacker(5, 5);

        Assert.True(packer.Pack(5, 5, out _, out _));

        Assert.Equal(3, packer.nodes.Count);
        Assert.All(packer.nodes, n => Assert.True(n.W == 0 || n.H == 0));
        Assert.True(packer.Pack(0, 0, out int x, out int y));
        // The node to the right, at (5, 0), comes first and has room for a rectangle of no size.
        Assert.Equal((5, 0), (x, y));
    }

    [Fact]
    public void Pack_NegativeSize_LogsAndPacksNothing()
    {
        using var log = new LogCapture();
        var packer = new RectanglePacker(5, 5);

        Assert.False(packer.Pack(-1, 2, out _, out _));

        // The single starting node is still there, unsplit.
        Assert.Single(packer.nodes);
        Assert.Single(log.Texts(LogKind.Error));
    }
}
