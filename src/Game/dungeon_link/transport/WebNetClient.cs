/*
 * Drives one web connection from a polled loop and turns its flags into callbacks. Connect creates
 * the connection, and each Run pumps its events, then handles loss, received bytes and a finished
 * open. Status decides which callback a loss raises and whether sending or consuming is allowed.
 * Callbacks run inside Run and may close the client, so the code looks at Connection again after
 * them.
 */
using Engine.Diagnostics;

namespace Client.DungeonLink.Transport;

/// <summary>
/// The client of a message-based web transport: a fresh connection per attempt, whose flags it reads on
/// <see cref="Run"/> in the fixed order error, read, connect-success, so an error seen with the open wins.
/// </summary>
public sealed class WebNetClient<T>(Func<T> makeConnection)
    where T : WebNetConnection
{
    public Action<bool>? ConnectEndHandler { get; set; }

    public Action? CloseHandler { get; set; }

    public ConsumeFunc? ConsumeHandler { get; set; }

    public TcpClientStatus Status { get; private set; }

    public T? Connection { get; private set; }

    public void Connect(string hostName, int port, bool ssl)
    {
        var connection = makeConnection();
        Connection = connection;
        Status = TcpClientStatus.Connecting;
        connection.Connect(hostName, port, ssl);
    }

    public bool Send(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            Log.Error("Source is empty.");
            return false;
        }

        if (Status != TcpClientStatus.Connected)
        {
            Log.Error("Status != Connected.");
            return false;
        }

        // Connection is set whenever Status is Connected, because cleanup clears the two together.
        return Connection!.Send(bytes);
    }

    /// <summary>
    /// A local close raises neither CloseHandler nor ConnectEndHandler; those report only what Run
    /// finds.
    /// </summary>
    public void Close()
    {
        if (Status == TcpClientStatus.Disconnected)
        {
            Log.Warning("Status == Disconnected.");
            return;
        }

        if (Connection is not null)
        {
            Cleanup();
        }
    }

    /// <summary>
    /// Reads the Connection property afresh before each step, since the step before may have
    /// cleared it. If an error and an open arrive in one poll while connecting, the error step
    /// reports a failed connect and clears Connection, so success is not reported.
    /// </summary>
    public bool Run()
    {
        if (Connection is not { } connection)
        {
            return true;
        }

        connection.Poll();
        if (connection.Err)
        {
            HandleError(connection);
        }

        if (Connection is { } reading && (reading.Open || reading.Fin))
        {
            HandleRead(reading);
        }

        if (Connection is { Fin: false } opening)
        {
            HandleConnectSuccess(opening);
        }

        return true;
    }

    private void HandleError(T connection)
    {
        if (!string.IsNullOrWhiteSpace(connection.ErrMessage))
        {
            Log.Error("HandleError " + connection.ErrMessage);
        }

        // The report comes before the cleanup because it depends on Status, which cleanup resets.
        // The handler may itself have called Close, hence the null test that follows.
        ReportLoss();
        if (Connection is not null)
        {
            Cleanup();
        }
    }

    private void HandleRead(T connection)
    {
        if (connection.Fin)
        {
            Log.Info("Remote peer closed connection.");
            ReportLoss();
            if (Connection is not null)
            {
                Cleanup();
            }

            return;
        }

        // Bytes that arrive together with the open stay in the buffer: the connect-success step
        // comes later in the same Run, and the next Run consumes them.
        if (Status != TcpClientStatus.Connected)
        {
            return;
        }

        // The consumer returns how many bytes it used, and zero means it needs more. With 10 bytes
        // readable, returns of 4 and then 0 leave 6 for a later Run. Without a consumer the whole
        // buffer is discarded.
        while (connection.RecvBuffer.Readable > 0)
        {
            int consumed;
            try
            {
                consumed = ConsumeHandler is { } consume ? consume(connection.RecvBuffer.ReadSpan) : connection.RecvBuffer.Readable;
            }
            catch (Exception e)
            {
                Log.Error("Consume data failed. {0}", e);
                if (Connection is not null)
                {
                    Cleanup();
                }

                return;
            }

            if (Connection is null || consumed == 0)
            {
                return;
            }

            connection.RecvBuffer.Shrink(consumed);
        }
    }

    private void HandleConnectSuccess(T connection)
    {
        if (connection.Open && Status == TcpClientStatus.Connecting)
        {
            // Set before the callback so that the handler can already send, and so that later runs
            // do not report the connect again.
            Status = TcpClientStatus.Connected;
            InvokeConnectEnd(true);
        }
    }

    /// <summary>
    /// Losing an established connection raises CloseHandler, while losing one still being opened
    /// raises ConnectEndHandler with false. Exceptions from either are logged and go no further, so
    /// the caller's cleanup still happens.
    /// </summary>
    private void ReportLoss()
    {
        switch (Status)
        {
            case TcpClientStatus.Connected:
                try
                {
                    CloseHandler?.Invoke();
                }
                catch (Exception e)
                {
                    Log.Error("Handle Close failed. {0}", e);
                }

                break;
            case TcpClientStatus.Connecting:
                InvokeConnectEnd(false);
                break;
            default:
                Log.Error("Invalid connection status {0}", Status);
                break;
        }
    }

    private void InvokeConnectEnd(bool success)
    {
        try
        {
            ConnectEndHandler?.Invoke(success);
        }
        catch (Exception e)
        {
            Log.Error("Handle ConnectEnd({0}) failed. {1}", success, e);
        }
    }

    private void Cleanup()
    {
        Connection?.Close();
        Connection = null;
        Status = TcpClientStatus.Disconnected;
    }
}
