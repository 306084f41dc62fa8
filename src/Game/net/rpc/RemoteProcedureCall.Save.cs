/*
 * Encodes the Lua value on top of the stack into a caller's buffer, with the tags that LoadValue
 * reads. SaveValue dispatches on the type and pops the value; SaveTable and SavePairs push each
 * element and call SaveValue again one level deeper. A positive result is a byte count, except
 * that SavePairs counts through written and returns 1. A type without an encoding gives 0 and a
 * failure -1; either one ends the whole save and leaves partial bytes in the buffer.
 */
using System.Buffers.Binary;
using Engine.Diagnostics;
using KeraLua;

namespace Client.Net.Rpc;

public static partial class RemoteProcedureCall
{
    /// <summary>How deep tables may nest in an outgoing value; deeper ones would not come back through the decoder.</summary>
    public const int MaxSaveDepth = MaxDecodeStack;

    /// <summary>
    /// In bytes, not characters: 65534, one less than the 16-bit length field can hold.
    /// </summary>
    public const int MaxStringLength = ushort.MaxValue - 1;

    /// <summary>
    /// One tag byte and the 8-byte payload of "l" or "d".
    /// </summary>
    private const int NumberRoom = 9;
    /// <summary>
    /// The largest finite single, as a double; larger values go out as "d", since narrowing them
    /// could give infinity.
    /// </summary>
    private const double SingleRange = 3.4028234663852886e38;
    /// <summary>
    /// Used as an exclusive upper bound, because long.MaxValue itself has no exact double.
    /// </summary>
    private const double TwoTo63 = 9223372036854775808.0;

    // The tables on the path from the value being saved to its outermost table. Saving reads tables raw and calls
    // no script, so one main-thread buffer serves every call.
    private static readonly IntPtr[] _savePath = new IntPtr[MaxSaveDepth];

    /// <summary>
    /// The depth passed through these methods is the number of tables open around the value, and so
    /// the number of _savePath entries in use.
    /// </summary>
    private readonly ref struct Saver(Lua lua)
    {
        /// <summary>Encodes the top value into <paramref name="buffer"/> and pops it, whatever the result.</summary>
        public int SaveValue(Span<byte> buffer, int depth)
        {
            var result = lua.Type(-1) switch
            {
                LuaType.Nil => SaveTag(buffer, (byte)'N'),
                LuaType.Boolean => SaveTag(buffer, lua.ToBoolean(-1) ? (byte)'T' : (byte)'F'),
                LuaType.Number => SaveNumber(buffer),
                LuaType.String => SaveString(buffer),
                LuaType.Table => SaveTable(buffer, depth),
                _ => 0,
            };
            // Popped only after encoding: SaveString reads bytes in Lua's own memory, which stay
            // valid while the string is on the stack.
            lua.Pop(1);
            return result;
        }

        private static int SaveTag(Span<byte> buffer, byte tag)
        {
            if (buffer.Length < 1)
            {
                return -1;
            }

            buffer[0] = tag;
            return 1;
        }

        // Room for the widest number is asked whatever the number's own width.
        private int SaveNumber(Span<byte> buffer)
        {
            // A 7 would need one byte, yet it is refused when only 8 are left.
            if (buffer.Length < NumberRoom)
            {
                return -1;
            }

            if (lua.IsInteger(-1))
            {
                return SaveInteger(buffer, lua.ToInteger(-1));
            }

            var x = lua.ToNumber(-1);
            // Whole floats take the integer forms, so 3.0 is saved as "3". NaN fails the equality
            // and the infinities fail the range, which keeps the cast defined.
            if (Math.Floor(x) == x && x >= -TwoTo63 && x < TwoTo63)
            {
                return SaveInteger(buffer, (long)x);
            }

            // Narrowing loses precision: 0.1 comes back as about 0.1000000015. NaN, the infinities
            // and magnitudes beyond a single fail this test and keep all 8 bytes.
            if (x is >= -SingleRange and <= SingleRange)
            {
                buffer[0] = (byte)'f';
                BinaryPrimitives.WriteSingleLittleEndian(buffer[1..], (float)x);
                return 5;
            }

            buffer[0] = (byte)'d';
            BinaryPrimitives.WriteDoubleLittleEndian(buffer[1..], x);
            return 9;
        }

        // Compared as unsigned, so every negative value falls through to "n" or "l".
        private static int SaveInteger(Span<byte> buffer, long value)
        {
            var unsigned = (ulong)value;
            if (unsigned <= 9)
            {
                buffer[0] = (byte)('0' + unsigned);
                return 1;
            }

            if (unsigned <= byte.MaxValue)
            {
                buffer[0] = (byte)'b';
                buffer[1] = (byte)unsigned;
                return 2;
            }

            if (unsigned <= ushort.MaxValue)
            {
                buffer[0] = (byte)'w';
                BinaryPrimitives.WriteUInt16LittleEndian(buffer[1..], (ushort)unsigned);
                return 3;
            }

            if (unsigned <= uint.MaxValue)
            {
                buffer[0] = (byte)'u';
                BinaryPrimitives.WriteUInt32LittleEndian(buffer[1..], (uint)unsigned);
                return 5;
            }

            // In practice this catches negatives, as values up to 4294967295 have already
            // returned: -5 goes out as "n", 4294967296 as "l".
            if (value is >= int.MinValue and <= int.MaxValue)
            {
                buffer[0] = (byte)'n';
                BinaryPrimitives.WriteInt32LittleEndian(buffer[1..], (int)value);
                return 5;
            }

            buffer[0] = (byte)'l';
            BinaryPrimitives.WriteInt64LittleEndian(buffer[1..], value);
            return 9;
        }

        private int SaveString(Span<byte> buffer)
        {
            var bytes = LuaStrings.Bytes(lua, -1, out var readable);
            if (!readable)
            {
                Log.Error("pStr is IntPtr.Zero.");
                return -1;
            }

            if (bytes.Length > MaxStringLength)
            {
                Log.Error("Str is too long to save.");
                return -1;
            }

            if (buffer.Length < bytes.Length + 3)
            {
                Log.Error("Buffer capacity insufficient for save.");
                return -1;
            }

            buffer[0] = (byte)'s';
            // The explicit length lets zero bytes inside the string survive.
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[1..], (ushort)bytes.Length);
            bytes.CopyTo(buffer[3..]);
            return bytes.Length + 3;
        }

        // The array part t[1..k] first, then ";" and every other pair in the table's own order, then "}". A table
        // already on the path (one that contains itself) and nesting deeper than the decoder admits fail as a
        // too-small buffer would, before the buffer fills.
        private int SaveTable(Span<byte> buffer, int depth)
        {
            var table = lua.GetTop();
            var identity = lua.ToPointer(table);
            // The depth test also keeps the write to _savePath[depth] inside the array. Only
            // tables still open are compared, so one table referenced twice side by side is simply
            // saved twice.
            if (depth >= MaxSaveDepth || _savePath.AsSpan(0, depth).Contains(identity) || !lua.CheckStack(4) || buffer.Length < 1)
            {
                return -1;
            }

            _savePath[depth] = identity;
            try
            {
                // For {10, 20, x = 1} the result is "{", "b" 10, "b" 20, ";", "s" with length 1
                // and "x", "1", "}": 1 + 2 + 2 + 1 + 4 + 1 + 1 = 12 bytes.
                buffer[0] = (byte)'{';
                var written = 1;
                long count = 0;
                while (lua.RawGetInteger(table, count + 1) != LuaType.Nil)
                {
                    var saved = SaveValue(buffer[written..], depth + 1);
                    // A 0 stops here as well, so a single function among the elements makes the
                    // whole table fail.
                    if (saved <= 0)
                    {
                        return saved;
                    }

                    written += saved;
                    count++;
                }

                // Removes the nil that ended the loop; the saved elements were popped by
                // SaveValue.
                lua.Pop(1);
                var pairs = SavePairs(buffer, table, count, depth, ref written);
                if (pairs <= 0)
                {
                    return pairs;
                }

                // Nothing before this reserves the byte for the closing brace.
                if (buffer.Length - written < 1)
                {
                    return -1;
                }

                buffer[written] = (byte)'}';
                return written + 1;
            }
            finally
            {
                // An early return can leave a key, a value or a copy behind; this cuts the stack
                // back to the table, which SaveValue then pops.
                lua.SetTop(table);
            }
        }

        private int SavePairs(Span<byte> buffer, int table, long count, int depth, ref int written)
        {
            var first = true;
            // A nil key makes Next start with the table's first pair.
            lua.PushNil();
            while (lua.Next(table))
            {
                if (IsArrayKey(count))
                {
                    // Drops the value but keeps the key, from which Next continues.
                    lua.Pop(1);
                    continue;
                }

                if (first)
                {
                    // Asks for ";" and at least one byte of the key after it.
                    if (buffer.Length - written < 2)
                    {
                        return -1;
                    }

                    buffer[written++] = (byte)';';
                    first = false;
                }

                // SaveValue pops what it encodes, so the key is saved from a copy: key, value, key
                // shrinks to key, value and then to the key that Next needs.
                lua.PushCopy(-2);
                var saved = SaveValue(buffer[written..], depth + 1);
                if (saved <= 0)
                {
                    return saved;
                }

                written += saved;
                saved = SaveValue(buffer[written..], depth + 1);
                if (saved <= 0)
                {
                    return saved;
                }

                written += saved;
            }

            return 1;
        }

        // The key is below the value: a number equal to an integer from 1 to the array part's length.
        private bool IsArrayKey(long count)
        {
            if (lua.Type(-2) != LuaType.Number)
            {
                return false;
            }

            if (lua.IsInteger(-2))
            {
                var key = lua.ToInteger(-2);
                // With a count of 2, key 2 is skipped as already written, while 0 and 3 are saved
                // as pairs.
                return key >= 1 && key <= count;
            }

            // Lua stores whole float keys as integers, so a float found here is typically a
            // fraction such as 1.5, which belongs with the pairs.
            var number = lua.ToNumber(-2);
            return number >= 1 && number <= count && Math.Floor(number) == number;
        }
    }
}
