namespace Client.Core.Script.Binding;

/// <summary>A Lua load or run error surfaced in C#: the script's own message, and the Lua stack at the error.</summary>
public sealed class LuaException : Exception
{
    private const string TracebackHeader = "\nstack traceback:";

    public LuaException(string message, string traceback)
        : base(message) => LuaTraceback = traceback;

    public string LuaTraceback { get; }

    public override string ToString() => LuaTraceback.Length == 0 ? base.ToString() : $"{base.ToString()}\n{LuaTraceback}";

    /// <summary>Splits the text that the message handler made into the message and the traceback.</summary>
    internal static LuaException FromHandled(string handled)
    {
        var at = handled.IndexOf(TracebackHeader, StringComparison.Ordinal);
        return at < 0
            ? new LuaException(handled, string.Empty)
            : new LuaException(handled[..at], handled[(at + 1)..]);
    }
}

/// <summary>A bad argument from a script; its message reaches the script as it stands.</summary>
public sealed class ScriptArgumentException(string message) : Exception(message);
