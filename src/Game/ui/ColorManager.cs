using System.Globalization;
using System.Text;
using Client.Core.Table;
using Engine.Diagnostics;

namespace Client.Ui;

/// <summary>
/// The light and dark palettes of named colours from the table "adjustcolor", and the rewriting of a text's colour
/// tags from one palette to the other so that one text reads well on dark and light backgrounds.
/// </summary>
public sealed class ColorManager
{
    public const int LightSet = 1;
    public const int DarkSet = 2;

    private const int FirstDataRow = 3;

    private readonly Dictionary<int, Dictionary<string, uint>> _colorTable = new();
    private readonly Dictionary<string, string> _dark2LightDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _light2DarkDic = new(StringComparer.Ordinal);

    public ColorManager() => Instance = this;

    /// <summary>The instance in use: the last one made.</summary>
    public static ColorManager Instance { get; private set; } = new();

    /// <summary>
    /// Reads the table's rows into both palettes. A row whose colour cell is not an integer is logged with its place
    /// and left out whole, so the rows around it still load.
    /// </summary>
    public void OnConfigLoad(string config, byte[] data)
    {
        var table = new TabFileEx(data, config);
        for (var row = FirstDataRow; row <= table.GetHeight(); row++)
        {
            var name = table.GetString(row, "Name", string.Empty);
            if (name.Length == 0)
            {
                continue;
            }

            uint light;
            uint dark;
            try
            {
                light = ReadColour(table, row, LightSet);
                dark = ReadColour(table, row, DarkSet);
            }
            catch (InvalidCastException ex)
            {
                Log.Error("{0}: colour \"{1}\" left out: {2}", config, name, ex.Message);
                continue;
            }

            SetColour(LightSet, name, light);
            SetColour(DarkSet, name, dark);
            ExpandReplaceColor(GetColorStr(name, LightSet), GetColorStr(name, DarkSet));
        }
    }

    public uint GetColorValue(string colorkey, int index, uint defaultValue) =>
        _colorTable.TryGetValue(index, out var set) && set.TryGetValue(colorkey, out var value) ? value : defaultValue;

    /// <summary>The tag of the named colour; an unknown name or set gives the tag of eight zeros.</summary>
    public string GetColorStr(string colorkey, int index) => TagOf(GetColorValue(colorkey, index, 0));

    public string ReplaceColor(string content, bool toLightColor) => ReplaceColor(content, toLightColor ? _dark2LightDic : _light2DarkDic);

    /// <summary>
    /// Replaces each tag the map knows ("[RRGGBB]" read with alpha FF, or "[RRGGBBAA]", either letter case) by the
    /// map's tag; everything else is copied as it stands. A text without a known tag comes back as the same object.
    /// </summary>
    public string ReplaceColor(string content, IReadOnlyDictionary<string, string> colorMapDic)
    {
        StringBuilder? output = null;
        var copyStart = 0;
        var tagStart = 0;
        for (var p = 0; p < content.Length; p++)
        {
            var c = content[p];
            if (c == '[')
            {
                tagStart = p + 1;
            }
            else if (c == ']' && tagStart > 0 && KeyOf(content, tagStart, p) is { } key && colorMapDic.TryGetValue(key, out var replacement))
            {
                output ??= new StringBuilder(content.Length);
                output.Append(content, copyStart, tagStart - 1 - copyStart).Append(replacement);
                copyStart = p + 1;
                tagStart = 0;
            }
        }

        return output is null ? content : output.Append(content, copyStart, content.Length - copyStart).ToString();
    }

    /// <summary>Pairs the two tags, overwriting earlier pairs of either.</summary>
    public void ExpandReplaceColor(string lightColor, string darkColor)
    {
        _dark2LightDic[darkColor] = lightColor;
        _light2DarkDic[lightColor] = darkColor;
    }

    private static uint ReadColour(TabFileEx table, int row, int set)
    {
        var digit = set.ToString(CultureInfo.InvariantCulture);
        var a = table.GetInt32(row, "Alpha" + digit, 0);
        var r = table.GetInt32(row, "Red" + digit, 0);
        var g = table.GetInt32(row, "Green" + digit, 0);
        var b = table.GetInt32(row, "Blue" + digit, 0);
        return unchecked((uint)(a | (r << 24) | (g << 16) | (b << 8)));
    }

    // A repeated name is the later row's colour.
    private void SetColour(int set, string name, uint value)
    {
        if (!_colorTable.TryGetValue(set, out var colours))
        {
            colours = new Dictionary<string, uint>(StringComparer.Ordinal);
            _colorTable[set] = colours;
        }

        colours[name] = value;
    }

    private static string TagOf(uint value) => string.Format(CultureInfo.InvariantCulture, "[{0:X8}]", value);

    // The look-up key of the digits between "[" and "]", or none when they are not 6 or 8 hexadecimal digits.
    private static string? KeyOf(string content, int start, int end)
    {
        var digits = content.AsSpan(start, end - start);
        if ((digits.Length != 6 && digits.Length != 8) || !IsHex(digits))
        {
            return null;
        }

        var key = digits.Length == 6 ? string.Concat("[", digits, "FF]") : content.Substring(start - 1, digits.Length + 2);
        return key.ToUpperInvariant();
    }

    private static bool IsHex(ReadOnlySpan<char> digits)
    {
        foreach (var c in digits)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
