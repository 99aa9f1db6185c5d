using System.Collections;
using Ferrum.Foundation.Async;

namespace Ferrum.Foundation.Tests.Async;

/// <summary>A requester that is only an identity, for asking schedulers directly.</summary>
internal sealed class RequesterStub : IMultiExecutor
{
    public void SetRoutieNumber(int routieCount)
    {
    }

    public IMultiExecutor setCB(Func<int, bool> act) => this;

    public IMultiExecutor setCB(Func<int, IEnumerator?> act) => this;

    public void Stop()
    {
    }

    public void wakeup()
    {
    }
}

/// <summary>A first-in-first-out scheduler that counts how often it is asked.</summary>
internal sealed class CountingScheduler<T> : IScheduler<T>
{
    public TimeAscSchedule<T> Inner { get; } = new();

    public int Asked { get; private set; }

    public Action? onAddJob
    {
        get => Inner.onAddJob;
        set => Inner.onAddJob = value;
    }

    public bool hasNextJob(IMultiExecutor requester) => Inner.hasNextJob(requester);

    public T? getNextJob(IMultiExecutor requester)
    {
        Asked++;
        return Inner.getNextJob(requester);
    }

    public void addJob(T job) => Inner.addJob(job);
}
