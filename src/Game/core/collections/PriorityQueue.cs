/*
 * Hands out the greatest element first from an array that grows on demand. Push places the new
 * element after the last one and SiftUp raises it; Pop moves the last element into the freed top
 * and SiftDown lowers it. Elements that compare equal come out in no promised order.
 */
namespace Client.Core.Collections;

/// <summary>
/// A binary max-heap: the greatest element under the comparer comes out first. Position 0 holds the top and has the
/// single child 1; a position k of 1 or more has the children 2k and 2k + 1.
/// </summary>
public sealed class PriorityQueue<T>
{
    private const string EmptyMessage = "优先队列为空";

    private readonly IComparer<T> _comparer;
    private T[] _heap;

    public PriorityQueue()
        : this(16, null)
    {
    }

    public PriorityQueue(int capacity)
        : this(capacity, null)
    {
    }

    public PriorityQueue(IComparer<T>? comparer)
        : this(16, comparer)
    {
    }

    public PriorityQueue(int capacity, IComparer<T>? comparer)
    {
        // Zero is refused because Push grows the array to twice Count, and twice 0 would still
        // leave no room.
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _comparer = comparer ?? Comparer<T>.Default;
        _heap = new T[capacity];
    }

    public int Count { get; private set; }

    public void Push(T v)
    {
        if (Count >= _heap.Length)
        {
            Array.Resize(ref _heap, Count * 2);
        }

        _heap[Count] = v;
        SiftUp(Count++);
    }

    public T Top() => Count > 0 ? _heap[0] : throw new InvalidOperationException(EmptyMessage);

    public T Pop()
    {
        var top = Top();
        Count--;
        _heap[0] = _heap[Count];
        // Clears the vacated slot so that the array does not keep a removed object alive.
        _heap[Count] = default!;
        if (Count > 0)
        {
            SiftDown(0);
        }

        return top;
    }

    private void SiftUp(int n)
    {
        var v = _heap[n];
        for (var parent = n / 2; n > 0 && _comparer.Compare(v, _heap[parent]) > 0; parent = n / 2)
        {
            _heap[n] = _heap[parent];
            n = parent;
        }

        _heap[n] = v;
    }

    private void SiftDown(int n)
    {
        var v = _heap[n];
        // From position 0, c starts at 0 and c + 1 is the only child; if that child is not
        // greater, v is compared with itself and the loop ends.
        for (var c = n * 2; c < Count; c *= 2)
        {
            if (c + 1 < Count && _comparer.Compare(_heap[c + 1], _heap[c]) > 0)
            {
                c++;
            }

            if (_comparer.Compare(v, _heap[c]) >= 0)
            {
                break;
            }

            _heap[n] = _heap[c];
            n = c;
        }

        _heap[n] = v;
    }
}
