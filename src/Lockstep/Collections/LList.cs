/*
 * Stores elements in one array that is replaced by a larger one when full. The first _size slots
 * are the list and the rest are spare, and every removal resets the slots it frees to the default
 * value. Add grows through EnsureCapacity, which leaves the reallocation to the Capacity setter.
 * Removals close the gap by shifting later elements down, so the remaining order is kept at the
 * cost of a copy.
 */
namespace yvLockstep;

/// <summary>
/// Growable array list whose element order depends only on the operations applied to it, so two
/// simulations that do the same things hold the same elements in the same order. There is
/// deliberately no enumerator, sort or insertion in the middle: callers walk it by index.
/// </summary>
public class LList<T>
{
    private const int _defaultCapacity = 4;

    // Every empty list of one element type shares this array, so empty lists cost no storage.
    private static readonly T[] _emptyArray = new T[0];

    /// <summary>
    /// Spare slots, from _size on, hold default(T), so the array keeps no removed object alive.
    /// </summary>
    private T[] _items;
    private int _size;

    public LList()
    {
        _items = _emptyArray;
    }

    public LList(int capacity)
    {
        if (capacity < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "Capacity must not be negative.");
        }

        _items = capacity == 0 ? _emptyArray : new T[capacity];
    }

    public int Capacity
    {
        get => _items.Length;
        set
        {
            // Since _size is never negative, this also rejects negative values, and 0 gets past it
            // only when the list is empty.
            if (value < _size)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Capacity must not be below Count.");
            }

            if (value == _items.Length)
            {
                return;
            }

            if (value == 0)
            {
                _items = _emptyArray;
                return;
            }

            var items = new T[value];
            Array.Copy(_items, items, _size);
            _items = items;
        }
    }

    public int Count => _size;

    public T this[int index]
    {
        get
        {
            // As uint a negative index becomes a huge number, so one comparison rejects both ends
            // of the range. Spare slots are out of reach even though the array has them.
            if ((uint)index >= (uint)_size)
            {
                throw IndexOutOfRange(index);
            }

            return _items[index];
        }
        set
        {
            if ((uint)index >= (uint)_size)
            {
                throw IndexOutOfRange(index);
            }

            _items[index] = value;
        }
    }

    public void Add(T item)
    {
        if (_size == _items.Length)
        {
            EnsureCapacity(_size + 1);
        }

        _items[_size++] = item;
    }

    public void Clear()
    {
        if (_size > 0)
        {
            // Resets the used slots so their objects can be collected. The array itself is kept,
            // so refilling the list needs no new allocation.
            Array.Clear(_items, 0, _size);
            _size = 0;
        }
    }

    /// <summary>
    /// The search is limited to the used slots; otherwise looking for a default value could find a
    /// spare one. Returns the first match, or -1.
    /// </summary>
    public int IndexOf(T item) => Array.IndexOf(_items, item, 0, _size);

    public int LastIndexOf(T item) => _size == 0 ? -1 : LastIndexOf(item, _size - 1, _size);

    /// <summary>
    /// Searches backwards from index through count slots: index 4 with count 3 looks at 4, 3 and 2.
    /// </summary>
    public int LastIndexOf(T item, int index, int count)
    {
        if (_size != 0 && index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index must not be negative.");
        }

        if (_size != 0 && count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Count must not be negative.");
        }

        // An empty list gives -1 for any index and count, which is why the two checks above apply
        // only when there are elements.
        if (_size == 0)
        {
            return -1;
        }

        if (index >= _size)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index must be below Count.");
        }

        if (count > index + 1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Count reaches before the start of the list.");
        }

        return Array.LastIndexOf(_items, item, index, count);
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_size)
        {
            throw IndexOutOfRange(index);
        }

        // With _size lowered first, _size - index is the number of elements to shift. Removing
        // index 1 of 5 moves 3 elements down and clears slot 4; removing the last one moves
        // nothing.
        _size--;
        if (index < _size)
        {
            Array.Copy(_items, index + 1, _items, index, _size - index);
        }

        _items[_size] = default!;
    }

    public void RemoveRange(int index, int count)
    {
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index must not be negative.");
        }

        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Count must not be negative.");
        }

        // Subtracting avoids the overflow that index + count could have. An index past the end
        // makes the left side negative, so it is refused even with a count of 0, while index equal
        // to Count with count 0 is allowed.
        if (_size - index < count)
        {
            throw new ArgumentException($"The range {index}+{count} reaches past the end of a list of {_size}.");
        }

        if (count == 0)
        {
            return;
        }

        // Works as in RemoveAt: taking 2 from index 1 of 6 leaves _size at 4, moves 3 elements
        // from slot 3 to slot 1 and clears slots 4 and 5.
        _size -= count;
        if (index < _size)
        {
            Array.Copy(_items, index + count, _items, index, _size - index);
        }

        Array.Clear(_items, _size, count);
    }

    internal void EnsureCapacity(int min)
    {
        if (_items.Length >= min)
        {
            return;
        }

        // Doubling keeps repeated Add calls cheap: capacity goes 0, 4, 8, 16. If doubling falls
        // short, min is used exactly, so 4 slots asked to hold 20 become 20.
        int capacity = _items.Length == 0 ? _defaultCapacity : _items.Length * 2;
        if (capacity < min)
        {
            capacity = min;
        }

        Capacity = capacity;
    }

    // Diagnostics for tests: the storage is not part of the public surface.
    internal int AllocatedSlots => _items.Length;

    internal bool SharesEmptyStorage => ReferenceEquals(_items, _emptyArray);

    /// <summary>
    /// Checks against the array length, not Count, so spare slots can be inspected too.
    /// </summary>
    internal T SlotAt(int slot) => _items[slot];

    private ArgumentOutOfRangeException IndexOutOfRange(int index) =>
        new(nameof(index), index, $"Index must lie in 0 .. Count - 1 (Count is {_size}).");
}
