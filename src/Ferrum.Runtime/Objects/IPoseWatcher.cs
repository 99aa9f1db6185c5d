namespace Ferrum.Runtime.Objects;

/// <summary>Told when a watched placement's local pose or parent changes.</summary>
internal interface IPoseWatcher
{
    void PoseChanged(Placement placement);
}
