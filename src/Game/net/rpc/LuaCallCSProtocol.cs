using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Client.Core.Pool;
using Client.Net.Connection;
using Client.Net.Messages;

namespace Client.Net.Rpc;

/// <summary>
/// A pooled client message whose body scripts (and the task-value store) build byte by byte behind its id; no size
/// field, as each client message travels in a frame of its own.
/// </summary>
public sealed class LuaCallCSProtocol : PwProtocol
{
    public readonly List<byte> mBytes = new();

    public static LuaCallCSProtocol SpawnProtocol() => ObjectPool<LuaCallCSProtocol>.Instance.Spawn();

    public static void DespawnProtocol(LuaCallCSProtocol protocol) => ObjectPool<LuaCallCSProtocol>.Instance.Despawn(protocol);

    public override void Recycle() => mBytes.Clear();

    public void PackByte(byte value) => mBytes.Add(value);

    public void PackShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Append(2), value);

    public void PackUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), value);

    public void PackInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), value);

    public void PackUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4), value);

    public void PackLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), value);

    public void PackULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Append(8), value);

    public void PackFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Append(4), value);

    public void PackDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Append(8), value);

    public void PackBytes(byte[] data) =>
        mBytes.AddRange(data ?? throw new ArgumentNullException(nameof(data), "Data can't be null."));

    /// <summary>The text's UTF-8 bytes, then one 0 byte when asked; an empty text appends nothing but that byte.</summary>
    public void PackCStyleString(string data, bool bAddNull)
    {
        Encoding.UTF8.GetBytes(data ?? throw new ArgumentNullException(nameof(data), "Data can't be null."), Append(Encoding.UTF8.GetByteCount(data)));
        if (bAddNull)
        {
            mBytes.Add(0);
        }
    }

    /// <summary>Exactly <paramref name="size"/> bytes: the text's UTF-8 bytes cut or zero-padded; a size of 0 or less appends nothing.</summary>
    public void PackFixedSizeString(string data, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (size <= 0)
        {
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(data);
        var field = Append(size);
        bytes.AsSpan(0, Math.Min(bytes.Length, size)).CopyTo(field);
        field[Math.Min(bytes.Length, size)..].Clear();
    }

    /// <summary>
    /// Sends the message and gives it back to the pool. Scripts choose the id, so only the client's own message ids
    /// (33 to 49) are sent; any other is refused with an error. A message that fails to encode stays out of the pool.
    /// </summary>
    public bool Send()
    {
        if (ProtocolType is < (byte)C2SProto.c2s_PlayerAttachEnd or > (byte)C2SProto.c2s_playerrelation)
        {
            throw new ArgumentOutOfRangeException(nameof(ProtocolType), ProtocolType,
                $"Client message id {ProtocolType} is not a game-server message id (33 to 49); nothing is sent.");
        }

        var sent = PwNetAgent.Instance?.Send(this) ?? false;
        DespawnProtocol(this);
        return sent;
    }

    /// <summary>An empty body fails with "Size must be larger than 0.".</summary>
    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        if (mBytes.Count == 0)
        {
            throw new ArgumentOutOfRangeException("size", "Size must be larger than 0.");
        }

        encoder.Pack(CollectionsMarshal.AsSpan(mBytes));
    }

    /// <summary>The body has no length of its own, only its frame's end, which a cursor over the message does not know.</summary>
    public override void Decode(ref PacketDecoder decoder) =>
        throw new NotSupportedException("a script-built message is only sent; its receiver reads the body to the end of the frame");

    private Span<byte> Append(int count)
    {
        var start = mBytes.Count;
        CollectionsMarshal.SetCount(mBytes, start + count);
        return CollectionsMarshal.AsSpan(mBytes).Slice(start, count);
    }
}
