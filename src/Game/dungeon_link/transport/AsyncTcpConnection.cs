/*
 * Holds one socket with its buffers and keeps its poller registrations in step with what is known
 * about readiness. Send writes straight to the socket and queues only what would block; Flush
 * drains that queue later, and Recv fills RecvBuffer for the owner to consume. Send and receive
 * results change the Ready flags, which UpdateEvent turns into adding or removing an event. The
 * owner sets Poller and Fd before sending or receiving.
 */
using System.Net.Sockets;
using Engine.Diagnostics;

namespace Client.DungeonLink.Transport;

/// <summary>One socket with its three readiness events: errors, reads and writes.</summary>
public abstract class AsyncTcpConnection
{
    public IOEvent ErrorEvent { get; } = new();

    public IOEvent ReadEvent { get; } = new();

    public IOEvent WriteEvent { get; } = new();

    public object? Data { get; set; }

    public IOEventPoller? Poller { get; set; }

    public Socket? Fd { get; set; }

    /// <summary>
    /// Only clears state: the owner must first unregister the events and close the socket, since
    /// Act and Fd are lost here. Poller is kept. The Error and Write marks are set last because the
    /// event resets wipe them.
    /// </summary>
    public void Reset()
    {
        OnReset();
        ErrorEvent.Reset();
        ReadEvent.Reset();
        WriteEvent.Reset();
        Data = null;
        Fd = null;
        ErrorEvent.Error = true;
        WriteEvent.Write = true;
    }

    public bool Send(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            Log.Error("Source is empty.");
            return false;
        }

        return Fd is not null && OnSend(bytes);
    }

    /// <summary>Polls the event exactly while its direction is not known to be ready.</summary>
    public bool UpdateEvent(IOEvent ioEvent, IOEventType type)
    {
        var poller = Poller ?? throw new InvalidOperationException("the connection has no poller");
        // Act means registered and Ready means known to be ready. With neither set the event is
        // added, with both set it is removed; the two mixed cases already agree, so repeating a
        // call changes nothing.
        if (!ioEvent.Act)
        {
            if (!ioEvent.Ready && !poller.AddEvent(ioEvent, type))
            {
                Log.Error("Add event to poller failed.");
                return false;
            }
        }
        else if (ioEvent.Ready && !poller.DelEvent(ioEvent, type))
        {
            Log.Error("Remove event from poller failed.");
            return false;
        }

        return true;
    }

    public bool UpdateReadEvent() => UpdateEvent(ReadEvent, IOEventType.Read);

    public bool UpdateWriteEvent() => UpdateEvent(WriteEvent, IOEventType.Write);

    protected abstract void OnReset();

    protected abstract bool OnSend(ReadOnlySpan<byte> bytes);
}

/// <summary>A connection with a receive buffer and a send buffer for bytes the socket did not take at once.</summary>
public sealed class AsyncTcpConnectionSelect(int recvBufferSize, int sendBufferSize) : AsyncTcpConnection
{
    public NetBuffer RecvBuffer { get; } = new(recvBufferSize);

    public NetBuffer SendBuffer { get; } = new(sendBufferSize);

    /// <summary>Receives into the free room; false when nothing came, with <c>Fin</c> or <c>Err</c> of the read event telling why.</summary>
    public bool Recv()
    {
        var read = ReadEvent;
        read.Fin = false;
        read.Err = false;
        // A receive into no room would return 0 and look like the peer closing. If Shift regains
        // no room, unread bytes fill the whole buffer and Err is set, so a single message must fit
        // in RecvBuffer.
        if (RecvBuffer.Writable == 0)
        {
            RecvBuffer.Shift();
            if (RecvBuffer.Writable == 0)
            {
                Log.Error("RecvBuffer is full.");
                read.Err = true;
                return false;
            }
        }

        var socket = Fd ?? throw new InvalidOperationException("the connection has no socket");
        int n;
        SocketError error;
        do
        {
            n = socket.Receive(RecvBuffer.WriteSpan, SocketFlags.None, out error);
        }
        while (error == SocketError.Interrupted);

        if (error != SocketError.Success)
        {
            read.Ready = false;
            // WouldBlock only means that nothing has arrived yet, so Fin and Err both stay false
            // and the caller keeps the connection.
            if (error != SocketError.WouldBlock)
            {
                read.Err = true;
                Log.Info("Recv failed. Error = {0}", error);
            }

            return false;
        }

        // Success with zero bytes is the peer's orderly close.
        if (n == 0)
        {
            read.Ready = false;
            read.Fin = true;
            return false;
        }

        // A short read shows the socket was drained: with room for 100 and 60 received, Ready
        // turns false. The test precedes Expand, which changes the free room.
        if (n < RecvBuffer.Writable)
        {
            read.Ready = false;
        }

        RecvBuffer.Expand(n);
        return true;
    }

    /// <summary>Writes queued bytes while the socket takes them; true also when some stay queued for a later write event.</summary>
    public bool Flush(out SocketError error)
    {
        var socket = Fd ?? throw new InvalidOperationException("the connection has no socket");
        error = SocketError.Success;
        while (SendBuffer.Readable > 0)
        {
            int n;
            do
            {
                n = socket.Send(SendBuffer.ReadSpan, SocketFlags.None, out error);
            }
            while (error == SocketError.Interrupted);

            // The write event stays registered with Ready false, so the next write readiness
            // resumes with the bytes left.
            if (error == SocketError.WouldBlock)
            {
                WriteEvent.Ready = false;
                return true;
            }

            if (error != SocketError.Success)
            {
                return false;
            }

            SendBuffer.Shrink(n);
        }

        SendBuffer.Reset();
        return true;
    }

    protected override void OnReset()
    {
        RecvBuffer.Reset();
        SendBuffer.Reset();
    }

    /// <summary>
    /// True means the bytes were taken by the socket or queued. If the socket takes 6 of 10 and
    /// then blocks, the loop retries with 4, queues those and registers the write event.
    /// </summary>
    protected override bool OnSend(ReadOnlySpan<byte> bytes)
    {
        var socket = Fd!;
        while (!bytes.IsEmpty)
        {
            // Bytes never overtake bytes already queued.
            if (SendBuffer.Readable > 0)
            {
                // The write event was registered when the queue first received bytes, so it needs
                // no update here.
                return AppendToWriteBuffer(bytes);
            }

            int n;
            SocketError error;
            do
            {
                n = socket.Send(bytes, SocketFlags.None, out error);
            }
            while (error == SocketError.Interrupted);

            if (error == SocketError.WouldBlock)
            {
                // Ready must be false before UpdateWriteEvent; otherwise the event would not be
                // registered and nothing would flush the queued bytes.
                WriteEvent.Ready = false;
                if (!AppendToWriteBuffer(bytes))
                {
                    Log.Error("Append to write buffer failed.");
                    Log.Error("Send failed. Error = {0}", error);
                    return false;
                }

                if (!UpdateWriteEvent())
                {
                    Log.Error("Update write event failed.");
                    Log.Error("Send failed. Error = {0}", error);
                    return false;
                }

                return true;
            }

            if (error != SocketError.Success)
            {
                Log.Error("Send failed. Error = {0}", error);
                return false;
            }

            bytes = bytes[n..];
        }

        return true;
    }

    /// <summary>
    /// Takes all the bytes or none, so a failed append leaves no part of a message in the queue.
    /// </summary>
    private bool AppendToWriteBuffer(ReadOnlySpan<byte> bytes)
    {
        if (SendBuffer.Writable < bytes.Length)
        {
            SendBuffer.Shift();
            if (SendBuffer.Writable < bytes.Length)
            {
                Log.Error("SendBuffer is full.");
                return false;
            }
        }

        bytes.CopyTo(SendBuffer.WriteSpan);
        SendBuffer.Expand(bytes.Length);
        return true;
    }
}
