using System.Globalization;
using Client.Core.Table;

namespace Client.Player;

/// <summary>
/// Attribute columns ("Magic1Name"/"Magic1Value" ...) of a configuration row. Safe on the table thread: it keeps no
/// shared scratch list, and attribute names go to <see cref="MagicDesc"/>.
/// </summary>
public static class MagicColumnReader
{
    private const int NamedColumns = 8;

    private static readonly string[] _nameColumns = Columns("Magic{0}Name");
    private static readonly string[] _valueColumns = Columns("Magic{0}Value");

    /// <summary>The attributes of columns 1 ... <paramref name="count"/> up to the first blank name or one that names no attribute.</summary>
    public static MagicAttrib[] ReadUntilBlank(TabFileEx table, int row, int count)
    {
        var attribs = new List<MagicAttrib>(count);
        for (var i = 1; i <= count; i++)
        {
            var name = table.GetString(row, Column(_nameColumns, "Magic{0}Name", i));
            if (string.IsNullOrWhiteSpace(name))
            {
                break;
            }

            var id = MagicDesc.GetIdFromString(name);
            if (id == 0)
            {
                break;
            }

            attribs.Add(new MagicAttrib { attribType = id, value = table.GetInt32(row, Column(_valueColumns, "Magic{0}Value", i), 0) });
        }

        return [.. attribs];
    }

    private static string Column(string[] named, string format, int index) =>
        index is >= 1 and <= NamedColumns ? named[index - 1] : string.Format(CultureInfo.InvariantCulture, format, index);

    private static string[] Columns(string format) =>
        [.. Enumerable.Range(1, NamedColumns).Select(i => string.Format(CultureInfo.InvariantCulture, format, i))];
}
