using System.Globalization;
using Client.Core.Table;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// The sticker catalogue of chat, read from "stickerpacket" and "stickerlist" on the background table thread before
/// the login ends and read on the main thread afterwards, and the font symbols that chat offers as emoji (filled from
/// "fontemoticons").
/// </summary>
public sealed class ChatStickerMgr
{
    // "stickerpacket" holds its data from row 2, "stickerlist" from row 3 (row 1 names the columns).
    private const int PacketFirstRow = 2;
    private const int StickerFirstRow = 3;

    private readonly SortedDictionary<int, ChatStickerPacketData> _stickerPacketDatas = [];

    public static ChatStickerMgr Instance { get; } = new();

    public List<UIFontSymbol> EmojiSymbolList { get; } = [];

    public static void LoadStickerPacket(string tableName, byte[] bytes) => Instance.ReadPackets(new TabFileEx(bytes, tableName));

    public static void LoadStickerData(string tableName, byte[] bytes) => Instance.ReadStickers(new TabFileEx(bytes, tableName));

    public string GetStickerPacketName(int packetId) =>
        _stickerPacketDatas.TryGetValue(packetId, out var packet) ? packet.PacketName : string.Empty;

    public List<ChatStickerData>? GetStickerDatas(int packetId) =>
        _stickerPacketDatas.TryGetValue(packetId, out var packet) ? packet.StickerDatas : null;

    public ChatStickerData? GetStickerData(int packetId, int stickerId) =>
        GetStickerDatas(packetId)?.Find(sticker => sticker.StickerId == stickerId);

    /// <summary>A new list of the open packets' ids, ascending.</summary>
    public List<int> GetAllStickerPacketIds() =>
        [.. _stickerPacketDatas.Values.Where(packet => packet.IsOpen).Select(packet => packet.PacketId)];

    public ChatStickerPacketData? GetStickerPacketData(int packetId) => _stickerPacketDatas.GetValueOrDefault(packetId);

    /// <summary>Forgets the catalogue, so that a later read of the tables starts afresh.</summary>
    public void Clear() => _stickerPacketDatas.Clear();

    private void ReadPackets(TabFileEx table)
    {
        for (var row = PacketFirstRow; row <= table.Rows; row++)
        {
            // An editor's column-description row sits where the first packet may be; it names no packet.
            if (!TryReadId(table, row, "PacketId", out var packetId))
            {
                continue;
            }

            var packet = FindOrCreate(packetId);
            packet.PacketId = packetId;
            packet.PacketName = table.GetString(row, "PacketName");
            packet.IsOpen = table.GetInt32(row, "IsOpen") > 0;
            packet.AbName = table.GetString(row, "AbName");
            packet.ResName = table.GetString(row, "ResName");
        }
    }

    /// <summary>A later read of the list (a new start of the client in the same process) replaces the stickers it gave.</summary>
    private void ReadStickers(TabFileEx table)
    {
        foreach (var packet in _stickerPacketDatas.Values)
        {
            packet.StickerDatas.Clear();
        }

        for (var row = StickerFirstRow; row <= table.Rows; row++)
        {
            if (!TryReadId(table, row, "PacketId", out var packetId))
            {
                continue;
            }

            FindOrCreate(packetId).StickerDatas.Add(new ChatStickerData
            {
                StickerId = table.GetInt32(row, "StickerId"),
                StickerNum = table.GetInt32(row, "StickerNum", 1),
                StickerName = table.GetString(row, "StickerName"),
                FrameCountPerSec = table.GetInt32(row, "FrameCountPerSec", 0),
                StickerHeight = table.GetInt32(row, "StickerHeight"),
            });
        }
    }

    /// <summary>A packet that only "stickerlist" names stays closed, without a name or packet id.</summary>
    private ChatStickerPacketData FindOrCreate(int packetId)
    {
        if (!_stickerPacketDatas.TryGetValue(packetId, out var packet))
        {
            _stickerPacketDatas[packetId] = packet = new ChatStickerPacketData();
        }

        return packet;
    }

    private static bool TryReadId(TabFileEx table, int row, string column, out int id) =>
        int.TryParse(table.GetString(row, column).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out id);
}
