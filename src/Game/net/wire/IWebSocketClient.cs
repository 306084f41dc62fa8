namespace Client.Net.Wire;

/// <summary>One received WebSocket message. <see cref="Data"/> comes from the shared array pool and belongs to the
/// receiver, which gives it back.</summary>
public readonly record struct WebSocketMessage(byte[]? Data, int Length, string? Text)
{
    public bool IsText => Text is not null;
}

/// <summary>
/// The WebSocket client under <see cref="WebSocketNetClient"/>. Its events are raised only from
/// <see cref="DispatchNext"/>, on the caller's thread, each naming the socket that raised it.
/// </summary>
public interface IWebSocketClient
{
    string Address { get; }

    event Action<IWebSocketClient>? Opened;

    event Action<IWebSocketClient, string>? Error;

    event Action<IWebSocketClient, ushort, string>? Closed;

    event Action<IWebSocketClient, WebSocketMessage>? Message;

    /// <summary>Starts the connect and returns at once.</summary>
    void Connect();

    /// <summary>Asks the socket to close and returns at once.</summary>
    void Close();

    /// <summary>Sends the first <paramref name="count"/> bytes as one binary message and then gives the array back to
    /// the shared pool; sends nothing unless the socket is open.</summary>
    void Send(byte[] array, int count);

    /// <summary>Raises the oldest pending event; false when none is pending.</summary>
    bool DispatchNext();
}
