using System.Reflection;

namespace Ferrum.Runtime.Lua;

/// <summary>A compiled type as scripts reach it through <c>CS</c>: static members, nested types, enum names and constructors.</summary>
/// <remarks><c>typeof(CS.X)</c> answers <see cref="Type"/>, the run-time type descriptor.</remarks>
public sealed class LuaTypeRef
{
    internal LuaTypeRef(Type type)
    {
        Type = type;
    }

    /// <summary>The type.</summary>
    public Type Type { get; }

    /// <inheritdoc/>
    public override string ToString() => "CS." + Type.FullName;
}

/// <summary>A compiled event as scripts see it: <c>obj.Clicked:Add(fn)</c> and <c>obj.Clicked:Remove(fn)</c>.</summary>
/// <remarks>Used on the VM's thread; the handler runs where the event is raised.</remarks>
public sealed class LuaEvent
{
    private readonly LuaVm vm;
    private readonly object? target;
    private readonly EventInfo info;

    internal LuaEvent(LuaVm vm, object? target, EventInfo info)
    {
        this.vm = vm;
        this.target = target;
        this.info = info;
    }

    /// <summary>The event's name.</summary>
    public string Name => info.Name;

    /// <summary>Adds <paramref name="fn"/> as a handler; the delegate made for it holds the function until removed.</summary>
    public void Add(LuaFunctionHandle fn) => vm.AddHandler(target, info, fn);

    /// <summary>Removes a handler added with the same function; nothing happens when there is none.</summary>
    public void Remove(LuaFunctionHandle fn) => vm.RemoveHandler(target, info, fn);
}
