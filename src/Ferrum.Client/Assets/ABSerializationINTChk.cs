using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Assets;

/// <summary>
/// The integrity marker on the root of object templates kept in packs: its <see cref="SelfObj"/> is stored pointing
/// at itself, so a copy whose stored data did not survive no longer points at itself.
/// </summary>
public sealed class ABSerializationINTChk : Component
{
    /// <summary>The marker itself, as stored with the template.</summary>
    public ABSerializationINTChk? SelfObj;

    /// <summary>Whether <see cref="SelfObj"/> is this very marker.</summary>
    public bool isSerializationSuccess() => ReferenceEquals(SelfObj, this);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        // Only an empty field is filled: a copy that lost its stored data keeps answering false.
        SelfObj ??= Owner.Get<ABSerializationINTChk>();
    }
}
