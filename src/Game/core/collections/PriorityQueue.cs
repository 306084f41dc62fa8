namespace Client.Core.Collections;

/// <summary>
/// A binary max-heap: the greatest element under the comparer comes out first. Position 0 holds the top and has the
/// single child 1; a position k of 1 or more has the children 2k and 2k + 1.
/// </summary>
public sealed class PriorityQueue<T>
{
    private const string EmptyMessage = "优先队列为空";

    private readonly IComparer<T> comparer;
    private T[] heap;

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
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.comparer = comparer ?? Comparer<T>.Default;
        heap = new T[capacity];
    }

    public int Count { get; private set; }

    public void Push(T v)
    {
        if (Count >= heap.Length)
        {
            Array.Resize(ref heap, Count * 2);
        }

        heap[Count] = v;
        SiftUp(Count++);
    }

    public T Top() => Count > 0 ? heap[0] : throw new InvalidOperationException(EmptyMessage);

    public T Pop()
    {
        var top = Top();
        Count--;
        heap[0] = heap[Count];
        heap[Count] = default!;
        if (Count > 0)
        {
            SiftDown(0);
        }

        return top;
    }

    private void SiftUp(int n)
    {
        var v = heap[n];
        for (var parent = n / 2; n > 0 && comparer.Compare(v, heap[parent]) > 0; parent = n / 2)
        {
            heap[n] = heap[parent];
            n = parent;
        }

        heap[n] = v;
    }

    private void SiftDown(int n)
    {
        var v = heap[n];
        for (var c = n * 2; c < Count; c *= 2)
        {
            if (c + 1 < Count && comparer.Compare(heap[c + 1], heap[c]) > 0)
            {
                c++;
            }

            if (comparer.Compare(v, heap[c]) >= 0)
            {
                break;
            }

            heap[n] = heap[c];
            n = c;
        }

        heap[n] = v;
    }
}
