namespace Client.Core.Script.Binding;

/// <summary>
/// A text result read as a string is, but decoded without being kept among the texts decoded once: for a text that
/// differs at every call, such as a copy's path. Null stands for nil.
/// </summary>
internal readonly record struct LuaVaryingText(string? Value);
