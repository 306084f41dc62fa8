/*
 * Drives one non-blocking IPv4 socket from connecting to connected to disconnected through
 * readiness callbacks. OnConnect starts the attempt and registers a read and a write event, and
 * OnRun polls them. The first write readiness ends the attempt in HandleConnectSuccess, which then
 * gives the write event to HandleWrite for draining queued bytes. Owner callbacks may close the
 * client, so code that goes on after one tests Fd again.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine.Diagnostics;

namespace Client.DungeonLink.Transport;

/// <summary>The TCP client on a readiness query with a zero time-out: one connection, one poller of its own.</summary>
public sealed class AsyncTcpClientSelect : AsyncTcpClient
{
    private AsyncTcpConnectionSelect? _connection;
    private IOEventPollerSelect? _ioEventPoller;

    public override AsyncTcpConnection? Connection
    {
        get => _connection;
        protected set => _connection = (AsyncTcpConnectionSelect?)value;
    }

    /// <summary>The connections the poller holds: 1 while connecting or connected, 0 otherwise.</summary>
    public int PolledConnections => _ioEventPoller?.ConnectionCount ?? 0;

    protected override bool OnInitialize(AsyncTcpClientConfig config)
    {
        Config = config;
        // The poller is made once and kept across later calls, while each call builds a new
        // connection with buffers of the configured sizes.
        if (_ioEventPoller is null)
        {
            var poller = new IOEventPollerSelect();
            if (!poller.Initialize(1))
            {
                Log.Error("Initialize IOEventPoller failed.");
                return false;
            }

            _ioEventPoller = poller;
            Poller = poller;
        }

        var connection = new AsyncTcpConnectionSelect(config.RecvBufferSize, config.SendBufferSize);
        connection.Reset();
        _connection = connection;
        return true;
    }

    protected override bool OnConnect(IPEndPoint endpoint)
    {
        var connection = _connection ?? throw new InvalidOperationException("the client is not initialised");
        var config = Config!;
        if (endpoint.AddressFamily != AddressFamily.InterNetwork)
        {
            Log.Error("Invalid address family. AddressFamily = {0}", endpoint.AddressFamily);
            return false;
        }

        if (connection.Fd is not null)
        {
            Log.Error("Connect to {0} failed. Connection.Fd != null.", endpoint);
            return false;
        }

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            Blocking = false,
            LingerState = new LingerOption(false, 0),
            ReceiveBufferSize = config.RecvBufferSize,
            SendBufferSize = config.SendBufferSize,
        };
        // Reset wipes the handlers, event owners and Fd, so it comes before they are set. Fd is
        // stored before connecting so that Cleanup can close the socket if the attempt fails at
        // once.
        connection.Reset();
        connection.Poller = _ioEventPoller;
        connection.Fd = socket;
        try
        {
            // A non-blocking connect normally reports WouldBlock or InProgress, meaning the
            // attempt is under way, so the empty catch lets it go on. Another socket error returns
            // false without calling ConnectEndHandler.
            socket.Connect(endpoint);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
        }
        catch (SocketException e)
        {
            Log.Error("Connect to {0} failed. Error = {1}", endpoint, e.SocketErrorCode);
            Cleanup();
            return false;
        }

        foreach (var ioEvent in new[] { connection.ErrorEvent, connection.ReadEvent, connection.WriteEvent })
        {
            ioEvent.Connection = connection;
        }

        connection.ErrorEvent.Handler = HandleError;
        connection.ReadEvent.Handler = HandleRead;
        if (!connection.UpdateReadEvent())
        {
            Log.Error("Update read event failed.");
            Cleanup();
            return false;
        }

        // A pending connect shows that it has finished by becoming writable, so the write event
        // carries the connect handler first. Ready is false after Reset, which makes
        // UpdateWriteEvent register it.
        connection.WriteEvent.Handler = HandleConnectSuccess;
        if (!connection.UpdateWriteEvent())
        {
            Log.Error("Update write event failed.");
            Cleanup();
            return false;
        }

        Status = TcpClientStatus.Connecting;
        Log.Info("Starting connect {0}", endpoint);
        return true;
    }

    protected override bool OnRun() => _ioEventPoller is null || _ioEventPoller.Poll();

    protected override void OnClose() => Cleanup();

    protected override bool OnSend(ReadOnlySpan<byte> bytes) => _connection!.Send(bytes);

    private void HandleConnectSuccess(IOEvent ioEvent)
    {
        var connection = _connection!;
        if (connection.Fd is not { } socket)
        {
            return;
        }

        // A refused attempt can read as writable before its error is seen; the pending error decides.
        if (PendingError(socket) != 0)
        {
            HandleError(connection.ErrorEvent);
            return;
        }

        Status = TcpClientStatus.Connected;
        // Setting Ready makes UpdateWriteEvent take the registered event off the poller. An idle
        // socket is nearly always writable, so leaving it there would report readiness poll after
        // poll with nothing to send.
        connection.WriteEvent.Ready = true;
        connection.WriteEvent.Handler = HandleWrite;
        if (!connection.UpdateWriteEvent())
        {
            Log.Error("Update write event failed.");
            Cleanup();
            return;
        }

        ConnectEndHandler?.Invoke(true);
    }

    private void HandleError(IOEvent ioEvent)
    {
        var connection = _connection!;
        if (connection.Fd is not { } socket)
        {
            return;
        }

        var code = PendingError(socket);
        if (code == 0)
        {
            return;
        }

        Log.Error("Handle error. Error = {0}", (SocketError)code);
        ReportLoss();
        if (connection.Fd is not null)
        {
            Cleanup();
        }
    }

    private void HandleRead(IOEvent ioEvent)
    {
        var connection = _connection!;
        if (connection.Fd is null)
        {
            return;
        }

        // Receives and consumes in turn until the socket has nothing more, the consumer wants more
        // bytes or the connection ends. A return keeps the connection as it is; a break leads to
        // the Cleanup below.
        while (true)
        {
            if (!connection.Recv())
            {
                if (!connection.ReadEvent.Err && !connection.ReadEvent.Fin)
                {
                    return;
                }

                ReportLoss();
                break;
            }

            int consumed;
            try
            {
                // The consumer sees all unread bytes, including leftovers of earlier rounds. With
                // 10 unread and a return of 6, Shrink drops 6 and the other 4 lead the next span.
                // Without a consumer everything is discarded.
                consumed = ConsumeHandler is { } consume ? consume(connection.RecvBuffer.ReadSpan) : connection.RecvBuffer.Readable;
            }
            catch (Exception e)
            {
                Log.Error("Consume data failed. {0}", e);
                break;
            }

            // The consumer may have called Close, which empties RecvBuffer, so the returned count
            // would no longer fit it.
            if (connection.Fd is null)
            {
                return;
            }

            // The unconsumed bytes stay in RecvBuffer and the read event stays registered, so a
            // later poll continues from here.
            if (consumed == 0)
            {
                return;
            }

            connection.RecvBuffer.Shrink(consumed);
        }

        if (connection.Fd is not null)
        {
            Cleanup();
        }
    }

    private void HandleWrite(IOEvent ioEvent)
    {
        var connection = _connection!;
        if (connection.Fd is null)
        {
            return;
        }

        if (!connection.Flush(out var error))
        {
            Log.Error("Send failed. Error = {0}", error);
            ReportLoss();
            if (connection.Fd is not null)
            {
                Cleanup();
            }

            return;
        }

        // While bytes remain queued the event stays registered and a later poll calls this again.
        // Once the queue is empty, Ready takes it off the poller until a blocked send registers it
        // anew.
        if (connection.SendBuffer.Readable == 0)
        {
            connection.WriteEvent.Ready = true;
            if (!connection.UpdateWriteEvent())
            {
                Log.Error("Update write event failed.");
                Cleanup();
            }
        }
    }

    /// <summary>
    /// Chooses the callback from Status: a loss while Connecting is a failed attempt, one while
    /// Connected is a lost connection. It must run before Cleanup, which sets Disconnected and
    /// would lead to the default branch.
    /// </summary>
    private void ReportLoss()
    {
        switch (Status)
        {
            case TcpClientStatus.Connected:
                CloseHandler?.Invoke();
                break;
            case TcpClientStatus.Connecting:
                ConnectEndHandler?.Invoke(false);
                break;
            default:
                Log.Error("Invalid connection status.");
                break;
        }
    }

    /// <summary>
    /// Reads the socket's pending error, 0 meaning none. If the query itself throws, its error code
    /// becomes the result, so callers need only test for non-zero.
    /// </summary>
    private static int PendingError(Socket socket)
    {
        try
        {
            var value = new byte[4];
            socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error, value);
            return BinaryPrimitives.ReadInt32LittleEndian(value);
        }
        catch (SocketException e)
        {
            return (int)e.SocketErrorCode;
        }
    }

    /// <summary>
    /// Returns to Disconnected without calling a handler. Events leave the poller first because
    /// Reset clears the Act flags that show they are registered, and the socket is closed before
    /// Reset clears Fd. Bytes still in either buffer are discarded.
    /// </summary>
    private void Cleanup()
    {
        var connection = _connection!;
        if (connection.Poller is not null)
        {
            if (connection.ReadEvent.Act)
            {
                connection.Poller.DelEvent(connection.ReadEvent, IOEventType.Read);
            }

            if (connection.WriteEvent.Act)
            {
                connection.Poller.DelEvent(connection.WriteEvent, IOEventType.Write);
            }
        }

        connection.Fd?.Close();
        connection.Reset();
        Status = TcpClientStatus.Disconnected;
    }
}
