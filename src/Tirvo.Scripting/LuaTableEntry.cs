namespace Tirvo.Scripting;

/// <summary>One key and value of a raw table walk. Booleans, numbers (integers as long, floats as double), strings,
/// tables (as <see cref="LuaTable"/>) and exported objects and values are read; other kinds (functions, threads,
/// foreign userdata) are null with their Lua type name.</summary>
public readonly record struct LuaTableEntry(object? Key, string KeyType, object? Value, string ValueType);
