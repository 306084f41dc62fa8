/*
 * Compares three versions of each operation: the fixed-point type, a baseline in plain integers
 * and double math. Setup fills parallel arrays once, so index i holds the same value in all three
 * forms and each category times like against like. A raw value counts 1/1024ths, which is why the
 * integer versions shift by 10 bits. Each benchmark returns its accumulated sum so that the JIT
 * cannot drop the loop; integer sums may wrap, and their values are not checked.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using yvLockstep;

namespace Lockstep.Bench;

/// <summary>
/// Fixed-point operations against the raw integer operations they are built on and against double math.
/// Each benchmark walks the same 1024 operands, so the figures are per operation.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class FixedPointBenchmarks
{
    /// <summary>
    /// Also passed as OperationsPerInvoke, so the loops must cover exactly this many operands for
    /// the per-operation figures to hold.
    /// </summary>
    private const int Count = 1024;

    private readonly FScalar[] _a = new FScalar[Count];
    private readonly FScalar[] _b = new FScalar[Count];
    private readonly int[] _rawA = new int[Count];
    private readonly int[] _rawB = new int[Count];
    private readonly double[] _doubleA = new double[Count];
    private readonly double[] _doubleB = new double[Count];
    private readonly FVector2[] _vectors = new FVector2[Count];

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives the same operands on every run, so results can be compared. Adding or
        // reordering calls to Next changes all operands after that point.
        uint state = 12345;
        // Linear congruential step with wrapping 32-bit arithmetic, giving a value from -range to
        // range - 1. The shift drops the lowest bit, the weakest one in such a generator. The
        // first call gives state 3554416254, halved to 1777208127, which modulo 2048000 is
        // 1592127, so the result is 568127, or about 554.81.
        int Next(int range)
        {
            state = state * 1103515245 + 12345;
            return (int)((state >> 1) % (uint)(2 * range)) - range;
        }
        for (int i = 0; i < Count; i++)
        {
            // Operands within ±1000.0 and nonzero, so no path is a shortcut.
            _rawA[i] = Next(1000 * 1024) | 1;
            // Setting the low bit makes the value odd and therefore never zero, which the divide
            // benchmarks need in their divisor.
            _rawB[i] = Next(1000 * 1024) | 1;
            _a[i] = FScalar.FromRaw(_rawA[i]);
            _b[i] = FScalar.FromRaw(_rawB[i]);
            // Converted from the fixed-point value rather than drawn anew, so the double versions
            // work on the same numbers.
            _doubleA[i] = _a[i].ToDouble();
            _doubleB[i] = _b[i].ToDouble();
            // These components are not forced odd, so either may be zero; the normalize versions
            // handle a zero length.
            _vectors[i] = new FVector2(FScalar.FromRaw(Next(500 * 1024)), FScalar.FromRaw(Next(500 * 1024)));
        }
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Multiply")]
    public int FScalarMultiply()
    {
        FScalar sum = FScalar.zero;
        for (int i = 0; i < Count; i++)
        {
            sum += _a[i] * _b[i];
        }
        return sum.rawValue;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Multiply")]
    public int RawMultiply()
    {
        int sum = 0;
        for (int i = 0; i < Count; i++)
        {
            // The 64-bit product carries 20 fraction bits and the shift brings it back to 10: 1.5
            // * 2 is 1536 * 2048 = 3145728, shifted to 3072, which is 3.0. In 32 bits the product
            // would overflow.
            sum += (int)(((long)_rawA[i] * _rawB[i]) >> 10);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Multiply")]
    public double DoubleMultiply()
    {
        double sum = 0;
        for (int i = 0; i < Count; i++)
        {
            sum += _doubleA[i] * _doubleB[i];
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Divide")]
    public int FScalarDivide()
    {
        FScalar sum = FScalar.zero;
        for (int i = 0; i < Count; i++)
        {
            sum += _a[i] / _b[i];
        }
        return sum.rawValue;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Divide")]
    public int RawDivide()
    {
        int sum = 0;
        for (int i = 0; i < Count; i++)
        {
            // Shifting the dividend first keeps 10 fraction bits in the quotient: 3.0 / 1.5 is
            // 3145728 / 1536 = 2048, which is 2.0. Even the largest dividend over a raw divisor of
            // 1 still fits an int.
            sum += (int)(((long)_rawA[i] << 10) / _rawB[i]);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Divide")]
    public double DoubleDivide()
    {
        double sum = 0;
        for (int i = 0; i < Count; i++)
        {
            sum += _doubleA[i] / _doubleB[i];
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sqrt")]
    public int FScalarSqrt()
    {
        FScalar sum = FScalar.zero;
        for (int i = 0; i < Count; i++)
        {
            sum += FScalar.Sqrt(FScalar.Abs(_a[i]));
        }
        return sum.rawValue;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Sqrt")]
    public int RawSqrt()
    {
        int sum = 0;
        for (int i = 0; i < Count; i++)
        {
            int raw = _rawA[i];
            // Negating cannot overflow here, as raw operands stay within about a million of zero.
            sum += yvLockstep.FMath.Sqrt_CS(raw < 0 ? -raw : raw);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sqrt")]
    public double DoubleSqrt()
    {
        double sum = 0;
        for (int i = 0; i < Count; i++)
        {
            sum += System.Math.Sqrt(System.Math.Abs(_doubleA[i]));
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public int FScalarSin()
    {
        FScalar sum = FScalar.zero;
        for (int i = 0; i < Count; i++)
        {
            sum += FScalar.Sin(_a[i]);
        }
        return sum.rawValue;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public int RawSinTableRead()
    {
        ReadOnlySpan<short> table = FScalar.c_sinTable;
        int sum = 0;
        for (int i = 0; i < Count; i++)
        {
            // The mask keeps the index within 0 to 255 for negative operands too: -1 & 255 is 255.
            sum += table[_rawA[i] & 255];
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public double DoubleSin()
    {
        double sum = 0;
        for (int i = 0; i < Count; i++)
        {
            // The operand is taken as a number of whole turns, hence the factor of two pi.
            sum += System.Math.Sin(_doubleA[i] * (2 * System.Math.PI));
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Atan2")]
    public int FScalarAtan2()
    {
        FScalar sum = FScalar.zero;
        for (int i = 0; i < Count; i++)
        {
            sum += FScalar.Atan2(_a[i], _b[i]);
        }
        return sum.rawValue;
    }

    // The arithmetic core Atan2 is built on: one 64-bit division and two shifted products.
    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Atan2")]
    public int RawAtan2Core()
    {
        int sum = 0;
        for (int i = 0; i < Count; i++)
        {
            // For equal operands r and u are 1024, w is 172 - 44 = 128 and the term is 128, or
            // 0.125: 45 degrees as a fraction of a turn. The ratio is not folded below 1, so
            // larger ratios give no real angle and serve only the timing.
            int r = (int)(((long)_rawA[i] << 10) / _rawB[i]);
            int u = r < 0 ? -r : r;
            // The long literal matters, since u can reach about a billion and 44 times that does
            // not fit an int.
            int w = 172 - (int)((44L * u) >> 10);
            sum += (int)(((long)r * w) >> 10);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Atan2")]
    public double DoubleAtan2()
    {
        double sum = 0;
        for (int i = 0; i < Count; i++)
        {
            sum += System.Math.Atan2(_doubleA[i], _doubleB[i]);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public int FVector2Normalized()
    {
        int sum = 0;
        for (int i = 0; i < Count; i++)
        {
            FVector2 n = _vectors[i].normalized;
            // Combining both components makes each of them count towards the result, as in the raw
            // version.
            sum += n.x.rawValue ^ n.y.rawValue;
        }
        return sum;
    }

    // What normalized is built on: a 64-bit squared length, a 32-step root, one division, two products.
    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public int RawNormalize()
    {
        int sum = 0;
        for (int i = 0; i < Count; i++)
        {
            int x = _vectors[i].x.rawValue;
            int y = _vectors[i].y.rawValue;
            // Widened before multiplying: a component can reach 512000, whose square is far beyond
            // an int.
            long square = (long)x * x + (long)y * y;
            int length = yvLockstep.FMath.SqrtRaw_CS(square);
            // One reciprocal replaces two divisions, and a zero vector yields 0 instead of
            // dividing by zero. For (3, 4) the raw length is 5120 and r is 1048576 / 5120 = 204,
            // so the components become 612 and 816, about 0.598 and 0.797; truncation leaves them
            // slightly short.
            int r = length == 0 ? 0 : (int)((1024L << 10) / length);
            sum += (int)(((long)x * r) >> 10) ^ (int)(((long)y * r) >> 10);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public double DoubleNormalize()
    {
        double sum = 0;
        for (int i = 0; i < Count; i++)
        {
            double x = _vectors[i].x.ToDouble();
            double y = _vectors[i].y.ToDouble();
            double length = System.Math.Sqrt(x * x + y * y);
            // Without the zero test a zero vector would add NaN and spoil the whole sum.
            sum += length == 0 ? 0 : x / length + y / length;
        }
        return sum;
    }
}
