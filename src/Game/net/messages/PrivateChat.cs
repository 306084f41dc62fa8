namespace Client.Net.Messages;

/// <summary>
/// The body of a private message or an advert as the client sends it: a byte layout of its own, not the server's
/// protobuf message of the same name.
/// </summary>
public sealed class CHAT_SOMEONECHAT_SYNC
{
    /// <summary>The fixed fields after <see cref="wSize"/> take 55 bytes, yet the server expects 51 plus the content.</summary>
    public const int SizeBase = 51;

    public byte ProtocolType = (byte)chat_Protocol.someonechat;
    public ushort wSize;
    public uint packageID = uint.MaxValue;
    public byte bCheck;
    public string someone = string.Empty;
    public int nLevel;
    public int nVipLevel;
    public uint nRoleId;
    public byte byFuction;
    public byte byTitle;
    public byte sentlen;
    public byte onlyOnline = 1;
    public string chatConent = string.Empty;
    public byte[]? data;

    public void Encode(ref PacketEncoder encoder)
    {
        ChatContent.ShortLength(ChatContent.Length(data, chatConent));
        encoder.Pack(ProtocolType);
        encoder.Pack(wSize);
        encoder.Pack(packageID);
        encoder.Pack(bCheck);
        encoder.PackFixedSizeString(someone, NEW_PLAYER_COMMAND.NameSize);
        encoder.Pack(nLevel);
        encoder.Pack(nVipLevel);
        encoder.Pack(nRoleId);
        encoder.Pack(byFuction);
        encoder.Pack(byTitle);
        encoder.Pack(sentlen);
        encoder.Pack(onlyOnline);
        ChatContent.Pack(ref encoder, data, chatConent);
    }

    public void Decode(ref PacketDecoder decoder)
    {
        ProtocolType = decoder.UnpackByte();
        wSize = decoder.UnpackUShort();
        packageID = decoder.UnpackUInt();
        bCheck = decoder.UnpackByte();
        someone = decoder.UnpackString(NEW_PLAYER_COMMAND.NameSize, true);
        nLevel = decoder.UnpackInt();
        nVipLevel = decoder.UnpackInt();
        nRoleId = decoder.UnpackUInt();
        byFuction = decoder.UnpackByte();
        byTitle = decoder.UnpackByte();
        sentlen = decoder.UnpackByte();
        onlyOnline = decoder.UnpackByte();
        data = decoder.UnpackByteArray(sentlen);
        chatConent = string.Empty;
    }
}

/// <summary>A private message to one role, or with inner type 34 a broadcast-line advert.</summary>
public sealed class PrivateChat : VariableLengthPwProtocol
{
    public CHAT_SOMEONECHAT_SYNC mChatData = new();

    public PrivateChat() => ProtocolType = (byte)C2SProto.c2s_chat;

    /// <summary>A text message; content over 255 bytes is refused here, before anything is sent.</summary>
    public void Init(string targetName, uint roleId, string chatConent, byte innerType = (byte)chat_Protocol.someonechat) =>
        Init(targetName, roleId, chatConent, null, innerType);

    /// <summary>A message of raw bytes; content over 255 bytes is refused here, before anything is sent.</summary>
    public void Init(string targetName, uint roleId, byte[] data, byte innerType = (byte)chat_Protocol.someonechat) =>
        Init(targetName, roleId, string.Empty, data ?? throw new ArgumentNullException(nameof(data), "Data can't be null."), innerType);

    public override void Encode(ref PacketEncoder encoder)
    {
        ProtocolType = (byte)C2SProto.c2s_chat;
        base.Encode(ref encoder);
        mChatData.Encode(ref encoder);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        mChatData.Decode(ref decoder);
    }

    private void Init(string targetName, uint roleId, string text, byte[]? data, byte innerType)
    {
        var length = ChatContent.ShortLength(ChatContent.Length(data, text));
        mChatData.ProtocolType = innerType;
        mChatData.someone = targetName;
        mChatData.nRoleId = roleId;
        mChatData.chatConent = text;
        mChatData.data = data;
        mChatData.sentlen = length;
        mChatData.wSize = (ushort)(length + CHAT_SOMEONECHAT_SYNC.SizeBase);
    }
}
