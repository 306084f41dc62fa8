/*
 * Tests the ring buffer's Fill and Flush against a real pair of connected loopback sockets. Bytes
 * written by _peer are pulled into a ring through _local, and a ring's content is pushed out the
 * other way. The returned flag tells whether the link is still usable, so a full ring must be told
 * apart from a closed peer. Since delivery takes time, tests wait until the socket shows the bytes
 * or the close before they call Fill.
 */
using System.Net;
using System.Net.Sockets;
using Client.Net.Wire;

namespace Client.Tests.Net.Wire;

public sealed class NetRingBufferTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly Socket _local;
    private readonly Socket _peer;

    /// <summary>
    /// Port 0 lets the system choose a free port. Connect completes against the listen backlog, so
    /// one thread can call it before Accept. Blocking is switched off only afterwards, as a
    /// non-blocking Connect would throw before it had finished.
    /// </summary>
    public NetRingBufferTests()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        _local = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _local.Connect(listener.LocalEndPoint!);
        _peer = listener.Accept();
        _local.Blocking = false;
    }

    public void Dispose()
    {
        _local.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// Ten bytes are offered to a ring of eight: the first eight are taken in order and two stay in
    /// the socket. The second Fill must also succeed when no room is left.
    /// </summary>
    [Fact]
    public void Fill_wraps_around_the_end_of_the_storage_and_keeps_what_does_not_fit_in_the_socket()
    {
        var ring = new NetRingBuffer(8);
        ring.Write(new byte[6]);
        ring.Read(new byte[6]);
        _peer.Send([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        WaitForAvailable(10);

        Assert.True(ring.Fill(_local));
        Assert.True(ring.Fill(_local));

        var read = new byte[8];
        ring.Read(read);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, read);
        Assert.Equal(2, _local.Available);
    }

    /// <summary>
    /// A receive into zero bytes of space returns 0, just as a closed link does, so a full ring
    /// must not be mistaken for one.
    /// </summary>
    [Fact]
    public void Fill_of_a_full_ring_reads_nothing_and_reports_the_link_alive()
    {
        var ring = new NetRingBuffer(4);
        ring.Write(new byte[4]);
        _peer.Send([1, 2]);
        WaitForAvailable(2);

        Assert.True(ring.Fill(_local));
        Assert.Equal(2, _local.Available);
    }

    [Fact]
    public void Fill_after_the_peer_closed_reports_the_close()
    {
        var ring = new NetRingBuffer(4);
        _peer.Shutdown(SocketShutdown.Send);
        var deadline = DateTime.UtcNow + Limit;
        // No data was sent, so the socket can turn readable only because of the peer's shutdown.
        while (!_local.Poll(1000, SelectMode.SelectRead))
        {
            Assert.True(DateTime.UtcNow < deadline, "the close never showed");
        }

        Assert.False(ring.Fill(_local));
        Assert.False(ring.Fill(null));
    }

    [Fact]
    public void Flush_sends_across_the_end_of_the_storage_in_order()
    {
        var ring = new NetRingBuffer(8);
        ring.Write(new byte[5]);
        ring.Read(new byte[5]);
        ring.Write(new byte[] { 1, 2, 3, 4, 5, 6 });

        Assert.True(ring.Flush(_local));

        var received = new byte[6];
        var got = 0;
        var deadline = DateTime.UtcNow + Limit;
        while (got < 6 && DateTime.UtcNow < deadline)
        {
            // Makes a Receive without data throw after a second instead of blocking past the
            // deadline. The loop is needed because TCP may deliver the six bytes in pieces.
            _peer.ReceiveTimeout = 1000;
            got += _peer.Receive(received, got, 6 - got, SocketFlags.None);
        }

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, received);
        Assert.Equal(0, ring.ContentLength);
        Assert.False(ring.Flush(null));
    }

    private void WaitForAvailable(int count)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (_local.Available < count)
        {
            Assert.True(DateTime.UtcNow < deadline, "bytes never arrived");
            Thread.Sleep(1);
        }
    }
}
