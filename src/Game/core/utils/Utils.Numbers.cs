/*
 * Rounds floats by scaling up, rounding to a whole number and scaling back, and swaps two
 * variables in place.
 */
namespace Client.Core.Utils;

public static partial class Utils
{
    /// <summary>Rounds to the given decimals in single precision; exact halves go to the even neighbour.</summary>
    public static float Round(float value, int decimals)
    {
        var scale = MathF.Pow(10f, decimals);
        var scaled = value * scale;
        var whole = Math.Truncate((double)scaled);
        var fraction = scaled - whole;
        double rounded;
        if (scaled >= 0)
        {
            // An exact half takes the even neighbour: 0.25 to one decimal scales to 2.5, whole 2
            // is even, giving 0.2; 3.5 to none gives 4.
            rounded = fraction == 0.5 ? (IsEven(whole) ? whole : whole + 1) : Math.Floor(scaled + 0.5);
        }
        else
        {
            rounded = fraction == -0.5 ? (IsEven(whole) ? whole : whole - 1) : Math.Ceiling(scaled - 0.5);
        }

        return (float)rounded / scale;
    }

    public static void Exchange<T>(ref T a, ref T b) => (a, b) = (b, a);

    private static bool IsEven(double whole) => Math.IEEERemainder(whole, 2) == 0;
}
