/*
 * Builds a fixed table that ties each listed game-server message type to the packets that carry it
 * and to the messages that enclose it. The table is filled once, during static initialization, by
 * a run of Add calls that writes the ordered list and both lookup dictionaries together. Lookups
 * then go by packet and selector bytes, or by message type, and hand out the same shared entries.
 * Nothing here decodes a payload; an entry only offers the parser for its type.
 */
using Google.Protobuf;
using Kprotocol;

namespace Client.Proto;

/// <summary>One top-level message of the game-server schema with the packets that carry it.</summary>
public sealed class KprotocolEntry
{
    /// <summary>
    /// Internal because Build supplies the type and its parser as a matching pair. Both lists are
    /// stored as passed, without a copy.
    /// </summary>
    internal KprotocolEntry(int index, Type messageType, MessageParser parser,
        IReadOnlyList<PacketCarrier> carriers, IReadOnlyList<Type> enclosingMessages)
    {
        Index = index;
        MessageType = messageType;
        Parser = parser;
        Carriers = carriers;
        EnclosingMessages = enclosingMessages;
    }

    /// <summary>1-based position of the message in the schema file.</summary>
    public int Index { get; }

    public Type MessageType { get; }

    /// <summary>The schema's name of the message, which is also its class name.</summary>
    public string Name => MessageType.Name;

    public MessageParser Parser { get; }

    /// <summary>The packets that carry the message on its own; empty when none does.</summary>
    public IReadOnlyList<PacketCarrier> Carriers { get; }

    /// <summary>Messages that the client reads this one inside of.</summary>
    public IReadOnlyList<Type> EnclosingMessages { get; }

    /// <summary>False for the messages that no code of the client reads or writes.</summary>
    public bool IsUsed => Carriers.Count > 0 || EnclosingMessages.Count > 0;
}

/// <summary>
/// Every top-level message of the game-server schema in schema order, tied to the packet id and sub ids that carry
/// it: the one index of where each message travels. The handlers decode their own messages and do not look them up
/// here.
/// </summary>
public static class KprotocolCarriers
{
    /// <summary>
    /// Keyed by the whole carrier value, so direction, packet id and both selectors must all match.
    /// Server packet 56 with sub id 33 finds CHAT_CHANNELCHAT_SYNC, while 56 without a sub id finds
    /// nothing.
    /// </summary>
    private static readonly Dictionary<PacketCarrier, KprotocolEntry> _byCarrier = new();
    /// <summary>
    /// Holds messages without a packet too, so Of can find LOGIN_RESULT although no packet lookup
    /// returns it.
    /// </summary>
    private static readonly Dictionary<Type, KprotocolEntry> _byType = new();

    /// <summary>
    /// Must stay declared below both dictionaries: static initializers run in textual order, and
    /// Build writes into them. Placed above, it would meet null dictionaries and the type would
    /// fail to initialize.
    /// </summary>
    public static IReadOnlyList<KprotocolEntry> Messages { get; } = Build();

    /// <summary>The message that a server packet with these selector bytes carries, or null.</summary>
    public static KprotocolEntry? FindServerMessage(byte packetId, int subId = PacketCarrier.NoSubId,
        int wardrobeSubId = PacketCarrier.NoSubId) =>
        _byCarrier.GetValueOrDefault(new PacketCarrier(PacketDirection.ServerToClient, packetId, subId, wardrobeSubId));

    /// <summary>The message that the client sends in this packet, or null.</summary>
    public static KprotocolEntry? FindClientMessage(byte packetId) =>
        _byCarrier.GetValueOrDefault(PacketCarrier.ToServer(packetId));

    /// <summary>
    /// Throws instead of returning null, unlike the packet lookups, when T was never added to the
    /// table, as with a dungeon message such as FramePacket.
    /// </summary>
    public static KprotocolEntry Of<T>()
        where T : IMessage<T> =>
        _byType.TryGetValue(typeof(T), out var entry)
            ? entry
            : throw new ArgumentException($"{typeof(T).FullName} is not a top-level game-server schema message.", nameof(T));

    /// <summary>
    /// The order of the Add calls is data: it sets each entry's Index, so inserting or moving a
    /// call renumbers the entries after it.
    /// </summary>
    private static List<KprotocolEntry> Build()
    {
        var entries = new List<KprotocolEntry>();

        // Registers one message in the list and both dictionaries. The enclosing types are the
        // messages that directly hold this one.
        void Add<T>(PacketCarrier[] carriers, params Type[] enclosing)
            where T : IMessage<T>, new()
        {
            // The count is read before the entry is added, which makes the index 1-based:
            // SHUTDOWNREASON gets 1 and PlayerTaskData 2. The temporary instance serves only to
            // reach the type's descriptor and its parser.
            var entry = new KprotocolEntry(entries.Count + 1, typeof(T), new T().Descriptor.Parser, carriers, enclosing);
            entries.Add(entry);
            // Throws if a type is listed twice, so a repeated row stops the table from
            // initializing rather than replacing the earlier entry.
            _byType.Add(typeof(T), entry);
            foreach (var carrier in carriers)
            {
                // A carrier may belong to one message only; a second claim on the same direction,
                // id and selectors throws here. One message may still have several carriers, which
                // all lead to the same entry.
                _byCarrier.Add(carrier, entry);
            }
        }

        PacketCarrier[] None() => [];
        PacketCarrier[] S2C(byte id) => [PacketCarrier.FromServer(id)];
        // Makes one carrier per sub id under a shared packet id: Sub(56, 32, 34) gives two, each
        // with one selector byte.
        PacketCarrier[] Sub(byte id, params byte[] subIds) => subIds.Select(sub => PacketCarrier.FromServer(id, sub)).ToArray();
        // The bytes are second selectors; the packet id and first selector are constants.
        // Wardrobe(4) gives packet 62, sub id 0, wardrobe sub id 4.
        PacketCarrier[] Wardrobe(params byte[] subIds) => subIds.Select(PacketCarrier.FromServerWardrobe).ToArray();

        Add<SHUTDOWNREASON>(S2C(36));
        // Travels both ways, under server ids 50 and 52 and client id 41, so the carriers are
        // written out instead of using a helper.
        Add<PlayerTaskData>([PacketCarrier.FromServer(50), PacketCarrier.FromServer(52), PacketCarrier.ToServer(41)]);
        Add<PK_VALUE_SYNC>(None());
        Add<LOGIN_RESULT>(None());
        Add<NOTIFY_PLAYER_EXCHANGE>(None());
        Add<PLAYER_LOGINEND>(S2C(33));
        Add<CURPLAYER_SYNC>(S2C(38));
        Add<PlayerAptitude>(S2C(35));
        Add<PING_COMMAND>(None());
        Add<KPLAYER_USEITEM_RESULT>(S2C(48));
        Add<PLAYER_LEVELUP_SYNC>(S2C(45));
        Add<KPLAYER_EXP_SYNC>(S2C(39));
        Add<KITEM_EXTINFO>(None(), typeof(KITEM_SYNC));
        // No packet of its own but two enclosing messages, so Carriers is empty while IsUsed is
        // still true.
        Add<KVIEWITEMINFO>(None(), typeof(KITEM_SYNC), typeof(KMAIL_S2C_PROTO_FETCHMAIL));
        Add<KITEM_SYNC>(S2C(40));
        Add<KITEM_REMOVE_SYNC>(S2C(41));
        Add<KITEM_COUNT_SYNC>(S2C(51));
        Add<KITEM_JBCOIN_SYC>(None());
        Add<KITEM_S2C_SWITCH_SYNC>(S2C(43));
        Add<tagFormatMsg>(S2C(55));
        Add<KMagicAttrib>(None(), typeof(PlayerAttribSync));
        // Only the direct parent is named; KVIEWITEMINFO is itself read inside other messages.
        Add<KRaMagicIndexs>(None(), typeof(KVIEWITEMINFO));
        Add<PLAYER_UISCRIPT_SYNC>(S2C(42));
        Add<PlayerAttribSync>(S2C(34));
        Add<TEAM_HEADER>(None());
        Add<TEAM_MEMBER>(None());
        Add<S2C_TEAM_WAREROBE_MEMBER>(None());
        Add<S2C_TEAM_ADD_MEMBER>(None());
        Add<S2C_TEAM_SELF_ADD>(None());
        Add<S2C_TEAM_CREATE_TEAM_SUCCESS>(None());
        Add<S2C_TEAM_CREATE_TEAM_FALSE>(None());
        Add<S2C_TEAM_LEAVE>(None());
        Add<S2C_TEAM_CHANGE_CAPTAIN>(None());
        Add<S2C_TEAM_INFO>(None());
        Add<S2C_TEAM_SELF_INFO>(None());
        Add<S2C_TEAM_INVITE_ADD>(None());
        Add<S2C_TEAM_MEMBER_STATE>(None());
        Add<S2C_TEAM_APPLY_ADD>(None());
        Add<KQueryInteractionInfoResult>(None());
        Add<CHAT_SOMEONECHAT_SYNC>(Sub(56, 32, 34));
        Add<CHAT_CHANNELCHAT_SYNC>(Sub(56, 33));
        Add<CHAT_FEEDBACK>(Sub(56, 35));
        Add<CHAT_DYNCHANNEL_SYNCMSG>(None());
        Add<CHAT_DYNCHANNEL_FINIMSG>(None());
        Add<KITEM_ROOM_RESIZE>(S2C(44));
        Add<KRELATION_INFO>(None(), typeof(KRELATION_PROTO_S2C_SYNCRELATION));
        Add<KRELATION_PROTO_S2C_SYNCRELATION>(Sub(59, 1));
        Add<KRELATION_PROTO_S2C_SYNCRFRIEND_BASSINFO>(Sub(59, 20));
        Add<KRELATION_PROTO_S2C_SYNCRELATEIONSTART>(None());
        Add<KRELATION_S2C_REQUEST_FRIENDLIST>(None());
        Add<KRELATION_PROTO_S2C_DELRELATION>(Sub(59, 3));
        Add<KRELATION_PROTO_FRIENDINFO>(None(), typeof(KRELATION_PROTO_S2C_FRIENDINFO));
        Add<KRELATION_PROTO_S2C_FRIENDINFO>(Sub(59, 4));
        Add<KRELATION_PROTO_S2C_NOTIFYONLINE>(Sub(59, 7));
        Add<KRELATION_PROTO_S2C_NOTIFYRELATION>(Sub(59, 8));
        Add<KRELATION_S2C_REQUEST_ADD_FRIEND>(Sub(59, 11));
        Add<KRELATION_S2C_FIND_FRIEND>(Sub(59, 18));
        Add<KRELATION_FRIEND_RECOMMEND_ITEM_RECOMM>(None(), typeof(KRELATION_S2C_FRIEND_RECOMMEND));
        Add<KRELATION_S2C_FRIEND_RECOMMEND>(Sub(59, 19));
        Add<KRELATION_S2C_SYNC_POP_VALUE>(None());
        Add<KRELATION_S2C_BROADCAST_POP_VALUE>(None());
        Add<KRELATION_PROTO_S2C_FRIEND_REJECT>(None());
        Add<KRELATION_PROTO_S2C_FELLOW_LIST>(None());
        Add<Npc_Feature_Data>(None());
        Add<KRELATION_S2C_SOMEPLAYER_FEATURE>(None());
        Add<KRELATION_S2C_SYNC_DEL_INFO>(None());
        Add<KPLAYER_EQUIPVIEW>(None());
        Add<KVIEW_EQUIP_SYNC>(None());
        Add<KRELATION_S2C_ADD_GROUP_SUCCESS>(None());
        Add<KRELATION_CUSTOM_GROUP_INFO>(None());
        Add<KRELATION_S2C_CUSTOM_GROUPS>(None());
        Add<KMAIL_S2C_MAILLOADOK>(Sub(54, 1));
        Add<KMAIL_PROTO_INFO>(None(), typeof(KMAIL_S2C_PROTO_FETCHINFO));
        Add<KMAIL_S2C_PROTO_FETCHINFO>(Sub(54, 2));
        Add<KMAIL_S2C_PROTO_MAILID>(None(), typeof(KMAIL_S2C_PROTO_FETCHMAIL));
        Add<KMAIL_S2C_PROTO_FETCHMAIL>(Sub(54, 4));
        Add<KMAIL_CS_HEADER>(None());
        Add<FamilyState>(None());
        Add<FamilyTitle>(None());
        Add<SHOW_MSG_SYNC>(S2C(47));
        Add<ITEM_STATE_SYNC>(None());
        Add<KITEM_S2C_ENHANCE_RESULT_SYNC>(None());
        Add<KITEM_S2C_BREAKUP_RESULT_SYNC>(None());
        Add<OpenOneBoxResponse>(None());
        Add<S2C_SYNRECORDLIST>(None());
        // Carried alone under five wardrobe sub ids and also nested in the three messages that
        // take sub ids 4, 7 and 0.
        Add<KWARDROBE_PROTOCOL_ID>(Wardrobe(1, 2, 3, 5, 8),
            typeof(KWARDROBE_PROTOCOL_TIMEOUT), typeof(KWARDROBE_PROTOCOL_LEVEL), typeof(KWARDROBE_PROTOCOL_ITEM));
        Add<KWARDROBE_PROTOCOL_TIMEOUT>(Wardrobe(4));
        Add<KWARDROBE_PROTOCOL_LEVEL>(Wardrobe(7));
        Add<KWARDROBE_PROTOCOL_ITEM>(Wardrobe(0));

        return entries;
    }
}
