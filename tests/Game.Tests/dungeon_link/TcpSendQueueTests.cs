/*
 * Checks that the TCP transport keeps bytes in order when the socket stops taking them. The test
 * sends until part of the data stays in the send buffer, queues three more frames behind it, then
 * reads at the peer while running the client so that the buffer drains. Frame and ReadExactly
 * write and read the same layout: a 16-bit little-endian length, then the body.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Client.DungeonLink.Transport;

namespace Client.Tests.DungeonLink;

public sealed class TcpSendQueueTests
{
    [Fact]
    public void Bytes_the_socket_does_not_take_wait_in_order_and_later_frames_queue_behind_them()
    {
        using var peer = new LoopbackPeer();
        var client = (AsyncTcpClientSelect)AsyncTcpClient.Create();
        Assert.True(client.Initialize(new AsyncTcpClientConfig { SendBufferSize = 1 << 20, RecvBufferSize = 4096 }));
        var ends = new List<bool>();
        client.ConnectEndHandler = ends.Add;
        Assert.True(client.Connect(new IPEndPoint(IPAddress.Loopback, peer.Port)));
        peer.Accept(() => client.Run());
        Bounded.Until(() => ends.Count == 1, () => client.Run(), "connect-end", TimeSpan.FromSeconds(10));
        var server = peer.Socket;
        var connection = (AsyncTcpConnectionSelect)client.Connection!;

        // The peer reads nothing, so the socket soon takes only part of a frame and the rest waits in the send buffer.
        int sent = 0;
        while (connection.SendBuffer.Readable == 0)
        {
            // Bounds the loop at 20,000 frames of 5,002 bytes, about 100 MB, in case the send
            // buffer stays empty.
            Assert.True(sent < 20_000, "the socket never stopped taking bytes");
            Assert.True(client.Send(Frame(sent++, 5_000)));
        }

        // Index of the first frame sent after the socket fell behind; the frame before it is the
        // one that left bytes in the buffer.
        int queuedAt = sent;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(client.Send(Frame(sent++, 5_000)));
        }

        var received = new List<int>();
        var length = new byte[2];
        for (int steps = 0; received.Count < sent; steps++)
        {
            Assert.True(steps < 1_000_000, "the queued frames never left");
            client.Run();
            // Later frames are read once their two length bytes have arrived; until then the loop
            // goes on running the client instead of blocking in Receive.
            if (server.Available >= 2 || received.Count < queuedAt)
            {
                ReadExactly(server, length);
                var body = new byte[BinaryPrimitives.ReadUInt16LittleEndian(length)];
                ReadExactly(server, body);
                // This is the order check: a body is filled with its frame's index modulo 256, so
                // frame 300 must hold 44.
                Assert.All(body, b => Assert.Equal((byte)received.Count, b));
                received.Add(received.Count);
            }
        }

        Assert.Equal(Enumerable.Range(0, sent), received);
        Assert.True(queuedAt > 0);
        client.Close();
    }

    private static byte[] Frame(int index, int length)
    {
        var frame = new byte[length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)length);
        frame.AsSpan(2).Fill((byte)index);
        return frame;
    }

    private static void ReadExactly(Socket socket, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            Assert.True(n > 0, "the client closed the connection");
            read += n;
        }
    }
}
