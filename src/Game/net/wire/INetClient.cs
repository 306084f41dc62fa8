using System.Buffers;
using Client.Net.Messages;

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

    /// <summary>
    /// Encodes a message into <see cref="NetClient.MessageRoom"/> bytes of room and sends what it wrote as one frame.
    /// A transport that can encode it where its frame will lie does so instead of going through a buffer.
    /// </summary>
    void Send(Protocol message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var buffer = ArrayPool<byte>.Shared.Rent(NetClient.MessageRoom);
        try
        {
            var length = message.Serialize(buffer.AsSpan(0, NetClient.MessageRoom));
            Send(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    void Run();
}
