namespace Client.Proto;

/// <summary>
/// A payload that is not a valid encoding of the message type it was read as. Handler loops catch this, log it
/// and go on with the next message.
/// </summary>
public sealed class ProtobufDecodeException : Exception
{
    public ProtobufDecodeException(Type messageType, int payloadLength, Exception inner)
        : base($"Cannot decode {messageType.FullName} from a payload of {payloadLength} bytes: {inner.Message}", inner)
    {
        MessageType = messageType;
        PayloadLength = payloadLength;
    }

    public Type MessageType { get; }

    public int PayloadLength { get; }
}
