using System.Text;

namespace Client.Net.Messages;

/// <summary>A text message: the text's bytes behind the variable-length header.</summary>
public sealed class DebugProto : VariableLengthPwProtocol
{
    public const int DecodeBufferSize = 60000;

    // Main thread only, like every decoder.
    private static readonly byte[] _buffer = new byte[DecodeBufferSize];

    public string Msg = string.Empty;

    /// <summary>An empty text fails with "Size must be larger than 0.".</summary>
    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.PackCStyleString(Msg, false);
    }

    /// <summary>The last payload byte, the sender's 0, is left out of the text; a text over 60,000 bytes fails.</summary>
    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        var length = ProtocolSize - GetHeadSize();
        decoder.UnpackByteArray(length, _buffer);
        Msg = Encoding.UTF8.GetString(_buffer, 0, length);
    }
}
