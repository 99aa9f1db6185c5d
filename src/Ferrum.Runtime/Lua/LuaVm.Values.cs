using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Ferrum.Runtime.Lua;

public sealed partial class LuaVm
{
    private const int StackTextBytes = 512;

    // Objects seen by scripts: one userdata per live object, found again through a weak cache.
    private readonly List<object?> slots = [null];
    private readonly Stack<int> freeSlots = new();
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IntPtr> ownMetatables = [];
    private readonly LuaFunction onCollect;
    private readonly LuaFunction onInvoke;
    private int userdataCacheRef;
    private int objectMetatableRef;

    /// <summary>The number of compiled objects that scripts can reach now.</summary>
    public int LiveObjectCount => slotOf.Count;

    /// <summary>Pushes a compiled value as a script value.</summary>
    /// <remarks>
    /// Integers become Lua integers, float and double Lua floats, strings UTF-8 text, byte arrays raw
    /// strings, enums integers, handles their value, delegates callable functions, and any other
    /// object a userdata that keeps its identity.
    /// </remarks>
    internal void Push(LuaState L, object? value)
    {
        switch (value)
        {
            case null:
                L.PushNil();
                break;
            case bool b:
                L.PushBoolean(b);
                break;
            case int i:
                L.PushInteger(i);
                break;
            case long l:
                L.PushInteger(l);
                break;
            case double d:
                L.PushNumber(d);
                break;
            case float f:
                L.PushNumber(f);
                break;
            case string s:
                PushText(L, s);
                break;
            case byte[] bytes:
                PushBytes(L, bytes);
                break;
            case LuaHandle handle:
                if (handle.Vm != this)
                {
                    throw new ScriptError(Name + ": a handle of another VM cannot cross into this one");
                }

                handle.ThrowIfDisposed();
                L.RawGetInteger(LuaRegistry.Index, handle.Reference);
                break;
            case short or byte or sbyte or ushort or uint:
                L.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong u:
                L.PushInteger(unchecked((long)u));
                break;
            case char c:
                PushText(L, c.ToString());
                break;
            case Enum e:
                L.PushInteger(EnumValue(e));
                break;
            case Delegate d:
                PushDelegate(L, d);
                break;
            default:
                PushObject(L, value);
                break;
        }
    }

    /// <summary>The script value at <paramref name="index"/> as compiled code sees it.</summary>
    internal object? ToValue(LuaState L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.Boolean:
                return L.ToBoolean(index);
            case LuaType.Number:
                return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String:
                return ReadText(L, index);
            case LuaType.Table:
                return NewTableHandle(L, index);
            case LuaType.Function:
                return NewFunctionHandle(L, index);
            case LuaType.UserData:
                return ObjectAt(L, index);
            case LuaType.LightUserData:
                return L.ToUserData(index);
            default:
                return null;
        }
    }

    /// <summary>
    /// Converts the script value at <paramref name="index"/> to <paramref name="target"/>; makes no
    /// handle that the conversion would then throw away.
    /// </summary>
    internal bool TryReadAs(LuaState L, int index, Type target, out object? value)
    {
        var kind = L.Type(index);
        if (kind == LuaType.Table && !target.IsAssignableFrom(typeof(LuaTableHandle)))
        {
            return TryReadTableAs(L, index, target, out value);
        }

        if (kind == LuaType.Function && !target.IsAssignableFrom(typeof(LuaFunctionHandle)))
        {
            return TryReadFunctionAs(L, index, target, out value);
        }

        return LuaConvert.TryTo(ToValue(L, index), target, out value);
    }

    /// <summary>What a failed <see cref="TryReadAs"/> reads to a script author.</summary>
    internal string MismatchAt(LuaState L, int index, Type target) => L.Type(index) switch
    {
        LuaType.Table => "expected " + LuaConvert.ExpectedText(target) + ", got table",
        LuaType.Function => "expected " + LuaConvert.ExpectedText(target) + ", got function",
        _ => LuaConvert.Mismatch(target, ToValue(L, index)),
    };

    internal static unsafe object ReadText(LuaState L, int index)
    {
        var text = LuaNative.ToLString(L.Handle, index, out var length);
        var span = new ReadOnlySpan<byte>(text, checked((int)length));

        // Text that is not UTF-8 stays bytes, so binary strings cross unchanged.
        return Utf8.IsValid(span) ? Encoding.UTF8.GetString(span) : span.ToArray();
    }

    internal static unsafe void PushText(LuaState L, string text)
    {
        var most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (most <= StackTextBytes)
        {
            Span<byte> buffer = stackalloc byte[most];
            var count = Encoding.UTF8.GetBytes(text, buffer);
            fixed (byte* p = buffer)
            {
                LuaNative.PushLString(L.Handle, p, (nuint)count);
            }

            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(most);
        try
        {
            var count = Encoding.UTF8.GetBytes(text, rented);
            fixed (byte* p = rented)
            {
                LuaNative.PushLString(L.Handle, p, (nuint)count);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static unsafe void PushBytes(LuaState L, byte[] bytes)
    {
        fixed (byte* p = bytes)
        {
            LuaNative.PushLString(L.Handle, p, (nuint)bytes.Length);
        }
    }

    /// <summary>Answers the host's error marker and the message: the Lua-side wrapper raises it.</summary>
    internal static int RaiseError(LuaState L, string message)
    {
        L.PushLightUserData(ErrorMarker);
        PushText(L, message);
        return 2;
    }

    internal static string MessageOf(Exception exception) =>
        exception is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : exception.Message;

    /// <summary>Pushes a C function as a Lua function whose failures become Lua errors; <paramref name="upvalue"/>, when given, is its one upvalue.</summary>
    internal void PushWrapped(LuaState L, LuaFunction function, int upvalueCount, object? upvalue = null)
    {
        L.RawGetInteger(LuaRegistry.Index, wrapRef);
        if (upvalueCount > 0)
        {
            // The upvalue is the object's own userdata, even for a delegate.
            PushObject(L, upvalue ?? throw new ArgumentNullException(nameof(upvalue)));
        }

        L.PushCClosure(function, upvalueCount);
        if (L.PCall(1, 1, 0) != LuaStatus.OK)
        {
            var message = ReadText(L, -1) as string;
            L.Pop(1);
            throw new ScriptError(message ?? "could not wrap a host function");
        }
    }

    /// <summary>The compiled object behind the userdata at <paramref name="index"/>, or none when it is not one of ours.</summary>
    internal object? ObjectAt(LuaState L, int index)
    {
        if (!L.GetMetaTable(index))
        {
            return null;
        }

        var metatable = L.ToPointer(-1);
        L.Pop(1);
        if (!ownMetatables.Contains(metatable))
        {
            return null;
        }

        var id = Marshal.ReadInt32(L.ToUserData(index));
        return id > 0 && id < slots.Count ? slots[id] : null;
    }

    private static long EnumValue(Enum value) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture))
            : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    private void InitObjects()
    {
        var L = state;
        L.NewTable();
        L.NewTable();
        L.PushString("v");
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        userdataCacheRef = L.Ref(LuaRegistry.Index);
        objectMetatableRef = NewObjectMetatable(L, "clr object", ("__index", onIndex), ("__newindex", onNewIndex), ("__eq", onEquals), ("__tostring", onToString), ("__pairs", onPairs));
        PushWrapped(L, onListNext, 0);
        listNextRef = L.Ref(LuaRegistry.Index);
        typeMetatableRef = NewObjectMetatable(L, "clr type", ("__index", onTypeIndex), ("__newindex", onTypeNewIndex), ("__call", onTypeCall), ("__tostring", onToString));
        groupMetatableRef = NewObjectMetatable(L, "clr method", ("__call", onGroupCall), ("__tostring", onToString));
    }

    // Leaves nothing on the stack; answers the registry reference of a new metatable for objects.
    private int NewObjectMetatable(LuaState L, string name, params (string Event, LuaFunction Handler)[] handlers)
    {
        L.NewTable();
        L.PushCFunction(onCollect);
        L.SetField(-2, "__gc");
        PushText(L, name);
        L.SetField(-2, "__name");
        L.PushBoolean(false);
        L.SetField(-2, "__metatable");
        foreach (var (name2, handler) in handlers)
        {
            PushWrapped(L, handler, 0);
            L.SetField(-2, name2);
        }

        ownMetatables.Add(L.ToPointer(-1));
        return L.Ref(LuaRegistry.Index);
    }

    private void PushObject(LuaState L, object value)
    {
        if (slotOf.TryGetValue(value, out var known))
        {
            L.RawGetInteger(LuaRegistry.Index, userdataCacheRef);
            if (L.RawGetInteger(-1, known) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }

            L.Pop(2);
        }

        var id = freeSlots.Count > 0 ? freeSlots.Pop() : AddSlot();
        slots[id] = value;
        slotOf[value] = id;
        Marshal.WriteInt32(L.NewUserData(sizeof(int)), id);
        L.RawGetInteger(LuaRegistry.Index, MetatableRefFor(value.GetType()));
        L.SetMetaTable(-2);
        L.RawGetInteger(LuaRegistry.Index, userdataCacheRef);
        L.PushCopy(-2);
        L.RawSetInteger(-2, id);
        L.Pop(1);
    }

    private int AddSlot()
    {
        slots.Add(null);
        return slots.Count - 1;
    }

    private int OnCollect(IntPtr statePointer)
    {
        // Closing the VM collects every userdata after the state has left its wrapper, and the slots go with the
        // VM anyway; off the owner thread they must not be touched.
        if (disposed || !IsOwnerThread || LuaState.FromIntPtr(statePointer) is not { } L)
        {
            return 0;
        }

        var data = L.ToUserData(1);
        if (data == IntPtr.Zero)
        {
            return 0;
        }

        var id = Marshal.ReadInt32(data);
        Marshal.WriteInt32(data, 0);
        if (id <= 0 || id >= slots.Count)
        {
            return 0;
        }

        // A newer userdata may stand for the same object already; only its own slot goes.
        var value = slots[id];
        slots[id] = null;
        freeSlots.Push(id);
        if (value is not null && slotOf.TryGetValue(value, out var current) && current == id)
        {
            slotOf.Remove(value);
        }

        return 0;
    }

    private void DisposeObjects()
    {
        slots.Clear();
        freeSlots.Clear();
        slotOf.Clear();
        ownMetatables.Clear();
    }

    private void PushDelegate(LuaState L, Delegate d) => PushWrapped(L, onInvoke, 1, d);

    private int OnInvoke(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var target = ObjectAt(L, LuaState.UpValueIndex(1)) as Delegate
                ?? throw new ScriptError("the function's delegate is gone");
            var invoker = ClrInvoker.ForDelegate(target.GetType());
            var args = ReadArguments(L, 1, invoker.Parameters, invoker.Name);
            var result = invoker.Invoke(target, args);
            if (!invoker.HasResult)
            {
                return 0;
            }

            Push(L, result);
            return 1;
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    /// <summary>Converts the arguments from <paramref name="first"/> on to the parameter types; a missing one takes its default.</summary>
    /// <remarks>With <paramref name="spread"/>, the last parameter is a params array that takes every remaining value.</remarks>
    internal object?[] ReadArguments(LuaState L, int first, System.Reflection.ParameterInfo[] parameters, string member, bool spread = false)
    {
        if (parameters.Length == 0)
        {
            return [];
        }

        var given = L.GetTop() - first + 1;
        var args = new object?[parameters.Length];
        var fixedCount = spread ? parameters.Length - 1 : parameters.Length;
        if (spread)
        {
            var last = parameters[^1];
            var element = last.ParameterType.GetElementType()!;
            var rest = Array.CreateInstance(element, Math.Max(0, given - fixedCount));
            for (var i = 0; i < rest.Length; i++)
            {
                rest.SetValue(ReadOrThrow(L, first + fixedCount + i, element, new ValuePlace(member, last.Name ?? "?", fixedCount + i + 1)), i);
            }

            args[^1] = rest;
        }

        for (var i = 0; i < fixedCount; i++)
        {
            var parameter = parameters[i];
            if (i >= given && parameter.HasDefaultValue)
            {
                args[i] = parameter.DefaultValue;
                continue;
            }

            args[i] = ReadOrThrow(L, first + i, parameter.ParameterType, new ValuePlace(member, parameter.Name ?? "?", i + 1));
        }

        return args;
    }
}
