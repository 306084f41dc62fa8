/*
 * Plays the server's end of one client connection over a PeerLink and, where the FaultPlan asks
 * for it, sends broken or awkward traffic. RunAsync queues the key record, tells the handler, then
 * runs a read loop and a write loop side by side and disposes the link at the end. Outgoing bytes
 * pass through one channel and leave in the order they were queued; Send, SendRaw and Close touch
 * only that channel, not the link. Both keys are set before OnConnected runs, so the handler can
 * call Send from then on.
 */
using System.Buffers.Binary;
using System.Threading.Channels;
using Client.Net.Messages;
using Client.Net.Wire;
using Engine.Diagnostics;

namespace LocalServer.Wire;

/// <summary>
/// One client connection as the gateway or game server sees it: the plain key exchange first, then every body
/// enciphered and framed in both directions.
/// </summary>
public sealed class PeerSession
{
    private const int HeaderLength = 2;
    /// <summary>
    /// The largest value the 16-bit length can hold. The length counts its own two bytes, so a body
    /// can have at most 65533.
    /// </summary>
    private const int MaxFrameLength = ushort.MaxValue;

    private readonly PeerLink _link;
    private readonly IPeerHandler _handler;
    private readonly FaultPlan _faults;
    private readonly Random _random;
    /// <summary>
    /// The single-reader promise holds because the stall step in RunAsync takes its frame before
    /// WriteLoopAsync starts, and Merge reads only from inside that loop.
    /// </summary>
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Both keys are named from the client's side: incoming bodies are deciphered with its send
    /// key, outgoing ones enciphered with its receive key.
    /// </summary>
    private uint _clientSendKey;
    private uint _clientRecvKey;
    private int _receivedBodies;

    internal PeerSession(int id, PeerLink link, IPeerHandler handler, FaultPlan faults, Random random)
    {
        Id = id;
        _link = link;
        _handler = handler;
        _faults = faults;
        _random = random;
    }

    public int Id { get; }

    /// <summary>
    /// The volatile read pairs with the interlocked increment in ReadLoopAsync, so another thread
    /// can poll the count while the session runs.
    /// </summary>
    public int ReceivedBodies => Volatile.Read(ref _receivedBodies);

    /// <summary>The two keys the key exchange handed the client, for tests that check they never surface.</summary>
    public (uint ClientSend, uint ClientReceive) SessionKeys => (_clientSendKey, _clientRecvKey);

    /// <summary>Completes when the session has ended, however it ended.</summary>
    public Task Ended => _ended.Task;

    /// <summary>Enciphers a copy of the body with the client's receive key and queues it as one frame.</summary>
    public void Send(ReadOnlySpan<byte> body)
    {
        if (body.Length + HeaderLength > MaxFrameLength)
        {
            throw new ArgumentOutOfRangeException(nameof(body), "Body too large for one frame.");
        }

        var frame = Frame(body);
        // Only the body is enciphered; the length stays plain so the receiver can find the frame's
        // end first.
        PwEncipher.QMX_DecodeEncode((ulong)body.Length, frame.AsSpan(HeaderLength), _clientRecvKey);
        // An unbounded channel refuses a write only once it is completed, so a body sent after
        // Close is dropped without an exception.
        _outgoing.Writer.TryWrite(frame);
    }

    /// <summary>Sends raw bytes as they are, past the cipher and the framing.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes) => _outgoing.Writer.TryWrite(bytes.ToArray());

    /// <summary>An orderly close: what is queued still leaves, then the server's side closes.</summary>
    public void Close() => _outgoing.Writer.TryComplete();

    internal async Task RunAsync(CancellationToken token)
    {
        try
        {
            SendKeyExchange();
            if (_faults.GarbageBytes > 0)
            {
                var garbage = new byte[_faults.GarbageBytes];
                _random.NextBytes(garbage);
                SendRaw(garbage);
            }

            if (_faults.Stall > TimeSpan.Zero)
            {
                // Writes the key record by itself before the pause, so the client has its keys and
                // then hears nothing. Garbage queued above waits for the write loop.
                await WriteAsync(_outgoing.Reader.TryRead(out var first) ? first : [], token).ConfigureAwait(false);
                await Task.Delay(_faults.Stall, token).ConfigureAwait(false);
            }

            // Called before either loop starts: whatever the handler sends here queues up behind
            // the key record, and no body can reach it earlier.
            _handler.OnConnected(this);
            var writing = WriteLoopAsync(token);
            try
            {
                await ReadLoopAsync(token).ConfigureAwait(false);
                // Reading has ended, so the channel is completed to let WriteLoopAsync drain it
                // and return; the await below depends on that.
                Close();
            }
            finally
            {
                await writing.ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
            // The client went away or the server is stopping; either way this session is over.
        }
        finally
        {
            await _link.DisposeAsync().ConfigureAwait(false);
            // Set after the disposal, so whoever awaits Ended finds the link already released.
            _ended.TrySetResult();
        }
    }

    private void SendKeyExchange()
    {
        // The upper bound is exclusive, so the draw covers the whole uint range, 0 to 4294967295.
        _clientSendKey = (uint)_random.NextInt64(0, 1L << 32);
        _clientRecvKey = (uint)_random.NextInt64(0, 1L << 32);
        // The record carries the NE_MAKEKEY form of each key, while this session ciphers with the
        // raw values.
        var record = new ACCOUNT_BEGIN
        {
            ClientKey = PwEncipher.NE_MAKEKEY(_clientSendKey),
            ServerKey = PwEncipher.NE_MAKEKEY(_clientRecvKey),
            Mode = _faults.KeyExchange == KeyExchangeFault.WrongMode ? (byte)1 : (byte)0,
        };
        if (_faults.KeyExchange == KeyExchangeFault.WrongProtocolType)
        {
            record.ProtocolType = 33;
        }

        var body = new byte[ACCOUNT_BEGIN.WireSize];
        var length = record.Serialize(body, 0);
        if (_faults.KeyExchange == KeyExchangeFault.ShortRecord)
        {
            // Shortened before framing, so the header agrees with the cut body and only the record
            // itself is too short.
            length -= 1;
        }

        _outgoing.Writer.TryWrite(Frame(body.AsSpan(0, length)));
    }

    /// <summary>A copy of the body behind its length, which counts its own two bytes.</summary>
    private static byte[] Frame(ReadOnlySpan<byte> body)
    {
        var frame = new byte[body.Length + HeaderLength];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)frame.Length);
        body.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }

    private async Task ReadLoopAsync(CancellationToken token)
    {
        // Twice the largest frame. What is carried over between reads is less than one frame, so
        // at least 65536 bytes are free and a read of 0 means the end of the stream, not a full
        // buffer.
        var buffer = new byte[2 * MaxFrameLength];
        var held = 0;
        while (true)
        {
            var read = await _link.ReadAsync(buffer.AsMemory(held), token).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            held += read;
            var cut = 0;
            while (held - cut >= HeaderLength)
            {
                // The length includes the header, so 2 is a valid frame with an empty body, while
                // 0 or 1 could not move the cut past the header.
                int length = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(cut));
                if (length < HeaderLength)
                {
                    Log.Warning("Loopback peer {0}: frame length {1} from the client; closing.", Id, length);
                    return;
                }

                if (held - cut < length)
                {
                    break;
                }

                // A view into the read buffer, deciphered in place. The bytes are overwritten by
                // later reads, so a handler that needs them after OnBody returns must copy them.
                var body = buffer.AsSpan(cut + HeaderLength, length - HeaderLength);
                PwEncipher.QMX_DecodeEncode((ulong)body.Length, body, _clientSendKey);
                Interlocked.Increment(ref _receivedBodies);
                _handler.OnBody(this, body);
                cut += length;
            }

            // Moves the unfinished frame to the front so the next read appends to it; the span
            // copy copes with overlapping ranges.
            buffer.AsSpan(cut, held - cut).CopyTo(buffer);
            held -= cut;
        }
    }

    private async Task WriteLoopAsync(CancellationToken token)
    {
        // The first frame taken here raises this to 0. With a limit of 2, three frames go out
        // whole and the fourth is cut in half.
        var framesAfterKeyExchange = -1;
        var reader = _outgoing.Reader;
        while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
        {
            while (reader.TryRead(out var frame))
            {
                // A one-byte frame is exempt because half of it would be nothing.
                if (_faults.CloseMidFrameAfter is { } limit && framesAfterKeyExchange == limit && frame.Length > 1)
                {
                    await WriteAsync(frame.AsMemory(0, frame.Length / 2), token).ConfigureAwait(false);
                    await _link.DisposeAsync().ConfigureAwait(false);
                    return;
                }

                framesAfterKeyExchange++;
                if (_faults.MergeFrames)
                {
                    await WriteAsync(Merge(frame, reader), token).ConfigureAwait(false);
                }
                else if (_faults.SplitFrames)
                {
                    await WriteSplitAsync(frame, token).ConfigureAwait(false);
                }
                else
                {
                    await WriteAsync(frame, token).ConfigureAwait(false);
                }
            }
        }

        // Reached only when the channel is completed and empty, so everything queued has been
        // written before the close.
        await _link.CloseAsync(token).ConfigureAwait(false);
    }

    private static byte[] Merge(byte[] first, ChannelReader<byte[]> reader)
    {
        var frames = new List<byte[]> { first };
        var total = first.Length;
        // Peeks before taking, so a frame that does not fit stays queued for the next write. After
        // 40000 bytes a frame of 20000 joins, but a further 10000 would pass 65535 and waits.
        while (total < MaxFrameLength && reader.TryPeek(out var next) && total + next.Length <= MaxFrameLength && reader.TryRead(out next))
        {
            frames.Add(next);
            total += next.Length;
        }

        var merged = new byte[total];
        var at = 0;
        foreach (var frame in frames)
        {
            frame.CopyTo(merged, at);
            at += frame.Length;
        }

        return merged;
    }

    private async Task WriteSplitAsync(byte[] frame, CancellationToken token)
    {
        var at = 0;
        while (at < frame.Length)
        {
            // At least 1 byte, so the loop advances, and at most half the frame: 1 to 5 bytes for
            // a frame of 10. The outer minimum trims the last piece.
            var piece = Math.Min(frame.Length - at, 1 + _random.Next(Math.Max(1, frame.Length / 2)));
            await WriteAsync(frame.AsMemory(at, piece), token).ConfigureAwait(false);
            at += piece;
            await Task.Delay(1, token).ConfigureAwait(false);
        }
    }

    private ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken token) =>
        bytes.IsEmpty ? ValueTask.CompletedTask : _link.WriteAsync(bytes, token);
}
