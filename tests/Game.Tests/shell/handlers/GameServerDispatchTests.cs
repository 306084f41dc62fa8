/*
 * Feeds hand-built byte bodies to the game server's handler table and checks what follows: bytes
 * sent, log entries, session events and player state. A body is a run of messages, each an id
 * byte, a two-byte size with the low byte first, and a payload; the size counts its own two bytes
 * but not the id. A server ping (0x2E, 0x02, 0x00) often stands behind the message under test, so
 * its reply shows that the scan went on and a missing reply that it stopped. The local player and
 * the messenger are static, so the tests must undo what they change there.
 */
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Net.Connection;
using Client.Core.Script.Binding;
using Client.Net.Messages;
using Client.Net.Rpc;
using Client.Player;
using Client.Shell.Handlers;
using Client.Tests.Net.Connection;
using Engine.Diagnostics;
using Google.Protobuf;
using Kprotocol;
using LocalPlayer = Client.Player.Player;

namespace Client.Tests.Shell.Handlers;

/// <summary>The game server's handler table over an attached link on the scripted transport.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class GameServerDispatchTests : IDisposable
{
    private readonly ConnectionWorld _world = new();

    public GameServerDispatchTests()
    {
        // The exact checks on Sent and Events below rely on a link that comes up with both lists
        // empty.
        _world.UpGameServer();
        LocalPlayer.me.Reset();
    }

    public void Dispose()
    {
        LocalPlayer.me.Reset();
        _world.Dispose();
    }

    private PwGameServerProtocolHandler Table => _world.GameServerTable;

    [Fact]
    public void A_server_ping_and_a_reply_in_one_body_answer_once_and_note_the_reply()
    {
        // The client's own ping goes out first so that the reply has something to answer. It is
        // then cleared from Sent, and the clock moves 2 seconds so that the noted reply time
        // differs from the time of sending.
        _world.Pinger.PingGameServer();
        _world.Transport.Sent.Clear();
        _world.Now += 2f;

        // Two messages without payload, ids 0x2E and 0x31 (49), each of size 2. Only the first
        // calls for an answer.
        Table.HandleProtocol([0x2E, 0x02, 0x00, 0x31, 0x02, 0x00]);

        Assert.Equal([[(byte)C2SProto.c2s_replyserverping]], _world.Transport.Sent);
        Assert.Equal(_world.Now, _world.Pinger.GameServerReplyPingTime);
        Assert.True(_world.Pinger.IsGameServerPingAnswered);
    }

    [Fact]
    public void A_shutdown_reason_ends_the_scan_and_the_link()
    {
        var shutdown = Message(S2CProto.s2c_shutdownreason, new SHUTDOWNREASON { Reason = 0 });

        // The ping behind the shutdown must stay unanswered, because the link is gone by the time
        // the scan would reach it.
        Table.HandleProtocol([.. shutdown, 0x2E, 0x02, 0x00]);

        Assert.Empty(_world.Transport.Sent);
        Assert.Equal(PwNetAgent.ConnectionState.Idle, _world.Agent.NetConnectionState);
        Assert.Equal([GameStateEvent.GameServerDisconnected], _world.Events);
        Assert.True(_world.Log.Contains(LogLevel.Info, "ShutdownByServer SHUTDOWN_REASON_Undefined"));
    }

    [Fact]
    public void Skipped_and_invalid_ids_move_the_scan_by_their_size()
    {
        // Size 10 is 2 size bytes and 8 payload bytes, so with its id this message takes 11 bytes.
        // The next one has size 5 and takes 6. A step of any other length would miss the ping at
        // offset 17.
        byte[] team = [57, 10, 0, .. new byte[8]];
        byte[] invalid = [70, 5, 0, 1, 2, 3];
        byte[] ping = [0x2E, 0x02, 0x00];

        Table.HandleProtocol([.. team, .. invalid, .. ping]);

        Assert.Equal(1, _world.SentWithId((byte)C2SProto.c2s_replyserverping));
        Assert.True(_world.Log.Contains(LogLevel.Exception, "Invalid gameserver protocol 70"));
        // A skipped id is passed over without a log line that names it, unlike the invalid id 70.
        Assert.DoesNotContain(_world.Log.Entries, e => e.Message.Contains("s2c_team", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first body breaks off after one size byte. Sizes 0 and 1 are smaller than the size field
    /// itself, and size 9 asks for 7 payload bytes where only 3 are left.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x2E, 0x02, 0x00, 0x31, 0x02 }, "VariableLengthPwProtocol gameserver protocol s2c_replyclientping 49 failed.")]
    [InlineData(new byte[] { 0x2E, 0x02, 0x00, 0x31, 0x00, 0x00, 0x2E, 0x02, 0x00 }, "Invalid protocol size, id = s2c_replyclientping.")]
    [InlineData(new byte[] { 0x2E, 0x02, 0x00, 0x31, 0x01, 0x00, 0x2E, 0x02, 0x00 }, "Invalid protocol size, id = s2c_replyclientping.")]
    [InlineData(new byte[] { 0x2E, 0x02, 0x00, 0x31, 0x09, 0x00, 0x2E, 0x02, 0x00 }, "Invalid protocol size, id = s2c_replyclientping.")]
    public void A_header_that_leads_nowhere_is_logged_and_ends_the_body(byte[] body, string line)
    {
        Table.HandleProtocol(body);

        Assert.True(_world.Log.Contains(LogLevel.Error, line));
        // The one reply belongs to the ping in front; the ping behind the bad header is not
        // reached. The link stays up all the same.
        Assert.Equal(1, _world.SentWithId((byte)C2SProto.c2s_replyserverping));
        Assert.Equal(PwNetAgent.ConnectionState.GameServer, _world.Agent.NetConnectionState);
    }

    [Fact]
    public void An_undecodable_payload_between_good_messages_is_logged_and_the_rest_handled()
    {
        // The cast binds before the subtraction, so the id is one below s2c_syncplayerend. Both
        // payload bytes have the continuation bit set, so the protobuf tag never ends and parsing
        // fails.
        byte[] bad = [(byte)S2CProto.s2c_syncplayerend - 1, 4, 0, 0xFF, 0xFF];

        Table.HandleProtocol([0x2E, 0x02, 0x00, .. bad, 0x2E, 0x02, 0x00]);

        // The size was sound although the payload was not, so the scan finds the next message and
        // both pings are answered.
        Assert.Equal(2, _world.SentWithId((byte)C2SProto.c2s_replyserverping));
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    // No script host runs here, so a relation message that would reach the scripts fails as one without their table.
    [Theory]
    [InlineData(new byte[] { }, "without its sub id")]
    [InlineData(new byte[] { 0 }, "Relation sub id 0 is outside 1 to 21.")]
    [InlineData(new byte[] { 22 }, "Relation sub id 22 is outside 1 to 21.")]
    [InlineData(new byte[] { 255, 1 }, "Relation sub id 255 is outside 1 to 21.")]
    [InlineData(new byte[] { 1, 0x08, 2 }, "no script host is running")]
    [InlineData(new byte[] { 1, 0x1A, 5 }, "KRELATION_PROTO_S2C_SYNCRELATION")]
    public void A_relation_message_that_fails_is_logged_with_its_message_back_in_the_pool_and_the_scan_goes_on(byte[] payload, string line)
    {
        // The pool is shared by the process. A count of zero in use at the end shows that a failed
        // message was handed back too.
        var pool = Client.Proto.ProtobufPool<KRELATION_PROTO_S2C_SYNCRELATION>.Instance;

        // The first payload byte is the sub id and the rest is protobuf. In the last row 0x1A
        // opens a field of 5 bytes that are not there, so decoding fails. The high size byte can
        // stay 0 because the payloads are a few bytes long.
        Table.HandleProtocol([(byte)S2CProto.s2c_playerrelation, (byte)(payload.Length + 2), 0, .. payload, 0x2E, 0x02, 0x00]);

        // The text is searched in the whole exception, inner ones included, because the reason
        // need not be in the log line itself.
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Exception && e.Exception!.ToString().Contains(line, StringComparison.Ordinal));
        Assert.Equal(1, _world.SentWithId((byte)C2SProto.c2s_replyserverping));
        Assert.Equal(0, pool.InUsingCount);
    }

    /// <summary>
    /// Room 0 is the main bag. With 5 and 5 it grows to 100 + 5 * 10 = 150 slots; 30 and 11 would
    /// make 305 and are refused, as is a negative count.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5, false)]
    [InlineData(0, 5, 5, true)]
    [InlineData(0, 30, 11, false)]
    [InlineData(0, -1, 0, false)]
    public void Only_a_resize_of_the_main_bag_within_the_limit_extends_it(int room, int extend, int vip, bool extended)
    {
        var updates = 0;
        var mainBag = PlayerItem.GetRoom(ITEM_ROOM.MAINBAG)!;
        // The bag outlives the test, so its size is kept here and put back before the asserts; a
        // failing assert then cannot leave it resized for other tests.
        var before = mainBag.GetCanUseNum();
        Callback onUpdate = () => updates++;
        Messenger.AddListener(MessengerKeyDefine.Key_UpdateBag, onUpdate);
        try
        {
            Table.HandleProtocol(Message(S2CProto.s2c_roomresize, new KITEM_ROOM_RESIZE { Room = room, ExtendCount = extend, ExtendVipCount = vip }));
        }
        finally
        {
            Messenger.RemoveListener(MessengerKeyDefine.Key_UpdateBag, onUpdate);
        }

        var after = mainBag.GetCanUseNum();
        mainBag.SetCanUseNum(before);
        Assert.Equal(extended ? 100 + (5 * (extend + vip)) : before, after);
        // The update is broadcast for the main bag even when the resize is refused, and not at all
        // for another room.
        Assert.Equal(room == 0 ? 1 : 0, updates);
    }

    [Fact]
    public void The_end_of_player_sync_answers_and_raises_its_event()
    {
        Table.HandleProtocol([(byte)S2CProto.s2c_syncplayerend, 2, 0]);

        // This answer is the id followed directly by 16 zero bytes, with no size field in between.
        Assert.Equal([[(byte)C2SProto.c2s_syncplayerend, .. new byte[16]]], _world.Transport.Sent);
        Assert.Equal([GameStateEvent.SyncPlayerEnd], _world.Events);
    }

    [Fact]
    public void The_attach_end_raises_its_event_and_answers_with_a_bare_header()
    {
        Table.HandleProtocol(Message(S2CProto.s2c_PlayerAttachEnd, new PLAYER_LOGINEND()));

        // Here the answer does carry a size: id 0x21, then 2 for the size field alone.
        Assert.Equal([[0x21, 0x02, 0x00]], _world.Transport.Sent);
        Assert.Equal([GameStateEvent.GameSeverAttachEnd], _world.Events);
    }

    [Fact]
    public void A_full_task_list_with_a_repeated_key_keeps_the_last_value_and_loads_the_rest()
    {
        var data = new PlayerTaskData();
        // The repeated key sits before another entry, so the test also shows that loading does not
        // stop at the duplicate.
        data.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = 0x10001, Value = 1 });
        data.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = 0x10001, Value = 2 });
        data.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = 0x10002, Value = 3 });

        Table.HandleProtocol(Message(S2CProto.s2c_syncplayeralltaskvalue, data));

        Assert.Equal(2, LocalPlayer.me.mTaskValue.GetTaskValue(0x10001));
        Assert.Equal(3, LocalPlayer.me.mTaskValue.GetTaskValue(0x10002));
        Assert.True(_world.Log.Contains(LogLevel.Error, "comes twice"));
    }

    [Fact]
    public void An_attribute_id_beyond_sixteen_bits_is_refused_instead_of_overwriting_another()
    {
        var sync = new PlayerAttribSync { BattlePoint = 9 };
        sync.Attribs.Add(new KMagicAttrib { AttribType = 5, Fvalue = 50 });
        // Cut to 16 bits, 0x10005 becomes 5, which would replace the 50 stored just before with
        // 77.
        sync.Attribs.Add(new KMagicAttrib { AttribType = 0x10005, Fvalue = 77 });

        Table.HandleProtocol(Message(S2CProto.s2c_sync_attrib, sync));

        Assert.Equal(50, LocalPlayer.me.PlayerAttribute.MagicAttribs[5]);
        // Refusing one attribute does not drop the rest of the message.
        Assert.Equal(9, LocalPlayer.me.BattlePoint);
        Assert.True(_world.Log.Contains(LogLevel.Error, "does not fit 16 bits"));
    }

    [Fact]
    public void A_steady_stream_of_one_4_KiB_frame_of_pings_task_values_and_script_calls_allocates_nothing()
    {
        using var env = new LuaEnv();
        env.DoString("ClientEvent = {} function ClientEvent:OnServerRpc(value) calls = (calls or 0) + 1 end");
        // The script call handler is exchanged for one bound to this test's Lua state, where the
        // calls can be counted.
        Table.RemoveHandler((byte)S2CProto.s2c_scriptcall);
        Table.AddHandler((byte)S2CProto.s2c_scriptcall, payload => RemoteProcedureCall.OnServerCall(payload, env));
        var frame = SteadyFrame(env);
        Assert.InRange(frame.Length, 3584, 4096);
        // Warm-up rounds, so that one-time costs such as compiling methods and growing buffers
        // fall before the measurement.
        for (var i = 0; i < 20; i++)
        {
            Table.HandleProtocol(frame);
        }

        // The quietest of a few windows: a background service of the runtime may allocate on this thread once.
        var quietest = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            // The counter covers this thread alone, so work on other threads does not disturb the
            // result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
            {
                Table.HandleProtocol(frame);
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        // 20 warm-up frames and 3 windows of 10 make 50 frames, each with 17 script calls: 850 in
        // all.
        Assert.Equal(50 * 17, Convert.ToInt64(env.DoString("return calls")[0], System.Globalization.CultureInfo.InvariantCulture));
        // The last of the 18 entries has i = 17, hence id 0x10011 and value 1017.
        Assert.Equal(1017, LocalPlayer.me.mTaskValue.GetTaskValue(0x10011));
    }

    // 17 times a client-ping reply, the task values of 18 entries and a script call of a nested table, as the bench's frame.
    private static byte[] SteadyFrame(LuaEnv env)
    {
        var tasks = new PlayerTaskData();
        for (uint i = 0; i < 18; i++)
        {
            tasks.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = 0x10000 + i, Value = 1000 + i });
        }

        env.DoString("value = { 1, 2, 3, 4, 5, name = 'reward', count = 40, kind = 'item', nested = { 7, 'x', 9.5 } }");
        var buffer = new byte[1024];
        byte[] script;
        // The Lua stack is used under the state's lock. GetGlobal pushes the table, SaveLua2Buffer
        // writes it to the buffer, and the returned length cuts off the unused end.
        lock (env.SyncRoot)
        {
            env.State.GetGlobal("value");
            script = buffer[..RemoteProcedureCall.SaveLua2Buffer(buffer, env.State)];
        }

        var one = new List<byte>();
        for (var i = 0; i < 17; i++)
        {
            one.AddRange([(byte)S2CProto.s2c_replyclientping, 2, 0]);
            one.AddRange(Message(S2CProto.s2c_syncplayertaskvalue, tasks));
            one.AddRange([(byte)S2CProto.s2c_scriptcall, (byte)(script.Length + 2), (byte)((script.Length + 2) >> 8), .. script]);
        }

        return [.. one];
    }

    /// <summary>
    /// Frames a protobuf payload for the table. A payload of 300 bytes gives size 302, written as
    /// 0x2E, 0x01.
    /// </summary>
    private static byte[] Message(S2CProto id, IMessage payload)
    {
        var bytes = payload.ToByteArray();
        var size = bytes.Length + 2;
        return [(byte)id, (byte)size, (byte)(size >> 8), .. bytes];
    }
}
