/*
 * Turns the bytes of a tab-separated table into cells read by row and by column number or name.
 * The constructor finds where the text starts, CreateTabOffset records the offset and length of
 * the cells, and BuildHeaders then maps the names in row 1 to column numbers. Getters by name
 * resolve the column and pass on to those by number, which reach the bytes through TryGetCell. A
 * missing row, a missing column or a blank cell gives the default, while number text that does not
 * parse throws.
 */
using System.Globalization;
using System.Text;

namespace Client.Core.Table;

/// <summary>
/// Read-only view of one tab-separated UTF-8 configuration table. Rows and columns count from 1; row 1 holds the
/// column names. The bytes are indexed once and each lookup decodes only the cell asked for.
/// </summary>
public sealed class TabFileEx
{
    // Integer cells: surrounding white space and a leading sign only.
    private const NumberStyles IntegerStyle = NumberStyles.Integer;

    // Float cells: a plain decimal point and an exponent, never group separators, whatever the device's culture.
    private const NumberStyles FloatStyle = NumberStyles.Float;

    /// <summary>
    /// Serves as a byte limit and a char count at once: UTF-8 decoding yields at most one char per
    /// byte, so 128 bytes fit in 128 chars.
    /// </summary>
    private const int StackDecodeLimit = 128;

    private static readonly byte[] _byteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The caller's array itself, not a copy; lookups decode from it, so changing it after
    /// construction would make the recorded offsets wrong.
    /// </summary>
    private readonly byte[] _buffer;
    private readonly int _start;
    /// <summary>The number of rows; table handlers read it directly.</summary>
    public readonly int m_nHeight;
    private readonly int _nWidth;
    private readonly tagOffset[] _offsetTable;
    private readonly Dictionary<string, int> _dictCol = new(StringComparer.Ordinal);

    public TabFileEx(byte[] bytes, string name)
    {
        _buffer = bytes;
        Name = name;
        // An editor's byte-order mark is not part of the first column's name.
        _start = bytes.AsSpan().StartsWith(_byteOrderMark) ? _byteOrderMark.Length : 0;
        // Needs _buffer and _start, and BuildHeaders in turn needs the offsets and both sizes, so
        // these statements must keep their order.
        _offsetTable = CreateTabOffset(out m_nHeight, out _nWidth);
        BuildHeaders();
    }

    public string Name { get; set; }

    public int Rows => m_nHeight;

    public int Columns => _nWidth;

    public int GetHeight() => m_nHeight;

    /// <summary>
    /// Names match by exact case. The -1 for an unknown name counts as outside the table, so a
    /// getter given it returns its default.
    /// </summary>
    public int FindColumn(string strCol) => _dictCol.TryGetValue(strCol, out var column) ? column : -1;

    public bool TryFindHeader(string column, out int index) => _dictCol.TryGetValue(column, out index);

    public string GetString(int row, int column) => GetString(row, column, "");

    public string GetString(int row, string columnName) => GetString(row, columnName, "");

    public string GetString(int row, string columnName, string defaultValue) =>
        TryFindHeader(columnName, out var column) ? GetString(row, column, defaultValue) : defaultValue;

    /// <summary>The cell text with every backslash-n pair turned into a newline, untrimmed; the default when blank.</summary>
    public string GetString(int row, int column, string defaultValue)
    {
        if (!TryGetCell(row, column, out var cell))
        {
            return defaultValue;
        }

        var text = Encoding.UTF8.GetString(cell);
        // The blank test runs before the replacement, so a cell holding only a backslash and an n
        // gives a newline, not the default.
        return string.IsNullOrWhiteSpace(text) ? defaultValue : text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// A blank cell and a stored 0 look the same here; pass another default to tell them apart.
    /// </summary>
    public int GetInt32(int row, int column) => GetInt32(row, column, 0);

    public int GetInt32(int row, string columnName) => GetInt32(row, columnName, 0);

    public int GetInt32(int row, string columnName, int defaultValue) =>
        TryFindHeader(columnName, out var column) ? GetInt32(row, column, defaultValue) : defaultValue;

    public int GetInt32(int row, int column, int defaultValue) =>
        GetNumber(row, column, defaultValue, "int32", static (text, out value) =>
            int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value));

    public long GetInt64(int row, int column) => GetInt64(row, column, 0L);

    public long GetInt64(int row, string columnName) => GetInt64(row, columnName, 0L);

    public long GetInt64(int row, string columnName, long defaultValue) =>
        TryFindHeader(columnName, out var column) ? GetInt64(row, column, defaultValue) : defaultValue;

    public long GetInt64(int row, int column, long defaultValue) =>
        GetNumber(row, column, defaultValue, "int64", static (text, out value) =>
            long.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value));

    /// <summary>Without a default, a blank cell reads as the smallest positive float, so callers can tell it from 0.</summary>
    public float GetFloat(int row, int column) => GetFloat(row, column, float.Epsilon);

    /// <summary>
    /// An unknown column name gives float.Epsilon as well, so absence has to be tested against that
    /// value.
    /// </summary>
    public float GetFloat(int row, string columnName) => GetFloat(row, columnName, float.Epsilon);

    public float GetFloat(int row, string columnName, float defaultValue) =>
        TryFindHeader(columnName, out var column) ? GetFloat(row, column, defaultValue) : defaultValue;

    public float GetFloat(int row, int column, float defaultValue) =>
        GetNumber(row, column, defaultValue, "float", static (text, out value) =>
            float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value));

    public static bool IsTab(byte b) => b == (byte)'\t';

    public static bool IsNewLine(byte b) => b == (byte)'\n' || b == (byte)'\r';

    /// <summary>Moves past the rest of the line and its separator (CR LF counting as one); false at the end.</summary>
    public static bool GoNextLine(byte[] bytes, ref int offset)
    {
        if (offset >= bytes.Length)
        {
            return false;
        }

        while (offset < bytes.Length)
        {
            var b = bytes[offset++];
            if (IsNewLine(b))
            {
                if (b == (byte)'\r' && offset < bytes.Length && bytes[offset] == (byte)'\n')
                {
                    offset++;
                }

                break;
            }
        }

        // True even when the line ran to the end of the bytes without a separator, so an
        // unterminated last line still counts as a row.
        return true;
    }

    private delegate bool NumberParser<T>(ReadOnlySpan<char> text, out T value);

    private T GetNumber<T>(int row, int column, T defaultValue, string typeName, NumberParser<T> parse)
    {
        if (!TryGetCell(row, column, out var cell))
        {
            return defaultValue;
        }

        var chars = cell.Length <= StackDecodeLimit
            ? stackalloc char[StackDecodeLimit]
            : new char[Encoding.UTF8.GetMaxCharCount(cell.Length)];
        chars = chars[..Encoding.UTF8.GetChars(cell, chars)];
        if (chars.IsWhiteSpace())
        {
            return defaultValue;
        }

        if (parse(chars, out var value))
        {
            return value;
        }

        // Text such as 1.5 or 3000000000 in an int32 cell ends here: a malformed or overflowing
        // number is not replaced by the default.
        throw new InvalidCastException(
            $"Can't parse [{chars.ToString()}] to {typeName}, TableFile {Name}, row[{row}], column[{column}].");
    }

    private bool TryGetCell(int row, int column, out ReadOnlySpan<byte> cell)
    {
        if (row < 1 || column < 1 || row > m_nHeight || column > _nWidth)
        {
            cell = default;
            return false;
        }

        // Turns the 1-based numbers into a flat index: with five columns, row 2 column 3 is (2 -
        // 1) * 5 + 3 - 1 = 7.
        var offset = _offsetTable[((row - 1) * _nWidth) + column - 1];
        cell = _buffer.AsSpan(offset.nOffset, offset.nLength);
        return true;
    }

    private tagOffset[] CreateTabOffset(out int height, out int width)
    {
        var buffer = _buffer;
        var length = buffer.Length;
        // No bytes, or a byte-order mark alone, make a table of zero rows and columns, in which
        // TryGetCell finds no cell.
        if (_start >= length)
        {
            height = 0;
            width = 0;
            return [];
        }

        // The first line alone fixes the width, as its tabs plus one. Scanning bytes is enough
        // because UTF-8 never uses the tab or newline bytes inside a longer character.
        width = 1;
        for (var i = _start; i < length && !IsNewLine(buffer[i]); i++)
        {
            if (IsTab(buffer[i]))
            {
                width++;
            }
        }

        // Blank lines count as rows, but a separator at the very end adds none: a, LF, LF, b, LF
        // makes three rows.
        height = 0;
        for (var offset = _start; GoNextLine(buffer, ref offset);)
        {
            height++;
        }

        // Entries not filled below keep length 0, so the missing cells of a short row read as
        // blank. A size beyond int throws instead of wrapping.
        var table = new tagOffset[checked(height * width)];
        var at = _start;
        for (var r = 0; r < height; r++)
        {
            var rowBase = r * width;
            for (var c = 0; ; c++)
            {
                var start = at;
                while (at < length && !IsTab(buffer[at]) && !IsNewLine(buffer[at]))
                {
                    at++;
                }

                table[rowBase + c] = new tagOffset(start, at - start);
                if (at >= length || IsNewLine(buffer[at]))
                {
                    break;
                }

                at++;
                // Cells beyond the first line's width are dropped; GoNextLine below skips what is
                // left of the line.
                if (c + 1 == width)
                {
                    break;
                }
            }

            if (at >= length)
            {
                break;
            }

            GoNextLine(buffer, ref at);
        }

        return table;
    }

    private void BuildHeaders()
    {
        for (var c = 1; c <= _nWidth; c++)
        {
            // A repeated column name ends up pointing at its last column, as each assignment
            // replaces the one before.
            _dictCol[GetString(1, c)] = c;
        }
    }

    private readonly record struct tagOffset(int nOffset, int nLength);
}
