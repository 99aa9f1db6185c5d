namespace Ferrum.Runtime.Objects;

/// <summary>Marks a component type whose instances Lua UI panels bind as fields.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaUIParaAttribute : Attribute;
