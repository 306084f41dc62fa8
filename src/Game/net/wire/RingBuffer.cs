using Client.Net.Messages;

namespace Client.Net.Wire;

/// <summary>
/// A fixed-capacity circular byte queue. Writes that do not fit and reads of more than is held are refused whole,
/// so the ring never holds half a write and never loses bytes to a failed read.
/// </summary>
public class RingBuffer
{
    protected readonly byte[] _innerBuffer;
    protected int _head;
    protected int _tail;

    public RingBuffer(int capacity)
        : this(capacity, 0)
    {
    }

    /// <summary>
    /// A ring whose storage runs <paramref name="spill"/> bytes past its end, so that a run of up to that many bytes
    /// can be written whole at the tail and wrapped round afterwards (see <see cref="AppendRoom"/>).
    /// </summary>
    private protected RingBuffer(int capacity, int spill)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        ArgumentOutOfRangeException.ThrowIfNegative(spill);
        Capacity = capacity;
        _innerBuffer = new byte[capacity + spill];
    }

    public int Capacity { get; }

    public int ContentLength { get; protected set; }

    /// <summary>
    /// Moves an empty ring's head and tail to <paramref name="start"/> (when the ring is longer than that), so the next
    /// bytes are written from there; a ring that holds anything keeps its place. Spans of the storage handed out
    /// earlier keep their bytes.
    /// </summary>
    internal void RewindIfEmpty(int start)
    {
        if (ContentLength == 0 && start < Capacity)
        {
            _head = _tail = start;
        }
    }

    public void Reset()
    {
        ContentLength = 0;
        _head = 0;
        _tail = 0;
    }

    public void Write(byte[] source) => Write(source, 0, source?.Length ?? 0);

    public void Write(byte[] source, int size) => Write(source, 0, size);

    public void Write(byte[] source, int offset, int size)
    {
        if (source is null)
        {
            throw new ArgumentNullException(nameof(source), "Source buffer can't be null.");
        }

        if (offset < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "Offset must be equal or greater than zero.");
        }

        if (size <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Size must greater than zero.");
        }

        if (source.Length < offset + size)
        {
            throw new ArgumentException("Source buffer too small for requested input.", nameof(size));
        }

        if (Capacity < ContentLength + size)
        {
            throw new ArgumentException("RingBuffer capacity insufficient for write.", nameof(size));
        }

        Write(source.AsSpan(offset, size));
    }

    public void Write(ReadOnlySpan<byte> source)
    {
        if (ContentLength + source.Length > Capacity)
        {
            throw new InvalidOperationException("RingBuffer capacity insufficient for write.");
        }

        while (source.Length > 0)
        {
            var piece = Math.Min(Capacity - _tail, source.Length);
            ByteRun.Copy(source[..piece], _innerBuffer.AsSpan(_tail));
            source = source[piece..];
            ContentLength += piece;
            _tail = Advance(_tail, piece);
        }
    }

    public void Read(byte[] dest) => Read(dest, 0, dest?.Length ?? 0);

    public void Read(byte[] dest, int size) => Read(dest, 0, size);

    public void Read(byte[] dest, int offset, int size)
    {
        CheckOutputRange(dest, offset, size);
        if (ContentLength < size)
        {
            throw new ArgumentException("RingBuffer contents insufficient for read operation.", nameof(size));
        }

        Read(dest.AsSpan(offset, size));
    }

    public void Read(Span<byte> dest)
    {
        if (ContentLength < dest.Length)
        {
            throw new InvalidOperationException("RingBuffer contents insufficient for read operation.");
        }

        var copied = 0;
        while (copied < dest.Length)
        {
            var piece = Math.Min(Capacity - _head, dest.Length - copied);
            ByteRun.Copy(_innerBuffer.AsSpan(_head, piece), dest[copied..]);
            copied += piece;
            ContentLength -= piece;
            _head = Advance(_head, piece);
        }
    }

    /// <summary>The next two bytes as a little-endian number, without taking them; false when fewer are held.</summary>
    internal bool TryPeekUInt16(out int value)
    {
        if (ContentLength < 2)
        {
            value = 0;
            return false;
        }

        var second = _head + 1 == Capacity ? 0 : _head + 1;
        value = _innerBuffer[_head] | (_innerBuffer[second] << 8);
        return true;
    }

    /// <summary>Drops the next <paramref name="count"/> bytes, which must be held.</summary>
    internal void Skip(int count)
    {
        if (ContentLength < count)
        {
            throw new InvalidOperationException("RingBuffer contents insufficient for read operation.");
        }

        ContentLength -= count;
        _head += count;
        if (_head >= Capacity)
        {
            _head -= Capacity;
        }
    }

    /// <summary>
    /// Takes the next <paramref name="count"/> bytes where they lie: the span is the ring's own storage, valid until the
    /// next write. Bytes that wrap round the end are taken whole when the ring's spill past its end can hold the part
    /// from its start, which is copied there. False, taking nothing, when they wrap otherwise or are not all held.
    /// </summary>
    internal bool TryTakeInPlace(int count, out Span<byte> taken)
    {
        var wrapped = _head + count - Capacity;
        if (ContentLength < count || wrapped > _innerBuffer.Length - Capacity)
        {
            taken = default;
            return false;
        }

        if (wrapped > 0)
        {
            ByteRun.Copy(_innerBuffer.AsSpan(0, wrapped), _innerBuffer.AsSpan(Capacity, wrapped));
        }

        taken = _innerBuffer.AsSpan(_head, count);
        ContentLength -= count;
        _head = wrapped >= 0 ? wrapped : _head + count;
        return true;
    }

    /// <summary>
    /// Appends <paramref name="count"/> bytes for the caller to fill where they will lie, when they fit without
    /// wrapping round the end: the span is the ring's own storage and must be filled before anything reads the ring.
    /// False, appending nothing, when they wrap or do not fit.
    /// </summary>
    internal bool TryAppendInPlace(int count, out Span<byte> slot)
    {
        if (ContentLength + count > Capacity || _tail + count > Capacity)
        {
            slot = default;
            return false;
        }

        slot = _innerBuffer.AsSpan(_tail, count);
        ContentLength += count;
        _tail = Advance(_tail, count);
        return true;
    }

    /// <summary>
    /// The held bytes from the head up to the tail or the ring's end, whichever comes first, where they lie; once
    /// they are skipped, the rest of what is held starts the next run. Empty when nothing is held.
    /// </summary>
    internal ReadOnlySpan<byte> HeadRun =>
        ContentLength == 0 ? default : _innerBuffer.AsSpan(_head, Math.Min(Capacity - _head, ContentLength));

    /// <summary>
    /// A run of <paramref name="count"/> bytes (at most the spill) for the caller to write a whole append into. When the
    /// held bytes do not wrap round the ring's end it starts at the tail and may run on into the spill, and
    /// <paramref name="atTail"/> is true: <see cref="AppendWritten"/> then takes what was written without copying it
    /// unless it passed the end. Otherwise it is the spill itself, a scratch whose bytes the caller appends with
    /// <see cref="Write(ReadOnlySpan{byte})"/>. Nothing is appended until the caller says so.
    /// </summary>
    internal Span<byte> AppendRoom(int count, out bool atTail)
    {
        var spill = _innerBuffer.Length - Capacity;
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, spill);
        atTail = _tail > _head || ContentLength == 0;
        return _innerBuffer.AsSpan(atTail ? _tail : Capacity, count);
    }

    /// <summary>
    /// Appends the first <paramref name="count"/> bytes written into an <see cref="AppendRoom"/> that started at the
    /// tail, moving those past the ring's end to its start.
    /// </summary>
    internal void AppendWritten(int count)
    {
        if (ContentLength + count > Capacity)
        {
            throw new InvalidOperationException("RingBuffer capacity insufficient for write.");
        }

        var end = _tail + count;
        if (end > Capacity)
        {
            ByteRun.Copy(_innerBuffer.AsSpan(Capacity, end - Capacity), _innerBuffer.AsSpan(0, end - Capacity));
            end -= Capacity;
        }

        ContentLength += count;
        _tail = end == Capacity ? 0 : end;
    }

    public bool Peek(byte[] dest) => Peek(dest, 0, dest?.Length ?? 0);

    public bool Peek(byte[] dest, int size) => Peek(dest, 0, size);

    public bool Peek(byte[] dest, int offset, int size)
    {
        CheckOutputRange(dest, offset, size);
        if (ContentLength < size)
        {
            return false;
        }

        var first = Math.Min(Capacity - _head, size);
        ByteRun.Copy(_innerBuffer.AsSpan(_head, first), dest.AsSpan(offset));
        ByteRun.Copy(_innerBuffer.AsSpan(0, size - first), dest.AsSpan(offset + first));
        return true;
    }

    protected int Advance(int index, int count)
    {
        index += count;
        return index == Capacity ? 0 : index;
    }

    private static void CheckOutputRange(byte[] dest, int offset, int size)
    {
        if (dest is null)
        {
            throw new ArgumentNullException(nameof(dest), "Dest buffer can't be null.");
        }

        if (offset < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "Offset must be equal or greather than zero.");
        }

        if (size <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Size must be greather than zero.");
        }

        if (dest.Length < offset + size)
        {
            throw new ArgumentException("Source buffer too small for requested output.", nameof(size));
        }
    }
}
