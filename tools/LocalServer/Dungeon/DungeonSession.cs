using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Threading.Channels;
using LocalServer.Wire;

namespace LocalServer.Dungeon;

/// <summary>
/// One client of the dungeon server: frames in, cut into messages and handed to the server; frames out through a
/// queue written by one task, so any thread may send.
/// </summary>
public sealed class DungeonSession
{
    public const int MaxFrameLength = 8192;

    private readonly PeerLink _link;
    private readonly DungeonFaults _faults;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private int _framesSent;

    internal DungeonSession(int id, PeerLink link, DungeonFaults faults)
    {
        Id = id;
        _link = link;
        _faults = faults;
    }

    public int Id { get; }

    /// <summary>The role its attach named; 0 before the attach.</summary>
    public uint RoleId { get; internal set; }

    /// <summary>Pings it answered, as the server counts them.</summary>
    public int PongsSent { get; internal set; }

    /// <summary>Pongs it received for the server's own pings.</summary>
    public int PongsReceived { get; internal set; }

    /// <summary>The ids of the room-flow requests it received, in order; keep-alive and uploaded actions are left out.</summary>
    public ConcurrentQueue<ushort> FlowRequests { get; } = new();

    /// <summary>Queues one frame holding the given messages; nothing once the session is closing.</summary>
    public void SendFrame(params byte[][] messages)
    {
        if (_faults.Stall)
        {
            return;
        }

        int length = messages.Sum(m => m.Length);
        var frame = new byte[length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, checked((ushort)length));
        int at = 2;
        foreach (var message in messages)
        {
            message.CopyTo(frame, at);
            at += message.Length;
        }

        _outgoing.Writer.TryWrite(frame);
    }

    public void Close() => _outgoing.Writer.TryComplete();

    internal async Task WriteLoopAsync(CancellationToken token)
    {
        var reader = _outgoing.Reader;
        while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
        {
            var batch = new List<byte[]>();
            while ((batch.Count == 0 || _faults.MergeFrames) && reader.TryRead(out var frame))
            {
                batch.Add(frame);
            }

            foreach (var bytes in _faults.MergeFrames ? [batch.SelectMany(f => f).ToArray()] : batch)
            {
                if (_faults.CloseMidFrameAfter is { } after && _framesSent >= after)
                {
                    await _link.WriteAsync(bytes.AsMemory(0, Math.Max(1, bytes.Length / 2)), token).ConfigureAwait(false);
                    return;
                }

                if (_faults.SplitFrames && bytes.Length > 1)
                {
                    int cut = bytes.Length / 2;
                    await _link.WriteAsync(bytes.AsMemory(0, cut), token).ConfigureAwait(false);
                    await _link.WriteAsync(bytes.AsMemory(cut), token).ConfigureAwait(false);
                }
                else
                {
                    await _link.WriteAsync(bytes, token).ConfigureAwait(false);
                }

                _framesSent++;
            }
        }
    }

    /// <summary>Reads whole frames until the client leaves or breaks the framing; each frame's messages go to the handler.</summary>
    internal async Task ReadLoopAsync(Action<DungeonSession, ushort, ReadOnlyMemory<byte>> onMessage, CancellationToken token)
    {
        var length = new byte[2];
        while (await ReadExactlyAsync(length, token).ConfigureAwait(false))
        {
            int frameLength = BinaryPrimitives.ReadUInt16LittleEndian(length);
            if (frameLength > MaxFrameLength)
            {
                return;
            }

            var frame = new byte[frameLength];
            if (!await ReadExactlyAsync(frame, token).ConfigureAwait(false))
            {
                return;
            }

            var rest = frame.AsMemory();
            while (!rest.IsEmpty)
            {
                if (rest.Length < 4)
                {
                    return;
                }

                ushort id = BinaryPrimitives.ReadUInt16LittleEndian(rest.Span);
                int bodySize = BinaryPrimitives.ReadUInt16LittleEndian(rest.Span[2..]);
                if (rest.Length < 4 + bodySize)
                {
                    return;
                }

                onMessage(this, id, rest.Slice(4, bodySize));
                rest = rest[(4 + bodySize)..];
            }
        }
    }

    internal ValueTask CloseLinkAsync() => _link.DisposeAsync();

    private async Task<bool> ReadExactlyAsync(byte[] buffer, CancellationToken token)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await _link.ReadAsync(buffer.AsMemory(read), token).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }

            read += n;
        }

        return true;
    }
}
