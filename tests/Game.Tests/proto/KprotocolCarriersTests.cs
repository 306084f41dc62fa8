/*
 * Checks the table that links each top-level game-server message to the packets that carry it and
 * the messages that contain it. Index states the expected links as text, and Describe turns a
 * table entry into the same text, so the two have to agree to the character. Further tests compare
 * the table with the schema's own descriptor and look messages up the other way, from packet and
 * sub ids. The last ones cover parsers and selector lengths.
 */
using Client.Proto;
using Kprotocol;

namespace Client.Tests.Proto;

/// <summary>
/// Rows of Index are tied to the schema by position. A message inserted in the middle of the schema
/// shifts the later rows, and the count of 89 and the ranges up to 89 have to change with it.
/// </summary>
public class KprotocolCarriersTests
{
    // The schema's own index: position, message and the packets that carry it, as the dispatchers read them.
    public static TheoryData<int, string, string> Index => new()
    {
        { 1, "SHUTDOWNREASON", "S2C 36" },
        { 2, "PlayerTaskData", "S2C 50; S2C 52; C2S 41" },
        { 3, "PK_VALUE_SYNC", "none" },
        { 4, "LOGIN_RESULT", "none" },
        { 5, "NOTIFY_PLAYER_EXCHANGE", "none" },
        { 6, "PLAYER_LOGINEND", "S2C 33" },
        { 7, "CURPLAYER_SYNC", "S2C 38" },
        { 8, "PlayerAptitude", "S2C 35" },
        { 9, "PING_COMMAND", "none" },
        { 10, "KPLAYER_USEITEM_RESULT", "S2C 48" },
        { 11, "PLAYER_LEVELUP_SYNC", "S2C 45" },
        { 12, "KPLAYER_EXP_SYNC", "S2C 39" },
        { 13, "KITEM_EXTINFO", "field of KITEM_SYNC" },
        { 14, "KVIEWITEMINFO", "field of KITEM_SYNC, KMAIL_S2C_PROTO_FETCHMAIL" },
        { 15, "KITEM_SYNC", "S2C 40" },
        { 16, "KITEM_REMOVE_SYNC", "S2C 41" },
        { 17, "KITEM_COUNT_SYNC", "S2C 51" },
        { 18, "KITEM_JBCOIN_SYC", "none" },
        { 19, "KITEM_S2C_SWITCH_SYNC", "S2C 43" },
        { 20, "tagFormatMsg", "S2C 55" },
        { 21, "KMagicAttrib", "field of PlayerAttribSync" },
        { 22, "KRaMagicIndexs", "field of KVIEWITEMINFO" },
        { 23, "PLAYER_UISCRIPT_SYNC", "S2C 42" },
        { 24, "PlayerAttribSync", "S2C 34" },
        { 25, "TEAM_HEADER", "none" },
        { 26, "TEAM_MEMBER", "none" },
        { 27, "S2C_TEAM_WAREROBE_MEMBER", "none" },
        { 28, "S2C_TEAM_ADD_MEMBER", "none" },
        { 29, "S2C_TEAM_SELF_ADD", "none" },
        { 30, "S2C_TEAM_CREATE_TEAM_SUCCESS", "none" },
        { 31, "S2C_TEAM_CREATE_TEAM_FALSE", "none" },
        { 32, "S2C_TEAM_LEAVE", "none" },
        { 33, "S2C_TEAM_CHANGE_CAPTAIN", "none" },
        { 34, "S2C_TEAM_INFO", "none" },
        { 35, "S2C_TEAM_SELF_INFO", "none" },
        { 36, "S2C_TEAM_INVITE_ADD", "none" },
        { 37, "S2C_TEAM_MEMBER_STATE", "none" },
        { 38, "S2C_TEAM_APPLY_ADD", "none" },
        { 39, "KQueryInteractionInfoResult", "none" },
        { 40, "CHAT_SOMEONECHAT_SYNC", "S2C 56 sub 32; S2C 56 sub 34" },
        { 41, "CHAT_CHANNELCHAT_SYNC", "S2C 56 sub 33" },
        { 42, "CHAT_FEEDBACK", "S2C 56 sub 35" },
        { 43, "CHAT_DYNCHANNEL_SYNCMSG", "none" },
        { 44, "CHAT_DYNCHANNEL_FINIMSG", "none" },
        { 45, "KITEM_ROOM_RESIZE", "S2C 44" },
        { 46, "KRELATION_INFO", "field of KRELATION_PROTO_S2C_SYNCRELATION" },
        { 47, "KRELATION_PROTO_S2C_SYNCRELATION", "S2C 59 sub 1" },
        { 48, "KRELATION_PROTO_S2C_SYNCRFRIEND_BASSINFO", "S2C 59 sub 20" },
        { 49, "KRELATION_PROTO_S2C_SYNCRELATEIONSTART", "none" },
        { 50, "KRELATION_S2C_REQUEST_FRIENDLIST", "none" },
        { 51, "KRELATION_PROTO_S2C_DELRELATION", "S2C 59 sub 3" },
        { 52, "KRELATION_PROTO_FRIENDINFO", "field of KRELATION_PROTO_S2C_FRIENDINFO" },
        { 53, "KRELATION_PROTO_S2C_FRIENDINFO", "S2C 59 sub 4" },
        { 54, "KRELATION_PROTO_S2C_NOTIFYONLINE", "S2C 59 sub 7" },
        { 55, "KRELATION_PROTO_S2C_NOTIFYRELATION", "S2C 59 sub 8" },
        { 56, "KRELATION_S2C_REQUEST_ADD_FRIEND", "S2C 59 sub 11" },
        { 57, "KRELATION_S2C_FIND_FRIEND", "S2C 59 sub 18" },
        { 58, "KRELATION_FRIEND_RECOMMEND_ITEM_RECOMM", "field of KRELATION_S2C_FRIEND_RECOMMEND" },
        { 59, "KRELATION_S2C_FRIEND_RECOMMEND", "S2C 59 sub 19" },
        { 60, "KRELATION_S2C_SYNC_POP_VALUE", "none" },
        { 61, "KRELATION_S2C_BROADCAST_POP_VALUE", "none" },
        { 62, "KRELATION_PROTO_S2C_FRIEND_REJECT", "none" },
        { 63, "KRELATION_PROTO_S2C_FELLOW_LIST", "none" },
        { 64, "Npc_Feature_Data", "none" },
        { 65, "KRELATION_S2C_SOMEPLAYER_FEATURE", "none" },
        { 66, "KRELATION_S2C_SYNC_DEL_INFO", "none" },
        { 67, "KPLAYER_EQUIPVIEW", "none" },
        { 68, "KVIEW_EQUIP_SYNC", "none" },
        { 69, "KRELATION_S2C_ADD_GROUP_SUCCESS", "none" },
        { 70, "KRELATION_CUSTOM_GROUP_INFO", "none" },
        { 71, "KRELATION_S2C_CUSTOM_GROUPS", "none" },
        { 72, "KMAIL_S2C_MAILLOADOK", "S2C 54 sub 1" },
        { 73, "KMAIL_PROTO_INFO", "field of KMAIL_S2C_PROTO_FETCHINFO" },
        { 74, "KMAIL_S2C_PROTO_FETCHINFO", "S2C 54 sub 2" },
        { 75, "KMAIL_S2C_PROTO_MAILID", "field of KMAIL_S2C_PROTO_FETCHMAIL" },
        { 76, "KMAIL_S2C_PROTO_FETCHMAIL", "S2C 54 sub 4" },
        { 77, "KMAIL_CS_HEADER", "none" },
        { 78, "FamilyState", "none" },
        { 79, "FamilyTitle", "none" },
        { 80, "SHOW_MSG_SYNC", "S2C 47" },
        { 81, "ITEM_STATE_SYNC", "none" },
        { 82, "KITEM_S2C_ENHANCE_RESULT_SYNC", "none" },
        { 83, "KITEM_S2C_BREAKUP_RESULT_SYNC", "none" },
        { 84, "OpenOneBoxResponse", "none" },
        { 85, "S2C_SYNRECORDLIST", "none" },
        { 86, "KWARDROBE_PROTOCOL_ID", "S2C 62 sub 0, wardrobe sub 1, 2, 3, 5, 8; field of KWARDROBE_PROTOCOL_TIMEOUT, KWARDROBE_PROTOCOL_LEVEL, KWARDROBE_PROTOCOL_ITEM" },
        { 87, "KWARDROBE_PROTOCOL_TIMEOUT", "S2C 62 sub 0, wardrobe sub 4" },
        { 88, "KWARDROBE_PROTOCOL_LEVEL", "S2C 62 sub 0, wardrobe sub 7" },
        { 89, "KWARDROBE_PROTOCOL_ITEM", "S2C 62 sub 0, wardrobe sub 0" },
    };

    [Fact]
    public void Table_holds_every_top_level_message_of_the_schema_in_schema_order()
    {
        var schemaOrder = KprotocolReflection.Descriptor.MessageTypes.Select(m => m.Name).ToArray();

        // The literal count makes the test fail when the schema grows or shrinks, even if the
        // table was changed to match.
        Assert.Equal(89, schemaOrder.Length);
        // Order matters as well as content, because entries are fetched by position, as in
        // Messages[index - 1].
        Assert.Equal(schemaOrder, KprotocolCarriers.Messages.Select(e => e.Name));
        Assert.Equal(Enumerable.Range(1, 89), KprotocolCarriers.Messages.Select(e => e.Index));
        // Compares the type itself and not just the name, so an entry with the right name but
        // another message's type fails.
        Assert.All(KprotocolCarriers.Messages,
            e => Assert.Same(KprotocolReflection.Descriptor.MessageTypes[e.Index - 1].ClrType, e.MessageType));
    }

    [Theory]
    [MemberData(nameof(Index))]
    public void Each_message_is_tied_to_its_carriers(int index, string name, string carriers)
    {
        var entry = KprotocolCarriers.Messages[index - 1];

        Assert.Equal(name, entry.Name);
        // The text also fixes the order of carriers: PlayerTaskData has to give "S2C 50; S2C 52;
        // C2S 41" in that sequence.
        Assert.Equal(carriers, Describe(entry));
    }

    [Fact]
    public void Forty_four_messages_have_no_reader_and_no_writer()
    {
        // 44 is also the number of rows in Index that read "none". Messages that occur only as a
        // field of another one, such as KITEM_EXTINFO, therefore count as used.
        Assert.Equal(44, KprotocolCarriers.Messages.Count(e => !e.IsUsed));
    }

    /// <summary>
    /// In these rows -1 marks a selector that the packet does not have. The null rows are
    /// combinations without a carrier: packet 62 with sub 0 knows wardrobe subs 0 to 5, 7 and 8,
    /// but not 6. Number 41 resolves to KITEM_REMOVE_SYNC here and to PlayerTaskData when the
    /// client sends it, so a lookup has to respect direction.
    /// </summary>
    [Theory]
    [InlineData(36, -1, -1, "SHUTDOWNREASON")]
    [InlineData(52, -1, -1, "PlayerTaskData")]
    [InlineData(56, 34, -1, "CHAT_SOMEONECHAT_SYNC")]
    [InlineData(59, 20, -1, "KRELATION_PROTO_S2C_SYNCRFRIEND_BASSINFO")]
    [InlineData(62, 0, 8, "KWARDROBE_PROTOCOL_ID")]
    [InlineData(62, 0, 0, "KWARDROBE_PROTOCOL_ITEM")]
    [InlineData(56, 38, -1, null)]
    [InlineData(59, 2, -1, null)]
    [InlineData(62, 0, 6, null)]
    [InlineData(57, -1, -1, null)]
    [InlineData(41, -1, -1, "KITEM_REMOVE_SYNC")]
    public void Server_packets_resolve_to_the_message_they_carry(byte packetId, int subId, int wardrobeSubId, string? name)
    {
        Assert.Equal(name, KprotocolCarriers.FindServerMessage(packetId, subId, wardrobeSubId)?.Name);
    }

    [Fact]
    public void The_one_client_sent_message_is_the_task_value_on_41()
    {
        Assert.Equal(typeof(PlayerTaskData), KprotocolCarriers.FindClientMessage(41)?.MessageType);
        // Counts carriers over the whole table, so a second client-sent carrier fails here even if
        // it belongs to the same message.
        Assert.Single(KprotocolCarriers.Messages.SelectMany(e => e.Carriers),
            c => c.Direction == PacketDirection.ClientToServer);
    }

    [Fact]
    public void Entries_parse_their_own_type_and_report_their_selector_length()
    {
        var entry = KprotocolCarriers.Of<KWARDROBE_PROTOCOL_LEVEL>();

        // The bytes set field 2 to 5. IsType accepts only the exact type, which shows that the
        // entry's untyped parser builds its own message.
        Assert.IsType<KWARDROBE_PROTOCOL_LEVEL>(entry.Parser.ParseFrom([0x10, 0x05]));
        // Single also requires that the message has exactly one carrier. The lengths follow the
        // number of sub ids: two for packet 62 with sub 0 and wardrobe sub 7, one for packet 54
        // with sub 4, none for packet 47.
        Assert.Equal(2, entry.Carriers.Single().SelectorLength);
        Assert.Equal(1, KprotocolCarriers.Of<KMAIL_S2C_PROTO_FETCHMAIL>().Carriers.Single().SelectorLength);
        Assert.Equal(0, KprotocolCarriers.Of<SHOW_MSG_SYNC>().Carriers.Single().SelectorLength);
    }

    /// <summary>
    /// Renders an entry in the notation of Index: ordinary carriers first, then the wardrobe
    /// carriers as one part, then the enclosing messages, joined by semicolons. Changing a word or
    /// separator here means changing the rows too.
    /// </summary>
    private static string Describe(KprotocolEntry entry)
    {
        var parts = new List<string>();
        // Wardrobe carriers are set apart because they share one part of the text instead of
        // getting one each.
        var wardrobe = entry.Carriers.Where(c => c.WardrobeSubId != PacketCarrier.NoSubId).ToArray();
        // Except is a set operation: it keeps the order of the carriers but would list two equal
        // ones only once.
        foreach (var carrier in entry.Carriers.Except(wardrobe))
        {
            var side = carrier.Direction == PacketDirection.ServerToClient ? "S2C" : "C2S";
            // The sub id is left out when there is none, giving "S2C 36" as opposed to "S2C 54 sub
            // 1".
            parts.Add(carrier.SubId == PacketCarrier.NoSubId
                ? $"{side} {carrier.PacketId}"
                : $"{side} {carrier.PacketId} sub {carrier.SubId}");
        }

        if (wardrobe.Length > 0)
        {
            // The part before the list is fixed text, and only the wardrobe ids come from the
            // carriers. KWARDROBE_PROTOCOL_ID ends up with "1, 2, 3, 5, 8" in table order.
            parts.Add($"S2C 62 sub 0, wardrobe sub {string.Join(", ", wardrobe.Select(c => c.WardrobeSubId))}");
        }

        if (entry.EnclosingMessages.Count > 0)
        {
            // A message can be both carried and contained, so this part may follow carrier parts,
            // as it does for KWARDROBE_PROTOCOL_ID.
            parts.Add($"field of {string.Join(", ", entry.EnclosingMessages.Select(t => t.Name))}");
        }

        // With neither carriers nor enclosing messages the list is empty, and "none" stands in for
        // it as in the rows.
        return parts.Count == 0 ? "none" : string.Join("; ", parts);
    }
}
