namespace Ferrum.Foundation.Collections;

/// <summary>A use count that tells when a use is the first and when a release is the last. It has no lower bound.</summary>
public sealed class UsageCounter
{
    /// <summary>The current count; extra releases take it below 0.</summary>
    public long count;

    /// <summary>Counts one use; true when the count was exactly 0 before.</summary>
    public bool addCount()
    {
        var first = count == 0;
        count++;
        return first;
    }

    /// <summary>Counts one release; true when the count is now below 1.</summary>
    public bool removeCount()
    {
        count--;
        return count < 1;
    }
}
