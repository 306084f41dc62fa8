namespace yvLockstep;

// Text never goes through the current culture: "1.5" must mean the same on every device.
public partial struct FScalar
{
    public enum ParseResult
    {
        Success = 0,
        ErrorArgumentNull = 1,
        ErrorFormat = 2,
        ErrorOverflow = 3,
    }

    // Beyond this the accumulated digits no longer fit once multiplied by 1024 in 64 bits; later digits are skipped.
    private const long FractionDigitLimit = 1801439850948198;

    // Once the fraction's scale reaches 10^30, the accumulator (below 2^55) over the scale is far below one
    // raw step, and no later digit can move the result.
    private static readonly UInt128 _scaleLimit = (UInt128)1_000_000_000_000_000UL * 1_000_000_000_000_000UL;

    /// <summary>The exact decimal expansion, at least one fraction digit: raw 1 is "0.0009765625".</summary>
    public override readonly string ToString()
    {
        Span<char> text = stackalloc char[24];
        int length = 0;
        long magnitude = Math.Abs((long)rawValue);
        if (rawValue < 0)
        {
            text[length++] = '-';
        }
        length += WriteDigits(magnitude >> fractionBits, text[length..]);
        text[length++] = '.';
        long f = magnitude & fractionMask;
        do
        {
            f *= 10;
            text[length++] = (char)('0' + (f >> fractionBits));
            f &= fractionMask;
        }
        while (f != 0);
        return new string(text[..length]);
    }

    /// <summary>Parses a decimal number such as " -2.5 "; throws ArgumentNullException, FormatException or OverflowException.</summary>
    public static FScalar Parse(string? s)
    {
        return ParseInternal(s, out FScalar result) switch
        {
            ParseResult.Success => result,
            ParseResult.ErrorArgumentNull => throw new ArgumentNullException(nameof(s), "A fixed-point number cannot be parsed from null."),
            ParseResult.ErrorOverflow => throw new OverflowException($"'{s}' is outside the fixed-point range -2097152.0 to 2097151.9990234375."),
            _ => throw new FormatException($"'{s}' is not a fixed-point number (digits with an optional sign and fraction)."),
        };
    }

    public static bool TryParse(string? s, out FScalar result) => ParseInternal(s, out result) == ParseResult.Success;

    /// <summary>
    /// Accepts optional spaces or tabs, an optional sign, an integer part without leading zeros, and an optional
    /// fraction; rounds to the nearest raw step with halves up. On failure the result is zero.
    /// </summary>
    public static ParseResult ParseInternal(string? s, out FScalar result)
    {
        result = zero;
        if (s is null)
        {
            return ParseResult.ErrorArgumentNull;
        }
        int i = SkipSpaces(s, 0);
        if (i == s.Length)
        {
            return ParseResult.ErrorFormat;
        }
        bool negative = s[i] == '-';
        if (negative || s[i] == '+')
        {
            i++;
            if (i == s.Length)
            {
                return ParseResult.ErrorFormat;
            }
        }

        long value = 0;
        long wholeLimit = negative ? -(long)minWholeValue : maxWholeValue;
        if (s[i] == '0')
        {
            i++;
        }
        else if (IsDigit(s[i]))
        {
            while (i < s.Length && IsDigit(s[i]))
            {
                value = value * 10 + (s[i++] - '0');
                if (value > wholeLimit)
                {
                    return ParseResult.ErrorOverflow;
                }
            }
        }
        else
        {
            return ParseResult.ErrorFormat;
        }

        UInt128 scale = 1;
        if (i < s.Length && s[i] == '.')
        {
            i++;
            if (i == s.Length)
            {
                return ParseResult.ErrorFormat;
            }
            bool counting = true;
            for (; i < s.Length && IsDigit(s[i]); i++)
            {
                if (counting)
                {
                    value = value * 10 + (s[i] - '0');
                    scale *= 10;
                    counting = value <= FractionDigitLimit && scale < _scaleLimit;
                }
            }
        }

        if (SkipSpaces(s, i) != s.Length)
        {
            return ParseResult.ErrorFormat;
        }

        if (scale == 1)
        {
            int whole = (int)(negative ? -value : value);
            result = FromRaw(whole << fractionBits);
            return ParseResult.Success;
        }

        // Twice the raw magnitude, truncated, then rounded up to even: halves round up.
        UInt128 a = (UInt128)(ulong)value * 1024 / (scale / 2);
        a += a & 1;
        UInt128 limit = negative ? ((UInt128)1 << 32) + 2 : (UInt128)1 << 32;
        if (a >= limit)
        {
            return ParseResult.ErrorOverflow;
        }
        int raw = (int)(uint)(a >> 1);
        result = FromRaw(negative ? -raw : raw);
        return ParseResult.Success;
    }

    private static int WriteDigits(long value, Span<char> destination)
    {
        Span<char> reversed = stackalloc char[20];
        int count = 0;
        do
        {
            reversed[count++] = (char)('0' + (value % 10));
            value /= 10;
        }
        while (value != 0);
        for (int k = 0; k < count; k++)
        {
            destination[k] = reversed[count - 1 - k];
        }
        return count;
    }

    private static bool IsDigit(char c) => c >= '0' && c <= '9';

    private static int SkipSpaces(string s, int i)
    {
        while (i < s.Length && (s[i] == ' ' || s[i] == '\t'))
        {
            i++;
        }
        return i;
    }
}
