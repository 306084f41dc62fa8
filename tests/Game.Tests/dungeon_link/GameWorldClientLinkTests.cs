/*
 * Tests the dungeon-server link, GameWorldClient, against a loopback peer in the same process.
 * What the link reports is caught by two recorders, one for shell events and one for dungeon
 * notifications, which are put into process-wide slots and taken out again in Dispose. Nothing
 * arrives by itself: the tests pump Service.GameUpdate until the awaited state or event shows up.
 * A test that expects nothing to happen sends a marker frame behind its message, so that it checks
 * only after the message was handled.
 */
using Client.Core.Session;
using Client.DungeonLink;
using Client.Proto;
using Client.Tests.Core.Script;
using DLProto;
using Engine.Diagnostics;
using Google.Protobuf;

namespace Client.Tests.DungeonLink;

// The service and the shell's event hand-in are process-wide.
[Collection(ScriptCollection.Name)]
public sealed class GameWorldClientLinkTests : IDisposable
{
    /// <summary>
    /// A bound for each wait on the socket, so that a lost message fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly CapturingLogSink log = new();
    private readonly DungeonLinkFixture dungeonLink = new();
    private readonly LoopbackPeer peer = new();
    private readonly RecordingEvents events = new();
    private readonly RecordingRun run = new();
    /// <summary>
    /// The handlers found at the start are kept in these two fields and put back in Dispose, since
    /// other tests share the same static slots.
    /// </summary>
    private readonly IGameEvents? shellEvents = ShellAccess.GameEvents;
    private readonly IDungeonNotifications? notifications = GameWorldClient.Notifications;

    public GameWorldClientLinkTests()
    {
        // The field initializers run before the constructor body, so dungeonLink has already made
        // the link that Service returns.
        Assert.True(Service.Enabled);
        ShellAccess.GameEvents = events;
        GameWorldClient.Notifications = run;
    }

    private static GameWorldClient Service => GameWorldClient.Instance;

    public void Dispose()
    {
        // The link is closed while the recorders are still in place, so its disconnect event does
        // not reach the restored handlers. The check is needed because closing a disconnected link
        // logs a warning.
        if (Service.Status != ConnectionStatus.Disconnected)
        {
            Service.Close();
        }

        ShellAccess.GameEvents = shellEvents;
        GameWorldClient.Notifications = notifications;
        dungeonLink.Dispose();
        peer.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The payload is a well-formed message, so only the id can cause the drop. Ids 25, 3 and 12
    /// are dropped silently, while 40 lies past the table and gives one warning.
    /// </summary>
    [Theory]
    [InlineData(25, null)]
    [InlineData(3, null)]
    [InlineData(12, null)]
    [InlineData(40, "Invalid participant protocolId 40.")]
    public void Ids_without_an_entry_are_dropped_and_only_ids_past_the_table_are_logged(ushort id, string? line)
    {
        Connect();

        peer.SendRaw(LoopbackPeer.Frame(LoopbackPeer.Message(id, new NotifyAttachDungeon { RoleId = 5 }.ToByteArray())));
        SendMarker();

        Assert.Empty(run.Seen);
        Assert.Equal(line is null ? [] : [line], log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void A_notification_without_a_current_run_is_decoded_and_dropped()
    {
        Connect();
        run.Current = false;

        peer.SendRaw(LoopbackPeer.Frame(LoopbackPeer.Message(GameParticipantProtocolId.NotifySettleRoom, new NotifySettleRoom { Settle = new SettleRoomResult() })));
        SendMarker();

        Assert.Empty(run.Seen);
        // Having no current run must not leak the decoded message: it has to be back in its pool,
        // with none still in use.
        Assert.Equal(0, ProtobufPool<NotifySettleRoom>.Instance.InUsingCount);
    }

    [Fact]
    public void Closing_a_connected_link_raises_one_disconnect_and_a_second_close_only_warns()
    {
        Connect();

        Service.Close();
        // The second call finds the link disconnected, so it adds a warning but no second event.
        Service.Close();

        Assert.Equal([GameStateEvent.GameWorldConnected, GameStateEvent.GameWorldDisconnected], events.Seen);
        Assert.Equal("Status == Disconnected.", Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message);
    }

    /// <summary>
    /// GameUpdate is not called after ConnectGameWorld, so the link is still connecting when the
    /// send fails. It therefore reports a failed attempt and not a disconnect.
    /// </summary>
    [Fact]
    public void A_failed_send_while_connecting_ends_the_attempt_as_failed()
    {
        Assert.True(Service.ConnectGameWorld("127.0.0.1", peer.Port, false));

        Assert.False(Service.Send(GameParticipantProtocolId.GameAction, new UploadAction()));

        Assert.Equal([GameStateEvent.ConnectGameWorldFailed], events.Seen);
        Assert.Equal(ConnectionStatus.Disconnected, Service.Status);
    }

    [Fact]
    public void A_failed_send_while_connected_drops_the_link_with_its_disconnect()
    {
        // Hands the client a link that refuses sends, without using a socket. The list below holds
        // only the disconnect, so Connected itself raises no event.
        Service.Connected(new RecordingLink { Accepts = false });

        Assert.False(Service.Send(GameParticipantProtocolId.GameAction, new UploadAction()));

        Assert.Equal([GameStateEvent.GameWorldDisconnected], events.Seen);
        Assert.Equal(ConnectionStatus.Disconnected, Service.Status);
    }

    /// <summary>
    /// A refused host must leave the status at Disconnected. If it stayed at connecting, the
    /// Connect below could not start.
    /// </summary>
    [Fact]
    public void An_empty_host_is_refused_and_the_next_attempt_can_start_at_once()
    {
        Assert.False(Service.ConnectGameWorld("", peer.Port, false));
        Assert.Equal(ConnectionStatus.Disconnected, Service.Status);

        Connect();

        Assert.Equal(ConnectionStatus.Connected, Service.Status);
    }

    [Fact]
    public void A_second_settlement_without_a_result_shows_nothing_of_the_first()
    {
        Connect();
        var first = new NotifySettleRoom { Settle = new SettleRoomResult { CurrentExitDirection = 3, NextRoomName = "next" } };

        // Both messages travel in one frame and are handled back to back. As they come from a
        // pool, the second may reuse the object of the first, and any field not reset, such as
        // NextRoomName, would show up in it.
        peer.SendRaw(LoopbackPeer.Frame(
            LoopbackPeer.Message(GameParticipantProtocolId.NotifySettleRoom, first),
            LoopbackPeer.Message(GameParticipantProtocolId.NotifySettleRoom, new NotifySettleRoom())));
        SendMarker();

        Assert.Equal([first, new NotifySettleRoom()], run.Seen.Select(s => (NotifySettleRoom)s.Message));
    }

    [Fact]
    public void A_packet_of_three_frames_raises_one_frame_event_holding_exactly_those_frames()
    {
        Connect();
        var packet = new FramePacket();
        packet.Frames.Add(new FrameData { FrameIndex = 4 });
        packet.Frames.Add(new FrameData { FrameIndex = 5 });
        packet.Frames.Add(new FrameData { FrameIndex = 6, Actions = { new HeroAction { RoleId = 9 } } });

        peer.SendRaw(LoopbackPeer.Frame(LoopbackPeer.Message(GameParticipantProtocolId.GameFrame, packet)));
        Bounded.Until(() => events.Frames.Count == 1, Service.GameUpdate, "frame event", Limit);

        // Protobuf messages compare by value, so this covers the order and content of the three
        // frames, including the action in the last one. The count below rules out one event per
        // frame.
        Assert.Equal(packet, Assert.Single(events.Frames));
        Assert.Equal(1, events.Seen.Count(e => e == GameStateEvent.GameWorldFrame));
    }

    /// <summary>
    /// Brings the link up through a real loopback connection. Both the accept and the wait pump
    /// GameUpdate, as the client moves on to Connected only while it is updated.
    /// </summary>
    private void Connect()
    {
        Assert.True(Service.ConnectGameWorld("127.0.0.1", peer.Port, false));
        peer.Accept(Service.GameUpdate);
        Bounded.Until(() => Service.Status == ConnectionStatus.Connected, Service.GameUpdate, "connection", Limit);
    }

    /// <summary>A frame packet behind what the test sent: once its event is seen, everything before it was handled.</summary>
    private void SendMarker()
    {
        // Waiting for more than the earlier count lets a test use the marker after other frames
        // have been seen. An empty packet is enough to raise the event.
        int before = events.Frames.Count;
        peer.SendRaw(LoopbackPeer.Frame(LoopbackPeer.Message(GameParticipantProtocolId.GameFrame, new FramePacket())));
        Bounded.Until(() => events.Frames.Count > before, Service.GameUpdate, "marker frame", Limit);
    }

    private sealed class RecordingEvents : IGameEvents
    {
        public List<GameStateEvent> Seen { get; } = new();

        public List<FramePacket> Frames { get; } = new();

        public void OnGameEvent(GameStateEvent gameEvent, GameStateEventArgs? args)
        {
            Seen.Add(gameEvent);
            if (args is GameWorldFrameEventArgs { Frame: { } frame })
            {
                // The copy keeps the frame as it was at the event, even if the client reuses or
                // clears the message afterwards.
                Frames.Add(frame.Clone());
            }
        }
    }

    private sealed class RecordingRun : IDungeonNotifications
    {
        /// <summary>
        /// Tests set this to false to act as if no run were going on; the client asks for it
        /// through HasCurrentDungeon.
        /// </summary>
        public bool Current { get; set; } = true;

        public List<(GameParticipantProtocolId Id, IMessage Message)> Seen { get; } = new();

        public bool HasCurrentDungeon => Current;

        /// <summary>
        /// Writing the message out and parsing it again makes an independent copy of any message
        /// type, so a later return to the pool cannot change what was recorded.
        /// </summary>
        public void Notify(GameParticipantProtocolId protocolId, IMessage notify) => Seen.Add((protocolId, notify.Descriptor.Parser.ParseFrom(notify.ToByteString())));
    }
}
