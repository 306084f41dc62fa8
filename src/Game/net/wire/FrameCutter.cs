using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;

namespace Client.Net.Wire;

/// <summary>
/// Length-prefixed frames: the checks before a body is framed and the cutting of frames out of a receive ring. Shared
/// by both transports so that they refuse the same sends and cut the same stream the same way.
/// </summary>
internal static class FrameCutter
{
    /// <summary>
    /// Where a transport starts its ring again once the ring is empty. A frame that starts here has its body, which
    /// follows the 2-byte length, on a 4-byte boundary, where the cipher walks a body fastest; and a ring that starts
    /// again whenever it is emptied keeps its bytes in a few kilobytes at its start instead of moving them through
    /// the whole storage, and seldom wraps.
    /// </summary>
    public const int RingStart = 2;

    /// <summary>Refuses a body whose frame length would not fit the 16-bit length field.</summary>
    public static void CheckBodyLength(int bodyLength)
    {
        if (bodyLength + NetClient.PacketHeaderLength > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException("source",
                string.Format(CultureInfo.InvariantCulture, "Packet too large to send, at most {0}", ushort.MaxValue));
        }
    }

    /// <summary>The argument checks of the array form of Send, in the order both transports make them.</summary>
    public static void CheckSendRange(byte[]? source, int offset, int size)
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
            throw new ArgumentException("Source buffer too small for send.", nameof(size));
        }
    }

    public static void WriteLength(Span<byte> header, int bodyLength) =>
        BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)(bodyLength + NetClient.PacketHeaderLength));

    /// <summary>
    /// Delivers every complete frame in stream order. The ring is looked at afresh after each frame because a handler
    /// may have closed the link, which empties it. A length that cannot hold a frame would leave the stream cut at the
    /// wrong places from then on, so it ends the link instead. A ring emptied by the frames it held starts again at
    /// <see cref="RingStart"/>, so the next bytes received are written from there.
    /// </summary>
    public static void Cut<TTarget>(RingBuffer ring, TTarget target)
        where TTarget : IFrameTarget
    {
        if (ring.ContentLength < NetClient.PacketHeaderLength + 1)
        {
            return;
        }

        CutFrames(ring, target);
        ring.RewindIfEmpty(RingStart);
    }

    private static void CutFrames<TTarget>(RingBuffer ring, TTarget target)
        where TTarget : IFrameTarget
    {
        while (ring.TryPeekUInt16(out var length))
        {
            if (length < NetClient.PacketHeaderLength || length > ring.Capacity)
            {
                target.DropForBadFrame(length);
                return;
            }

            if (ring.ContentLength < length)
            {
                return;
            }

            ring.Skip(NetClient.PacketHeaderLength);
            var bodyLength = length - NetClient.PacketHeaderLength;

            // A body that does not wrap, or that the ring's spill makes whole, is deciphered and read where it lies:
            // nothing writes to the ring while a frame is delivered, since the socket is read only between ticks.
            if (ring.TryTakeInPlace(bodyLength, out var inPlace))
            {
                target.DeliverFrame(inPlace);
                continue;
            }

            var body = ArrayPool<byte>.Shared.Rent(bodyLength);
            try
            {
                var span = body.AsSpan(0, bodyLength);
                ring.Read(span);
                target.DeliverFrame(span);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(body);
            }
        }
    }
}

internal interface IFrameTarget
{
    void DeliverFrame(Span<byte> body);

    void DropForBadFrame(int length);
}
