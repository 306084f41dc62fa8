namespace Client.Core.Script.Binding;

/// <summary>
/// An argument of a typed call that arrives in the script as a new empty table of its own, with no handle made for
/// it in C#: for a call that hands over an empty set the script only walks.
/// </summary>
internal readonly struct LuaFreshTable;
