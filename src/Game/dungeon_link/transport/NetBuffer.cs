namespace Client.DungeonLink.Transport;

/// <summary>
/// A fixed-capacity byte buffer: readable bytes lie in [head, tail), free room behind the tail. It never grows, and
/// none of its moves checks its argument: callers stay within the buffer.
/// </summary>
public sealed class NetBuffer(int capacity)
{
    private readonly byte[] _buffer = new byte[capacity];
    private int _head;
    private int _tail;

    public int Capacity => _buffer.Length;

    public int Readable => _tail - _head;

    public int Writable => _buffer.Length - _tail;

    public ReadOnlySpan<byte> ReadSpan => _buffer.AsSpan(_head, _tail - _head);

    public Span<byte> WriteSpan => _buffer.AsSpan(_tail);

    public void Expand(int n) => _tail += n;

    public void Shrink(int n) => _head += n;

    public void Shift()
    {
        var readable = Readable;
        Buffer.BlockCopy(_buffer, _head, _buffer, 0, readable);
        _head = 0;
        _tail = readable;
    }

    public void Reset()
    {
        _head = 0;
        _tail = 0;
    }
}

/// <summary>The socket buffer sizes of a TCP client.</summary>
public sealed class AsyncTcpClientConfig
{
    public int SendBufferSize { get; init; }

    public int RecvBufferSize { get; init; }
}
