namespace Ferrum.LocalServer.Tests;

/// <summary>Waits for a condition that another thread makes true, bounded by the tests' patience.</summary>
public static class Poll
{
    public static async Task Until(Func<bool> condition, string failure = "the condition never held")
    {
        using var limit = new CancellationTokenSource(TestGameClient.Patience);
        while (!condition())
        {
            Assert.False(limit.IsCancellationRequested, failure);
            await Task.Delay(10);
        }
    }
}
