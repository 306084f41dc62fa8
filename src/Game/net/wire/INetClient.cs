namespace Client.Net.Wire;

/// <summary>
/// The transport of the game-server connection: one frame body per <see cref="Send"/> and per
/// <see cref="DataReceived"/>, driven by <see cref="Run"/> once per logic tick.
/// </summary>
public interface INetClient
{
    delegate void DataReceivedDelegate(Span<byte> body);

    event Action<bool>? ConnectEnd;

    event DataReceivedDelegate? DataReceived;

    event Action? ConnectionClosed;

    void Connect(string host, int port, bool ssl);

    void Close();

    void Send(Span<byte> body);

    void Run();
}
