/*
 * Decodes the tagged bytes that Saver writes into values on the Lua stack. LoadValue reads one
 * tag, checks that its payload is there, pushes one value and returns the bytes used, by which the
 * caller advances. For "{" it calls LoadTable, which calls LoadValue for each element, so the two
 * recurse. When an exception passes through, each open LoadTable puts the stack back to its height
 * at entry.
 */
using System.Buffers.Binary;
using KeraLua;

namespace Client.Net.Rpc;

public static partial class RemoteProcedureCall
{
    /// <summary>
    /// Decodes one value and pushes it; returns the bytes consumed. A truncated or unknown value raises the
    /// <see cref="Check"/> error, an empty span an index error. Room on the script stack is asked before each push.
    /// </summary>
    private static int LoadValue(ReadOnlySpan<byte> data, Lua lua)
    {
        if (data.IsEmpty)
        {
            throw new IndexOutOfRangeException("No script value left to decode.");
        }

        Check(lua.CheckStack(1));
        // Counts the tag too, so a payload of n bytes needs room > n.
        var room = data.Length;
        switch (data[0])
        {
            case (byte)'N':
                lua.PushNil();
                return 1;
            case (byte)'T':
                lua.PushBoolean(true);
                return 1;
            case (byte)'F':
                lua.PushBoolean(false);
                return 1;
            case (byte)'b':
                Check(room > 1);
                lua.PushNumber(data[1]);
                return 2;
            case (byte)'w':
                Check(room > 2);
                lua.PushNumber(BinaryPrimitives.ReadUInt16LittleEndian(data[1..]));
                return 3;
            case (byte)'u':
                Check(room > 4);
                lua.PushNumber(BinaryPrimitives.ReadUInt32LittleEndian(data[1..]));
                return 5;
            case (byte)'n':
                Check(room > 4);
                lua.PushNumber(BinaryPrimitives.ReadInt32LittleEndian(data[1..]));
                return 5;
            case (byte)'f':
                Check(room > 4);
                lua.PushNumber(BinaryPrimitives.ReadSingleLittleEndian(data[1..]));
                return 5;
            case (byte)'l':
                Check(room > 8);
                // The one tag that yields a Lua integer. The shorter ones become floats, as a
                // double holds each 32-bit value exactly, while 2^53 + 1 would be rounded.
                lua.PushInteger(BinaryPrimitives.ReadInt64LittleEndian(data[1..]));
                return 9;
            case (byte)'d':
                Check(room > 8);
                lua.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(data[1..]));
                return 9;
            case (byte)'s':
                Check(room > 2);
                var length = BinaryPrimitives.ReadUInt16LittleEndian(data[1..]);
                // The tag and the 16-bit length take three bytes, so a 5-byte text needs 8.
                Check(room >= length + 3);
                LuaStrings.Push(lua, data.Slice(3, length));
                return length + 3;
            case (byte)'{':
                var consumed = LoadTable(data, lua);
                // LoadTable returns 0 when the bytes end within the array part; here that becomes
                // the same error as any truncated value.
                Check(consumed != 0);
                return consumed;
            default:
                Check(data[0] is >= (byte)'0' and <= (byte)'9');
                lua.PushNumber(data[0] - '0');
                return 1;
        }
    }

    // The array part up to "}" or ";", then key and value pairs up to "}". The stack depth bounds the nesting.
    private static int LoadTable(ReadOnlySpan<byte> data, Lua lua)
    {
        var top = lua.GetTop();
        // Each open table stays on the stack while its elements load, so the height grows with
        // nesting; whatever the caller already had there counts too.
        Check(top < MaxDecodeStack);
        // Table, key and value are the most this level holds at once.
        Check(lua.CheckStack(3));
        lua.NewTable();
        // An absolute index, which stays right while keys and values are pushed above the table.
        var table = top + 1;
        try
        {
            var position = 1;
            long index = 1;
            while (true)
            {
                if (position >= data.Length)
                {
                    lua.SetTop(top);
                    return 0;
                }

                if (data[position] == (byte)'}')
                {
                    return position + 1;
                }

                if (data[position] == (byte)';')
                {
                    if (position + 1 >= data.Length)
                    {
                        lua.SetTop(top);
                        return 0;
                    }

                    position++;
                    break;
                }

                position += LoadValue(data[position..], lua);
                // Pops the value. The index advances even for nil, so "{1N2}" gives t[1] = 1 and
                // t[3] = 2.
                lua.RawSetInteger(table, index++);
            }

            while (true)
            {
                if (position >= data.Length)
                {
                    // Reached when the bytes end between pairs, as in "{;12"; ending inside a
                    // pair, as in "{;1", raises LoadValue's index error instead.
                    throw new IndexOutOfRangeException("The script table ends before its \"}\".");
                }

                if (data[position] == (byte)'}')
                {
                    return position + 1;
                }

                position += LoadValue(data[position..], lua);
                position += LoadValue(data[position..], lua);
                // Must run while the key lies at -2, under its value, and before RawSet pops both.
                CheckKey(lua);
                lua.RawSet(table);
            }
        }
        catch
        {
            // Drops the half-built table with any key or value above it.
            lua.SetTop(top);
            throw;
        }
    }

    // Storing a nil or NaN key raises a Lua error, which must not unwind through this code: such a pair is malformed.
    private static void CheckKey(Lua lua)
    {
        var type = lua.Type(-2);
        Check(type != LuaType.Nil && !(type == LuaType.Number && !lua.IsInteger(-2) && double.IsNaN(lua.ToNumber(-2))));
    }
}
