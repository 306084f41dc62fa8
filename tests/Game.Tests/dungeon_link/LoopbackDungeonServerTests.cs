/*
 * Runs real clients against the local dungeon server and checks the room cycle, the relay of
 * actions, scripted settlement, pings and injected faults. A test starts a server with its own
 * options, then brings clients in through Attached, which connects, sends the attach request and
 * waits for the first room choice. From there the cycle is choice, progress, load, game start,
 * play and settlement, after which the next choice is announced. Send and Await carry the
 * conversation; Await pumps just the link it is given, so a link's record grows only while that
 * link is pumped. Start has to come before any connection, because the ports are read from the
 * server it stores.
 */
using Client.Core.Session;
using Client.DungeonLink;
using Client.DungeonLink.Transport;
using Client.Tests.Core.Script;
using DLProto;
using Google.Protobuf;
using LocalServer.Dungeon;

namespace Client.Tests.DungeonLink;

// The framing layer's round-trip broadcast goes over the process-wide event bus.
[Collection(ScriptCollection.Name)]
public sealed class LoopbackDungeonServerTests : IAsyncDisposable
{
    /// <summary>
    /// The two members differ in role and in token, so a test can pair one's role with the other's
    /// token.
    /// </summary>
    private static readonly DungeonPartyMember First = new(11, Guid.Parse("0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0"));
    private static readonly DungeonPartyMember Second = new(22, Guid.Parse("11111111-2222-3333-4444-555555555555"));
    private LoopbackDungeonServer? server;

    public async ValueTask DisposeAsync()
    {
        // Null when a test failed before its server was up.
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// The same conversation runs over plain TCP and over WebSocket, so both transports must carry
    /// the messages alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Attach_choice_progress_and_load_lead_to_one_game_start_once_the_whole_party_has_loaded(bool webSocket)
    {
        Start(new DungeonServerOptions { Party = [First, Second] });
        var a = Attached(First, webSocket);
        var b = Attached(Second, webSocket);

        Send(a, GameParticipantProtocolId.ChooseRoom, new ChooseRoomRequest());
        // Each answer is awaited before the next step is sent: a choice brings the sync progress,
        // and a progress brings the order to load.
        Await(a, GameParticipantProtocolId.NotifySyncProgress);
        Send(a, GameParticipantProtocolId.DungeonProgress, new DungeonProgressRequest());
        Await(a, GameParticipantProtocolId.NotifyLoadRoom);
        Send(a, GameParticipantProtocolId.RoomLoaded, new LoadRoomRequest());
        // Choice and progress came from one member alone, but the load report is needed from both
        // before the game starts.
        Send(b, GameParticipantProtocolId.RoomLoaded, new LoadRoomRequest());

        Await(a, GameParticipantProtocolId.NotifyGameStart);
        Await(b, GameParticipantProtocolId.NotifyGameStart);
        Assert.Equal(1, Count(a, GameParticipantProtocolId.NotifyGameStart));
    }

    [Fact]
    public void An_action_reaches_only_the_others_under_the_role_of_the_connection_it_came_on()
    {
        Start(new DungeonServerOptions { Party = [First, Second] });
        var a = Attached(First, false);
        var b = Attached(Second, false);

        // The upload is sent without naming a role. The server adds 11, the role attached on this
        // connection, which the frame received by the other member shows.
        Send(a, GameParticipantProtocolId.GameAction, new UploadAction { FrameIndex = 9, Move = new Move { DirX = 1024 } });
        var packet = FramePacket.Parser.ParseFrom(Await(b, GameParticipantProtocolId.GameFrame));

        var action = Assert.Single(Assert.Single(packet.Frames).Actions);
        Assert.Equal((9, First.RoleId, 1024), (packet.Frames[0].FrameIndex, action.RoleId, action.Move.DirX));
        Assert.Equal(0, Count(a, GameParticipantProtocolId.GameFrame));
    }

    /// <summary>
    /// The first case is the valid pair and stays open. The second has a role outside the party
    /// with a valid member's token, and the third a known role with the other member's token.
    /// </summary>
    [Theory]
    [InlineData(22u, "11111111-2222-3333-4444-555555555555", false)]
    [InlineData(33u, "11111111-2222-3333-4444-555555555555", true)]
    [InlineData(22u, "0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0", true)]
    public void An_attach_with_an_unknown_role_or_the_wrong_token_closes_its_connection(uint roleId, string token, bool closed)
    {
        Start(new DungeonServerOptions { Party = [First, Second] });
        var link = Connected(false);

        Send(link, GameParticipantProtocolId.Attach, new AttachRequest { RoleId = roleId, Token = ByteString.CopyFrom(Guid.Parse(token).ToByteArray()) });
        // Waits for either outcome, so a wrong one fails at the assertion below and not by running
        // out of time.
        link.RunUntil(() => link.Disconnects == 1 || link.Messages.Count > 0, "answer or close");

        Assert.Equal(closed, link.Disconnects == 1);
    }

    [Fact]
    public void Two_settle_requests_settle_the_room_once_for_everyone_and_the_next_choice_follows()
    {
        Start(new DungeonServerOptions { Party = [First, Second] });
        var a = Attached(First, false);
        var b = Attached(Second, false);
        Send(a, GameParticipantProtocolId.RoomLoaded, new LoadRoomRequest());
        Send(b, GameParticipantProtocolId.RoomLoaded, new LoadRoomRequest());
        Await(b, GameParticipantProtocolId.NotifyGameStart);

        // The first request decides the exit: direction 1 has to reach the other member, and the 3
        // sent later must change nothing.
        Send(a, GameParticipantProtocolId.SettleRoom, new SettleRoomRequest { Settle = new SettleRoomResult { CurrentExitDirection = 1 } });
        var settle = NotifySettleRoom.Parser.ParseFrom(Await(b, GameParticipantProtocolId.NotifySettleRoom));
        // Attaching already brought one room choice, so after: 1 waits for the second, the one
        // that follows the settlement.
        Await(b, GameParticipantProtocolId.NotifyChooseRoom, after: 1);
        Send(b, GameParticipantProtocolId.SettleRoom, new SettleRoomRequest { Settle = new SettleRoomResult { CurrentExitDirection = 3 } });
        // Answered on the same connection after the second request, so that request has been handled by then.
        Send(b, GameParticipantProtocolId.ChooseRoom, new ChooseRoomRequest());
        Await(b, GameParticipantProtocolId.NotifySyncProgress);

        Assert.Equal(1, settle.Settle.CurrentExitDirection);
        // The server's own count and the notices that reached the client are both checked: a
        // second settlement would show in the first, a repeated notice in the second.
        Assert.Equal((1, 1), (server!.RoomsSettled, Count(b, GameParticipantProtocolId.NotifySettleRoom)));
    }

    [Fact]
    public void A_scripted_frame_count_settles_the_room_with_the_scripted_exit()
    {
        // The scripted exit is a pair of direction and tele point. No progress is sent in this
        // test, so no neighbour is known and the pair is used as it stands.
        Start(new DungeonServerOptions { Party = [First], SettleAfterFrames = 30, ScriptedExit = (0, 2) });
        var a = Attached(First, false);
        Send(a, GameParticipantProtocolId.RoomLoaded, new LoadRoomRequest());
        Await(a, GameParticipantProtocolId.NotifyGameStart);

        // Frame 29 is one short of the 30 asked for; frame 30 is what settles the room.
        Send(a, GameParticipantProtocolId.GameAction, new UploadAction { FrameIndex = 29 });
        Send(a, GameParticipantProtocolId.GameAction, new UploadAction { FrameIndex = 30 });
        var settle = NotifySettleRoom.Parser.ParseFrom(Await(a, GameParticipantProtocolId.NotifySettleRoom));

        Assert.Equal((0, 2), (settle.Settle.CurrentExitDirection, settle.Settle.CurrentExitTelePoint));
    }

    // A choice names neighbours for as many sides as the next stage has rooms, so the scripted side may lead nowhere.
    [Theory]
    [InlineData("top", 2)]
    [InlineData("left", 1)]
    [InlineData("left right", 1)]
    [InlineData("", 2)]
    public void The_scripted_settlement_takes_the_scripted_side_if_the_progress_names_a_room_there_and_else_the_first_side_that_does(
        string neighbours, int direction)
    {
        // The script asks for side 2, the top. A room named there keeps it at 2; with a room on
        // the left alone, or left and right, the first named side wins, which is 1. With no room
        // named at all the scripted 2 stands.
        Start(new DungeonServerOptions { Party = [First], SettleAfterFrames = 30, ScriptedExit = (2, 0) });
        var a = Attached(First, false);
        var progress = new DungeonProgressData();
        // The empty case gives no sides, so the progress goes out with no room named.
        foreach (string side in neighbours.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var room = ByteString.CopyFromUtf8(side + "_room");
            switch (side)
            {
                case "left": progress.NnLeftRoomName = room; break;
                case "top": progress.NnTopRoomName = room; break;
                case "right": progress.NnRightRoomName = room; break;
            }
        }

        Send(a, GameParticipantProtocolId.DungeonProgress, new DungeonProgressRequest { Current = new DungeonProgress { ProgressData = progress } });
        // The answer shows that the server has taken in the progress, and with it the neighbours,
        // before play begins and the exit is chosen.
        Await(a, GameParticipantProtocolId.NotifyLoadRoom);
        Send(a, GameParticipantProtocolId.RoomLoaded, new LoadRoomRequest());
        Await(a, GameParticipantProtocolId.NotifyGameStart);
        Send(a, GameParticipantProtocolId.GameAction, new UploadAction { FrameIndex = 30 });

        Assert.Equal(direction, NotifySettleRoom.Parser.ParseFrom(Await(a, GameParticipantProtocolId.NotifySettleRoom)).Settle.CurrentExitDirection);
    }

    [Fact]
    public void The_scripted_frame_count_settles_the_room_only_once_every_player_has_played_to_it()
    {
        Start(new DungeonServerOptions { Party = [First, Second], SettleAfterFrames = 30 });
        var a = Attached(First, false);
        var b = Attached(Second, false);
        Send(a, GameParticipantProtocolId.RoomLoaded, new LoadRoomRequest());
        Send(b, GameParticipantProtocolId.RoomLoaded, new LoadRoomRequest());
        Await(b, GameParticipantProtocolId.NotifyGameStart);

        // One member has reached 30 and the other 29, so the slowest is still short and the room
        // must stay open.
        Send(a, GameParticipantProtocolId.GameAction, new UploadAction { FrameIndex = 30 });
        Send(b, GameParticipantProtocolId.GameAction, new UploadAction { FrameIndex = 29 });
        // Answered on the same connection after the upload, so the upload has been handled by then.
        Send(b, GameParticipantProtocolId.ChooseRoom, new ChooseRoomRequest());
        Await(b, GameParticipantProtocolId.NotifySyncProgress);
        // Taken before the last upload, so the test can tell a settlement at 29 from the proper
        // one at 30.
        int before = Count(b, GameParticipantProtocolId.NotifySettleRoom);
        Send(b, GameParticipantProtocolId.GameAction, new UploadAction { FrameIndex = 30 });
        Await(b, GameParticipantProtocolId.NotifySettleRoom);

        Assert.Equal((0, 1), (before, server!.RoomsSettled));
    }

    [Fact]
    public void The_server_answers_pings_and_pings_on_its_own()
    {
        // The server pings by real time, every 20 ms, while the client's clock stands still until
        // the test moves it.
        Start(new DungeonServerOptions { Party = [First], PingInterval = TimeSpan.FromMilliseconds(20) });
        var a = Attached(First, false);

        a.RunUntil(() => server!.Sessions.Single().PongsReceived > 0, "pong to the server's ping");
        // Past the 3 s after which the client pings, but short of the 5 s at which it would close
        // an unanswered link.
        a.Now += 3.5f;
        // A round trip may come out as 0 with a clock set by hand, so the server's count of pongs
        // is accepted too, and it is what the assertion reads.
        a.RunUntil(() => a.Client.RTT.Value != 0 || server!.Sessions.Single().PongsSent > 0, "pong to the client's ping");

        Assert.True(server!.Sessions.Single().PongsSent > 0);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Split_and_merged_frames_still_arrive_whole(bool split, bool merge)
    {
        Start(new DungeonServerOptions { Party = [First], Faults = new DungeonFaults { SplitFrames = split, MergeFrames = merge } });
        var a = Attached(First, false);

        // The second request goes out without waiting for the first answer, so the server may have
        // two answers on hand to merge.
        Send(a, GameParticipantProtocolId.ChooseRoom, new ChooseRoomRequest());
        Send(a, GameParticipantProtocolId.DungeonProgress, new DungeonProgressRequest());

        Await(a, GameParticipantProtocolId.NotifyLoadRoom);
        // A frame cut wrongly would give a bad header, which makes the client close the link.
        Assert.Equal(0, a.Disconnects);
    }

    [Theory]
    [InlineData("refuse")]
    [InlineData("close mid-frame")]
    public void A_refusing_server_or_one_closing_mid_frame_is_seen_as_a_closed_link(string fault)
    {
        var faults = fault == "refuse" ? new DungeonFaults { Refuse = true } : new DungeonFaults { CloseMidFrameAfter = 0 };
        Start(new DungeonServerOptions { Party = [First], Faults = faults });
        var a = new NetClientUnderTest();
        Assert.True(a.Client.Connect(LoopbackDungeonServer.Host, server!.TcpPort, false));
        a.RunUntil(() => a.ConnectEnds.Count == 1, "connect-end");
        // A refusal may show as a failed attempt or as a connection that opens and is then
        // dropped. The attach is sent just when there is a connection; for the mid-frame fault it
        // draws the answer that is cut short.
        if (a.ConnectEnds[0])
        {
            Send(a, GameParticipantProtocolId.Attach, AttachOf(First));
        }

        // A failed attempt satisfies this at once, since no disconnect follows a connection that
        // was never made.
        a.RunUntil(() => a.Disconnects == 1 || !a.ConnectEnds[0], "close");

        Assert.Empty(a.Messages);
    }

    /// <summary>
    /// ToByteArray writes the first three groups of a Guid in little-endian order, so a token typed
    /// out from its text form would not match.
    /// </summary>
    private static AttachRequest AttachOf(DungeonPartyMember member) =>
        new() { RoleId = member.RoleId, Token = ByteString.CopyFrom(member.Token.ToByteArray()), DungeonId = 2 };

    /// <summary>
    /// Asserting here makes a refused send fail at its own line and not later, as a wait for an
    /// answer that cannot come.
    /// </summary>
    private static void Send(NetClientUnderTest link, GameParticipantProtocolId id, IMessage message) =>
        Assert.True(link.Client.Send(id, message));

    /// <summary>
    /// Recorded messages keep their header, and the id is its first two bytes.
    /// </summary>
    private static int Count(NetClientUnderTest link, GameParticipantProtocolId id) =>
        link.Messages.Count(m => BitConverter.ToUInt16(m, 0) == (ushort)id);

    /// <summary>Pumps until a message of that id beyond the first <paramref name="after"/> arrived; its body.</summary>
    private static byte[] Await(NetClientUnderTest link, GameParticipantProtocolId id, int after = 0)
    {
        // Counts from the start of the connection, so a message that came earlier satisfies the
        // wait at once. The argument doubles as an index: with after at 1 it waits for two and
        // takes the second, less its 4-byte header.
        link.RunUntil(() => Count(link, id) > after, id.ToString());
        return link.Messages.Where(m => BitConverter.ToUInt16(m, 0) == (ushort)id).ElementAt(after)[4..];
    }

    /// <summary>
    /// Keeps the server in the field, where the connecting helpers find its ports and DisposeAsync
    /// finds it to shut it down.
    /// </summary>
    private void Start(DungeonServerOptions options) => server = LoopbackDungeonServer.Start(options);

    private NetClientUnderTest Connected(bool webSocket)
    {
        var link = new NetClientUnderTest(webSocket ? NetClientType.WebSocket : NetClientType.Default);
        Assert.True(link.Client.Connect(LoopbackDungeonServer.Host, webSocket ? server!.WebSocketPort : server!.TcpPort, false));
        // Returns a link that is open but not attached, which lets a test send an attach request
        // of its own.
        link.RunUntil(() => link.Client.Status == TcpClientStatus.Connected, "connection");
        return link;
    }

    private NetClientUnderTest Attached(DungeonPartyMember member, bool webSocket)
    {
        var link = Connected(webSocket);
        Send(link, GameParticipantProtocolId.Attach, AttachOf(member));
        // The first room choice is the sign that the attach was accepted. It stays in the link's
        // record, so a later wait for another choice has to skip it.
        Await(link, GameParticipantProtocolId.NotifyChooseRoom);
        return link;
    }
}
