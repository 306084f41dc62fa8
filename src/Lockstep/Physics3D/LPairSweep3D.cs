namespace yvLockstep;

/// <summary>
/// The pairs of one grid cell, or of a cell and one neighbour, that are near enough to be tested, found by a
/// sweep along x instead of trying every pair, and handed out in the order the grid visits pairs: the first
/// list's collider outer, the inner one in list order (for one cell, i &lt; j). A pair is left out only when the
/// boxes around the two bounding spheres, each widened by half the far-apart margin, miss on some axis; such a
/// pair is further apart than the far-apart test's reach, so the pair test would pass over it anyway and
/// leaving it out changes no result. The arrays grow to the largest cell seen and are kept.
/// </summary>
internal sealed class LPairSweep3D
{
    private long[] _minX = new long[64];
    private long[] _maxX = new long[64];
    private long[] _minY = new long[64];
    private long[] _maxY = new long[64];
    private long[] _minZ = new long[64];
    private long[] _maxZ = new long[64];
    private long[] _sortKeys = new long[64];
    private int[] _order = new int[64];
    private long[] _pairs = new long[256];
    private readonly long _halfMargin;

    public LPairSweep3D(FScalar farApartMargin) => _halfMargin = (farApartMargin.rawValue + 1) / 2;

    /// <summary>Pair p of the last collection: the index in the first list (high half) and in the second (low half).</summary>
    public long this[int p] => _pairs[p];

    /// <summary>Collects the near pairs within <paramref name="a"/> (when <paramref name="b"/> is null) or between a and b.</summary>
    public int Collect(LList<LCollider3D> a, LList<LCollider3D>? b)
    {
        int na = a.Count;
        int n = na + (b?.Count ?? 0);
        EnsureEntries(n);
        for (int e = 0; e < na; e++)
        {
            Enter(e, a[e]);
        }

        for (int e = na; e < n; e++)
        {
            Enter(e, b![e - na]);
        }

        Array.Sort(_sortKeys, _order, 0, n);
        int count = 0;
        for (int s = 0; s < n; s++)
        {
            int e = _order[s];
            long reachX = _maxX[e];
            for (int t = s + 1; t < n && _sortKeys[t] <= reachX; t++)
            {
                int f = _order[t];
                bool crossing = e < na != f < na;
                if ((b == null || crossing) && Overlap(e, f))
                {
                    count = Add(count, PairKey(e, f, na, b != null));
                }
            }
        }

        Array.Sort(_pairs, 0, count);
        return count;
    }

    private static long PairKey(int e, int f, int na, bool crossing)
    {
        int outer, inner;
        if (crossing)
        {
            (outer, inner) = e < na ? (e, f - na) : (f, e - na);
        }
        else
        {
            (outer, inner) = e < f ? (e, f) : (f, e);
        }

        return (long)outer << 32 | (uint)inner;
    }

    private bool Overlap(int e, int f) =>
        _minY[e] <= _maxY[f] && _minY[f] <= _maxY[e] && _minZ[e] <= _maxZ[f] && _minZ[f] <= _maxZ[e];

    private void Enter(int e, LCollider3D collider)
    {
        FVector3 position = collider.gameObject!.transform3d.position;
        long reach = (long)collider.GetBoundingRadius().rawValue + _halfMargin;
        _minX[e] = _sortKeys[e] = position.x.rawValue - reach;
        _maxX[e] = position.x.rawValue + reach;
        _minY[e] = position.y.rawValue - reach;
        _maxY[e] = position.y.rawValue + reach;
        _minZ[e] = position.z.rawValue - reach;
        _maxZ[e] = position.z.rawValue + reach;
        _order[e] = e;
    }

    private int Add(int count, long key)
    {
        if (count == _pairs.Length)
        {
            Array.Resize(ref _pairs, count * 2);
        }

        _pairs[count] = key;
        return count + 1;
    }

    private void EnsureEntries(int n)
    {
        if (n <= _order.Length)
        {
            return;
        }

        int size = Math.Max(n, _order.Length * 2);
        Array.Resize(ref _minX, size);
        Array.Resize(ref _maxX, size);
        Array.Resize(ref _minY, size);
        Array.Resize(ref _maxY, size);
        Array.Resize(ref _minZ, size);
        Array.Resize(ref _maxZ, size);
        Array.Resize(ref _sortKeys, size);
        Array.Resize(ref _order, size);
    }
}
