using System.Runtime.InteropServices;
using KeraLua;

namespace Client.Net.Rpc;

/// <summary>
/// Script strings as bytes where they lie: the codec reads and pushes string bytes without a managed copy in between.
/// Neither call raises a Lua error for the values the codec gives them (a string slot, bytes of known length).
/// </summary>
internal static unsafe partial class LuaStrings
{
    private const string Library = "lua54";

    /// <summary>The bytes of the string at <paramref name="index"/>; the slot must hold a string, not a number.</summary>
    public static ReadOnlySpan<byte> Bytes(Lua lua, int index, out bool readable)
    {
        var pointer = lua_tolstring(lua.Handle, index, out var length);
        readable = pointer != IntPtr.Zero;
        return readable ? new ReadOnlySpan<byte>((void*)pointer, checked((int)length)) : default;
    }

    public static void Push(Lua lua, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
        {
            lua_pushlstring(lua.Handle, start, (UIntPtr)bytes.Length);
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr lua_tolstring(IntPtr state, int index, out UIntPtr length);

    [LibraryImport(Library)]
    private static partial IntPtr lua_pushlstring(IntPtr state, byte* bytes, UIntPtr length);
}
