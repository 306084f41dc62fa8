/*
 * Chooses prime table sizes for the hash map. LDictionary takes its first size from GetPrime and
 * each larger one from ExpandPrime, which doubles the old size and rounds up through GetPrime.
 * Sizes up to 7199369 come from the Primes table; beyond it, odd numbers are tested one by one
 * with IsPrime.
 */
namespace yvLockstep;

/// <summary>Table sizes of <see cref="LDictionary{TKey, TValue}"/>: primes that roughly double.</summary>
public static class HashHelpers
{
    /// <summary>
    /// Must stay in ascending order, because GetPrime returns the first entry that is large enough.
    /// </summary>
    public static readonly int[] Primes =
    {
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
        17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
        187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
        1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
    };

    // The largest prime below the biggest array length the runtime allows.
    private const int MaxPrimeArrayLength = 2146435069;

    // Sizes with (size - 1) divisible by this spread keys badly and are skipped beyond the table.
    private const int HashPrime = 101;

    public static bool IsPrime(int candidate)
    {
        if ((candidate & 1) == 0)
        {
            return candidate == 2;
        }

        // Comparing with candidate / divisor stops at the square root without the overflow that
        // divisor * divisor could cause. For 25, divisor 5 is still tried, since 5 <= 25 / 5.
        for (int divisor = 3; divisor <= candidate / divisor; divisor += 2)
        {
            if (candidate % divisor == 0)
            {
                return false;
            }
        }

        return true;
    }

    public static int GetPrime(int min)
    {
        if (min < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(min), min, "The minimum table size must not be negative.");
        }

        // The result is the smallest listed prime not below min: 0 gives 3, 8 gives 11.
        foreach (int prime in Primes)
        {
            if (prime >= min)
            {
                return prime;
            }
        }

        // Setting the lowest bit starts the search at an odd number, so steps of 2 skip the even
        // ones.
        for (int i = min | 1; i < int.MaxValue; i += 2)
        {
            if (IsPrime(i) && (i - 1) % HashPrime != 0)
            {
                return i;
            }
        }

        return min;
    }

    public static int ExpandPrime(int oldSize)
    {
        int newSize = unchecked(2 * oldSize);
        // Read as uint, a doubling that overflowed int is still a large number: 1500000000 doubles
        // to 3000000000, and the cap is returned. Ordinary growth passes by: 7 doubles to 14 and
        // becomes 17.
        if ((uint)newSize > MaxPrimeArrayLength && MaxPrimeArrayLength > oldSize)
        {
            return MaxPrimeArrayLength;
        }

        return GetPrime(newSize);
    }
}
