using Ferrum.Foundation.Async;

namespace Ferrum.Foundation.Tests.Async;

/// <summary>An executor that keeps its actions until the test runs them, as a frame-driven executor would.</summary>
internal sealed class QueueExecutor : ILinkCallBackTriggerExecutor
{
    private readonly Queue<Action> actions = new();

    public int Pending => actions.Count;

    public void run(Action action) => actions.Enqueue(action);

    public void RunAll()
    {
        while (actions.Count > 0)
        {
            actions.Dequeue()();
        }
    }
}

/// <summary>A scene object stand-in whose liveness a guard tests.</summary>
internal sealed class FakeSceneObject : IChainGuardTarget
{
    public bool IsAlive { get; private set; } = true;

    public void Destroy() => IsAlive = false;
}

/// <summary>A reference type and a type derived from it, for the cast cases.</summary>
internal class Animal;

internal sealed class Dog : Animal;
