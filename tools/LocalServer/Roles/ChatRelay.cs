using System.Buffers.Binary;
using Client.Net.Messages;
using Google.Protobuf;
using Kprotocol;
using LocalServer.Wire;

// The server's protobuf message, not the client's byte layout of the same name.
using CHAT_SOMEONECHAT_SYNC = Kprotocol.CHAT_SOMEONECHAT_SYNC;

namespace LocalServer.Roles;

/// <summary>
/// The game server's chat between its attached clients. Each attached client plays the lowest role from 501 that no
/// live connection holds ("Loopback", "Loopback2", ...), so a client that reconnects plays its role again. A private
/// message goes back to its sender as the confirmation and to its addressee while connected; a channel message goes
/// to every connected client; system lines, speaker lines and any other sub id go out on request.
/// </summary>
public sealed class ChatRelay
{
    public const uint FirstRoleId = 501;
    public const int Level = 3;

    private const int PrivateRoleIdAt = 48;
    private const int PrivateLengthAt = 54;
    private const int PrivateContentAt = 56;
    private const int ChannelTypeAt = 3;
    private const int ChannelLengthAt = 4;
    private const int ChannelContentAt = 5;

    private readonly List<(PeerSession Session, Role Role)> _attached = [];
    private readonly List<byte[]> _received = [];

    /// <summary>One role a client plays: its id, name and GUID text.</summary>
    public sealed record Role(uint RoleId, string Name, string Guid);

    /// <summary>The chat payloads the clients sent (sub id first), in order.</summary>
    public IReadOnlyList<byte[]> Received
    {
        get
        {
            lock (_received)
            {
                return _received.ToArray();
            }
        }
    }

    /// <summary>The roles of the live connections.</summary>
    public IReadOnlyList<Role> Connected
    {
        get
        {
            lock (_attached)
            {
                return Live().Select(a => a.Role).ToArray();
            }
        }
    }

    public static Role RoleOf(uint roleId) =>
        new(roleId, roleId == FirstRoleId ? "Loopback" : "Loopback" + (roleId - FirstRoleId + 1), $"00000000-0000-0000-0000-{roleId:D12}");

    /// <summary>
    /// The role of a newly attached client: the role its ticket signed in, or the next free one above it while
    /// another live client plays that role (two clients of one account still talk to each other).
    /// </summary>
    public Role Attach(PeerSession session, uint signedIn = FirstRoleId)
    {
        lock (_attached)
        {
            _attached.RemoveAll(a => a.Session.Ended.IsCompleted || ReferenceEquals(a.Session, session));
            var roleId = signedIn;
            while (_attached.Any(a => a.Role.RoleId == roleId))
            {
                roleId++;
            }

            var role = RoleOf(roleId);
            _attached.Add((session, role));
            return role;
        }
    }

    /// <summary>A System channel line to every connected client.</summary>
    public void SendSystemLine(ReadOnlySpan<byte> body) =>
        SendToAll((byte)chat_Protocol.channelchat, new CHAT_CHANNELCHAT_SYNC { ChannelType = 0, SeverMsgs = ByteString.CopyFrom(body) }.ToByteArray());

    /// <summary>A speaker line of the world channel to every connected client.</summary>
    public void SendSpeakerLine(string name, uint roleId, ReadOnlySpan<byte> body) =>
        SendToAll((byte)chat_Protocol.advtisechat, new CHAT_SOMEONECHAT_SYNC { SomeOne = name, RoleId = roleId, Level = Level, SeverMsgs = ByteString.CopyFrom(body) }.ToByteArray());

    /// <summary>Any extend-chat payload (its sub id, then the rest as it stands) to every connected client.</summary>
    public void SendToAll(byte subId, ReadOnlySpan<byte> rest)
    {
        var message = ExtendChat(subId, rest);
        foreach (var (session, _) in Snapshot())
        {
            session.Send(message);
        }
    }

    internal void OnClientChat(PeerSession session, ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty)
        {
            return;
        }

        lock (_received)
        {
            _received.Add(payload.ToArray());
        }

        var sender = Snapshot().FirstOrDefault(a => ReferenceEquals(a.Session, session)).Role;
        if (sender is null)
        {
            return;
        }

        switch (payload[0])
        {
            case (byte)chat_Protocol.someonechat when payload.Length >= PrivateContentAt:
                OnPrivate(session, sender, payload);
                break;
            case (byte)chat_Protocol.channelchat when payload.Length >= ChannelContentAt:
                var length = Math.Min(payload[ChannelLengthAt], payload.Length - ChannelContentAt);
                var line = new CHAT_CHANNELCHAT_SYNC
                {
                    SomeOne = sender.Name, RoleId = sender.RoleId, Level = Level, ChannelType = payload[ChannelTypeAt], BubbleId = 1,
                    SentLen = length, SeverMsgs = ByteString.CopyFrom(payload.Slice(ChannelContentAt, length)),
                };
                SendToAll((byte)chat_Protocol.channelchat, line.ToByteArray());
                break;
        }
    }

    private void OnPrivate(PeerSession session, Role sender, ReadOnlySpan<byte> payload)
    {
        var to = BinaryPrimitives.ReadUInt32LittleEndian(payload[PrivateRoleIdAt..]);
        var length = Math.Min(payload[PrivateLengthAt], payload.Length - PrivateContentAt);
        var body = ByteString.CopyFrom(payload.Slice(PrivateContentAt, length));
        var addressee = Snapshot().FirstOrDefault(a => a.Role.RoleId == to);
        var feedback = new CHAT_FEEDBACK { DstName = (addressee.Role ?? RoleOf(to)).Name, RoleId = to, Level = Level, SentLen = length, SeverMsgs = body, BubbleId = 1 };
        session.Send(ExtendChat((byte)chat_Protocol.feedback, feedback.ToByteArray()));
        if (addressee.Session is { } other)
        {
            var message = new CHAT_SOMEONECHAT_SYNC { SomeOne = sender.Name, RoleId = sender.RoleId, Level = Level, SentLen = length, SeverMsgs = body, BubbleId = 1 };
            other.Send(ExtendChat((byte)chat_Protocol.someonechat, message.ToByteArray()));
        }
    }

    private static byte[] ExtendChat(byte subId, ReadOnlySpan<byte> rest) => GameServerRole.Message(S2CProto.s2c_extendchat, [subId, .. rest]);

    private List<(PeerSession Session, Role Role)> Snapshot()
    {
        lock (_attached)
        {
            return Live().ToList();
        }
    }

    private IEnumerable<(PeerSession Session, Role Role)> Live() => _attached.Where(a => !a.Session.Ended.IsCompleted);
}
