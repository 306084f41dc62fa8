/*
 * Holds a colour as four bytes and converts it to and from hex text; ToString writes the
 * eight-digit form, which Parse reads back unchanged.
 */
using System.Globalization;

namespace Engine.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) ||
            !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"'{text}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so an opaque one is appended: 102030 becomes 102030FF,
            // and the shifts below serve both lengths.
            value = (value << 8) | 0xFF;
        }

        return new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>
    /// Alpha is kept and fractions are cut, not rounded: 255 at factor 0.5 gives 127.
    /// </summary>
    public Color Darker(float factor) =>
        new((byte)(R * factor), (byte)(G * factor), (byte)(B * factor), A);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
