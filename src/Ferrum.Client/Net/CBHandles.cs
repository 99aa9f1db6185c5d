using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>A reply handler: handles one message given its plain body.</summary>
public abstract class CBHandleBase
{
    /// <summary>Handles one reply, given its body decrypted and inflated.</summary>
    public abstract void ReadPacket(byte[] msg);

    /// <summary>The handler wakes the one-time waits of a name (a waker, or a group that holds one).</summary>
    internal virtual bool WakesWaits => false;
}

/// <summary>Decodes the body as a record type given at run time and hands the record to an action; catches every failure.</summary>
public class CBHandleActionNG : CBHandleBase
{
    /// <summary>Receives the decoded record; may be none.</summary>
    public Action<object>? m_cb;

    /// <summary>The record type the body is decoded as.</summary>
    public Type m_type;

    private readonly bool waker;

    /// <summary>A handler that decodes as <paramref name="type"/> and calls <paramref name="cb"/>.</summary>
    public CBHandleActionNG(Action<object>? cb, Type type)
        : this(cb, type, false)
    {
    }

    internal CBHandleActionNG(Action<object>? cb, Type type, bool wakesWaits)
    {
        m_cb = cb;
        m_type = type ?? throw new ArgumentNullException(nameof(type));
        waker = wakesWaits;
    }

    internal override bool WakesWaits => waker;

    /// <inheritdoc/>
    public override void ReadPacket(byte[] msg)
    {
        try
        {
            var record = RecordCodec.Decode(m_type, msg);
            m_cb?.Invoke(record);
        }
        catch (Exception e)
        {
            if (!BaseCommon.isTesting)
            {
                Log.Error("(CBHandleActionNG)error when handling :" + m_type.Name);
                Log.Exception(e);
            }
        }
    }
}

/// <summary>Decodes the body as <typeparamref name="T"/> and hands the record to an action of <typeparamref name="T"/>.</summary>
public class CBHandleAction<T> : CBHandleBase
{
    /// <summary>The untyped handler that does the work, so its failures are caught and logged the same way.</summary>
    public CBHandleActionNG wrapedHandle;

    /// <summary>A handler that decodes as <typeparamref name="T"/> and calls <paramref name="cb"/>.</summary>
    public CBHandleAction(Action<T> cb)
        : this(cb, false)
    {
    }

    internal CBHandleAction(Action<T> cb, bool wakesWaits)
    {
        ArgumentNullException.ThrowIfNull(cb);
        wrapedHandle = new CBHandleActionNG(record => cb((T)record), typeof(T), wakesWaits);
    }

    internal override bool WakesWaits => wrapedHandle.WakesWaits;

    /// <inheritdoc/>
    public override void ReadPacket(byte[] msg) => wrapedHandle.ReadPacket(msg);
}

/// <summary>Runs several handlers on one body, in order; each decodes a record of its own. The first failure ends the run.</summary>
public class CBHandles : CBHandleBase
{
    /// <summary>The handlers, in order.</summary>
    public List<CBHandleBase> handles;

    /// <summary>A group of <paramref name="handlers"/>.</summary>
    public CBHandles(params CBHandleBase[] handlers)
    {
        ArgumentNullException.ThrowIfNull(handlers);
        handles = [.. handlers];
    }

    internal override bool WakesWaits => handles.Exists(h => h.WakesWaits);

    /// <inheritdoc/>
    public override void ReadPacket(byte[] msg)
    {
        foreach (var handle in handles)
        {
            handle.ReadPacket(msg);
        }
    }
}
