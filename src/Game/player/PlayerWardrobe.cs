using Client.Proto;
using Kprotocol;

namespace Client.Player;

/// <summary>The wardrobe message kinds, the first byte of a wardrobe message.</summary>
public enum WARDROBE_SYNC_TYPE
{
    emWARDROBE_SYNC_ITEM_DATA = 0,
    emWARDROBE_SYNC_ACTIVATION = 1,
    emWARDROBE_SYNC_EQUIP = 2,
    emWARDROBE_SYNC_UNEQUIP = 3,
    emWARDROBE_SYNC_TIMEOUT = 4,
    emWARDROBE_SYNC_EXPIRED = 5,
    emWARDROBE_SYNC_OLDLEVEL = 6,
    emWARDROBE_SYNC_LEVEL = 7,
    emWARDROBE_SYNC_UNACTIVATION = 8,
}

/// <summary>
/// The local player's wardrobe: one <see cref="WardrobeBase"/> per kind, changed only by the server's wardrobe
/// messages. Nothing is raised on a change; readers ask when they need it.
/// </summary>
public sealed class PlayerWardrobe
{
    private readonly Action<KWARDROBE_PROTOCOL_ITEM> _itemData;
    private readonly Action<KWARDROBE_PROTOCOL_ID> _activation;
    private readonly Action<KWARDROBE_PROTOCOL_ID> _equip;
    private readonly Action<KWARDROBE_PROTOCOL_ID> _unEquip;
    private readonly Action<KWARDROBE_PROTOCOL_ID> _expired;
    private readonly Action<KWARDROBE_PROTOCOL_ID> _unActivation;
    private readonly Action<KWARDROBE_PROTOCOL_TIMEOUT> _timeOut;
    private readonly Action<KWARDROBE_PROTOCOL_LEVEL> _level;

    public readonly Dictionary<byte, WardrobeBase> mDicWardrobe = new();

    public PlayerWardrobe()
    {
        for (var kind = 0; kind < (int)KE_WardrobeType.emWARDROBE_TYPE_COUNT; kind++)
        {
            AddWardrobe((byte)kind, typeof(WardrobeBase));
        }

        // Missing fields read as 0, so a message without its id names item 0 of the clothes.
        _itemData = message => Of(message.IdInfo)?.InitItemFromSync(message);
        _activation = message => Of(message)?.Activation(message.Id);
        _equip = message => Of(message)?.Equip(message.Id);
        _unEquip = message => Of(message)?.UnEquip(message.Id);
        _expired = message => Of(message)?.Expired(message.Id);
        _unActivation = message => Of(message)?.UnActivation(message.Id);
        _timeOut = message => Of(message.IdInfo)?.SetTimeOut(message.IdInfo?.Id ?? 0, new KITEM_TIMEOUT(message.TimeOutType, message.TimeOut));
        _level = message => Of(message.IdInfo)?.SetLevel(message.IdInfo?.Id ?? 0, message.Level);
    }

    /// <summary>The kind's items, or null for a kind outside the eight.</summary>
    public WardrobeBase? GetWardrobe(uint kind) =>
        kind < (uint)KE_WardrobeType.emWARDROBE_TYPE_COUNT ? mDicWardrobe.GetValueOrDefault((byte)kind) : null;

    public uint GetCurEquipId(uint kind) => GetWardrobe(kind)?.mCurEquipItem?.id ?? 0;

    public uint GetWardrobeLevel(uint kind, uint id) => GetWardrobe(kind)?.GetItem(id)?.mLevel ?? 0;

    public bool IsActive(uint kind, uint id) =>
        GetWardrobe(kind)?.GetItem(id)?.mStatus == (int)WardrobeItem.StatusType.emWARDROBE_STATUS_ACTIVE;

    /// <summary>
    /// One wardrobe message: its kind byte, then its body. The old level message and unknown kinds are ignored; an
    /// empty message, or a body that does not decode, fails this message only.
    /// </summary>
    public void ProtocolProcess(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty)
        {
            throw new InvalidDataException("A wardrobe message holds at least its kind byte; this one is empty.");
        }

        var body = payload[1..];
        switch ((WARDROBE_SYNC_TYPE)payload[0])
        {
            case WARDROBE_SYNC_TYPE.emWARDROBE_SYNC_ITEM_DATA:
                ProtobufPayload.Read(body, _itemData);
                break;
            case WARDROBE_SYNC_TYPE.emWARDROBE_SYNC_ACTIVATION:
                ProtobufPayload.Read(body, _activation);
                break;
            case WARDROBE_SYNC_TYPE.emWARDROBE_SYNC_EQUIP:
                ProtobufPayload.Read(body, _equip);
                break;
            case WARDROBE_SYNC_TYPE.emWARDROBE_SYNC_UNEQUIP:
                ProtobufPayload.Read(body, _unEquip);
                break;
            case WARDROBE_SYNC_TYPE.emWARDROBE_SYNC_TIMEOUT:
                ProtobufPayload.Read(body, _timeOut);
                break;
            case WARDROBE_SYNC_TYPE.emWARDROBE_SYNC_EXPIRED:
                ProtobufPayload.Read(body, _expired);
                break;
            case WARDROBE_SYNC_TYPE.emWARDROBE_SYNC_LEVEL:
                ProtobufPayload.Read(body, _level);
                break;
            case WARDROBE_SYNC_TYPE.emWARDROBE_SYNC_UNACTIVATION:
                ProtobufPayload.Read(body, _unActivation);
                break;
        }
    }

    public void Clear()
    {
        foreach (var wardrobe in mDicWardrobe.Values)
        {
            wardrobe.Clear();
        }
    }

    /// <summary>Every kind is a plain <see cref="WardrobeBase"/>, whatever class is named.</summary>
    private void AddWardrobe(byte kind, Type wardrobeClass) => mDicWardrobe[kind] = new WardrobeBase(kind);

    private WardrobeBase? Of(KWARDROBE_PROTOCOL_ID? idInfo) => GetWardrobe(unchecked((uint)(idInfo?.WardrobeType ?? 0)));
}
