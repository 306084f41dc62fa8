using Client.Net.Messages;

namespace Networking;

/// <summary>
/// A variable-length message carrying a serialized protobuf payload. Only sent: received protobuf payloads are
/// decoded by their handlers, never through this class.
/// </summary>
public class ProtobufProtocol : VariableLengthPwProtocol
{
    public byte[]? buffer;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        if (buffer is not null)
        {
            // A message with every field at its default serializes to no bytes at all; that is a valid payload.
            encoder.Pack(buffer.AsSpan());
        }
    }
}
