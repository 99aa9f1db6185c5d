using ProtoBuf;

/// <summary>A sample record for the reply-handler scenarios; not part of the game's record model.</summary>
[ProtoContract]
public sealed class InhertTestDS
{
    [ProtoMember(1)]
    public int action;

    [ProtoMember(2)]
    public int para;
}

/// <summary>A second sample record, unrelated to <see cref="InhertTestDS"/>.</summary>
[ProtoContract]
public sealed class InhertTestSDS
{
    [ProtoMember(1)]
    public int action2;

    [ProtoMember(2)]
    public int para3;
}

/// <summary>Decodes an <see cref="InhertTestDS"/> and drops it; no handler-table entry names it, so no server message reaches it.</summary>
public sealed class CBHandleInhertTestDS : CBHandleBase
{
    // The sample records stay out of the game's closed record model, so they decode through their own attributes.
    /// <inheritdoc/>
    public override void ReadPacket(byte[] msg) => _ = Serializer.Deserialize<InhertTestDS>(new ReadOnlyMemory<byte>(msg));
}
