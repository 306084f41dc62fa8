namespace Client.Net.Messages;

/// <summary>A message that is its id byte alone: the pings of both peers.</summary>
public abstract class IdOnlyProtocol : PwProtocol
{
    protected IdOnlyProtocol(byte id) => ProtocolType = id;
}

public sealed class C2BClientPing() : IdOnlyProtocol((byte)C2BProto.C2B_ClientPing);

public sealed class C2BReplyServerPing() : IdOnlyProtocol((byte)C2BProto.C2B_ReplyServerPing);

public sealed class B2CServerPing() : IdOnlyProtocol((byte)B2CProto.B2C_ServerPing);

public sealed class C2SClientPing() : IdOnlyProtocol((byte)C2SProto.c2s_clientping);

public sealed class C2SReplyServerPing() : IdOnlyProtocol((byte)C2SProto.c2s_replyserverping);
