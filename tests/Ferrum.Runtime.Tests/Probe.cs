using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests;

/// <summary>A component that writes every moment it receives to the test's recorder, as "object.moment".</summary>
internal class Probe : Component
{
    private static readonly AsyncLocal<Recorder?> CurrentRecorder = new();

    /// <summary>The recorder of the calling test's flow.</summary>
    public static Recorder Recorder => CurrentRecorder.Value ??= new Recorder();

    /// <summary>Gives the calling test a fresh recorder.</summary>
    public static Recorder Fresh() => CurrentRecorder.Value = new Recorder();

    protected virtual string Label => Owner.Name;

    protected override void OnCreated() => Recorder.Add(Label + ".created");

    protected override void OnEnabled() => Recorder.Add(Label + ".enabled");

    protected override void OnDisabled() => Recorder.Add(Label + ".disabled");

    protected override void OnFirstFrame() => Recorder.Add(Label + ".first");

    protected override void OnFrame() => Recorder.Add(Label + ".frame");

    protected override void OnLateFrame() => Recorder.Add(Label + ".late");

    protected override void OnDestroyed() => Recorder.Add(Label + ".destroyed");
}

/// <summary>A second probe type, to tell two components of one object apart.</summary>
internal sealed class OtherProbe : Probe
{
    protected override string Label => Owner.Name + "/other";
}

/// <summary>A component with no moments of its own, to host routines.</summary>
internal sealed class RoutineHost : Component
{
}
