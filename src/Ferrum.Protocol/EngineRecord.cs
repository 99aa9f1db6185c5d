namespace Ferrum.Protocol;

/// <summary>A record the battle engine owns: its type and the schema's tag of each field, by field name.</summary>
internal readonly record struct EngineRecord(Type Type, (int Tag, string Name)[] Fields);
