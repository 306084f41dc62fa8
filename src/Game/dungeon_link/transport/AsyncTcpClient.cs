/*
 * Checks each Connect, Send and Close against the current status before passing it to the On
 * methods of a derived class, so the rules on when a call is allowed sit in one place. The order
 * is Initialize, Connect, then Run again and again: sockets are non-blocking, so the outcome of a
 * started attempt, received bytes and losses surface while Run polls. Status is written by the
 * derived class and read here.
 */
using System.Net;
using Engine.Diagnostics;

namespace Client.DungeonLink.Transport;

/// <summary>
/// A non-blocking TCP client that owns one socket, polls it when asked and calls its owner back from inside
/// <see cref="Run"/>. Closing never calls a handler.
/// </summary>
public abstract class AsyncTcpClient
{
    public Action<bool>? ConnectEndHandler { get; set; }

    public Action? CloseHandler { get; set; }

    public ConsumeFunc? ConsumeHandler { get; set; }

    public IOEventPoller? Poller { get; protected set; }

    public TcpClientStatus Status { get; protected set; }

    public AsyncTcpClientConfig? Config { get; protected set; }

    public abstract AsyncTcpConnection? Connection { get; protected set; }

    public static AsyncTcpClient Create() => new AsyncTcpClientSelect();

    public bool Initialize(AsyncTcpClientConfig config) => OnInitialize(config);

    public bool Connect(IPEndPoint endpoint)
    {
        if (endpoint.Address.GetAddressBytes().Length == 0)
        {
            Log.Error("RemoteEp address is empty.");
            return false;
        }

        if (endpoint.Port == 0)
        {
            Log.Error("RemoteEp port is 0.");
            return false;
        }

        // An attempt may start only from Disconnected, so a second Connect while Connecting or
        // Connected fails and leaves the current connection alone.
        if (Status != TcpClientStatus.Disconnected)
        {
            Log.Error("Status != Disconnected.");
            return false;
        }

        return OnConnect(endpoint);
    }

    public bool Run() => OnRun();

    public void Close()
    {
        if (Status == TcpClientStatus.Disconnected)
        {
            Log.Warning("Status == Disconnected.");
            return;
        }

        OnClose();
    }

    public bool Send(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            Log.Error("Source is empty.");
            return false;
        }

        // Bytes offered while still Connecting are refused, not queued; the caller waits until
        // ConnectEndHandler reports true.
        if (Status != TcpClientStatus.Connected)
        {
            Log.Error("Status != Connected.");
            return false;
        }

        return OnSend(bytes);
    }

    protected abstract bool OnInitialize(AsyncTcpClientConfig config);

    protected abstract bool OnConnect(IPEndPoint endpoint);

    protected abstract bool OnRun();

    protected abstract void OnClose();

    protected abstract bool OnSend(ReadOnlySpan<byte> bytes);
}
