using System.Runtime.InteropServices;
using KeraLua;

namespace Client.Core.Script.Binding;

/// <summary>
/// Short texts read from the script state, each decoded once: scripts pass the same names (attributes, events,
/// states) to C# on every call, and the binding library copies and decodes each into a new array and string. A
/// text is found by its bytes, which are read where Lua keeps them; long texts and those that find no free slot
/// are decoded as before. One per script state, so no lock is needed beyond the state's own.
/// </summary>
internal sealed unsafe partial class LuaInternedStrings
{
    private const string Library = "lua54";
    private const int Slots = 4096;
    private const int MaxBytes = 64;
    private const int Probes = 8;

    private readonly byte[]?[] _bytes = new byte[Slots][];
    private readonly string?[] _texts = new string[Slots];

    /// <summary>The string or number at <paramref name="index"/> as text (a number slot becomes a string, as Lua converts it).</summary>
    public string Read(Lua lua, int index)
    {
        var pointer = lua_tolstring(lua.Handle, index, out var length);
        if (pointer == IntPtr.Zero)
        {
            return lua.ToString(index, false);
        }

        var bytes = new ReadOnlySpan<byte>((void*)pointer, checked((int)length));
        if (bytes.Length > MaxBytes)
        {
            return lua.Encoding.GetString(bytes);
        }

        var hash = Hash(bytes);
        for (var probe = 0; probe < Probes; probe++)
        {
            var slot = (int)((hash + (uint)probe) & (Slots - 1));
            var stored = _bytes[slot];
            if (stored is null)
            {
                var text = lua.Encoding.GetString(bytes);
                _bytes[slot] = bytes.ToArray();
                _texts[slot] = text;
                return text;
            }

            if (bytes.SequenceEqual(stored))
            {
                return _texts[slot]!;
            }
        }

        return lua.Encoding.GetString(bytes);
    }

    /// <summary>
    /// The text at <paramref name="index"/> decoded without being kept: for a text that differs at every read (a
    /// copy's path), which would otherwise take a slot for good and leave none for the names read again and again.
    /// </summary>
    public static string ReadOnce(Lua lua, int index)
    {
        var pointer = lua_tolstring(lua.Handle, index, out var length);
        return pointer == IntPtr.Zero ? lua.ToString(index, false) : lua.Encoding.GetString(new ReadOnlySpan<byte>((void*)pointer, checked((int)length)));
    }

    // FNV-1a: the texts are short and only spread over the slots, never stored or compared by it.
    private static uint Hash(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 16777619u;
        }

        return hash;
    }

    [LibraryImport(Library)]
    private static partial IntPtr lua_tolstring(IntPtr state, int index, out UIntPtr length);
}
