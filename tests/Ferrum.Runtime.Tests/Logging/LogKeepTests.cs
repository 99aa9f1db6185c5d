/*
 * Runs Log.Keeps over each LogKind value for four LogKeep settings; the expected strings follow
 * ascending enum value order, so renumbering LogKind changes the joined text and fails these
 * cases.
 */
using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Tests.Logging;

public sealed class LogKeepTests
{
    [Theory]
    [InlineData(LogKeep.All, "Error Assert Warning Log Exception")]
    [InlineData(LogKeep.WarningAndUp, "Error Assert Warning Exception")]
    [InlineData(LogKeep.ErrorsOnly, "Error Assert Exception")]
    [InlineData(LogKeep.ExceptionsOnly, "Exception")]
    public void KeepSet_LetsItsKindsThrough(LogKeep keep, string kept)
    {
        var through = Enum.GetValues<LogKind>().Where(k => Log.Keeps(keep, k)).Select(k => k.ToString());
        Assert.Equal(kept, string.Join(" ", through));
    }
}
