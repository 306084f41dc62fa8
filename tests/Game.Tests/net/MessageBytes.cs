using Client.Net.Connection;
using Client.Net.Messages;

namespace Client.Tests.Net;

/// <summary>Messages to and from bytes, as the connection service serializes and the dispatchers parse them.</summary>
internal static class MessageBytes
{
    public static byte[] Of(Protocol message)
    {
        var buffer = new byte[PwNetAgent.ProtocolBufferSize];
        var length = message.Serialize(buffer, 0);
        return buffer[..length];
    }

    public static string HexOf(Protocol message) => Client.Tests.Proto.Hex.Of(Of(message));

    public static T Read<T>(byte[] bytes, out int consumed)
        where T : Protocol, new()
    {
        var message = new T();
        consumed = message.Deserialize(bytes);
        return message;
    }
}
