/*
 * Checks that decoding protobuf payloads into reused messages gives the same result as decoding
 * into new ones, and that bad input ends in one kind of exception. Tests of the decoding itself
 * call ProtobufPayload.MergeCleared on an instance they hold, while tests of lending go through
 * ProtobufPayload.Read, which passes a pooled message to a callback and takes it back afterwards.
 * Payloads are written as hex bytes, and the table cases run by name through InTurnCheck. The
 * pools and the element store are shared per message type, so tests compare their counts with zero
 * or with a value read beforehand.
 */
using Client.Core.Pool;
using Client.Proto;
using DLProto;
using Google.Protobuf;
using Kprotocol;

namespace Client.Tests.Proto;

public class ProtobufPayloadTests
{
    // Two payloads of one type decoded in turn into the same instance: the instance must end up equal to the
    // second payload read on its own.
    private static readonly Dictionary<string, Action> InTurn = new()
    {
        ["level set then left out"] = InTurnCheck<CURPLAYER_SYNC>("22 01 61 D0 01 07", "22 01 62"),
        ["zero value then left out"] = InTurnCheck<SHUTDOWNREASON>("08 00", ""),
        ["repeated numbers 3 then 1"] = InTurnCheck<PlayerAptitude>("0A 03 01 02 03 12 01 09", "0A 01 04"),
        ["repeated messages 3 then 1"] =
            InTurnCheck<PlayerTaskData>("0A 02 08 01 0A 02 08 02 0A 02 08 03", "0A 04 08 04 10 01"),
        ["repeated field of a sub-message 3 then 1"] = InTurnCheck<KITEM_SYNC>("0A 02 08 01 12 11 08 01 82 01 02 08 01 82 01 02 08 02 82 01 02 08 03", "12 07 08 02 82 01 02 08 04"),
        ["shown message parameters 3 then 1"] = InTurnCheck<SHOW_MSG_SYNC>("08 01 12 03 01 02 03 1A 01 61", "12 01 09"),
        ["sub-message present then absent"] = InTurnCheck<KMAIL_S2C_PROTO_FETCHMAIL>("0A 02 08 05 38 02", "1A 01 74"),
        ["unknown field then none"] = InTurnCheck<SHUTDOWNREASON>("08 05 F8 01 09", "08 06"),
        ["oneof member then nothing"] = InTurnCheck<HeroAction>("08 01 1A 02 08 01", "08 02"),
        ["map of 3 entries then 1"] = InTurnCheck<SHero>("82 03 04 08 01 10 01 82 03 04 08 02 10 02 82 03 04 08 03 10 03", "82 03 04 08 04 10 04"),
        ["frames of 3 actions then 1"] = InTurnCheck<FramePacket>("0A 08 08 01 12 00 12 00 12 00 0A 02 08 02", "0A 04 08 03 12 00"),
    };

    /// <summary>
    /// Only the names go to the test runner; the test looks the delegate up by name, so a new
    /// dictionary entry becomes a case without further changes.
    /// </summary>
    public static TheoryData<string> InTurnCases => new(InTurn.Keys);

    [Theory]
    [MemberData(nameof(InTurnCases))]
    public void Second_payload_is_read_on_its_own(string name) => InTurn[name]();

    /// <summary>
    /// The first read leaves three elements behind and the second needs only two, so the kept ones
    /// can serve both. The list holds its references beyond the callback on purpose, to compare
    /// identity and not content.
    /// </summary>
    [Fact]
    public void Elements_of_a_decoded_list_are_reused_by_the_next_decode_of_their_type()
    {
        var first = new List<PlayerTaskData.Types.BytesTask>();
        ProtobufPayload.Read<PlayerTaskData>(BytesTasks(1, 2, 3), message => first.AddRange(message.BytesTasks));

        ProtobufPayload.Read<PlayerTaskData>(BytesTasks(7, 8), message =>
        {
            // Checked inside the callback, because the message and its elements go back for reuse
            // once Read returns.
            Assert.Equal([(7u, "v7"), (8u, "v8")], message.BytesTasks.Select(t => (t.Id, t.Value.ToStringUtf8())));
            Assert.All(message.BytesTasks, task => Assert.Contains(first, kept => ReferenceEquals(kept, task)));
        });
    }

    /// <summary>
    /// Merging an empty payload only clears, which hands the list elements to the store. The second
    /// clear meets an element that is already stored, so the idle count may rise by one in total,
    /// not two; otherwise two later decodes could receive the same instance.
    /// </summary>
    [Fact]
    public void An_element_held_by_two_cleared_lists_is_kept_for_reuse_once()
    {
        var shared = new PlayerTaskData.Types.BytesTask { Id = 5 };
        var one = new PlayerTaskData { BytesTasks = { shared } };
        var other = new PlayerTaskData { BytesTasks = { shared } };
        var idle = ProtobufElementStore<PlayerTaskData.Types.BytesTask>.IdleCount;

        ProtobufPayload.MergeCleared(one, []);
        ProtobufPayload.MergeCleared(other, []);

        Assert.Equal(idle + 1, ProtobufElementStore<PlayerTaskData.Types.BytesTask>.IdleCount);
        Assert.Empty(other.BytesTasks);
        Assert.False(shared.HasId);
    }

    [Fact]
    public void Field_left_out_by_the_second_payload_reads_as_absent_default()
    {
        var player = new CURPLAYER_SYNC();

        // D0 01 is the tag of field 26 as a varint, so this payload sets the level to 7, while the
        // next one sets only the name.
        ProtobufPayload.MergeCleared(player, Hex.Bytes("D0 01 07"));
        ProtobufPayload.MergeCleared(player, Hex.Bytes("22 01 62"));

        Assert.False(player.HasLevel);
        Assert.Equal(0, player.Level);
        Assert.Equal("b", player.PlayerName);
    }

    [Fact]
    public void Sub_message_list_holds_exactly_the_second_payloads_element()
    {
        var sync = new KITEM_SYNC();

        // Tag 12 opens field 2 with 15 bytes, which are three elements of five bytes each. A plain
        // protobuf merge appends to repeated fields, so without the clearing the second payload
        // would leave four elements.
        ProtobufPayload.MergeCleared(sync, Hex.Bytes("12 0F 82 01 02 08 01 82 01 02 08 02 82 01 02 08 03"));
        Assert.Equal(3, sync.ItemInfo.RaMagicIndexs.Count);
        ProtobufPayload.MergeCleared(sync, Hex.Bytes("12 05 82 01 02 08 04"));

        Assert.Equal(4u, Assert.Single(sync.ItemInfo.RaMagicIndexs).AttribType);
    }

    /// <summary>
    /// The known fields stand after the unknown ones, so a skip that ended at the wrong byte would
    /// spoil the number and the text that follow.
    /// </summary>
    [Fact]
    public void Unknown_field_is_skipped_and_the_reader_sees_the_known_ones()
    {
        var shown = new SHOW_MSG_SYNC();

        // Field 9 as a varint, field 10 length-delimited, field 11 fixed 32-bit, field 12 fixed 64-bit, field 13 a group.
        ProtobufPayload.MergeCleared(shown,
            Hex.Bytes("48 01 52 02 FF FF 5D 01 02 03 04 61 01 02 03 04 05 06 07 08 6B 08 01 6C 08 03 1A 01 61"));

        Assert.Equal(3u, shown.MsgId);
        Assert.Equal("a", shown.ParamStr);
        Assert.Empty(shown.ParamsUint);
    }

    /// <summary>
    /// 0A is field 1 with a length, while the field is declared as a varint with tag 08. The
    /// decoder has to pass over the length and its one byte without an error.
    /// </summary>
    [Fact]
    public void Declared_number_with_another_wire_type_is_skipped_as_unknown()
    {
        var shutdown = new SHUTDOWNREASON();

        ProtobufPayload.MergeCleared(shutdown, Hex.Bytes("0A 01 05"));

        Assert.False(shutdown.HasReason);
    }

    /// <summary>
    /// Payloads that cannot be decoded as SHOW_MSG_SYNC. For example, 1A 05 61 62 promises five
    /// bytes and brings two, and 6B 74 opens group 13 but closes group 14. The overflow case ends
    /// in a lone FF, a tag cut short, so it fails even if the surplus bits are dropped.
    /// </summary>
    private static readonly Dictionary<string, string> Malformed = new()
    {
        ["truncated varint"] = "08 FF",
        ["truncated tag"] = "80",
        ["length past the end"] = "1A 05 61 62",
        ["zero tag"] = "00 01",
        ["wire type 6"] = "0E 01",
        ["wire type 7"] = "0F 01",
        ["group end without a start"] = "0C",
        ["group end of another number"] = "6B 74",
        ["unfinished group"] = "6B 08 01",
        ["string that is not UTF-8"] = "1A 02 C3 28",
        ["ten-byte varint overflowing 64 bits"] = "08 FF FF FF FF FF FF FF FF FF 7F FF",
        ["truncated packed list"] = "12 03 01 02",
    };

    public static TheoryData<string> MalformedCases => new(Malformed.Keys);

    /// <summary>
    /// The outer exception must carry the message type and payload length, and the low-level cause
    /// must stay reachable as the inner one.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void Malformed_payload_raises_one_clear_error(string kind)
    {
        var payload = Hex.Bytes(Malformed[kind]);

        var error = Assert.Throws<ProtobufDecodeException>(() => ProtobufPayload.MergeCleared(new SHOW_MSG_SYNC(), payload));

        Assert.Equal(typeof(SHOW_MSG_SYNC), error.MessageType);
        Assert.Equal(payload.Length, error.PayloadLength);
        Assert.Contains("Kprotocol.SHOW_MSG_SYNC", error.Message);
        Assert.NotNull(error.InnerException);
    }

    /// <summary>
    /// The 200 starts are matched by 200 ends, so only the depth can make this payload fail; the
    /// default limit of Google.Protobuf is 100.
    /// </summary>
    [Fact]
    public void Nesting_deeper_than_the_recursion_limit_is_a_decoding_error()
    {
        // No message of the schema nests itself, so the depth comes from unknown groups (field 13) inside each other.
        var payload = Enumerable.Repeat((byte)0x6B, 200).Concat(Enumerable.Repeat((byte)0x6C, 200)).ToArray();

        Assert.Throws<ProtobufDecodeException>(() => ProtobufPayload.MergeCleared(new SHOW_MSG_SYNC(), payload));
    }

    /// <summary>
    /// The callback copies the values out, since the message is only lent. The empty second payload
    /// must read as (false, 0), which shows that the 5 of the first read does not survive in the
    /// pool.
    /// </summary>
    [Fact]
    public void Read_hands_the_message_to_the_reader_and_always_gives_it_back()
    {
        var pool = ProtobufPool<PLAYER_LEVELUP_SYNC>.Instance;
        var levels = new List<(bool, int)>();

        ProtobufPayload.Read<PLAYER_LEVELUP_SYNC>(Hex.Bytes("08 05"), m => levels.Add((m.HasLevel, m.Level)));
        ProtobufPayload.Read<PLAYER_LEVELUP_SYNC>(Hex.Bytes(""), m => levels.Add((m.HasLevel, m.Level)));

        Assert.Equal([(true, 5), (false, 0)], levels);
        Assert.Equal(0, pool.InUsingCount);
    }

    /// <summary>
    /// 08 is a tag without its value, so decoding fails before the reader's turn. The message must
    /// still go back, or the pool would go on counting it as in use.
    /// </summary>
    [Fact]
    public void Undecodable_payload_skips_the_reader_and_still_returns_the_message()
    {
        var pool = ProtobufPool<KITEM_REMOVE_SYNC>.Instance;
        var called = false;

        Assert.Throws<ProtobufDecodeException>(() =>
            ProtobufPayload.Read<KITEM_REMOVE_SYNC>(Hex.Bytes("08"), _ => called = true));

        Assert.False(called);
        Assert.Equal(0, pool.InUsingCount);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so the reader's exception must come through
    /// unwrapped, not as a ProtobufDecodeException.
    /// </summary>
    [Fact]
    public void Reader_failure_goes_on_to_the_caller_after_the_message_is_returned()
    {
        var pool = ProtobufPool<KITEM_COUNT_SYNC>.Instance;

        var error = Assert.Throws<InvalidOperationException>(() =>
            ProtobufPayload.Read<KITEM_COUNT_SYNC>(Hex.Bytes("08 05"), _ => throw new InvalidOperationException("reader")));

        Assert.Equal("reader", error.Message);
        Assert.Equal(0, pool.InUsingCount);
    }

    [Fact]
    public void Handler_loop_goes_on_after_a_malformed_message_in_the_middle_of_a_frame()
    {
        var pool = ProtobufPool<SHOW_MSG_SYNC>.Instance;
        // The middle payload sets number 2 before its packed list promises five bytes and brings
        // one, so a half-filled message must be kept from the reader.
        byte[][] frame = [Hex.Bytes("08 01"), Hex.Bytes("08 02 12 05 01"), Hex.Bytes("08 03")];
        var handled = new List<uint>();
        var logged = new List<string>();

        foreach (var payload in frame)
        {
            try
            {
                ProtobufPayload.Read<SHOW_MSG_SYNC>(payload, m => handled.Add(m.MsgId));
            }
            catch (ProtobufDecodeException e)
            {
                logged.Add(e.Message);
            }
        }

        Assert.Equal([1u, 3u], handled);
        Assert.Single(logged);
        Assert.Equal(0, pool.InUsingCount);
    }

    /// <summary>
    /// The inputs carry an explicit zero (08 00), a sub-message and the unknown field 31 (F8 01).
    /// The empty encoding at the end catches what equality would miss, such as a presence flag left
    /// on a zero value.
    /// </summary>
    [Fact]
    public void Clearing_a_message_resets_presence_lists_members_and_unknown_data()
    {
        var action = HeroAction.Parser.ParseFrom(Hex.Bytes("08 07 10 01 22 03 0A 01 78 F8 01 01"));
        var player = CURPLAYER_SYNC.Parser.ParseFrom(Hex.Bytes("08 00 22 01 61 F8 01 01"));

        ProtobufMessageClearer<HeroAction>.Clear(action);
        ProtobufMessageClearer<CURPLAYER_SYNC>.Clear(player);

        Assert.Equal(new HeroAction(), action);
        Assert.Equal(HeroAction.ActionDataOneofCase.None, action.ActionDataCase);
        Assert.Equal(new CURPLAYER_SYNC(), player);
        Assert.False(player.HasId);
        Assert.Empty(player.ToByteArray());
    }

    /// <summary>
    /// Returns the check as a delegate, so building the table decodes nothing.
    /// </summary>
    private static Action InTurnCheck<T>(string first, string second)
        where T : class, IMessage<T>, new() => () =>
    {
        var reused = new T();
        var alone = new T().Descriptor.Parser.ParseFrom(Hex.Bytes(second));
        // Guards the case itself: if both payloads encoded alike, leftovers of the first could not
        // be told from the second.
        Assert.NotEqual(Hex.Of(alone.ToByteArray()), first);

        ProtobufPayload.MergeCleared(reused, Hex.Bytes(first));
        // The first payload has to survive a round trip byte for byte, so table entries must use
        // the field order and form that the library writes.
        Assert.Equal(first, Hex.Of(reused.ToByteArray()));
        ProtobufPayload.MergeCleared(reused, Hex.Bytes(second));

        // Generated equality ignores presence, so the encodings are compared as well.
        Assert.Equal(alone, reused);
        Assert.Equal(Hex.Of(alone.ToByteArray()), Hex.Of(reused.ToByteArray()));
    };

    /// <summary>
    /// Encodes one element per id, so BytesTasks(7, 8) yields (7, v7) and (8, v8).
    /// </summary>
    private static byte[] BytesTasks(params uint[] ids)
    {
        var data = new PlayerTaskData();
        foreach (var id in ids)
        {
            data.BytesTasks.Add(new PlayerTaskData.Types.BytesTask { Id = id, Value = ByteString.CopyFromUtf8("v" + id) });
        }

        return data.ToByteArray();
    }
}
