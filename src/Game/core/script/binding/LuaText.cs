using System.Buffers;
using System.Runtime.InteropServices;
using KeraLua;

namespace Client.Core.Script.Binding;

/// <summary>
/// Pushes a C# string as a Lua string without an array per push: the binding library encodes every pushed string
/// into a new byte array, and names, keys and texts are pushed on every script call. A null string pushes nil; the
/// state's own encoding is used, as the library would.
/// </summary>
internal static unsafe partial class LuaText
{
    private const string Library = "lua54";
    private const int OnStack = 256;

    public static void Push(Lua lua, string? text)
    {
        if (text is null)
        {
            lua.PushNil();
            return;
        }

        Push(lua, text.AsSpan());
    }

    /// <summary>Pushes part of a string, so that a key cut from a longer name needs no string of its own.</summary>
    public static void Push(Lua lua, ReadOnlySpan<char> text)
    {
        var encoding = lua.Encoding;
        var length = encoding.GetMaxByteCount(text.Length);
        byte[]? rented = null;
        var buffer = length <= OnStack ? stackalloc byte[OnStack] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            var written = encoding.GetBytes(text, buffer);
            fixed (byte* start = buffer)
            {
                lua_pushlstring(lua.Handle, start, (UIntPtr)written);
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr lua_pushlstring(IntPtr state, byte* bytes, UIntPtr length);
}
