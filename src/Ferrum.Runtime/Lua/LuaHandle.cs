namespace Ferrum.Runtime.Lua;

/// <summary>
/// A reference from compiled code to a Lua table or function. Dispose it when done; one that is
/// reclaimed without <see cref="Dispose"/> queues its release, which the VM's thread carries out.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int released;

    private protected LuaHandle(LuaVm vm, int reference)
    {
        Vm = vm;
        Reference = reference;
    }

    /// <summary>Releases a handle that nobody disposed; only posts, as finalizers must.</summary>
    ~LuaHandle()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
        {
            Vm.QueueRelease(Reference);
        }
    }

    /// <summary>The VM the value lives in.</summary>
    public LuaVm Vm { get; }

    /// <summary>Whether the handle was disposed, or its VM was.</summary>
    public bool IsDisposed => Volatile.Read(ref released) != 0 || Vm.IsDisposed;

    internal int Reference { get; }

    /// <summary>Releases the value; off the VM's thread the release is queued for it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
        {
            Vm.Release(Reference);
        }

        GC.SuppressFinalize(this);
    }

    internal void ThrowIfDisposed()
    {
        if (IsDisposed)
        {
            throw new ScriptError(Vm.Name + ": call on a disposed " + (this is LuaFunctionHandle ? "function" : "table") + " handle");
        }
    }
}

/// <summary>A Lua table held by compiled code.</summary>
/// <remarks>Used on the VM's thread only.</remarks>
public sealed class LuaTableHandle : LuaHandle
{
    internal LuaTableHandle(LuaVm vm, int reference)
        : base(vm, reference)
    {
    }

    /// <summary>The value at <paramref name="key"/> (metamethods apply), as the VM hands it out.</summary>
    public object? this[object key]
    {
        get => Vm.TableGet(this, key);
        set => Vm.TableSet(this, key, value);
    }

    /// <summary>The value at <paramref name="key"/> converted to <typeparamref name="T"/>.</summary>
    /// <exception cref="ScriptError">The value does not fit.</exception>
    public T Get<T>(object key) => LuaConvert.TryTo(Vm.TableGet(this, key), typeof(T), out var value)
        ? (T)value!
        : throw new ScriptError(key + ": " + LuaConvert.Mismatch(typeof(T), Vm.TableGet(this, key)));

    /// <summary>Sets <paramref name="key"/> to <paramref name="value"/> (metamethods apply).</summary>
    public void Set(object key, object? value) => Vm.TableSet(this, key, value);

    /// <summary>
    /// Follows a dotted path ("Panel.Show") from this table, indexing through metatables; answers
    /// false when a segment is missing or is not indexable.
    /// </summary>
    /// <exception cref="ScriptError">The value found does not fit <typeparamref name="T"/>, or an index metamethod failed.</exception>
    public bool TryGetPath<T>(string path, out T value) => Vm.TryGetPath(this, path, out value);

    /// <summary>
    /// A new <typeparamref name="T"/> made from the table by public field names: nested records, lists,
    /// arrays, dictionaries (integer and string keys) and enums convert; missing entries keep the
    /// field's default and extra entries are ignored.
    /// </summary>
    /// <exception cref="ScriptError">An entry does not fit; the message names its path ("events[3].b_data.time: expected integer, got string").</exception>
    public T ToObject<T>() => (T)Vm.ToObject(this, typeof(T))!;

    /// <summary>The metatable, or none.</summary>
    public LuaTableHandle? GetMetatable() => Vm.GetMetatable(this);

    /// <summary>Sets the metatable; none removes it.</summary>
    public void SetMetatable(LuaTableHandle? metatable) => Vm.SetMetatable(this, metatable);
}

/// <summary>A Lua function held by compiled code; the VM refuses to close while any is held.</summary>
/// <remarks>Called on the VM's thread only.</remarks>
public sealed class LuaFunctionHandle : LuaHandle
{
    internal LuaFunctionHandle(LuaVm vm, int reference)
        : base(vm, reference)
    {
    }

    /// <summary>Calls the function with no arguments.</summary>
    /// <exception cref="ScriptError">The function raised an error (message and Lua traceback), or the handle is disposed.</exception>
    public LuaResults Call() => Vm.Call(this, []);

    /// <summary>Calls the function with one argument.</summary>
    /// <exception cref="ScriptError">The function raised an error, or the handle is disposed.</exception>
    public LuaResults Call(object? arg) => Vm.Call(this, new ReadOnlySpan<object?>(in arg));

    /// <summary>Calls the function with the arguments converted in order.</summary>
    /// <exception cref="ScriptError">The function raised an error, or the handle is disposed.</exception>
    public LuaResults Call(params ReadOnlySpan<object?> args) => Vm.Call(this, args);

    /// <summary>Calls the function and converts its first result to <typeparamref name="T"/>.</summary>
    /// <exception cref="ScriptError">The function raised an error, returned nothing, or its first result does not fit.</exception>
    public T Call<T>(params ReadOnlySpan<object?> args) => Vm.Call(this, args).First<T>();

    /// <summary>
    /// Whether <paramref name="other"/> holds the same Lua function of the same VM: two handles made from one script
    /// function passed twice are different objects but the same function.
    /// </summary>
    /// <exception cref="ScriptError">Either handle is disposed.</exception>
    public bool SameFunction(LuaFunctionHandle? other) =>
        other is not null && ReferenceEquals(Vm, other.Vm) && Identity == other.Identity;

    /// <summary>A number that equals for every handle of the same live function; good for hashing while the handle lives.</summary>
    /// <exception cref="ScriptError">The handle is disposed.</exception>
    public nint Identity => Vm.FunctionIdentity(this);

    /// <summary>Describes what holds this handle, for the VM's dispose report.</summary>
    public LuaFunctionHandle HeldBy(string holder)
    {
        Vm.DescribeHolder(this, holder);
        return this;
    }
}
