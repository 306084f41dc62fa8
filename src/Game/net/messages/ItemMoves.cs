namespace Client.Net.Messages;

/// <summary>
/// Two bag slots (room, column, row): the pick slot and the drop slot. The pick slot travels first (6 bytes).
/// </summary>
public abstract class SlotPair
{
    public const int WireSize = 6;

    public byte byDropRoom;
    public byte byDropX;
    public byte byDropY;
    public byte byPickRoom;
    public byte byPickX;
    public byte byPickY;

    public void Encode(ref PacketEncoder encoder)
    {
        encoder.Pack(byPickRoom);
        encoder.Pack(byPickX);
        encoder.Pack(byPickY);
        encoder.Pack(byDropRoom);
        encoder.Pack(byDropX);
        encoder.Pack(byDropY);
    }

    public void Decode(ref PacketDecoder decoder)
    {
        byPickRoom = decoder.UnpackByte();
        byPickX = decoder.UnpackByte();
        byPickY = decoder.UnpackByte();
        byDropRoom = decoder.UnpackByte();
        byDropX = decoder.UnpackByte();
        byDropY = decoder.UnpackByte();
    }

    /// <summary>The count, then exactly that many pairs; an array shorter than the count fails with an index error.</summary>
    internal static void EncodeList(ref PacketEncoder encoder, ushort count, SlotPair[] pairs)
    {
        encoder.Pack(count);
        for (var i = 0; i < count; i++)
        {
            pairs[i].Encode(ref encoder);
        }
    }

    internal static T[] DecodeList<T>(ref PacketDecoder decoder)
        where T : SlotPair, new()
    {
        var pairs = new T[decoder.UnpackUShort()];
        for (var i = 0; i < pairs.Length; i++)
        {
            pairs[i] = new T();
            pairs[i].Decode(ref decoder);
        }

        return pairs;
    }
}

/// <summary>One item move from the pick slot to the drop slot.</summary>
public sealed class Switch : SlotPair;

/// <summary>One stack merge: the stack at the pick slot joins the stack at the drop slot.</summary>
public sealed class StackItem : SlotPair;

/// <summary>One item move (7 bytes).</summary>
public sealed class ItemSwitch : PwProtocol
{
    public Switch cSwitch = new();

    public ItemSwitch() => ProtocolType = (byte)C2SProto.c2s_switchitem;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        cSwitch.Encode(ref encoder);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        cSwitch.Decode(ref decoder);
    }
}

/// <summary>The moves of a bag sort in one message. The count travels first, then exactly that many moves.</summary>
public sealed class ItemSwitchs : VariableLengthPwProtocol
{
    public ushort Count;
    public Switch[] asSwitch = [];

    public ItemSwitchs() => ProtocolType = (byte)C2SProto.c2s_switchitems;

    /// <summary>A move array shorter than <see cref="Count"/> fails with an index error before anything is sent.</summary>
    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        SlotPair.EncodeList(ref encoder, Count, asSwitch);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        asSwitch = SlotPair.DecodeList<Switch>(ref decoder);
        Count = (ushort)asSwitch.Length;
    }
}

/// <summary>The stack merges of a bag in one message. The count travels first, then exactly that many merges.</summary>
public sealed class DealWithStackItems : VariableLengthPwProtocol
{
    public ushort nCount;
    public StackItem[] asStackItems = [];

    public DealWithStackItems() => ProtocolType = (byte)C2SProto.c2s_dealwithstackitems;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        SlotPair.EncodeList(ref encoder, nCount, asStackItems);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        asStackItems = SlotPair.DecodeList<StackItem>(ref decoder);
        nCount = (ushort)asStackItems.Length;
    }
}

/// <summary>The use of the item at a slot (13 bytes).</summary>
public sealed class UseItem : PwProtocol
{
    public byte byRoom;
    public byte byX;
    public byte byY;
    public byte byUseCnt;
    public uint dwTargetNpcID;
    public int nTargetRoom;

    public UseItem() => ProtocolType = (byte)C2SProto.c2s_playeruseitem;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(byRoom);
        encoder.Pack(byX);
        encoder.Pack(byY);
        encoder.Pack(byUseCnt);
        encoder.Pack(dwTargetNpcID);
        encoder.Pack(nTargetRoom);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        byRoom = decoder.UnpackByte();
        byX = decoder.UnpackByte();
        byY = decoder.UnpackByte();
        byUseCnt = decoder.UnpackByte();
        dwTargetNpcID = decoder.UnpackUInt();
        nTargetRoom = decoder.UnpackInt();
    }
}
