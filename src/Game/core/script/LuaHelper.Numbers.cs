using yvLockstep;

namespace Client.Core.Script;

/// <summary>The script facade; here, script numbers turned into the simulation's fixed point.</summary>
public static partial class LuaHelper
{
    // Within these bounds, thousandths times 1024 stay inside the scalar's whole range.
    private const double ExactUpperBound = 2097.0;
    private const double ExactLowerBound = -2097.151;

    /// <summary>The dungeon run as the numbers see it; none outside a client (tests and tools install their own).</summary>
    public static ILuaHelperRun? Run { get; set; }

    /// <summary>
    /// A script number as a scalar. In a multi-player run (or when forced) the value is cut to thousandths and
    /// converted with integer arithmetic only, so that every peer gets the same bits whatever its floating point.
    /// </summary>
    public static FScalar GetFScalar(double value, bool force)
    {
        if (value > ExactUpperBound || value < ExactLowerBound || !(force || Run?.IsMultiModeDungeon == true))
        {
            return FScalar.FromDouble(value);
        }

        var thousandths = Math.Floor(value * 1000.0);
        var n = double.IsNaN(thousandths) ? 0 : (int)Math.Clamp(thousandths, int.MinValue, int.MaxValue);
        return FScalar.FromInt32(n) / FScalar.FromInt32(1000);
    }

    /// <summary>A value between a and b from the run's generator; one draw per call.</summary>
    public static FScalar FRandom(float a, float b) => FScalarRandom(FScalar.FromFloat(a), FScalar.FromFloat(b));

    /// <summary>A value between a and b from the run's generator; one draw per call, also when a equals b.</summary>
    public static FScalar FScalarRandom(FScalar a, FScalar b)
    {
        var run = Run ?? throw new InvalidOperationException("there is no dungeon run to draw a random value from");
        var r = run.NextFScalar();
        return a + ((b - a) * r);
    }
}
