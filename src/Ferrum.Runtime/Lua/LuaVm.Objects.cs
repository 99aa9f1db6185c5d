using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Ferrum.Runtime.Lua;

public sealed partial class LuaVm
{
    private readonly Dictionary<Type, LuaTypeRef> typeRefs = [];
    // Handlers by event source, so a source that nothing else holds is not kept alive by its handlers.
    private readonly ConditionalWeakTable<object, Dictionary<(EventInfo Event, IntPtr Function), Stack<(Delegate Handler, LuaFunctionHandle Function)>>> handlers = new();
    private readonly Dictionary<(EventInfo Event, IntPtr Function), Stack<(Delegate Handler, LuaFunctionHandle Function)>> staticHandlers = [];
    private LuaFunction onIndex = null!;
    private LuaFunction onNewIndex = null!;
    private LuaFunction onEquals = null!;
    private LuaFunction onToString = null!;
    private LuaFunction onTypeIndex = null!;
    private LuaFunction onTypeNewIndex = null!;
    private LuaFunction onTypeCall = null!;
    private LuaFunction onGroupCall = null!;
    private LuaFunction onResolve = null!;
    private LuaFunction onTypeof = null!;
    private LuaFunction onGeneric = null!;
    private LuaFunction onPairs = null!;
    private LuaFunction onListNext = null!;
    private int listNextRef;
    private const int MaxTableDepth = 200;
    private int typeMetatableRef;
    private int groupMetatableRef;
    private Dictionary<string, Type>? typesByName;
    private HashSet<string>? namespaces;

    /// <summary>Converts a table to a new <typeparamref name="T"/> by public field names; see <see cref="LuaTableHandle.ToObject{T}"/>.</summary>
    internal object? ToObject(LuaTableHandle table, Type type)
    {
        var converter = TableConverter.For(type) ?? throw new ScriptError("a table cannot become a " + type.Name);
        var L = state;
        var top = Begin(table);
        try
        {
            Push(L, table);
            return ConvertTable(L, L.GetTop(), converter);
        }
        catch (TablePathException e)
        {
            throw new ScriptError(e.PathText);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>A table as an object, a function as a delegate: what a handle becomes where another type is expected.</summary>
    internal object? ConvertHandle(LuaHandle handle, Type type, string where)
    {
        if (handle is LuaFunctionHandle function && LuaDelegates.IsDelegateType(type))
        {
            return LuaDelegates.Create(function, type);
        }

        if (handle is LuaTableHandle table && TableConverter.CanConvert(type))
        {
            try
            {
                return ToObject(table, type);
            }
            catch (ScriptError e)
            {
                throw new ScriptError(where + ": " + e.Message);
            }
        }

        throw new ScriptError(where + ": " + LuaConvert.Mismatch(type, handle));
    }

    internal void AddHandler(object? target, EventInfo info, LuaFunctionHandle function)
    {
        Enter();
        var handler = LuaDelegates.Create(function, info.EventHandlerType!);
        info.AddEventHandler(target, handler);
        var added = HandlersOf(target);
        var key = (info, FunctionIdentity(function));
        if (!added.TryGetValue(key, out var stack))
        {
            added[key] = stack = new Stack<(Delegate, LuaFunctionHandle)>();
        }

        stack.Push((handler, function));
    }

    internal void RemoveHandler(object? target, EventInfo info, LuaFunctionHandle function)
    {
        Enter();
        var added = HandlersOf(target);
        var key = (info, FunctionIdentity(function));
        function.Dispose();
        if (!added.TryGetValue(key, out var stack) || stack.Count == 0)
        {
            return;
        }

        var (handler, held) = stack.Pop();
        if (stack.Count == 0)
        {
            added.Remove(key);
        }

        info.RemoveEventHandler(target, handler);
        held.Dispose();
    }

    private Dictionary<(EventInfo Event, IntPtr Function), Stack<(Delegate Handler, LuaFunctionHandle Function)>> HandlersOf(object? target) =>
        target is null ? staticHandlers : handlers.GetValue(target, static _ => []);

    private void CreateClrHandlers()
    {
        onIndex = OnIndex;
        onNewIndex = OnNewIndex;
        onEquals = OnEquals;
        onToString = OnToString;
        onTypeIndex = OnTypeIndex;
        onTypeNewIndex = OnTypeNewIndex;
        onTypeCall = OnTypeCall;
        onGroupCall = OnGroupCall;
        onResolve = OnResolve;
        onTypeof = OnTypeof;
        onGeneric = OnGeneric;
        onPairs = OnPairs;
        onListNext = OnListNext;
    }

    private void InitClr()
    {
        RunTrusted(CsChunk, "=CS", 1, L =>
        {
            L.PushCFunction(onResolve);
            PushWrapped(L, onGeneric, 0);
        });
        state.SetGlobal("CS");
        PushWrapped(state, onTypeof, 0);
        state.SetGlobal("typeof");
    }

    private int MetatableRefFor(Type type) =>
        type == typeof(LuaTypeRef) ? typeMetatableRef : type == typeof(MethodGroup) ? groupMetatableRef : objectMetatableRef;

    internal IntPtr FunctionIdentity(LuaFunctionHandle function)
    {
        function.ThrowIfDisposed();
        state.RawGetInteger(LuaRegistry.Index, function.Reference);
        var pointer = state.ToPointer(-1);
        state.Pop(1);
        return pointer;
    }

    private bool AllowsAll =>
#if DEBUG
        options.CsAllowAll;
#else
        false;
#endif

    // In the allowed form, reflection objects are opaque: they would reach any type by name.
    private void GuardReflection(Type type, string member)
    {
        if (!AllowsAll && (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type)))
        {
            throw new ScriptError("CS: not allowed: " + type.FullName + "." + member);
        }
    }

    private int OnIndex(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var (target, members, member) = MemberAt(L, reading: true);
            if (member is not null)
            {
                return PushMember(L, target, member);
            }

            if (target is Array array)
            {
                Push(L, array.GetValue(ArrayIndex(L, array)));
                return 1;
            }

            return members.IndexGet is { } indexer
                ? CallGroup(L, indexer, target, 2)
                : throw new ScriptError(target.GetType().Name + " cannot be indexed by " + L.TypeName(L.Type(2)));
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    private int OnNewIndex(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var (target, members, member) = MemberAt(L, reading: false);
            var type = target.GetType();
            if (member is not null)
            {
                SetMember(L, target, type.Name, member);
                return 0;
            }

            if (target is Array array)
            {
                var element = type.GetElementType()!;
                array.SetValue(ReadOrThrow(L, 3, element, new ValuePlace(type.Name, "[]", 0)), ArrayIndex(L, array));
                return 0;
            }

            if (members.IndexSet is not { } indexer)
            {
                throw new ScriptError(type.Name + " cannot be indexed by " + L.TypeName(L.Type(2)));
            }

            CallGroup(L, indexer, target, 2);
            return 0;
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    // The object at 1 and, for a string key at 2, its instance member of that name; a name that is
    // no member is an error unless an indexer may take it.
    private (object Target, ClrMembers Members, ClrMember? Member) MemberAt(LuaState L, bool reading)
    {
        var target = ObjectAt(L, 1) ?? throw new ScriptError("index of a released object");
        var type = target.GetType();
        var members = ClrMembers.Of(type);
        if (L.Type(2) != LuaType.String)
        {
            return (target, members, null);
        }

        if (FindMember(L, 2, members.Instance) is { } member)
        {
            GuardReflection(type, member.Name);
            return (target, members, member);
        }

        return (reading ? members.IndexGet : members.IndexSet) is null
            ? throw new ScriptError(type.Name + " has no member '" + ReadText(L, 2) + "'")
            : (target, members, null);
    }

    // Member names are looked up from the Lua text in place, without making a string per crossing.
    private static unsafe ClrMember? FindMember(LuaState L, int index, Dictionary<string, ClrMember> members)
    {
        var text = LuaNative.ToLString(L.Handle, index, out var length);
        if (length > 256)
        {
            return null;
        }

        Span<char> name = stackalloc char[(int)length];
        if (!System.Text.Encoding.UTF8.TryGetChars(new ReadOnlySpan<byte>(text, (int)length), name, out var written))
        {
            return null;
        }

        return members.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name[..written], out var member) ? member : null;
    }

    // pairs over a compiled list walks its items in index order, with the indexer's 0-based keys.
    private int OnPairs(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        if (ObjectAt(L, 1) is not System.Collections.IList)
        {
            return RaiseError(L, "pairs: " + (ObjectAt(L, 1)?.GetType().Name ?? "released object") + " is not a list");
        }

        L.RawGetInteger(LuaRegistry.Index, listNextRef);
        L.PushCopy(1);
        L.PushNil();
        return 3;
    }

    private int OnListNext(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var list = (System.Collections.IList)ObjectAt(L, 1)!;
            long next = L.IsNil(2) ? 0 : L.ToInteger(2) + 1;
            if (next >= list.Count)
            {
                L.PushNil();
                return 1;
            }

            L.PushInteger(next);
            Push(L, list[(int)next]);
            return 2;
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    private int OnEquals(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        L.PushBoolean(Equals(ObjectAt(L, 1), ObjectAt(L, 2)));
        return 1;
    }

    private int OnToString(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var value = ObjectAt(L, 1);
            PushText(L, value switch
            {
                null => "released object",
                MethodGroup group => "method " + group.FullName,
                _ => value.ToString() ?? value.GetType().Name,
            });
            return 1;
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    private int OnTypeIndex(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var typeRef = (LuaTypeRef)ObjectAt(L, 1)!;
            if (L.Type(2) == LuaType.String && FindMember(L, 2, ClrMembers.Of(typeRef.Type).Static) is { } member)
            {
                return PushMember(L, null, member);
            }

            throw new ScriptError(typeRef + " has no static member '" + ReadText(L, 2) + "'");
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    private int OnTypeNewIndex(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var typeRef = (LuaTypeRef)ObjectAt(L, 1)!;
            var member = L.Type(2) == LuaType.String ? FindMember(L, 2, ClrMembers.Of(typeRef.Type).Static) : null;
            if (member is null)
            {
                throw new ScriptError(typeRef + " has no static member '" + ReadText(L, 2) + "'");
            }

            SetMember(L, null, typeRef.ToString(), member);
            return 0;
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    private int OnTypeCall(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var type = ((LuaTypeRef)ObjectAt(L, 1)!).Type;
            if (L.GetTop() == 1 && type.IsValueType)
            {
                Push(L, Activator.CreateInstance(type));
                return 1;
            }

            var constructors = ClrMembers.Of(type).Constructors;
            return constructors is null || type.IsAbstract
                ? throw new ScriptError("CS." + type.FullName + " cannot be constructed")
                : CallGroup(L, constructors, null, 2);
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    private int OnGroupCall(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var group = (MethodGroup)ObjectAt(L, 1)!;
            if (group.IsStatic)
            {
                return CallGroup(L, group, null, 2);
            }

            var self = ObjectAt(L, 2);
            if (self is null || !group.DeclaringType.IsInstanceOfType(self))
            {
                throw new ScriptError(group.FullName + ": call it with ':' on a " + group.DeclaringType.Name);
            }

            return CallGroup(L, group, self, 3);
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    // Not wrapped: answers (type), (full name, true) for a namespace, or (nil, false, problem), so the
    // namespace table raises the problem at the script's line.
    private int OnResolve(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var path = ReadText(L, 1) as string ?? string.Empty;
            var name = L.Type(2) == LuaType.String ? ReadText(L, 2) as string ?? "?" : L.TypeName(L.Type(2));
            var full = path.Length == 0 ? name : path + "." + name;
            var (allowed, under) = Allowance(full);
            EnsureTypeIndex();
            if (allowed && typesByName!.TryGetValue(full, out var type))
            {
                PushObject(L, TypeRef(type));
                return 1;
            }

            // A namespace table gives nothing by itself: what lies under a refused one is refused by its full name.
            if (namespaces!.Contains(full))
            {
                PushText(L, full);
                L.PushBoolean(true);
                return 2;
            }

            throw new ScriptError(allowed || under ? "CS: no type or namespace " + full : "CS: not allowed: " + full);
        }
        catch (Exception exception)
        {
            L.PushNil();
            L.PushBoolean(false);
            PushText(L, MessageOf(exception));
            return 3;
        }
    }

    private int OnTypeof(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var type = TypeArgument(L, 1) ?? throw new ScriptError("typeof: expected a CS type, got " + L.TypeName(L.Type(1)));
            PushObject(L, type);
            return 1;
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    private int OnGeneric(IntPtr statePointer)
    {
        var L = LuaState.FromIntPtr(statePointer);
        try
        {
            var group = ObjectAt(L, 1) as MethodGroup ?? throw new ScriptError("CS.generic: expected a method, got " + L.TypeName(L.Type(1)));
            var count = L.GetTop() - 1;
            var types = new Type[count];
            for (var i = 0; i < count; i++)
            {
                types[i] = TypeArgument(L, i + 2) ?? throw new ScriptError("CS.generic: type argument " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a CS type");
            }

            PushObject(L, group.Close(types));
            return 1;
        }
        catch (Exception exception)
        {
            return RaiseError(L, MessageOf(exception));
        }
    }

    private Type? TypeArgument(LuaState L, int index) => ObjectAt(L, index) switch
    {
        LuaTypeRef typeRef => typeRef.Type,
        Type type => type,
        _ => null,
    };

    private LuaTypeRef TypeRef(Type type)
    {
        if (!typeRefs.TryGetValue(type, out var typeRef))
        {
            typeRefs[type] = typeRef = new LuaTypeRef(type);
        }

        return typeRef;
    }

    // Allowed: the name is an entry or lies under one. Under: the name leads to an entry (a namespace on the way).
    private (bool Allowed, bool Under) Allowance(string full)
    {
        if (AllowsAll)
        {
            return (true, true);
        }

        var under = false;
        foreach (var entry in options.CsAllowList)
        {
            if (full == entry || (full.Length > entry.Length && full.StartsWith(entry, StringComparison.Ordinal) && full[entry.Length] == '.'))
            {
                return (true, true);
            }

            under |= entry.Length > full.Length && entry.StartsWith(full, StringComparison.Ordinal) && entry[full.Length] == '.';
        }

        return (false, under);
    }

    private void EnsureTypeIndex()
    {
        if (typesByName is not null)
        {
            return;
        }

        typesByName = new Dictionary<string, Type>(StringComparer.Ordinal);
        namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in options.Assemblies.Prepend(typeof(object).Assembly).Distinct())
        {
            foreach (var type in assembly.GetExportedTypes())
            {
                if (type.IsNested || type.FullName is null)
                {
                    continue;
                }

                typesByName.TryAdd(type.FullName, type);
                for (var ns = type.Namespace; !string.IsNullOrEmpty(ns); ns = ns.LastIndexOf('.') is var dot and > 0 ? ns[..dot] : null)
                {
                    if (!namespaces.Add(ns))
                    {
                        break;
                    }
                }
            }
        }
    }

    private int PushMember(LuaState L, object? target, ClrMember member)
    {
        switch (member)
        {
            case ClrValueMember value:
                Push(L, (value.Get ?? throw new ScriptError(member.Name + " cannot be read"))(target));
                return 1;
            case MethodGroup group:
                PushObject(L, group);
                return 1;
            case ClrEventMember e:
                PushObject(L, new LuaEvent(this, target, e.Info));
                return 1;
            case ClrNestedType nested:
                PushObject(L, TypeRef(nested.Nested));
                return 1;
            case ClrConstant constant:
                Push(L, constant.Value);
                return 1;
            default:
                throw new ScriptError(member.Name + " cannot be read");
        }
    }

    private void SetMember(LuaState L, object? target, string owner, ClrMember member)
    {
        if (member is not ClrValueMember { Set: { } set } value)
        {
            throw new ScriptError(owner + "." + member.Name + " cannot be set");
        }

        // The value is complete before the member changes.
        set(target, ReadOrThrow(L, 3, value.ValueType, new ValuePlace(owner, member.Name, 0)));
    }

    // The place is put into words only when the value does not fit.
    internal object? ReadOrThrow(LuaState L, int index, Type type, ValuePlace place)
    {
        try
        {
            return TryReadAs(L, index, type, out var value) ? value : throw new ScriptError(place + ": " + MismatchAt(L, index, type));
        }
        catch (ScriptError e) when (!e.Message.StartsWith(place.ToString(), StringComparison.Ordinal))
        {
            throw new ScriptError(place + ": " + e.Message);
        }
    }

    private static int ArrayIndex(LuaState L, Array array)
    {
        if (!L.IsInteger(2))
        {
            throw new ScriptError(array.GetType().Name + " is indexed by integers from 0");
        }

        var index = L.ToInteger(2);
        return index >= 0 && index < array.Length
            ? (int)index
            : throw new ScriptError(array.GetType().Name + ": index " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside 0.." + (array.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private int CallGroup(LuaState L, MethodGroup group, object? target, int first)
    {
        var (invoker, spread) = group.Resolve(this, L, first);
        var args = ReadArguments(L, first, invoker.Parameters, group.FullName, spread);
        var result = invoker.Invoke(target, args);
        if (!invoker.HasResult)
        {
            return 0;
        }

        Push(L, result);
        return 1;
    }

    private bool TryReadTableAs(LuaState L, int index, Type target, out object? value)
    {
        value = null;
        if (TableConverter.For(target) is not { } converter)
        {
            return false;
        }

        try
        {
            value = ConvertTable(L, L.AbsIndex(index), converter);
            return true;
        }
        catch (TablePathException e)
        {
            throw new ScriptError(e.PathText);
        }
    }

    private bool TryReadFunctionAs(LuaState L, int index, Type target, out object? value)
    {
        value = null;
        if (!LuaDelegates.IsDelegateType(target))
        {
            return false;
        }

        value = LuaDelegates.Create(NewFunctionHandle(L, index), target);
        return true;
    }

    private object ConvertTable(LuaState L, int index, TableConverter converter, int depth = 0)
    {
        // A table that contains itself would otherwise recurse until the process dies.
        if (depth > MaxTableDepth || !L.CheckStack(4))
        {
            throw new TablePathException("tables nested deeper than " + MaxTableDepth.ToString(System.Globalization.CultureInfo.InvariantCulture) + " levels");
        }

        switch (converter.Shape)
        {
            case TableShape.Record:
                var record = converter.Create();
                foreach (var field in converter.Fields)
                {
                    PushBytes(L, field.Utf8Name);
                    if (L.RawGet(index) == LuaType.Nil)
                    {
                        L.Pop(1);
                        continue;
                    }

                    try
                    {
                        field.Set(record, ReadEntry(L, field.Type, depth));
                    }
                    catch (TablePathException e)
                    {
                        throw e.Under(field.Name);
                    }

                    L.Pop(1);
                }

                return record;
            case TableShape.List:
            case TableShape.Array:
                var count = checked((int)L.RawLen(index));
                var items = converter.Shape == TableShape.Array ? Array.CreateInstance(converter.Element, count) : null;
                var list = items is null ? (System.Collections.IList)converter.Create() : null;
                for (var i = 1; i <= count; i++)
                {
                    L.RawGetInteger(index, i);
                    object? item;
                    try
                    {
                        item = ReadEntry(L, converter.Element, depth);
                    }
                    catch (TablePathException e)
                    {
                        throw e.UnderIndex(i);
                    }

                    if (items is not null)
                    {
                        items.SetValue(item, i - 1);
                    }
                    else
                    {
                        list!.Add(item);
                    }

                    L.Pop(1);
                }

                return (object?)items ?? list!;
            default:
                var map = (System.Collections.IDictionary)converter.Create();
                L.PushNil();
                while (L.Next(index))
                {
                    L.PushCopy(-2);
                    object? key;
                    try
                    {
                        key = ReadEntry(L, converter.Key, depth) ?? throw new TablePathException("a key cannot be nil");
                    }
                    catch (TablePathException e)
                    {
                        throw e.UnderKey(L.Type(-2) == LuaType.String ? ReadText(L, -2) : L.ToNumber(-2));
                    }

                    L.Pop(1);
                    try
                    {
                        map[key] = ReadEntry(L, converter.Element, depth);
                    }
                    catch (TablePathException e)
                    {
                        throw e.UnderKey(key);
                    }

                    L.Pop(1);
                }

                return map;
        }
    }

    // Reads the value on top of the stack (leaving it there) as an entry of the given type.
    private object? ReadEntry(LuaState L, Type type, int depth)
    {
        var top = L.GetTop();
        var kind = L.Type(top);
        if (kind == LuaType.Table && TableConverter.For(type) is { } nested)
        {
            return ConvertTable(L, top, nested, depth + 1);
        }

        // The common record fields read without an intermediate value.
        if (kind == LuaType.Number && L.IsInteger(top))
        {
            if (type == typeof(int) && L.ToInteger(top) is var i and >= int.MinValue and <= int.MaxValue)
            {
                return (int)i;
            }

            if (type == typeof(long))
            {
                return L.ToInteger(top);
            }
        }

        if (kind == LuaType.Number && type == typeof(double))
        {
            return L.ToNumber(top);
        }

        return TryReadAs(L, top, type, out var value) ? value : throw new TablePathException(MismatchAt(L, top, type));
    }
}

/// <summary>Where a script value goes: a member ("StubPanel.Count") or an argument ("StubPanel.Sum: argument 1 (result)").</summary>
internal readonly record struct ValuePlace(string Owner, string Member, int Argument)
{
    public override string ToString() => Argument > 0
        ? Owner + ": argument " + Argument.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + Member + ")"
        : Member == "[]" ? Owner + Member : Owner + "." + Member;
}
