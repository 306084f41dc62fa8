/*
 * Feeds raw game server messages to the client's handler table and checks the player record, the
 * broadcasts and the bytes sent back. The constructor brings up a scripted game server link,
 * resets Player.me and subscribes five listeners that write to one list, so a test can compare
 * what was told and in which order. The static helpers at the end frame a protobuf payload the way
 * the table expects it, and the tests pass the result to HandleProtocol. Dispose takes the
 * listeners off and resets the record, because both the messenger and Player.me outlive a test.
 */
using Client.Core.Messenger;
using Client.Net.Messages;
using Client.Player;
using Client.Proto;
using Client.Shell.Handlers;
using Client.Tests.Net.Connection;
using Engine.Diagnostics;
using Google.Protobuf;
using Kprotocol;
using LocalPlayer = Client.Player.Player;

namespace Client.Tests.Player;

/// <summary>The player messages through the game server's handler table over an attached scripted link.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class PlayerPacketTests : IDisposable
{
    private readonly ConnectionWorld _world = new();
    /// <summary>
    /// Gathers the text of the broadcasts in the order they arrive; the tests compare the whole
    /// list, so an unexpected extra broadcast fails them too.
    /// </summary>
    private readonly List<string> _heard = [];
    /// <summary>
    /// The callbacks are kept in fields so that Dispose can hand RemoveListener the same delegates
    /// that were added.
    /// </summary>
    private readonly Callback<string> _onBattlePoint;
    private readonly Callback<int, int> _onLevel;
    private readonly Callback _onExpEvery;
    private readonly Callback<long, int> _onExp;
    private readonly Callback _onExchangeOver;

    public PlayerPacketTests()
    {
        _world.UpGameServer();
        LocalPlayer.me.Reset();
        _onBattlePoint = text => _heard.Add("battle " + text);
        _onLevel = (old, level) => _heard.Add($"level {old} {level}");
        _onExpEvery = () => _heard.Add("exp");
        _onExp = (change, percent) => _heard.Add($"exp {change} {percent}");
        _onExchangeOver = () => _heard.Add("exchange over");
        Messenger<string>.AddListener(MessengerKeyDefine.Key_BattlePointChange, _onBattlePoint);
        Messenger<int, int>.AddListener(MessengerKeyDefine.Key_PlayerUpdateLevel, _onLevel);
        Messenger.AddListener(MessengerKeyDefine.Key_PlayerExpEveryChange, _onExpEvery);
        Messenger<long, int>.AddListener(MessengerKeyDefine.Key_PlayerExpChange, _onExp);
        Messenger.AddListener(MessengerKeyDefine.Key_ExchangeServerOver, _onExchangeOver);
    }

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_BattlePointChange, _onBattlePoint);
        Messenger<int, int>.RemoveListener(MessengerKeyDefine.Key_PlayerUpdateLevel, _onLevel);
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlayerExpEveryChange, _onExpEvery);
        Messenger<long, int>.RemoveListener(MessengerKeyDefine.Key_PlayerExpChange, _onExp);
        Messenger.RemoveListener(MessengerKeyDefine.Key_ExchangeServerOver, _onExchangeOver);
        LocalPlayer.me.Reset();
        _world.Dispose();
    }

    private PwGameServerProtocolHandler Table => _world.GameServerTable;

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "battle 700" })]
    public void An_attribute_sync_keeps_the_ids_it_does_not_name_and_tells_the_battle_point_only_after_login(bool loginEnd, string[] heard)
    {
        Table.HandleProtocol(Message(S2CProto.s2c_sync_attrib, Attribs(500, (1, 10), (2, 20), (3, 30))));
        // The flag is set between the two syncs, so the first one, with battle point 500, is
        // silent in both cases and only the second can be heard.
        _world.Client.IsLoginEnd = loginEnd;

        Table.HandleProtocol(Message(S2CProto.s2c_sync_attrib, Attribs(700, (1, 11), (2, 21))));

        var attributes = LocalPlayer.me.PlayerAttribute;
        // The second sync names ids 1 and 2 only; id 3 keeps its 30 and the unknown id 4 reads 0.
        Assert.Equal((11L, 21L, 30L, 0L), (attributes.GetPlayerMagicAttributeValueById(1), attributes.GetPlayerMagicAttributeValueById(2),
            attributes.GetPlayerMagicAttributeValueById(3), attributes.GetPlayerMagicAttributeValueById(4)));
        // 0x10001 reads the value of id 1, because its low 16 bits are 1.
        Assert.Equal(11, attributes.GetPlayerMagicAttributeValueById(0x10001));
        Assert.Equal(700, LocalPlayer.me.GetBattlePoint());
        Assert.Equal(heard, _heard);
    }

    [Theory]
    [InlineData(3, 5, new[] { "level 3 5" })]
    [InlineData(3, 3, new string[0])]
    public void A_level_up_tells_the_old_and_new_level_unless_they_are_equal(int before, int level, string[] heard)
    {
        // Setting the property broadcasts nothing, so the list holds just what the message causes.
        LocalPlayer.me.Level = before;

        Table.HandleProtocol(Message(S2CProto.s2c_playerlevelup, new PLAYER_LEVELUP_SYNC { Level = level }));

        Assert.Equal(level, LocalPlayer.me.Level);
        Assert.Equal(heard, _heard);
    }

    /// <summary>
    /// The plain "exp" comes first and is told even for a change of 0 or -5; the pair with amount
    /// and percent follows only for a gain such as 40.
    /// </summary>
    [Theory]
    [InlineData(40, 7u, new[] { "exp", "exp 40 7" })]
    [InlineData(0, 7u, new[] { "exp" })]
    [InlineData(-5, 7u, new[] { "exp" })]
    public void An_experience_sync_always_tells_the_change_and_the_gain_only_when_positive(long change, uint percent, string[] heard)
    {
        Table.HandleProtocol(Message(S2CProto.s2c_playerexp, new KPLAYER_EXP_SYNC { Exp = 900, TotalChangeExp = change, EnhancePercent = percent }));

        // The record takes the total from the message, 900, and does not add the change to it.
        Assert.Equal(900, LocalPlayer.me.Exp);
        Assert.Equal(heard, _heard);
    }

    [Fact]
    public void A_current_player_sync_sets_wardrobe_1_and_a_reset_empties_the_record_attributes_and_wardrobe()
    {
        // The wardrobe tables must be in place before the item message, which refers to an id from
        // the sample clothes.
        SampleTables.LoadWardrobe();
        Table.HandleProtocol(Message(S2CProto.s2c_synccurplayer, new CURPLAYER_SYNC { RoleId = 8, PlayerName = "Ann", Level = 4, Sex = 1, Camp = 2 }));
        Table.HandleProtocol(Message(S2CProto.s2c_sync_attrib, Attribs(5, (1, 10))));
        Table.HandleProtocol(WardrobeMessage(0, ItemData(0, SampleTables.ClothesA, 1)));
        var wardrobe = LocalPlayer.me.Wardrobe;

        // The message carries no wardrobe id; the closing 1 is set by the handling of the sync
        // itself.
        Assert.Equal((8u, "Ann", 4, 1, 2, 1), (LocalPlayer.me.RoleId, LocalPlayer.me.RoleName, LocalPlayer.me.Level, LocalPlayer.me.Sex,
            LocalPlayer.me.Camp, LocalPlayer.me.WardrobeId));
        Assert.Equal(1, wardrobe.GetWardrobe(0)!.GetItemCount());

        LocalPlayer.me.Recycle();

        Assert.Equal((0u, "", -1, -1), (LocalPlayer.me.RoleId, LocalPlayer.me.RoleName, LocalPlayer.me.Sex, LocalPlayer.me.WardrobeId));
        Assert.Empty(LocalPlayer.me.PlayerAttribute.MagicAttribs);
        // Recycle swaps in a new wardrobe instead of emptying the old one, so code must read
        // Player.me.Wardrobe again after a reset.
        Assert.NotSame(wardrobe, LocalPlayer.me.Wardrobe);
        Assert.Equal(0, LocalPlayer.me.Wardrobe.GetWardrobe(0)!.GetItemCount());
    }

    /// <summary>
    /// 30 + 10 makes 40 extensions and 300 cells, 100 plus 5 for each. 30 + 11 makes 41, above the
    /// limit, and the message is refused as a whole: the extension count stays 0 and the room keeps
    /// its size, which the row marks with -1.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 300, 40)]
    [InlineData(30, 11, -1, 0)]
    public void A_room_resize_extends_the_main_bag_by_a_row_per_extension_up_to_40(int extend, int vip, int cells, int count)
    {
        var mainBag = PlayerItem.GetRoom(ITEM_ROOM.MAINBAG)!;
        // The room is static and is not restored by resetting the player, so its size is saved
        // here and put back in the finally block, even if the handler throws.
        var before = mainBag.GetCanUseNum();
        int after;
        try
        {
            Table.HandleProtocol(Message(S2CProto.s2c_roomresize, new KITEM_ROOM_RESIZE { Room = 0, ExtendCount = extend, ExtendVipCount = vip }));
        }
        finally
        {
            after = mainBag.GetCanUseNum();
            mainBag.SetCanUseNum(before);
        }

        Assert.Equal((cells < 0 ? before : cells, count), (after, LocalPlayer.me.GetmBagExtendCount()));
    }

    [Theory]
    [InlineData(PLAYER_LOGINEND.Types.EndType.None, new string[0])]
    [InlineData(PLAYER_LOGINEND.Types.EndType.Normal, new[] { "exchange over" })]
    [InlineData(PLAYER_LOGINEND.Types.EndType.Delay, new[] { "exchange over" })]
    public void An_attach_end_tells_the_exchange_only_when_its_type_is_above_0(PLAYER_LOGINEND.Types.EndType type, string[] heard)
    {
        Table.HandleProtocol(Message(S2CProto.s2c_PlayerAttachEnd, new PLAYER_LOGINEND { Type = type }));

        Assert.Equal(heard, _heard);
        // The answer is id 0x21 with size 2 and no body. It is sent, and the state event raised,
        // for type None as well; the type decides only the exchange broadcast.
        Assert.Equal([[0x21, 0x02, 0x00]], _world.Transport.Sent);
        Assert.Equal([Client.Core.Session.GameStateEvent.GameSeverAttachEnd], _world.Events);
    }

    /// <summary>
    /// The first byte picks the kind of extension and the second the wardrobe message. Row one
    /// holds a valid body for clothes 1001 (E9 07 is 0x69 + 7 * 128) but under kind 1, so it must
    /// not be read as a wardrobe item. The others are an empty payload and the wardrobe messages 6
    /// and 9, which have no handling.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 0, 0x0A, 0x05, 0x08, 0x00, 0x10, 0xE9, 0x07 })]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0, 6 })]
    [InlineData(new byte[] { 0, 9, 0x08, 0x00 })]
    public void Player_extensions_of_other_kinds_empty_ones_and_unknown_wardrobe_kinds_are_ignored(byte[] payload)
    {
        SampleTables.LoadWardrobe();

        // An empty message with id 0x2E follows in the same buffer. Its ping reply shows that the
        // table stepped over the ignored message by its size and went on reading.
        Table.HandleProtocol([(byte)S2CProto.s2c_synplayer_extend, (byte)(payload.Length + 2), 0, .. payload, 0x2E, 0x02, 0x00]);

        // Ignoring means no error either: a wardrobe exception in the log would show that the
        // payload had been taken for a wardrobe message.
        Assert.DoesNotContain(_world.Log.Entries, e => e.Exception?.ToString().Contains(nameof(PlayerWardrobe), StringComparison.Ordinal) == true);
        Assert.All(Enumerable.Range(0, 8), kind => Assert.Equal(0, LocalPlayer.me.Wardrobe.GetWardrobe((uint)kind)!.GetItemCount()));
        Assert.Equal(1, _world.SentWithId((byte)C2SProto.c2s_replyserverping));
    }

    /// <summary>
    /// Payloads that break off or hold no valid protobuf, such as [0x08], a field tag without its
    /// value, or [0x12, 0x09, 0x41], which promises nine bytes and brings one. The function reads
    /// the pool's count of messages in use and is called after the handling, so it sees whether the
    /// message was returned. Rows with a constant 0 fail before there is a pooled message to count.
    /// </summary>
    public static TheoryData<S2CProto, byte[], Func<int>> BadPayloads => new()
    {
        { S2CProto.s2c_PlayerAttachEnd, [0x08], () => ProtobufPool<PLAYER_LOGINEND>.Instance.InUsingCount },
        { S2CProto.s2c_sync_attrib, [0x0A, 0x05, 0x08], () => ProtobufPool<PlayerAttribSync>.Instance.InUsingCount },
        { S2CProto.s2c_sync_aptitude, [0xFF, 0xFF, 0xFF], () => ProtobufPool<PlayerAptitude>.Instance.InUsingCount },
        { S2CProto.s2c_synccurplayer, [0x12, 0x09, 0x41], () => ProtobufPool<CURPLAYER_SYNC>.Instance.InUsingCount },
        { S2CProto.s2c_playerexp, [0x08], () => ProtobufPool<KPLAYER_EXP_SYNC>.Instance.InUsingCount },
        { S2CProto.s2c_playerlevelup, [0x08, 0xFF], () => ProtobufPool<PLAYER_LEVELUP_SYNC>.Instance.InUsingCount },
        { S2CProto.s2c_syncplayertaskvalue, [0x0A, 0x03, 0x08], () => ProtobufPool<PlayerTaskData>.Instance.InUsingCount },
        { S2CProto.s2c_syncplayeralltaskvalue, [0xFF, 0xFF], () => ProtobufPool<PlayerTaskData>.Instance.InUsingCount },
        { S2CProto.s2c_synplayer_extend, [0], () => 0 },
        { S2CProto.s2c_synplayer_extend, [0, 0, 0x0A, 0x09], () => ProtobufPool<KWARDROBE_PROTOCOL_ITEM>.Instance.InUsingCount },
        { S2CProto.s2c_synplayer_extend, [0, 2, 0xFF], () => ProtobufPool<KWARDROBE_PROTOCOL_ID>.Instance.InUsingCount },
        { S2CProto.s2c_synplayer_extend, [0, 4, 0x0A, 0x7F], () => ProtobufPool<KWARDROBE_PROTOCOL_TIMEOUT>.Instance.InUsingCount },
        { S2CProto.s2c_synplayer_extend, [0, 7, 0x10], () => ProtobufPool<KWARDROBE_PROTOCOL_LEVEL>.Instance.InUsingCount },
        { S2CProto.s2c_mail, [], () => 0 },
        { S2CProto.s2c_mail, [2, 0x12, 0x05, 0x08], () => ProtobufPool<KMAIL_S2C_PROTO_FETCHINFO>.Instance.InUsingCount },
        { S2CProto.s2c_mail, [4, 0x0A, 0x02], () => ProtobufPool<KMAIL_S2C_PROTO_FETCHMAIL>.Instance.InUsingCount },
        { S2CProto.s2c_mail, [4], () => ProtobufPool<KMAIL_S2C_PROTO_FETCHMAIL>.Instance.InUsingCount },
        { S2CProto.s2c_mail, [1, 0x08], () => ProtobufPool<KMAIL_S2C_MAILLOADOK>.Instance.InUsingCount },
    };

    /// <summary>
    /// A failure must stay within its own message: it is logged, the record filled beforehand keeps
    /// its values, and the ping behind it in the buffer is still answered.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_payload_that_does_not_decode_fails_its_message_only_with_the_message_back_in_its_pool(S2CProto id, byte[] payload, Func<int> inUse)
    {
        SampleTables.LoadWardrobe();
        // Fills the record with known values first, so that a half-applied payload would show as a
        // change in the asserts below.
        Table.HandleProtocol(Message(S2CProto.s2c_synccurplayer, new CURPLAYER_SYNC { RoleId = 8, Level = 4 }));
        Table.HandleProtocol(Message(S2CProto.s2c_sync_attrib, Attribs(5, (1, 10))));
        Table.HandleProtocol(WardrobeMessage(0, ItemData(0, SampleTables.ClothesA, 1)));
        _world.Transport.Sent.Clear();

        Table.HandleProtocol([(byte)id, (byte)(payload.Length + 2), 0, .. payload, 0x2E, 0x02, 0x00]);

        // The "or" joins two type patterns, so the level test applies to both exception types.
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Exception && e.Exception is ProtobufDecodeException or InvalidDataException);
        // A count above 0 would mean that the failing decode kept its message instead of giving it
        // back to the pool.
        Assert.Equal(0, inUse());
        Assert.Equal(1, _world.SentWithId((byte)C2SProto.c2s_replyserverping));
        Assert.Equal((8u, 4, 10L, 5L), (LocalPlayer.me.RoleId, LocalPlayer.me.Level, LocalPlayer.me.PlayerAttribute.GetPlayerMagicAttributeValueById(1),
            LocalPlayer.me.BattlePoint));
        Assert.Equal(1, LocalPlayer.me.Wardrobe.GetWardrobe(0)!.GetItemCount());
    }

    [Fact]
    public void A_pooled_message_is_read_afresh_so_a_field_a_later_payload_lacks_leaves_no_trace()
    {
        Table.HandleProtocol(Message(S2CProto.s2c_synccurplayer, new CURPLAYER_SYNC { RoleId = 8, PlayerName = "Ann", Camp = 3 }));
        // Only RoleId is on the wire here. Name and camp must come out as "" and 0, not as the
        // "Ann" and 3 that the previous message of this type held.
        Table.HandleProtocol(Message(S2CProto.s2c_synccurplayer, new CURPLAYER_SYNC { RoleId = 9 }));
        Table.HandleProtocol(Message(S2CProto.s2c_sync_aptitude, new PlayerAptitude { Wuxing = { 1, 2 }, Constitution = { 3 } }));
        Table.HandleProtocol(Message(S2CProto.s2c_sync_aptitude, new PlayerAptitude { Wuxing = { 4 } }));

        Assert.Equal((9u, "", 0), (LocalPlayer.me.RoleId, LocalPlayer.me.RoleName, LocalPlayer.me.Camp));
        // The second sync replaces the lists: 4 is not appended to 1 and 2, and the constitution
        // it leaves out becomes empty.
        Assert.Equal([4], LocalPlayer.me.Aptitude.WuXing);
        Assert.Empty(LocalPlayer.me.Aptitude.Constitution);
    }

    internal static byte[] Message(S2CProto id, IMessage payload) => Message(id, payload.ToByteArray());

    /// <summary>
    /// Frames a message as id, size and body. The size is little-endian and counts its own two
    /// bytes but not the id, so a body of 5 bytes gives 07 00.
    /// </summary>
    internal static byte[] Message(S2CProto id, byte[] bytes)
    {
        var size = bytes.Length + 2;
        return [(byte)id, (byte)size, (byte)(size >> 8), .. bytes];
    }

    /// <summary>
    /// Puts the extension kind and the wardrobe message number in front of the body; both belong to
    /// the payload and count towards the size.
    /// </summary>
    internal static byte[] WardrobeMessage(byte subId, IMessage body) =>
        Message(S2CProto.s2c_synplayer_extend, [(byte)KE_PLAYER_PROTOCOL.emPLAYER_S2C_WARDROBE, subId, .. body.ToByteArray()]);

    internal static KWARDROBE_PROTOCOL_ITEM ItemData(int kind, uint id, uint status, uint level = 0) =>
        new() { IdInfo = new KWARDROBE_PROTOCOL_ID { WardrobeType = kind, Id = id }, Status = status, Level = level };

    /// <summary>
    /// Builds a sync that names just the given attributes, which is what lets a test leave an id
    /// out.
    /// </summary>
    private static PlayerAttribSync Attribs(long battlePoint, params (int Id, long Value)[] attribs)
    {
        var sync = new PlayerAttribSync { BattlePoint = battlePoint };
        foreach (var (id, value) in attribs)
        {
            sync.Attribs.Add(new KMagicAttrib { AttribType = id, Fvalue = value });
        }

        return sync;
    }
}
