/*
 * Turns .NET values into tagged bytes and back, one tag byte per value followed by its payload,
 * with multi-byte numbers little-endian. Encoding appends recursively to one shared list, while
 * decoding moves one position through the data by reference, so each nested read starts where the
 * last one ended. Tables open with a brace, hold array items, then optionally a semicolon and
 * key-value pairs, and both directions apply the same depth limit. A round trip does not keep .NET
 * types: integers return as long, and lists and dictionaries return as a ScriptTable, which the
 * encoder itself does not accept.
 */
using System.Buffers.Binary;
using System.Text;

namespace LocalServer.Roles;

/// <summary>A decoded script table: its array part in order and its other keys.</summary>
public sealed record ScriptTable(IReadOnlyList<object?> Items, IReadOnlyDictionary<object, object?> Fields);

/// <summary>
/// The tagged form script calls travel in, as far as the game-server role reads and writes it: nil, booleans,
/// numbers (read in every width, written as 64-bit integers or doubles), strings and tables.
/// </summary>
public static class ScriptValue
{
    /// <summary>Tables deeper than this are refused, as the client's decoder refuses them.</summary>
    public const int MaxDepth = 32;

    /// <summary>Null, a boolean, an integer, a double, a string, a list (array part) or a string-keyed dictionary (other keys).</summary>
    public static byte[] Encode(object? value)
    {
        var output = new List<byte>();
        Write(output, value, 0);
        return [.. output];
    }

    /// <summary>One value from the start of the data; null for nil. Malformed data throws <see cref="InvalidDataException"/>.</summary>
    public static object? Decode(ReadOnlySpan<byte> data)
    {
        // Bytes left after the first complete value are ignored, since the final position is not
        // compared with the data's length.
        int position = 0;
        return Read(data, ref position, 0);
    }

    private static void Write(List<byte> output, object? value, int depth)
    {
        // Case order matters: strings and dictionaries are also enumerable, so both must be
        // matched before the general list case, or a string would be written as a table of
        // characters.
        switch (value)
        {
            case null:
                output.Add((byte)'N');
                break;
            case bool flag:
                output.Add(flag ? (byte)'T' : (byte)'F');
                break;
            case string text:
                var bytes = Encoding.UTF8.GetBytes(text);
                // The limit counts UTF-8 bytes, not characters, and the longest string accepted is
                // 65,534 bytes.
                if (bytes.Length >= ushort.MaxValue)
                {
                    throw new ArgumentException($"a script string of {bytes.Length} bytes does not travel");
                }

                output.Add((byte)'s');
                AddUInt16(output, (ushort)bytes.Length);
                output.AddRange(bytes);
                break;
            case double number:
                output.Add((byte)'d');
                Span<byte> eight = stackalloc byte[8];
                BinaryPrimitives.WriteDoubleLittleEndian(eight, number);
                output.AddRange(eight.ToArray());
                break;
            // Other numeric types, such as float, short or ulong, are not matched here and end in
            // the ArgumentException below.
            case int or uint or long or ushort or byte:
                output.Add((byte)'l');
                Span<byte> integer = stackalloc byte[8];
                BinaryPrimitives.WriteInt64LittleEndian(integer, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                output.AddRange(integer.ToArray());
                break;
            case IReadOnlyDictionary<string, object?> fields:
                CheckDepth(depth);
                output.Add((byte)'{');
                // The semicolon straight after the brace leaves the array part empty, so the
                // reader takes what follows as pairs. A single field "a" = 5 becomes {;s, 01 00,
                // a, l, eight bytes of 5, then }, 16 bytes in all.
                output.Add((byte)';');
                foreach (var (key, field) in fields)
                {
                    Write(output, key, depth + 1);
                    Write(output, field, depth + 1);
                }

                output.Add((byte)'}');
                break;
            case System.Collections.IEnumerable items:
                CheckDepth(depth);
                output.Add((byte)'{');
                // Null items are written as nil rather than skipped, so later items keep their
                // places.
                foreach (var item in items)
                {
                    Write(output, item, depth + 1);
                }

                output.Add((byte)'}');
                break;
            default:
                throw new ArgumentException($"a {value.GetType().Name} is no script value");
        }
    }

    private static object? Read(ReadOnlySpan<byte> data, ref int position, int depth)
    {
        Need(data, position, 1);
        byte tag = data[position++];
        switch (tag)
        {
            case (byte)'N':
                return null;
            case (byte)'T':
                return true;
            case (byte)'F':
                return false;
            case (byte)'b':
                Need(data, position, 1);
                // Every integer width is widened to long, so callers have one integer type to test
                // for.
                return (long)data[position++];
            case (byte)'w':
                Need(data, position, 2);
                position += 2;
                return (long)BinaryPrimitives.ReadUInt16LittleEndian(data[(position - 2)..]);
            case (byte)'u':
                Need(data, position, 4);
                position += 4;
                return (long)BinaryPrimitives.ReadUInt32LittleEndian(data[(position - 4)..]);
            case (byte)'n':
                Need(data, position, 4);
                position += 4;
                return (long)BinaryPrimitives.ReadInt32LittleEndian(data[(position - 4)..]);
            case (byte)'l':
                Need(data, position, 8);
                position += 8;
                return BinaryPrimitives.ReadInt64LittleEndian(data[(position - 8)..]);
            case (byte)'f':
                Need(data, position, 4);
                position += 4;
                return (double)BinaryPrimitives.ReadSingleLittleEndian(data[(position - 4)..]);
            case (byte)'d':
                Need(data, position, 8);
                position += 8;
                return BinaryPrimitives.ReadDoubleLittleEndian(data[(position - 8)..]);
            case (byte)'s':
                Need(data, position, 2);
                // The length prefix is checked before it is read, and the text before it is
                // sliced, so a short buffer gives InvalidDataException rather than a range error.
                // From position 0, s, 02 00, h, i yields "hi" and leaves position at 5.
                int length = BinaryPrimitives.ReadUInt16LittleEndian(data[position..]);
                position += 2;
                Need(data, position, length);
                position += length;
                return Encoding.UTF8.GetString(data.Slice(position - length, length));
            case (byte)'{':
                CheckDepth(depth);
                return ReadTable(data, ref position, depth);
            // The tag is itself the value, with no payload: the character 7 decodes to 7.
            case >= (byte)'0' and <= (byte)'9':
                return (long)(tag - '0');
            default:
                throw new InvalidDataException($"script value tag 0x{tag:X2} is unknown");
        }
    }

    private static ScriptTable ReadTable(ReadOnlySpan<byte> data, ref int position, int depth)
    {
        var items = new List<object?>();
        var fields = new Dictionary<object, object?>();
        while (true)
        {
            Need(data, position, 1);
            // Only peeks, because a byte that is neither delimiter is the tag of the next item and
            // must be left for Read.
            if (data[position] == (byte)'}')
            {
                position++;
                return new ScriptTable(items, fields);
            }

            if (data[position] == (byte)';')
            {
                position++;
                break;
            }

            items.Add(Read(data, ref position, depth + 1));
        }

        while (true)
        {
            Need(data, position, 1);
            if (data[position] == (byte)'}')
            {
                position++;
                return new ScriptTable(items, fields);
            }

            // A nil key is refused because the dictionary cannot hold a null key. Integer keys are
            // stored as long, so a lookup with a boxed int finds nothing.
            var key = Read(data, ref position, depth + 1) ?? throw new InvalidDataException("a script table key is nil");
            // A repeated key keeps its last value, and a nil value stays as an entry holding null.
            fields[key] = Read(data, ref position, depth + 1);
        }
    }

    private static void Need(ReadOnlySpan<byte> data, int position, int count)
    {
        if (position + count > data.Length)
        {
            throw new InvalidDataException("the script value ends early");
        }
    }

    private static void CheckDepth(int depth)
    {
        // The outermost table has depth 0, so 32 nested tables pass and the 33rd throws. When
        // encoding, this also ends the recursion for a list that contains itself.
        if (depth >= MaxDepth)
        {
            throw new InvalidDataException($"script tables nest deeper than {MaxDepth}");
        }
    }

    private static void AddUInt16(List<byte> output, ushort value)
    {
        // Low byte first, matching the little-endian length read: 300 is written as 2C 01.
        output.Add((byte)value);
        output.Add((byte)(value >> 8));
    }
}
