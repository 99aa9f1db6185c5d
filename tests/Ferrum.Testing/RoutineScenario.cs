using System.Collections;
using System.Runtime.ExceptionServices;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;

namespace Ferrum.Testing;

/// <summary>
/// Runs a scenario routine on a test host to its end, frame by frame, honouring its waits; a failure
/// inside the routine or a nested one is thrown back to the test as it was raised.
/// </summary>
public static class RoutineScenario
{
    /// <summary>The default bound, in frames of the host.</summary>
    public const int DefaultFrames = 36000;

    /// <summary>
    /// Runs <paramref name="body"/> on <paramref name="on"/> (a new plain component when null) until it ends;
    /// fails after <paramref name="maxFrames"/> frames.
    /// </summary>
    /// <returns>The number of frames stepped after the routine's first step.</returns>
    public static int Run(TestHost host, IEnumerator body, Component? on = null, int maxFrames = DefaultFrames, float seconds = TestHost.FrameSeconds) =>
        Run(host, body, on, seconds, frames => frames < maxFrames, static () => { }, () => "the scenario routine did not end within " + maxFrames + " frames");

    /// <summary>
    /// Runs <paramref name="body"/> until it ends, waiting between frames for work that other threads hand back (file
    /// reads, connections), so a loaded machine cannot use up a frame bound first; fails once <paramref name="timeout"/>
    /// has passed both in real time and in game time, so slow frames cannot use up the real bound first either.
    /// </summary>
    /// <returns>The number of frames stepped after the routine's first step.</returns>
    public static int Run(TestHost host, IEnumerator body, TimeSpan timeout, Component? on = null, float seconds = TestHost.FrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        var deadline = DateTime.UtcNow + timeout;
        var pace = new FramePace(host.Host);
        return Run(
            host,
            body,
            on,
            seconds,
            frames => DateTime.UtcNow < deadline || (seconds > 0f && frames * (double)seconds < timeout.TotalSeconds),
            () =>
            {
                var left = deadline - DateTime.UtcNow;
                pace.WaitBeforeFrame(left < FramePace.MostPerFrame ? FramePace.MostPerFrame : left);
                pace.Stepped(seconds);
            },
            () => "the scenario routine did not end within " + timeout.TotalSeconds + " s");
    }

    private static int Run(TestHost host, IEnumerator body, Component? on, float seconds, Func<int, bool> within, Action beforeFrame, Func<string> overdue)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(body);
        var failure = new Failure();
        on ??= new SceneObject("RoutineScenario").Add<ScenarioRoutineHost>();
        var routine = on.StartRoutine(new Catching(body, failure))
            ?? throw new InvalidOperationException("the scenario routine could not start");
        var frames = 0;
        while (!routine.Ended && failure.Error is null)
        {
            if (!within(frames))
            {
                routine.Stop();
                throw new TimeoutException(overdue());
            }

            beforeFrame();
            host.Step(seconds);
            frames++;
        }

        if (failure.Error is not null)
        {
            routine.Stop();
            failure.Error.Throw();
        }

        return frames;
    }

    private sealed class Failure
    {
        public ExceptionDispatchInfo? Error;
    }

    /// <summary>Hands every yield on, wrapping nested routines so their failures are caught too.</summary>
    private sealed class Catching(IEnumerator inner, Failure failure) : IEnumerator, IDisposable
    {
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (failure.Error is not null)
                return false;
            try
            {
                if (!inner.MoveNext())
                    return false;
                Current = inner.Current is IEnumerator nested and not Catching ? new Catching(nested, failure) : inner.Current;
                return true;
            }
            catch (Exception e)
            {
                failure.Error = ExceptionDispatchInfo.Capture(e);
                return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }
}

/// <summary>The component scenario routines run on.</summary>
public sealed class ScenarioRoutineHost : Component;
