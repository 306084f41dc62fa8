namespace yvLockstep;

/// <summary>
/// Chained hash map over prime table sizes with a free list of removed slots. It can add, look up,
/// test and remove, and offers no way at all to walk its entries, so no simulation result can
/// depend on key hashes (some keys, such as run-time types, hash differently on every run).
/// Owners that need an order keep an <see cref="LList{T}"/> beside it.
/// </summary>
public class LDictionary<TKey, TValue>
{
    private static readonly bool _keyIsValueType = typeof(TKey).IsValueType;

    private int[]? _buckets;
    private Entry[]? _entries;
    private int _count;
    private int _freeList;
    private int _freeCount;
    // Null stands for the key type's default equality, which the runtime can then call directly.
    private readonly IEqualityComparer<TKey>? _comparer;

    // Lets a bucket be found with multiplications instead of a division; the bucket is still
    // exactly the hash modulo the table size.
    private ulong _fastModMultiplier;

    public LDictionary()
        : this(0, null)
    {
    }

    public LDictionary(int capacity)
        : this(capacity, null)
    {
    }

    public LDictionary(int capacity, IEqualityComparer<TKey>? comparer)
    {
        if (capacity < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "Capacity must not be negative.");
        }

        if (capacity > 0)
        {
            Initialize(capacity);
        }

        _comparer = comparer is null || ReferenceEquals(comparer, EqualityComparer<TKey>.Default) ? null : comparer;
    }

    public void Add(TKey key, TValue value)
    {
        ThrowIfNullKey(key);

        if (_buckets is null)
        {
            Initialize(0);
        }

        int hashCode = HashOf(key!);
        int bucket = BucketOf(hashCode);
        if (FindInBucket(key, hashCode, bucket) >= 0)
        {
            throw new ArgumentException($"An entry with the key {key} is already present.", nameof(key));
        }

        int index;
        if (_freeCount > 0)
        {
            index = _freeList;
            _freeList = _entries![index].next;
            _freeCount--;
        }
        else
        {
            if (_count == _entries!.Length)
            {
                Resize();
                bucket = BucketOf(hashCode);
            }

            index = _count;
            _count++;
        }

        ref Entry entry = ref _entries![index];
        entry.hashCode = hashCode;
        entry.next = _buckets![bucket];
        entry.key = key;
        entry.value = value;
        _buckets[bucket] = index;
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        int index = FindEntry(key);
        if (index >= 0)
        {
            value = _entries![index].value;
            return true;
        }

        value = default!;
        return false;
    }

    public bool ContainsKey(TKey key) => FindEntry(key) >= 0;

    public bool Remove(TKey key)
    {
        ThrowIfNullKey(key);

        if (_buckets is null)
        {
            return false;
        }

        int hashCode = HashOf(key!);
        int bucket = BucketOf(hashCode);
        int previous = -1;
        for (int i = _buckets[bucket]; i >= 0; previous = i, i = _entries![i].next)
        {
            ref Entry entry = ref _entries![i];
            if (entry.hashCode != hashCode || !KeysEqual(entry.key, key))
            {
                continue;
            }

            if (previous < 0)
            {
                _buckets[bucket] = entry.next;
            }
            else
            {
                _entries[previous].next = entry.next;
            }

            entry.hashCode = -1;
            entry.next = _freeList;
            entry.key = default!;
            entry.value = default!;
            _freeList = i;
            _freeCount++;
            return true;
        }

        return false;
    }

    public void Clear()
    {
        if (_count <= 0)
        {
            return;
        }

        Array.Fill(_buckets!, -1);
        Array.Clear(_entries!, 0, _count);
        _count = 0;
        _freeList = -1;
        _freeCount = 0;
    }

    // Diagnostics for tests: the table layout is not part of the public surface.
    internal int TableSize => _buckets?.Length ?? 0;

    internal int UsedSlots => _count;

    internal int FreeSlots => _freeCount;

    internal int SlotOf(TKey key) => FindEntry(key);

    // Tested through the type first: without optimisation, a null test on a value-type key boxes it,
    // and lookups must not allocate.
    private static void ThrowIfNullKey(TKey key)
    {
        if (!_keyIsValueType && key is null)
        {
            throw new ArgumentNullException(nameof(key));
        }
    }

    private int BucketOf(int hashCode) =>
        (int)(((((_fastModMultiplier * (uint)hashCode) >> 32) + 1) * (uint)_buckets!.Length) >> 32);

    private static ulong FastModMultiplier(int divisor) => (ulong.MaxValue / (uint)divisor) + 1;

    private int HashOf(TKey key) =>
        (_comparer is null ? EqualityComparer<TKey>.Default.GetHashCode(key!) : _comparer.GetHashCode(key!)) & 0x7FFFFFFF;

    private bool KeysEqual(TKey stored, TKey key) =>
        _comparer is null ? EqualityComparer<TKey>.Default.Equals(stored, key) : _comparer.Equals(stored, key);

    private int FindEntry(TKey key)
    {
        ThrowIfNullKey(key);

        if (_buckets is null)
        {
            return -1;
        }

        int hashCode = HashOf(key!);
        return FindInBucket(key, hashCode, BucketOf(hashCode));
    }

    private int FindInBucket(TKey key, int hashCode, int bucket)
    {
        Entry[] slots = _entries!;
        for (int i = _buckets![bucket]; i >= 0; i = slots[i].next)
        {
            if (slots[i].hashCode == hashCode && KeysEqual(slots[i].key, key))
            {
                return i;
            }
        }

        return -1;
    }

    private void Initialize(int capacity)
    {
        int size = HashHelpers.GetPrime(capacity);
        _buckets = new int[size];
        _fastModMultiplier = FastModMultiplier(size);
        Array.Fill(_buckets, -1);
        _entries = new Entry[size];
        _freeList = -1;
    }

    private void Resize()
    {
        int newSize = HashHelpers.ExpandPrime(_count);
        var newBuckets = new int[newSize];
        Array.Fill(newBuckets, -1);
        var newEntries = new Entry[newSize];
        Array.Copy(_entries!, newEntries, _count);
        for (int i = 0; i < _count; i++)
        {
            if (newEntries[i].hashCode >= 0)
            {
                int bucket = newEntries[i].hashCode % newSize;
                newEntries[i].next = newBuckets[bucket];
                newBuckets[bucket] = i;
            }
        }

        _buckets = newBuckets;
        _fastModMultiplier = FastModMultiplier(newSize);
        _entries = newEntries;
    }

    private struct Entry
    {
        public int hashCode;
        public int next;
        public TKey key;
        public TValue value;
    }
}
