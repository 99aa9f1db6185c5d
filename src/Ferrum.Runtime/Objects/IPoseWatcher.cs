namespace Ferrum.Runtime.Objects;

/// <summary>Told when a watched placement's local pose or parent changes.</summary>
internal interface IPoseWatcher
{
    void PoseChanged(Placement placement);

    /// <summary>The placement now hangs under another parent (or none); told before <see cref="PoseChanged"/>.</summary>
    void ParentChanged(Placement placement);
}
