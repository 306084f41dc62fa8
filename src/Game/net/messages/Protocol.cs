using Client.Core.Pool;

namespace Client.Net.Messages;

/// <summary>
/// The base of every fixed-layout wire message: it writes itself through a <see cref="PacketEncoder"/> and reads
/// itself through a <see cref="PacketDecoder"/>. Received messages come from per-type pools.
/// </summary>
public abstract class Protocol : IPoolObject
{
    public static T Parse<T>(ReadOnlySpan<byte> data)
        where T : Protocol, new()
    {
        var message = ObjectPool<T>.Instance.Spawn();
        try
        {
            message.Deserialize(data);
        }
        catch
        {
            // A malformed packet never reaches its handler, so nobody else would give the message back.
            EndParse(message);
            throw;
        }

        return message;
    }

    public static void EndParse<T>(T message)
        where T : Protocol, new() =>
        ObjectPool<T>.Instance.Despawn(message);

    public virtual void Recycle()
    {
    }

    public abstract void Encode(ref PacketEncoder encoder);

    /// <summary>Runs after <see cref="Encode"/>; lets a message patch a placeholder once its length is known.</summary>
    public virtual void OnEncoded(ref PacketEncoder encoder)
    {
    }

    public abstract void Decode(ref PacketDecoder decoder);

    public virtual void OnDecoded(ref PacketDecoder decoder)
    {
    }

    /// <summary>Encodes into <paramref name="buffer"/> from <paramref name="offset"/>; returns the bytes written.</summary>
    public int Serialize(byte[] buffer, int offset)
    {
        if (buffer is null)
        {
            throw new ArgumentNullException(nameof(buffer), "Buffer can't be null");
        }

        if (offset < 0 || offset >= buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "Invalid offset value.");
        }

        return Serialize(buffer.AsSpan(offset));
    }

    /// <summary>Encodes into the start of <paramref name="destination"/>; returns the bytes written.</summary>
    public int Serialize(Span<byte> destination)
    {
        var encoder = new PacketEncoder(destination);
        Encode(ref encoder);
        OnEncoded(ref encoder);
        return encoder.EncodedBytes;
    }

    /// <summary>Decodes from the start of <paramref name="data"/>; returns the bytes consumed.</summary>
    public int Deserialize(ReadOnlySpan<byte> data)
    {
        var decoder = new PacketDecoder(data);
        Decode(ref decoder);
        OnDecoded(ref decoder);
        return decoder.DecodedBytes;
    }
}

/// <summary>A game-server or gateway message led by its one-byte id.</summary>
public abstract class PwProtocol : Protocol
{
    public byte ProtocolType;

    public virtual int GetHeadSize() => 1;

    public override void Encode(ref PacketEncoder encoder) => encoder.Pack(ProtocolType);

    public override void Decode(ref PacketDecoder decoder) => ProtocolType = decoder.UnpackByte();
}

/// <summary>
/// A message whose id is followed by a 16-bit size: 2 plus the payload length, filled in once the payload is written.
/// </summary>
public abstract class VariableLengthPwProtocol : PwProtocol
{
    public ushort ProtocolSize;
    private int _headerOffset = -1;

    public override int GetHeadSize() => 3;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        _headerOffset = encoder.Offset;
        encoder.Pack(ProtocolSize);
    }

    /// <summary>
    /// A size that is already set (by an earlier encoding or by the builder) is kept as it is, so senders build a new
    /// instance for every message.
    /// </summary>
    public override void OnEncoded(ref PacketEncoder encoder)
    {
        base.OnEncoded(ref encoder);
        if (ProtocolSize != 0)
        {
            return;
        }

        var size = encoder.Offset - _headerOffset;
        if (size > ushort.MaxValue)
        {
            throw new OverflowException($"Message size {size} does not fit its 16-bit size field.");
        }

        ProtocolSize = (ushort)size;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(encoder.Raw[_headerOffset..], ProtocolSize);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        ProtocolSize = decoder.UnpackUShort();
    }
}

/// <summary>A variable-length message whose counted bytes start with a one-byte sub id.</summary>
public abstract class SubVariableLengthPwProtocol : VariableLengthPwProtocol
{
    public byte SubProto;

    public override int GetHeadSize() => 4;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(SubProto);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        SubProto = decoder.UnpackByte();
    }
}
