/*
 * Checks path helpers that work on strings alone, so nothing here touches the disk. The simple
 * cases fix where a path is cut or joined and what comes back when the separator, dot or parent is
 * absent. The later cases cover merging two paths that share pieces, and the search over lists of
 * pieces that finds where one path's head occurs in another.
 */
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class FileHelperTests
{
    [Fact]
    public void SplitPath_KeepsEmptyPieces() =>
        Assert.Equal(["", "a", "", "b", ""], FileHelper.splitPath("/a//b/"));

    [Theory]
    [InlineData("a/", "/b", "a/b")]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "/b", "a/b")]
    public void PathMerge_JoinsWithOneSeparator(string f, string b, string expected) =>
        Assert.Equal(expected, FileHelper.pathMerge(f, b));

    /// <summary>
    /// The separator after the parent goes too, whether or not the parent is given with one; a path
    /// without the parent comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("x/root/a/b", "root", "a/b")]
    [InlineData("x/a", "root", "x/a")]
    [InlineData("root/a", "root/", "a")]
    public void RemoveParent_CutsAfterFirstOccurrence(string b, string f, string expected) =>
        Assert.Equal(expected, FileHelper.removeParent(b, f));

    [Theory]
    [InlineData("a/b/", "")]
    [InlineData("abc", "abc")]
    [InlineData("a/b/c.txt", "c.txt")]
    public void GetFileName_AfterLastSeparator(string path, string expected) =>
        Assert.Equal(expected, FileHelper.getFileName(path, "/"));

    /// <summary>
    /// A trailing separator leaves an empty last piece, so "a/b/" loses only that piece and gives
    /// "a/b". In "/abc" the piece before the separator is empty, hence the empty answer.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b")]
    [InlineData("a/b/", "a/b")]
    [InlineData("abc", "")]
    [InlineData("/abc", "")]
    public void GetDirPath_DropsLastPiece(string path, string expected) =>
        Assert.Equal(expected, FileHelper.getDirPath(path, "/"));

    [Theory]
    [InlineData("dir.old/name.lua.txt", "dir.old/name.lua")]
    [InlineData("name", "name")]
    public void GetWithoutExtension_DropsLastDottedPiece(string path, string expected) =>
        Assert.Equal(expected, FileHelper.getWithoutExtension(path));

    [Fact]
    public void Extensions_OtherForms()
    {
        // removeExtension cuts at a dot even when it stands in a folder name, so "a.b/c" loses
        // "/c" as well. getFileNameWithoutExtension takes the file name first and then drops only
        // its last dotted piece.
        Assert.Equal("a", FileHelper.removeExtension("a.b/c"));
        Assert.Null(FileHelper.removeExtension(null));
        Assert.Equal(string.Empty, FileHelper.removeExtension(string.Empty));
        Assert.Equal("name.lua", FileHelper.getFileNameWithoutExtension("dir.old/name.lua.txt"));
    }

    /// <summary>
    /// The overlap may lie on either side. "root/a/b" ends with the "a/b" that starts the back, so
    /// only "c/d.txt" is added. "q/x/y" ends with the head of "x/y/z", so the front comes back
    /// alone. In "q/a/b/c" the whole front is found inside, and the leading "q" is dropped.
    /// </summary>
    [Theory]
    [InlineData("x/y/z", "q/x/y", "x/y/z")]
    [InlineData("base", "other/file", "base/other/file")]
    [InlineData("root/a/b", "a/b/c/d.txt", "root/a/b/c/d.txt")]
    [InlineData("a/b", "q/a/b/c", "a/b/c")]
    [InlineData("root/a/b", "b", "root/a/b")]
    [InlineData("root/", "x", "root/x")]
    public void PathMergeAndRemoveIntersectPart_WritesOverlapOnce(string f, string b, string expected) =>
        Assert.Equal(expected, FileHelper.pathMergeAndRemoveIntersectPart(f, b));

    /// <summary>The shipped path rows: a tail that heads the back, equal tails, a back ending with the head, and a back holding the whole front.</summary>
    [Theory]
    [InlineData("pathMergeAndRemoveIntersectPartTest_bSuba", "c/d/e/f/g", "a/b/c/d/e/f/g")]
    [InlineData("pathMergeAndRemoveIntersectPartTest_bSuba0", "c/d/e/f", "a/b/c/d/e/f")]
    [InlineData("pathMergeAndRemoveIntersectPartTest_aSubb", "c/d/e/f/a/b", "a/b/c/d/e/f")]
    [InlineData("pathMergeAndRemoveIntersectPartTest_aSubb0", "c/d/e/f/a/b/c/d/e/f", "a/b/c/d/e/f")]
    [InlineData("pathMergeAndRemoveIntersectPartTest_bIna", "w/y/a/b/c/d/e/f/x", "a/b/c/d/e/f/x")]
    public void FileHelperTest(string scenario, string back, string expected)
    {
        // The scenario only labels the row in the test results.
        _ = scenario;
        // The back "c/d/e/f/a/b" overlaps in both ways: it starts with the front's tail and ends
        // with the front's head. The expected "a/b/c/d/e/f" shows that the match on the front's
        // head decides; the other would have added "a/b" at the end.
        Assert.Equal(expected, FileHelper.pathMergeAndRemoveIntersectPart("a/b/c/d/e/f", back));
    }

    [Fact]
    public void BTailIsAHead_Pos_FindsFirstOverlap()
    {
        // Key is the index in the second list at which the overlap starts: "x", "y" begins at 1.
        // The match need not reach the end of that list, as "b" inside "a", "b", "c" shows.
        // Without an overlap, or with an empty first list, the answer is null.
        var pos = FileHelper.BTailIsAHead_Pos(["x", "y", "z"], ["p", "x", "y"])!;
        Assert.Equal(1, pos.Key);
        Assert.Equal(2, pos.Value);
        var inside = FileHelper.BTailIsAHead_Pos(["b"], ["a", "b", "c"])!;
        Assert.Equal((1, 1), (inside.Key, inside.Value));
        Assert.Null(FileHelper.BTailIsAHead_Pos(Array.Empty<string>(), ["a"]));
        Assert.False(FileHelper.BTailIsAHead(["q"], ["a", "b"]));
    }
}
