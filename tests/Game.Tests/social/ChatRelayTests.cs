/*
 * Runs a real loopback server and one or two real clients, and follows chat messages from one
 * socket to the other. Attach takes a client through connection, key exchange and ticket login,
 * and returns once the server has finished syncing the player. A Peer then drives its client by
 * hand: nothing moves unless Send or Next runs the link. The tests take raw messages from Next,
 * look at the sub id in byte 3 and pass the rest to ChatProtocol.OnExtendChat, which files them in
 * the one hub shared by all peers.
 */
using System.Buffers.Binary;
using Client.Net.Messages;
using Client.Net.Wire;
using Client.Social;
using Client.Tests.Core.Script;
using Client.Tests.Net;
using Google.Protobuf;
using LocalServer.Roles;
using LocalServer.Wire;
using Login;

namespace Client.Tests.Social;

/// <summary>
/// The loopback game server carrying chat between two clients on real 127.0.0.1 sockets; the receiving client's
/// bodies go through the chat handler into the hub.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatRelayTests : IAsyncDisposable
{
    /// <summary>
    /// Bounds each single wait, not a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly ChatWorld _world = new();
    /// <summary>
    /// Shared with the server role, so a ticket issued in Attach is one the role can look up.
    /// </summary>
    private readonly TicketBook _tickets = new();
    private readonly GameServerRole _role;
    private readonly LoopbackServer _server;
    private readonly List<Peer> _peers = [];

    public ChatRelayTests()
    {
        _role = new GameServerRole(_tickets);
        _server = LoopbackServer.Start(new LoopbackServerOptions { Constants = WireTestSupport.Constants, HandlerFactory = _role.CreateHandler });
    }

    public async ValueTask DisposeAsync()
    {
        // Clients close first, while the server is still there, and the world goes last.
        _peers.ForEach(p => p.Client.Close());
        await _server.DisposeAsync();
        _world.Dispose();
    }

    [Fact]
    public void A_channel_message_of_one_client_reaches_the_other_as_a_line_of_the_first_role()
    {
        var first = Attach();
        var second = Attach();
        // Role ids follow the order of attaching, and the tests below rely on it: the first client
        // is 501, the second 502.
        Assert.Equal([501u, 502u], _role.Chat.Connected.Select(r => r.RoleId));

        first.Send(MessageBytes.Of(new SCHAT_CHANNELCHAT_CMD { channelType = 3, data = ChatWorld.Body("hello all") }));
        var line = second.Next(56);

        // Skips the id and the two size bytes, so the handler starts at the sub id.
        ChatProtocol.OnExtendChat(line.AsSpan(3));
        var filed = Assert.Single(_world.Hub.GetChatInfos([3]));
        Assert.Equal(("hello all", "Loopback", 501u, (int)eChatType.OneSay), (filed.ChatContent, filed.Target, filed.RoleId, filed.ChatType));
        // The sender gets its own channel line back as well.
        Assert.Equal(33, first.Next(56)[3]);
    }

    [Fact]
    public void A_private_message_comes_back_to_its_sender_as_the_confirmation_and_to_its_addressee()
    {
        var first = Attach();
        var second = Attach();
        var message = new PrivateChat();
        // The addressee is given by role id alone; the name stays empty.
        message.Init(string.Empty, 502, ChatWorld.Body("psst"));

        first.Send(MessageBytes.Of(message));

        var confirmation = first.Next(56);
        Assert.Equal(35, confirmation[3]);
        ChatProtocol.OnExtendChat(confirmation.AsSpan(3));
        // The sender's copy is filed under the addressee, 502, and marked as going from self to
        // one.
        var own = Assert.Single(_world.Hub.GetPrivateChatData(502));
        Assert.Equal(("psst", "Loopback2", (int)eChatType.SelfToOne), (own.ChatContent, own.Target, own.ChatType));

        // The same text reaches the addressee under sub id 32, where the sender's confirmation had
        // 35, and is filed under the sender, 501.
        var received = second.Next(56);
        Assert.Equal(32, received[3]);
        ChatProtocol.OnExtendChat(received.AsSpan(3));
        Assert.Equal(("psst", "Loopback", 1), (_world.Hub.GetPrivateChatData(501).Single().ChatContent, _world.Hub.GetPrivateChatInfo(501)!.Target, 1));
    }

    [Fact]
    public void A_client_that_comes_back_plays_its_role_again_and_the_server_s_own_lines_reach_everyone()
    {
        var first = Attach();
        first.Client.Close();
        // The server notices the closed socket on its own time. Attaching before then would find
        // role 501 still taken.
        Bounded.Until(() => _role.Chat.Connected.Count == 0, () => Thread.Sleep(1), "the closed link", Limit);
        var again = Attach();
        Assert.Equal(501u, Assert.Single(_role.Chat.Connected).RoleId);

        _role.Chat.SendSystemLine(ChatWorld.Body("maintenance"));
        _role.Chat.SendSpeakerLine("Crier", 900, ChatWorld.Body("hear ye"));
        _role.Chat.SendToAll(36, [1, 2]);

        // Array elements are evaluated from left to right and each Next consumes one message, so
        // this also checks the order of arrival.
        Assert.Equal([33, 34, 36], new[] { again.Next(56), again.Next(56), again.Next(56) }.Select(b => (int)b[3]));
    }

    private Peer Attach()
    {
        var peer = new Peer(new PwNetClient(NetClient.BufferSize));
        _peers.Add(peer);
        peer.Client.Connect(LoopbackServer.Host, _server.TcpPort, false);
        // Login data may only go out once the key exchange has ended.
        WireTestSupport.RunUntil(peer.Client.Run, () => peer.Events.ConnectEnds.Count > 0, Limit, "the key exchange");
        var ticket = _tickets.Issue();
        // The unchecked cast keeps the bits of Data1, so a value above the int range turns
        // negative instead of throwing.
        var attach = new ClientAttach
        {
            LoginGuid = new ClientAttach.Types.GUID { Data1 = unchecked((int)ticket.Data1), Data2 = ticket.Data2, Data3 = ticket.Data3, Data4 = ByteString.CopyFrom(ticket.Data4) },
        }.ToByteArray();
        var body = new byte[attach.Length + 3];
        body[0] = (byte)C2SProto.c2s_logiclogin;
        // The size counts its own two bytes and the payload but not the id: a payload of 10 gives
        // size 12 in a body of 13.
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(1), (ushort)(attach.Length + 2));
        attach.CopyTo(body, 3);
        peer.Send(body);
        // Also uses up whatever the login sent before it, so a test's first Next starts behind the
        // login messages.
        peer.Next((byte)S2CProto.s2c_syncplayerend);
        return peer;
    }

    private sealed class Peer(PwNetClient client)
    {
        /// <summary>
        /// Index of the next unread message over all bodies received so far; it only moves forward.
        /// </summary>
        private int _read;

        public PwNetClient Client { get; } = client;

        /// <summary>
        /// Created together with the peer, before Connect, so the end of the connection attempt is
        /// recorded.
        /// </summary>
        public TransportEvents Events { get; } = new(client);

        /// <summary>Sends and runs the link until the body has left, as the client's tick would.</summary>
        public void Send(byte[] body)
        {
            Client.Send(body);
            WireTestSupport.RunUntil(Client.Run, () => Client.SendBuffer.ContentLength == 0, Limit, "the send");
        }

        /// <summary>The next received message of the id, each received body cut into its messages by their sizes.</summary>
        public byte[] Next(byte id)
        {
            // Filled by the condition itself, which tries Take again after running the link.
            byte[]? found = null;
            WireTestSupport.RunUntil(Client.Run, () => (found = Take(id)) is not null, Limit, "message " + id);
            return found!;
        }

        /// <summary>
        /// Messages of other ids on the way are dropped for good, so ask for ids in their order of
        /// arrival. Cutting all bodies again on each call keeps the index valid only because bodies
        /// are added at the end.
        /// </summary>
        private byte[]? Take(byte id)
        {
            var messages = Events.Bodies.SelectMany(Cut).ToList();
            for (; _read < messages.Count; _read++)
            {
                if (messages[_read][0] == id)
                {
                    // Steps past the returned message, so the next call cannot find it again.
                    return messages[_read++];
                }
            }

            return null;
        }

        private static IEnumerable<byte[]> Cut(byte[] body)
        {
            for (var at = 0; at < body.Length;)
            {
                // One is added for the id, which the size leaves out: 2E 02 00 is 3 bytes long.
                // With fewer than three bytes left there is no size to read, and the rest is one
                // piece.
                var length = body.Length - at >= 3 ? BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(at + 1)) + 1 : body.Length - at;
                // At least 1 keeps the loop moving, and at most the remainder keeps the slice
                // inside the body.
                length = Math.Clamp(length, 1, body.Length - at);
                yield return body[at..(at + length)];
                at += length;
            }
        }
    }
}
