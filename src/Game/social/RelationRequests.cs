/*
 * Builds the relation requests the client sends. Each concrete class passes its sub id to the
 * shared base constructor, holds the request's values in public fields, and overrides Encode to
 * append them after the header that base.Encode writes. The order of the Pack calls and the
 * declared field types form the wire layout, so reordering or retyping a field changes what the
 * server reads. A request without its own Encode is only the header, its sub id being the whole
 * question.
 */
using Client.Net.Messages;

namespace Client.Social;

/// <summary>
/// The client's relation message: id 49, its size, then the sub id and the request's fields. The server never sends
/// one back, so a request is only ever encoded.
/// </summary>
public abstract class KRELATION_CS_HEADER : SubVariableLengthPwProtocol
{
    /// <summary>The byte size of a name field: longer names are cut, shorter ones padded with zero bytes.</summary>
    public const int NameSize = 32;

    /// <summary>
    /// The message id is the same for the whole family, so the sub id alone tells requests apart; a
    /// subclass must pass the one that matches the fields it packs.
    /// </summary>
    protected KRELATION_CS_HEADER(KERELATION_C2S_PROTOTYPE sub)
    {
        ProtocolType = (byte)C2SProto.c2s_playerrelation;
        SubProto = (byte)sub;
    }

    /// <summary>
    /// Throwing keeps a request that is wrongly used for receiving from passing as a decoded
    /// message with default fields; the text names the runtime class.
    /// </summary>
    public override void Decode(ref PacketDecoder decoder) =>
        throw new NotSupportedException($"the relation request {GetType().Name} is only sent; the server answers with its own message");
}

public sealed class KRELATION_PROTO_C2S_ADDRELATION() : KRELATION_CS_HEADER(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_ADDRELATION)
{
    public byte nType;
    public uint nDstPlayerRoleId;

    /// <summary>
    /// The base call comes first because the header precedes the fields; then the type, then the
    /// role id.
    /// </summary>
    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(nType);
        encoder.Pack(nDstPlayerRoleId);
    }
}

public sealed class KRELATION_PROTO_C2S_DELRELATION() : KRELATION_CS_HEADER(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_DELRELATION)
{
    public byte nType;
    public uint nRoleId;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(nType);
        encoder.Pack(nRoleId);
    }
}

/// <summary>A friend request (sub 3), or with sub 12 the question for one role's relation record: the same layout.</summary>
public sealed class KRELATION_C2S_REQUEST_ADD_FRIEND(KERELATION_C2S_PROTOTYPE sub) : KRELATION_CS_HEADER(sub)
{
    public uint nOtherPlayerRoleId;

    /// <summary>
    /// Without an argument this is a friend request; RelationsManager.RequestRelationInfo passes
    /// the other sub id and fills the same field.
    /// </summary>
    public KRELATION_C2S_REQUEST_ADD_FRIEND()
        : this(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_REQUEST_ADD_FRIEND)
    {
    }

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(nOtherPlayerRoleId);
    }
}

public sealed class KRELATION_C2S_REPLY_ADD_FRIEND() : KRELATION_CS_HEADER(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_REPLY_ADD_FRIEND)
{
    /// <summary>
    /// 1 accepts and 0 refuses, as RelationsManager.ReplyAddFriend fills it.
    /// </summary>
    public byte bAgree;
    public uint nRoleId;
    public string szRequesterName = string.Empty;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(bAgree);
        encoder.Pack(nRoleId);
        // The name takes NameSize bytes whatever its length, so this request has one constant
        // size.
        encoder.PackFixedSizeString(szRequesterName, NameSize);
    }
}

public sealed class KRELATION_C2S_FINDFRIEND() : KRELATION_CS_HEADER(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_FIND_FRIEND)
{
    public string playerName = string.Empty;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.PackFixedSizeString(playerName, NameSize);
    }
}

/// <summary>
/// Adds no fields, so the inherited Encode is enough.
/// </summary>
public sealed class KRELATION_C2S_FRIEND_RECOMMEND() : KRELATION_CS_HEADER(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_FRIEND_RECOMMEND);

public sealed class KRELATION_C2S_SEND_PRESENT() : KRELATION_CS_HEADER(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_SEND_PRESENT)
{
    public uint targetRoleId;
    public int giftIndex;
    public int giftNum;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(targetRoleId);
        encoder.Pack(giftIndex);
        encoder.Pack(giftNum);
    }
}

public sealed class KRELATION_C2S_DELETE_FROM_LIST() : KRELATION_CS_HEADER(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_DELETE_FROM_LIST)
{
    public uint nRequesterRoleId;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(nRequesterRoleId);
    }
}

public sealed class KRELATION_C2S_REQUEST_FRIENDLIST() : KRELATION_CS_HEADER(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_REQUEST_FRIENDLIST);
