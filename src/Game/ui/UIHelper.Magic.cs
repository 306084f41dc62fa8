using System.Globalization;
using Client.Core.Table;
using Client.Player;
using Client.Social;

namespace Client.Ui;

public static partial class UIHelper
{
    private const int NamedColumns = 8;

    // The optimised read's scratch list: main thread only, emptied at the end of every read.
    private static readonly List<MagicAttrib> _configMagicLoadList = [];

    private static readonly string[] _magicTitleNames = ColumnNames("Magic{0}Name");

    private static readonly string[] _magicTitleValues = ColumnNames("Magic{0}Value");

    /// <summary>
    /// The row's attribute columns 1 ... itemCount. Plain: one element per column, none where the name is blank.
    /// Optimised: the attributes up to the first blank name (or one whose id is 0), packed.
    /// </summary>
    public static MagicAttrib?[] MagicsReadFromConfig(TabFileEx table, int row, int itemCount, bool optimization)
    {
        if (!optimization)
        {
            var attribs = new MagicAttrib?[Math.Max(itemCount, 0)];
            for (var i = 1; i <= itemCount; i++)
            {
                attribs[i - 1] = MagicReadFromConfig(table, row, i);
            }

            return attribs;
        }

        try
        {
            for (var i = 1; i <= itemCount; i++)
            {
                var attrib = MagicReadFromConfigOpt(table, row, i);
                if (attrib.attribType == 0)
                {
                    break;
                }

                _configMagicLoadList.Add(attrib);
            }

            return [.. _configMagicLoadList];
        }
        finally
        {
            _configMagicLoadList.Clear();
        }
    }

    /// <summary>The attribute of column <paramref name="index"/>, or none when its name is blank.</summary>
    public static MagicAttrib? MagicReadFromConfig(TabFileEx table, int row, int index)
    {
        var name = NameAt(table, row, index);
        return name.Length == 0 ? null : Read(table, row, index, name);
    }

    /// <summary>The attribute of column <paramref name="index"/>; a blank name gives id 0 and value 0.</summary>
    public static MagicAttrib MagicReadFromConfigOpt(TabFileEx table, int row, int index)
    {
        var name = NameAt(table, row, index);
        return name.Length == 0 ? new MagicAttrib() : Read(table, row, index, name);
    }

    public static string GetMagicNameKey(int index) => Key(_magicTitleNames, "Magic{0}Name", index);

    public static string GetMagicValueKey(int index) => Key(_magicTitleValues, "Magic{0}Value", index);

    /// <summary>The format with its placeholders {0}, {1} ... taken from the texts.</summary>
    public static string GetDescFromConfig(string format, string[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    public static bool StringIsInFilter(string text) => TextFilterManager.StringIsInFilter(text);

    private static MagicAttrib Read(TabFileEx table, int row, int index, string name) => new()
    {
        attribType = MagicDesc.GetIdFromString(name),
        value = table.GetInt32(row, GetMagicValueKey(index), 0),
    };

    private static string NameAt(TabFileEx table, int row, int index)
    {
        var name = table.GetString(row, GetMagicNameKey(index), string.Empty);
        return string.IsNullOrWhiteSpace(name) ? string.Empty : name;
    }

    private static string Key(string[] named, string format, int index) =>
        index is >= 1 and <= NamedColumns ? named[index - 1] : string.Format(CultureInfo.InvariantCulture, format, index);

    private static string[] ColumnNames(string format) =>
        [.. Enumerable.Range(1, NamedColumns).Select(i => string.Format(CultureInfo.InvariantCulture, format, i))];
}
