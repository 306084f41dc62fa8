using System.Buffers;
using System.Buffers.Binary;

/// <summary>
/// Cuts length-prefixed frames out of a receive ring. Shared by both transports so that they cut the same stream the
/// same way.
/// </summary>
internal static class FrameCutter
{
    public static void WriteLength(Span<byte> header, int bodyLength) =>
        BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)(bodyLength + NetClient.PacketHeaderLength));

    /// <summary>
    /// Delivers every complete frame in stream order. The ring is looked at afresh after each frame because a handler
    /// may have closed the link, which empties it. A length that cannot hold a frame would leave the stream cut at the
    /// wrong places from then on, so it ends the link instead.
    /// </summary>
    public static void Cut<TTarget>(RingBuffer ring, byte[] lengthBuffer, TTarget target)
        where TTarget : IFrameTarget
    {
        if (ring.ContentLength < NetClient.PacketHeaderLength + 1)
        {
            return;
        }

        while (ring.Peek(lengthBuffer, 0, NetClient.PacketHeaderLength))
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(lengthBuffer);
            if (length < NetClient.PacketHeaderLength || length > ring.Capacity)
            {
                target.DropForBadFrame(length);
                return;
            }

            if (ring.ContentLength < length)
            {
                return;
            }

            ring.Read(lengthBuffer, 0, NetClient.PacketHeaderLength);
            var bodyLength = length - NetClient.PacketHeaderLength;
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
