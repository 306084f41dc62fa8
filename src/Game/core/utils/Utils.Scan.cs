using System.Numerics;

namespace Client.Core.Utils;

public static partial class Utils
{
    // Scratch lists of the list parsers, one set per thread: the background table thread parses while the main
    // thread goes on, and a shared list would mix their numbers.
    [ThreadStatic]
    private static List<int>? _intArrayList;

    [ThreadStatic]
    private static List<float>? _floatArrayList;

    /// <summary>
    /// Reads the next integer from <paramref name="startIndex"/> on. A number is a run of digits, '-' and '.': a '-'
    /// anywhere makes it negative and digits after the first '.' are dropped; any other character separates. The
    /// index moves past the separator after the number, or becomes -1 when no number is left.
    /// </summary>
    public static void ExtractNumber(string text, ref int startIndex, out int value, bool throwEx)
    {
        value = 0;
        if (startIndex < 0)
        {
            return;
        }

        var begin = startIndex;
        if (startIndex < text.Length)
        {
            var skip = startIndex;
            var negative = false;
            var fraction = false;
            for (var p = startIndex; p < text.Length; p++)
            {
                startIndex = p + 1;
                var c = text[p];
                if (char.IsAsciiDigit(c))
                {
                    if (!fraction)
                    {
                        value = unchecked((value * 10) + (c - '0'));
                    }
                }
                else if (c == '-')
                {
                    negative = true;
                }
                else if (c == '.')
                {
                    fraction = true;
                }
                else if (p == skip)
                {
                    skip++;
                }
                else
                {
                    break;
                }
            }

            if (negative)
            {
                value = unchecked(-value);
            }

            if (startIndex != skip)
            {
                return;
            }
        }

        startIndex = -1;
        if (throwEx)
        {
            throw new ArgumentException($"Can't parse num from \"{text}\" at start index:{begin}");
        }
    }

    /// <summary>Reads the next number like <see cref="ExtractNumber"/>, keeping the digits after the first '.'.</summary>
    public static void ExtractFloat(string text, ref int startIndex, out float value, bool throwEx)
    {
        value = 0f;
        if (startIndex < 0)
        {
            return;
        }

        var begin = startIndex;
        if (startIndex < text.Length)
        {
            var skip = startIndex;
            var negative = false;
            var scale = 10f;
            for (var p = startIndex; p < text.Length; p++)
            {
                startIndex = p + 1;
                var c = text[p];
                if (char.IsAsciiDigit(c))
                {
                    if (scale > 1f)
                    {
                        value *= 10f;
                        value += c;
                        value -= 48f;
                    }
                    else
                    {
                        value += (c - '0') * scale;
                        scale *= 0.1f;
                    }
                }
                else if (c == '-')
                {
                    negative = true;
                }
                else if (c == '.')
                {
                    if (scale > 1f)
                    {
                        scale = 0.1f;
                    }
                }
                else if (p == skip)
                {
                    skip++;
                }
                else
                {
                    break;
                }
            }

            if (negative)
            {
                value = -value;
            }

            if (startIndex != skip)
            {
                return;
            }
        }

        startIndex = -1;
        if (throwEx)
        {
            throw new ArgumentException($"Can't parse float from \"{text}\" at start index:{begin}");
        }
    }

    /// <summary>Every integer of the text, in order.</summary>
    public static int[] String2IntArray(string text) => ExtractAll(text, _intArrayList ??= [], ExtractNumber);

    /// <summary>Every number of the text, in order, with fractions.</summary>
    public static float[] String2FloatArray(string text) => ExtractAll(text, _floatArrayList ??= [], ExtractFloat);

    /// <summary>The first two numbers of the text; a missing one is 0.</summary>
    public static Vector2 String2Vector2(string text)
    {
        var index = 0;
        return new Vector2(NextFloat(text, ref index), NextFloat(text, ref index));
    }

    public static Vector3 String2Vector3(string text)
    {
        var index = 0;
        return new Vector3(NextFloat(text, ref index), NextFloat(text, ref index), NextFloat(text, ref index));
    }

    public static Vector4 String2Vector4(string text)
    {
        var index = 0;
        return new Vector4(
            NextFloat(text, ref index), NextFloat(text, ref index), NextFloat(text, ref index), NextFloat(text, ref index));
    }

    /// <summary>
    /// A dotted version as one number: each '.' multiplies what came before by <paramref name="multiplier"/>, so
    /// "1.2.3" with 100 is 10203. Any character but digits and '.' gives 0.
    /// </summary>
    public static int String2Version(string text, int multiplier)
    {
        var result = 0;
        var part = 0;
        foreach (var c in text)
        {
            if (char.IsAsciiDigit(c))
            {
                part = unchecked((part * 10) + (c - '0'));
            }
            else if (c == '.')
            {
                result = unchecked((result + part) * multiplier);
                part = 0;
            }
            else
            {
                return 0;
            }
        }

        return unchecked(result + part);
    }

    private static float NextFloat(string text, ref int index)
    {
        ExtractFloat(text, ref index, out var value, false);
        return value;
    }

    private delegate void NumberExtractor<T>(string text, ref int startIndex, out T value, bool throwEx);

    /// <summary>Every number one extractor finds, gathered in the thread's scratch list.</summary>
    private static T[] ExtractAll<T>(string text, List<T> list, NumberExtractor<T> extract)
    {
        list.Clear();
        var index = 0;
        while (true)
        {
            extract(text, ref index, out var value, false);
            if (index == -1)
            {
                break;
            }

            list.Add(value);
        }

        var result = list.ToArray();
        list.Clear();
        return result;
    }
}
