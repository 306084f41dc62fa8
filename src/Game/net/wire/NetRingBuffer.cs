using System.Net.Sockets;

namespace Client.Net.Wire;

/// <summary>A ring that moves bytes straight between its storage and a non-blocking socket.</summary>
public class NetRingBuffer : RingBuffer
{
    public NetRingBuffer(int capacity)
        : base(capacity)
    {
    }

    /// <summary>A ring with room past its end for a whole append of up to <paramref name="spill"/> bytes.</summary>
    internal NetRingBuffer(int capacity, int spill)
        : base(capacity, spill)
    {
    }

    public static int Receive(Socket socket, byte[] array, int offset, int size) =>
        socket.Receive(array, offset, size, SocketFlags.None);

    public static int Send(Socket socket, byte[] array, int offset, int size) =>
        socket.Send(array, offset, size, SocketFlags.None);

    /// <summary>
    /// Moves what the socket has available into the ring; bytes that do not fit stay in the socket. False when there is
    /// no socket or when a socket reported readable has nothing to read, which is how the peer's close shows.
    /// </summary>
    public bool Fill(Socket? socket)
    {
        if (socket is null)
        {
            return false;
        }

        var available = socket.Available;
        if (available == 0)
        {
            return false;
        }

        while (available > 0)
        {
            var beforeHead = _tail < _head;
            var pieceEnd = beforeHead ? _head : Capacity;
            var size = Math.Min(pieceEnd - _tail, available);
            if (ContentLength + size > Capacity)
            {
                break;
            }

            var received = Receive(socket, _innerBuffer, _tail, size);
            ContentLength += received;
            _tail = Advance(_tail, received);
            if (beforeHead || received < size)
            {
                break;
            }

            available -= received;
        }

        return true;
    }

    /// <summary>Writes the held bytes to the socket; what the socket does not accept stays at the head.</summary>
    public bool Flush(Socket? socket)
    {
        if (socket is null)
        {
            return false;
        }

        while (ContentLength > 0)
        {
            var size = Math.Min(Capacity - _head, ContentLength);
            var sent = Send(socket, _innerBuffer, _head, size);
            ContentLength -= sent;
            _head = Advance(_head, sent);
            if (sent < size)
            {
                break;
            }
        }

        return true;
    }
}
