/*
 * Keeps colour and alpha keys in separate arrays, so Evaluate looks up a segment in each and
 * blends with two independent fractions.
 */
namespace Engine.Rendering;

/// <summary>
/// Colours along 0..1: colour keys and alpha keys, each sorted by time and blended linearly between neighbours;
/// before the first key and after the last the end key holds.
/// </summary>
public sealed class Gradient
{
    private (float Time, Color Color)[] _colorKeys = [(0f, Color.White)];
    private (float Time, byte Alpha)[] _alphaKeys = [(0f, 255)];

    public void SetKeys(IReadOnlyList<(float Time, Color Color)> colorKeys, IReadOnlyList<(float Time, byte Alpha)> alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        if (colorKeys.Count == 0 || alphaKeys.Count == 0)
        {
            throw new ArgumentException("a gradient needs at least one colour key and one alpha key");
        }

        // Segment relies on this ascending order. The sort is stable, so keys of equal time stay
        // in the order given.
        _colorKeys = [.. colorKeys.OrderBy(k => k.Time)];
        _alphaKeys = [.. alphaKeys.OrderBy(k => k.Time)];
    }

    public Color Evaluate(float time)
    {
        var (from, to, f) = Segment(_colorKeys, k => k.Time, time);
        var (alphaFrom, alphaTo, g) = Segment(_alphaKeys, k => k.Time, time);
        var a = _colorKeys[from].Color;
        var b = _colorKeys[to].Color;
        return new Color(Mix(a.R, b.R, f), Mix(a.G, b.G, f), Mix(a.B, b.B, f), Mix(_alphaKeys[alphaFrom].Alpha, _alphaKeys[alphaTo].Alpha, g));
    }

    /// <summary>
    /// Finds the two keys around the time and how far it lies between them: with keys at 0, 0.5 and
    /// 1, time 0.75 gives (1, 2, 0.5).
    /// </summary>
    private static (int From, int To, float Fraction) Segment<T>(T[] keys, Func<T, float> timeOf, float time)
    {
        if (time <= timeOf(keys[0]))
        {
            return (0, 0, 0f);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var end = timeOf(keys[i]);
            // Two keys at one time make a hard step: that exact time yields the earlier key,
            // anything later blends from the second.
            if (time <= end)
            {
                var start = timeOf(keys[i - 1]);
                return (i - 1, i, end > start ? (time - start) / (end - start) : 1f);
            }
        }

        return (keys.Length - 1, keys.Length - 1, 0f);
    }

    /// <summary>
    /// The difference is an int, so falling channels work: 200 to 100 at 0.25 gives 175.
    /// </summary>
    private static byte Mix(byte a, byte b, float f) => (byte)MathF.Round(a + ((b - a) * f));
}
