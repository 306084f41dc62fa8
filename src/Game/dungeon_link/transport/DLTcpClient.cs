namespace Client.DungeonLink.Transport;

/// <summary>The state of one transport of the dungeon-server link.</summary>
public enum TcpClientStatus
{
    Disconnected = 0,
    Connecting = 1,
    Connected = 2,
}

/// <summary>Takes the received bytes not yet consumed and returns how many leading bytes it consumed; 0 waits for more.</summary>
public delegate int ConsumeFunc(ReadOnlySpan<byte> bytes);

/// <summary>
/// One transport of the dungeon-server link (TCP or WebSocket) as the framing layer uses it. Every handler is called
/// from inside <see cref="Run"/>; <see cref="Close"/> calls none.
/// </summary>
public interface DLTcpClient
{
    /// <summary>Once per started attempt: true when established, false when it failed.</summary>
    Action<bool>? ConnectEndHandler { get; set; }

    /// <summary>An established connection was lost.</summary>
    Action? CloseHandler { get; set; }

    ConsumeFunc? ConsumeHandler { get; set; }

    TcpClientStatus Status { get; }

    /// <summary>Starts an attempt; false when it did not start.</summary>
    bool Connect(string hostName, int port, bool ssl);

    /// <summary>Polls without waiting; false when polling itself failed.</summary>
    bool Run();

    void Close();

    /// <summary>Writes or queues a copy of the bytes before returning.</summary>
    bool Send(ReadOnlySpan<byte> bytes);
}
