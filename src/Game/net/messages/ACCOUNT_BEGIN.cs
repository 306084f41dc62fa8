/*
 * Lays out a fixed body of 42 bytes: 1 type byte from the base, 1 for Mode, 6 reserved, 4 for
 * ClientKey, 5 reserved, 4 for ServerKey and 21 reserved. Encode and Decode must keep the same
 * order, in which Reserve3 comes before Reserve2.
 */
namespace Client.Net.Messages;

/// <summary>
/// The plain first frame body of every connection: the two session keys in scrambled form. Never log its keys.
/// </summary>
public sealed class ACCOUNT_BEGIN : PwProtocol
{
    public const byte ExpectedProtocolType = 32;
    public const int WireSize = 42;

    public ushort Reserve1_Size = 6;
    public ushort Reserve2_Size = 21;
    public ushort Reserve3_Size = 5;
    public uint ClientKey;
    public byte Mode;
    public byte[] Reserve1 = [];
    public byte[] Reserve2 = [];
    public byte[] Reserve3 = [];
    public uint ServerKey;

    public ACCOUNT_BEGIN() => ProtocolType = ExpectedProtocolType;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(Mode);
        PackReserved(ref encoder, Reserve1, Reserve1_Size);
        encoder.Pack(ClientKey);
        PackReserved(ref encoder, Reserve3, Reserve3_Size);
        encoder.Pack(ServerKey);
        PackReserved(ref encoder, Reserve2, Reserve2_Size);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        Mode = decoder.UnpackByte();
        Reserve1 = decoder.UnpackByteArray(Reserve1_Size);
        ClientKey = decoder.UnpackUInt();
        Reserve3 = decoder.UnpackByteArray(Reserve3_Size);
        ServerKey = decoder.UnpackUInt();
        Reserve2 = decoder.UnpackByteArray(Reserve2_Size);
    }

    private static void PackReserved(ref PacketEncoder encoder, byte[] reserved, int size)
    {
        // Clearing first zero-fills whatever the array does not cover: 2 bytes in a field of 6 are
        // followed by 4 zeros. A longer array is cut to the field, so the later fields keep their
        // offsets.
        var field = encoder.Raw.Slice(encoder.Offset, size);
        field.Clear();
        reserved.AsSpan(0, Math.Min(reserved.Length, size)).CopyTo(field);
        encoder.EncodedBytes += size;
    }
}
