/*
 * Tests a cached value that is fetched on demand and starts out dirty. Reading Value while dirty
 * calls the fetch delegate and returns a node; later reads join the running fetch, and reads of a
 * clean value get a finished node. When the fetch fires, the result is stored for ValueNow and the
 * dirty flag is cleared. The tests hold the fetch node themselves and so decide when it completes.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class AsyncDirtyCheckGetValueTests
{
    [Fact]
    public void TwoReadsWhileDirty_ShareOneFetch_AndFireFirstCallerFirst()
    {
        var fetches = new List<LinkCallBack<string>>();
        var value = new AsyncDirtyCheckGetValue<string>(_ =>
        {
            var fetch = new LinkCallBack<string>(true);
            fetches.Add(fetch);
            return fetch;
        });
        var order = new List<string>();

        value.Value.SetCB_End(v => order.Add("first:" + v));
        value.Value.SetCB_End(v => order.Add("second:" + v));
        Assert.Single(fetches);
        Assert.Empty(order);
        fetches[0].Trigger("maps");

        Assert.Equal(["first:maps", "second:maps"], order);
        Assert.Equal("maps", value.ValueNow);
        Assert.False(value.isDirty);
    }

    [Fact]
    public void ReadWhenClean_AnswersAFinishedChain_AndAMarkStartsASecondFetch()
    {
        var fetches = 0;
        var value = new AsyncDirtyCheckGetValue<string>(_ =>
        {
            fetches++;
            return LinkCallBack<string>.DirectExec("v" + fetches);
        });

        string? seen = null;
        value.Value.SetCB_End(v => seen = v);
        value.Value.SetCB_End(v => seen = v);
        // The second read was answered from the stored value, so the count is still 1.
        Assert.Equal(("v1", 1), (seen, fetches));
        value.setDirty(true);
        value.Value.SetCB_End(v => seen = v);

        Assert.Equal(("v2", 2), (seen, fetches));
    }

    [Fact]
    public void MarkWhileFetching_IsAbsorbedByThatFetch()
    {
        var fetch = new LinkCallBack<string>(true);
        var fetches = 0;
        var value = new AsyncDirtyCheckGetValue<string>(_ =>
        {
            fetches++;
            return fetch;
        });
        value.Value.SetCB_End(_ => { });

        // A mark made during a fetch does not queue another one: the completion clears it together
        // with the first.
        value.setDirty(true);
        value.Value.SetCB_End(_ => { });
        fetch.Trigger("done");

        Assert.Equal(1, fetches);
        Assert.False(value.isDirty);
    }

    [Fact]
    public void ValueNow_BeforeAnyFetch_IsTheDefault()
    {
        var value = new AsyncDirtyCheckGetValue<string>(_ => new LinkCallBack<string>(true));

        // ValueNow gives the stored value without waiting, which is null for string until a fetch
        // completes.
        Assert.Null(value.ValueNow);
    }

    [Fact]
    public void CallerReadingInsideTheCompletion_SeesTheCleanValue()
    {
        var fetch = new LinkCallBack<string>(true);
        var value = new AsyncDirtyCheckGetValue<string>(_ => fetch);
        string? inner = null;
        // The nested read happens while Trigger is still calling back, and its own callback must
        // get the value before Trigger returns.
        value.Value.SetCB_End(_ => value.Value.SetCB_End(v => inner = v));

        fetch.Trigger("x");

        Assert.Equal("x", inner);
    }
}
