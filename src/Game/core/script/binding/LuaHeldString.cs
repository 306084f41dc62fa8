namespace Client.Core.Script.Binding;

/// <summary>
/// A script string kept together with its C# text, so that a field read again and again while it holds the same
/// string hands back the same text instead of decoding a new one.
/// </summary>
public sealed class LuaHeldString : LuaRef
{
    internal LuaHeldString(LuaEnv env, int reference, string value)
        : base(env, reference)
    {
        Value = value;
    }

    public string Value { get; }
}
