/*
 * Smooths a series of values: the base class owns the weight and the first-sample rule, and the
 * subclass supplies the arithmetic for later samples through OnAdd.
 */
using System.Diagnostics.CodeAnalysis;

namespace yvMath.MovingAverage;

/// <summary>
/// Exponential moving average with the weight 2 / (N + 1) of an N-period average. It smooths
/// measurements outside the simulation (round-trip times), so double precision is fine here.
/// </summary>
public abstract class NDayEMA<T>
    where T : struct
{
    private bool _initialized;

    protected NDayEMA(int nDay)
    {
        if (nDay <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(nDay), "nDay must be greater than 0.");
        }

        // N = 3 gives 2 / 4 = 0.5, and N = 1 gives 1, which follows each new value fully.
        Alpha = 2.0 / (nDay + 1);
    }

    public T Value { get; set; }

    public double Alpha { get; set; }

    public T Add(T newValue)
    {
        // The first sample after construction or Reset becomes the average itself, so the series
        // does not climb from zero.
        if (!_initialized)
        {
            Value = newValue;
            _initialized = true;
            return newValue;
        }

        return OnAdd(newValue);
    }

    public void Reset()
    {
        Value = default;
        _initialized = false;
    }

    protected abstract T OnAdd(T newValue);
}

public class NDayEMAInt64 : NDayEMA<long>
{
    public NDayEMAInt64(int nDay)
        : base(nDay)
    {
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Round-trip smoothing of measured times, outside the simulation.")]
    protected override long OnAdd(long newValue)
    {
        long difference = unchecked(newValue - Value);
        double weighted = Alpha * difference;
        double average = weighted + Value;
        // Halves round to the even neighbour: at weight 0.5, 100 followed by 103 averages 101.5
        // and stores 102. A result outside the range of long throws OverflowException.
        Value = checked((long)Math.Round(average, MidpointRounding.ToEven));
        return Value;
    }
}
