/*
 * Pins the wire format of generated messages from the game server, login and dungeon schemas.
 * RoundTrips holds messages with one fixed encoding that must survive both directions; Decodings
 * holds accepted inputs that are written back in a different form. The theories receive only a
 * case name and look the rest up in those dictionaries, with Hex translating between text and
 * bytes. The remaining tests cover presence, unknown enum numbers and fields, oneof accessors and
 * merging.
 */
using DLProto;
using Google.Protobuf;
using Kprotocol;
using Login;

namespace Client.Tests.Proto;

/// <summary>
/// To read the expected bytes, take a tag as the field number times 8 plus the wire type, written
/// as a varint. Field 1 as a varint is 08, while field 25 gives 200, which no longer fits in seven
/// bits and becomes C8 01. Wire type 2 is followed by a length, so 12 03 opens field 2 with three
/// bytes of content.
/// </summary>
public class GoldenEncodingTests
{
    // Messages whose bytes are fixed: each encodes to exactly these bytes and decodes back to an equal message.
    private static readonly Dictionary<string, (IMessage Message, string Bytes)> RoundTrips = new()
    {
        ["task value group 3 task 7 = 5"] = (TaskValue(196_615, 5), "0A 06 08 87 80 0C 10 05"),
        ["task value set back to 0 keeps the value field"] = (TaskValue(196_615, 0), "0A 06 08 87 80 0C 10 00"),
        ["negative task value is a ten-byte varint"] =
            (TaskValue(196_615, -1), "0A 0F 08 87 80 0C 10 FF FF FF FF FF FF FF FF FF 01"),
        ["shutdown reason 0 set"] = (new SHUTDOWNREASON { Reason = 0 }, "08 00"),
        ["attach end of type delay"] =
            (new PLAYER_LOGINEND { Type = PLAYER_LOGINEND.Types.EndType.Delay }, "08 02"),
        ["player record fields 25 to 27 take two-byte tags"] =
            (new CURPLAYER_SYNC { RoleId = 1, Level = 2, Camp = 3 }, "C8 01 01 D0 01 02 D8 01 03"),
        ["team member field 16"] = (new TEAM_MEMBER { ShowPlayerHeadResid = 5 }, "80 01 05"),
        ["team member field 17 packed"] = (new TEAM_MEMBER { ShowPlayerFeature = { 1, 2 } }, "8A 01 02 01 02"),
        ["team member field 18 packed"] = (new TEAM_MEMBER { ShowPlayerFeaturecolor = { 3 } }, "92 01 01 03"),
        ["team info members 1 2 3"] = (new S2C_TEAM_INFO { Members = { 1, 2, 3 } }, "12 03 01 02 03"),
        ["empty team member is still present"] = (new S2C_TEAM_ADD_MEMBER { Member = new TEAM_MEMBER() }, "0A 00"),
        ["team create failure with error 0"] = (new S2C_TEAM_CREATE_TEAM_FALSE { ErrorId = 0 }, "08 00"),
        ["team create failure without error"] = (new S2C_TEAM_CREATE_TEAM_FALSE(), ""),
        ["team self add has no fields"] = (new S2C_TEAM_SELF_ADD(), ""),
        ["interaction query with empty target"] = (new KQueryInteractionInfoResult { TargetPlayer = "" }, "0A 00"),
        ["interaction query team -1"] =
            (new KQueryInteractionInfoResult { TeamId = -1 }, "20 FF FF FF FF FF FF FF FF FF 01"),
        ["family position 0 written"] = (new FamilyState { Position = 0 }, "18 00"),
        ["family position never set"] = (new FamilyState(), ""),
        ["shown message parameters packed under tag 18"] =
            (new SHOW_MSG_SYNC { MsgId = 4, ParamsUint = { 7, 300 } }, "08 04 12 03 07 AC 02"),
        ["mail status 0 is not on the wire"] = (new KMAIL_S2C_PROTO_FETCHMAIL { Status = 0 }, ""),
        ["mail status 3"] = (new KMAIL_S2C_PROTO_FETCHMAIL { Status = 3 }, "38 03"),
        ["record list strings are never packed"] =
            (new S2C_SYNRECORDLIST { AnRecord = { "a", "" } }, "2A 01 61 2A 00"),
        ["attach request with a high token part, a zero part and all device texts"] = (new ClientAttach
        {
            LoginGuid = new ClientAttach.Types.GUID
            {
                Data1 = unchecked((int)0x8000_0001u),
                Data2 = 0,
                Data3 = 0xABCD,
                Data4 = ByteString.CopyFrom(1, 2, 3, 4, 5, 6, 7, 8),
            },
            DeviceInfo = new DeviceInfo
            {
                OsName = "os", OsVersion = "Handheld", Imei = "unknown", MacAddress = "0A1B2C3D4E5F", ExtraInfo = "{}",
            },
        }, "0A 1B 08 81 80 80 80 F8 FF FF FF FF 01 10 00 18 CD D7 02 22 08 01 02 03 04 05 06 07 08 "
           + "12 29 0A 02 6F 73 12 08 48 61 6E 64 68 65 6C 64 1A 07 75 6E 6B 6E 6F 77 6E "
           + "22 0C 30 41 31 42 32 43 33 44 34 45 35 46 2A 02 7B 7D"),
        ["move upload for frame 5 with zero direction"] =
            (new UploadAction { FrameIndex = 5, Move = new DLProto.Move() }, "08 05 1A 00"),
        ["interface upload for frame -1"] = (new UploadAction
        {
            FrameIndex = -1, ActionType = HeroActionType.Uiinterface, UiInterface = new UIInterface { Msg = "[[0,5]]" },
        }, "08 FF FF FF FF FF FF FF FF FF 01 10 01 22 09 0A 07 5B 5B 30 2C 35 5D 5D"),
        ["attach request with defaults only"] = (new AttachRequest(), ""),
        ["manual exit has no fields"] = (new ManualExitDungeonRequest(), ""),
        ["progress field 31"] = (new DungeonProgressData { NnLeftEntranceTelePoint = 1 }, "F8 01 01"),
        ["progress field 32"] = (new DungeonProgressData { NnLeftEntranceDirection = 2 }, "80 02 02"),
        ["progress field 59"] = (new DungeonProgressData { EnteredRooms = { ByteString.CopyFromUtf8("a") } }, "DA 03 01 61"),
        ["life team without a name keeps its number"] = (new SLife { Team = (SLife.Types.LifeTeam)1 }, "08 01"),
        ["ability level map entry"] = (new SHero { AbilityLevelDic = { [5] = 7 } }, "82 03 04 08 05 10 07"),
    };

    // Inputs that decode to a message whose encoding differs from the input (another but accepted form).
    private static readonly Dictionary<string, (string Input, IMessage Expected, string Reencoded)> Decodings = new()
    {
        ["feature list sent element by element"] =
            ("88 01 01 88 01 02", new TEAM_MEMBER { ShowPlayerFeature = { 1, 2 } }, "8A 01 02 01 02"),
        ["shown message parameters sent unpacked under tag 16"] =
            ("10 07 10 AC 02", new SHOW_MSG_SYNC { ParamsUint = { 7, 300 } }, "12 03 07 AC 02"),
        ["action with both members keeps the last one"] =
            ("1A 02 08 01 22 03 0A 01 78", new HeroAction { UiInterface = new UIInterface { Msg = "x" } }, "22 03 0A 01 78"),
        ["action with the members the other way round"] =
            ("22 03 0A 01 78 1A 02 08 01", new HeroAction { Move = new DLProto.Move { DirX = 1 } }, "1A 02 08 01"),
        ["scalar sent twice keeps the last value"] = ("08 01 08 02", new SHUTDOWNREASON { Reason = 2 }, "08 02"),
        ["sub-message sent twice is merged"] =
            ("0A 02 08 01 0A 02 10 02", new KWARDROBE_PROTOCOL_LEVEL { IdInfo = new KWARDROBE_PROTOCOL_ID { WardrobeType = 1, Id = 2 } },
                "0A 04 08 01 10 02"),
    };

    /// <summary>
    /// Handing out only the keys gives each case a readable name, and the test fetches the message
    /// and bytes itself.
    /// </summary>
    public static TheoryData<string> RoundTripCases => new(RoundTrips.Keys);

    public static TheoryData<string> DecodingCases => new(Decodings.Keys);

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void Message_encodes_to_its_fixed_bytes_and_back(string name)
    {
        var (message, bytes) = RoundTrips[name];

        Assert.Equal(bytes, Hex.Of(message.ToByteArray()));
        // The descriptor supplies the parser for the message's own type, so one test body serves
        // messages of all three schemas.
        var decoded = message.Descriptor.Parser.ParseFrom(Hex.Bytes(bytes));

        Assert.Equal(message, decoded);
        // Encoding again proves that presence survived the parse: a value of 0 that arrived as 08
        // 00 has to be written as 08 00 and not dropped.
        Assert.Equal(bytes, Hex.Of(decoded.ToByteArray()));
    }

    [Theory]
    [MemberData(nameof(DecodingCases))]
    public void Accepted_input_forms_decode_to_the_same_fields(string name)
    {
        var (input, expected, reencoded) = Decodings[name];

        var decoded = expected.Descriptor.Parser.ParseFrom(Hex.Bytes(input));

        Assert.Equal(expected, decoded);
        // The output form is the encoder's own, whatever form came in. Two elements of field 17
        // sent singly as 88 01 01 88 01 02 come back as one packed run, 8A 01 02 01 02.
        Assert.Equal(reencoded, Hex.Of(decoded.ToByteArray()));
    }

    [Fact]
    public void Task_value_message_fills_the_client_packet_of_the_worked_example()
    {
        var payload = TaskValue(196_615, 5).ToByteArray();
        // The size covers everything after the first byte: its own two bytes plus the payload.
        // Here the payload has 8 bytes, so the size is 10 and the packet is 11 bytes long.
        var size = 2 + payload.Length;

        // The size goes low byte first, so 10 becomes 0A 00. The leading 41 is the 29 in the
        // expected text.
        byte[] packet = [41, (byte)size, (byte)(size >> 8), .. payload];

        Assert.Equal("29 0A 00 0A 06 08 87 80 0C 10 05", Hex.Of(packet));
    }

    [Fact]
    public void Enum_numbers_without_a_name_are_kept_as_numbers()
    {
        // 7 is an enum number without a name. It has to stay in the field, readable through a
        // cast, and be written back unchanged.
        var loginEnd = PLAYER_LOGINEND.Parser.ParseFrom(Hex.Bytes("08 07"));
        // 1C is 28, which the check below requires to be the number of the named member.
        var uiScript = PLAYER_UISCRIPT_SYNC.Parser.ParseFrom(Hex.Bytes("08 1C"));

        Assert.Equal(7, (int)loginEnd.Type);
        Assert.Equal(PLAYER_UISCRIPT_SYNC.Types.KE_UIINFO.UiSetimmediatelyskill, uiScript.UiId);
        Assert.Equal("08 07", Hex.Of(loginEnd.ToByteArray()));
    }

    [Fact]
    public void Empty_payload_leaves_every_field_absent()
    {
        var query = KQueryInteractionInfoResult.Parser.ParseFrom([]);

        // Reading an absent field yields its default, so only the Has properties tell "never sent"
        // from "sent as empty or 0".
        Assert.False(query.HasTargetPlayer);
        Assert.Equal("", query.TargetPlayer);
        Assert.False(query.HasTeamId);
        Assert.Equal(0, query.TeamId);
        Assert.Equal(new KQueryInteractionInfoResult(), query);
        // A repeated field has no presence; when absent it reads as an empty collection, not as
        // null.
        Assert.Empty(SHOW_MSG_SYNC.Parser.ParseFrom([]).ParamsUint);
    }

    [Fact]
    public void Negative_token_part_reads_back_as_the_same_32_bits()
    {
        // A negative 32-bit value is sign-extended to 64 bits before it is written, hence ten
        // bytes. Parsing keeps the low 32 bits, which the unsigned cast shows as 0x8000_0001.
        var guid = ClientAttach.Types.GUID.Parser.ParseFrom(Hex.Bytes("08 81 80 80 80 F8 FF FF FF FF 01"));

        Assert.Equal(0x8000_0001u, unchecked((uint)guid.Data1));
    }

    /// <summary>
    /// In each input the unknown field 9, bytes 48 01, comes first. It must come out last, because
    /// the known fields are written before the retained unknown ones.
    /// </summary>
    [Theory]
    [InlineData("game server", "48 01 08 05", "08 05 48 01")]
    [InlineData("login", "48 01 0A 01 61", "0A 01 61 48 01")]
    [InlineData("dungeon server", "48 01 08 05", "08 05 48 01")]
    public void Unknown_fields_are_kept_and_written_after_the_known_ones(string family, string input, string reencoded)
    {
        // The parsers have different generic types, so casting one arm to the base MessageParser
        // gives the switch a type that all arms convert to.
        var parser = family switch
        {
            "game server" => SHUTDOWNREASON.Parser,
            "login" => DeviceInfo.Parser,
            _ => (MessageParser)DLProto.Move.Parser,
        };

        Assert.Equal(reencoded, Hex.Of(parser.ParseFrom(Hex.Bytes(input)).ToByteArray()));
    }

    [Fact]
    public void Dungeon_message_accessors_behave_as_the_link_expects()
    {
        var action = new HeroAction { Move = new DLProto.Move() };

        Assert.Null(action.UiInterface);
        // Move and UiInterface share a oneof: setting one clears the other, and the member that is
        // not set reads as null.
        action.UiInterface = new UIInterface();
        Assert.Equal(HeroAction.ActionDataOneofCase.UiInterface, action.ActionDataCase);
        Assert.Null(action.Move);
        // Assigning null to the active member empties the oneof, so the case returns to None.
        action.UiInterface = null;
        Assert.Equal(HeroAction.ActionDataOneofCase.None, action.ActionDataCase);

        // Strings and sub-messages differ when unset: a string refuses null and reads as "", while
        // a sub-message reads as null.
        var error = Assert.Throws<ArgumentNullException>(() => new UIInterface().Msg = null!);
        Assert.Equal("value", error.ParamName);
        Assert.Equal("", new UIInterface().Msg);
        Assert.Null(new SLife().Attribute);
    }

    [Fact]
    public void Merging_into_a_used_message_keeps_fields_the_input_lacks()
    {
        var move = new DLProto.Move { DirX = 4 };

        // MergeFrom adds to the existing message, whereas ParseFrom starts from a new one. The
        // input carries only field 2, so DirX stays 4.
        move.MergeFrom(Hex.Bytes("10 03"));

        Assert.Equal("08 04 10 03", Hex.Of(move.ToByteArray()));
    }

    /// <summary>
    /// Builds a message with a single entry. For id 196_615 (3 * 65_536 + 7) and value 5, the entry
    /// is 08 87 80 0C 10 05, six bytes, which the outer message wraps as 0A 06. Both fields are
    /// assigned even when the value is 0, so the entry still ends in 10 00.
    /// </summary>
    private static PlayerTaskData TaskValue(uint id, long value) =>
        new() { Int64Tasks = { new PlayerTaskData.Types.Int64Task { Id = id, Value = value } } };
}
