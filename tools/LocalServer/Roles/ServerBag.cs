using System.Buffers.Binary;
using Client.Net.Messages;
using Google.Protobuf;
using Kprotocol;

namespace LocalServer.Roles;

/// <summary>One item of the server's bag: its id, kind, count, stack maximum and cell.</summary>
public sealed record ServerBagItem(uint Id, int Genre, int Detail, int Particular, int Level, int StackMax, uint Seed)
{
    public int Count { get; set; }

    public int Room { get; set; }

    public int X { get; set; }

    public int Y { get; set; }
}

/// <summary>
/// The game server's copy of the player's bag: the sample items, sent with the player sync, and the moves and merges
/// the client asks for, each applied here and answered with the item messages the client keeps its own copy by.
/// Stack maximums are those of the sample item tables.
/// </summary>
public sealed class ServerBag
{
    public const int MainBagWidth = 5;
    public const int MainBagHeight = 60;

    private readonly object _gate = new();
    private readonly List<ServerBagItem> _items = [];

    public ServerBag()
    {
        Add(new ServerBagItem(101, 18, 1, 1, 1, 10, 0) { Count = 7 }, 0, 0, 0);
        Add(new ServerBagItem(102, 18, 1, 1, 1, 10, 0) { Count = 5 }, 0, 1, 0);
        Add(new ServerBagItem(103, 18, 201, 1, 1, 1, 0) { Count = 1 }, 0, 2, 0);
        Add(new ServerBagItem(104, 17, 1, 1, 1, 99, 0) { Count = 3 }, 0, 3, 0);
        Add(new ServerBagItem(105, 1, 4, 1, 1, 1, 12345) { Count = 1 }, 0, 4, 0);
        Add(new ServerBagItem(106, 18, 1, 1, 1, 10, 0) { Count = 4 }, 0, 0, 1);
    }

    /// <summary>The items with their cells and counts, as they stand.</summary>
    public IReadOnlyList<ServerBagItem> Items
    {
        get
        {
            lock (_gate)
            {
                return [.. _items.Select(i => i with { })];
            }
        }
    }

    /// <summary>One item sync (40) per item, for the player sync.</summary>
    public IEnumerable<byte[]> SyncMessages()
    {
        lock (_gate)
        {
            return [.. _items.Select(item => Message(S2CProto.s2c_syncitem, new KITEM_SYNC
            {
                ExtInfo = new KITEM_EXTINFO { Room = (uint)item.Room, X = (uint)item.X, Y = (uint)item.Y },
                ItemInfo = new KVIEWITEMINFO
                {
                    Id = item.Id, Genre = (uint)item.Genre, Detail = (uint)item.Detail, Particular = (uint)item.Particular, Level = item.Level,
                    Count = (uint)item.Count, RandSeed = item.Seed,
                },
            }))];
        }
    }

    /// <summary>Answers a client message of the bag, or nothing for any other message.</summary>
    public IEnumerable<byte[]> Answer(ReadOnlySpan<byte> message)
    {
        lock (_gate)
        {
            return message[0] switch
            {
                (byte)C2SProto.c2s_switchitem when message.Length >= 7 => [Switch(message.Slice(1, 6).ToArray())],
                (byte)C2SProto.c2s_switchitems => [.. Pairs(message).Select(Switch)],
                (byte)C2SProto.c2s_dealwithstackitems => [.. Pairs(message).SelectMany(Merge)],
                (byte)C2SProto.c2s_playeruseitem => [Message(S2CProto.s2c_useitem_result, new KPLAYER_USEITEM_RESULT { Result = 1 })],
                _ => [],
            };
        }
    }

    /// <summary>The 6-byte records after the variable-length header and the 16-bit count, as many as the message holds.</summary>
    private static List<byte[]> Pairs(ReadOnlySpan<byte> message)
    {
        var pairs = new List<byte[]>();
        if (message.Length < 5)
        {
            return pairs;
        }

        var count = BinaryPrimitives.ReadUInt16LittleEndian(message[3..]);
        for (var k = 0; k < count && 5 + (6 * (k + 1)) <= message.Length; k++)
        {
            pairs.Add(message.Slice(5 + (6 * k), 6).ToArray());
        }

        return pairs;
    }

    private static byte[] Message(S2CProto id, IMessage payload) => GameServerRole.Message(id, payload.ToByteArray());

    private void Add(ServerBagItem item, int room, int x, int y)
    {
        item.Room = room;
        item.X = x;
        item.Y = y;
        _items.Add(item);
    }

    private ServerBagItem? At(int room, int x, int y) => _items.Find(i => i.Room == room && i.X == x && i.Y == y);

    private static bool Exists(int room, int x, int y) => room switch
    {
        0 => x is >= 0 and < MainBagWidth && y is >= 0 and < MainBagHeight,
        2 => x is >= 0 and < 6 && y == 0,
        _ => false,
    };

    /// <summary>Exchanges two cells, a move onto an empty cell being an exchange with nothing.</summary>
    private byte[] Switch(byte[] pair)
    {
        var (pickRoom, pickX, pickY, dropRoom, dropX, dropY) = (pair[0], pair[1], pair[2], pair[3], pair[4], pair[5]);
        var ok = Exists(pickRoom, pickX, pickY) && Exists(dropRoom, dropX, dropY);
        if (ok)
        {
            var picked = At(pickRoom, pickX, pickY);
            var dropped = At(dropRoom, dropX, dropY);
            if (picked is not null)
            {
                (picked.Room, picked.X, picked.Y) = (dropRoom, dropX, dropY);
            }

            if (dropped is not null)
            {
                (dropped.Room, dropped.X, dropped.Y) = (pickRoom, pickX, pickY);
            }
        }

        return Message(S2CProto.s2c_switchitem, new KITEM_S2C_SWITCH_SYNC
        {
            Success = ok ? 1u : 0u, PickRoom = pickRoom, PickX = pickX, PickY = pickY, DropRoom = dropRoom, DropX = dropX, DropY = dropY,
        });
    }

    /// <summary>Pours the pick stack into the drop stack as far as it fits; an emptied stack is removed.</summary>
    private IEnumerable<byte[]> Merge(byte[] pair)
    {
        var source = At(pair[0], pair[1], pair[2]);
        var target = At(pair[3], pair[4], pair[5]);
        if (source is null || target is null || ReferenceEquals(source, target)
            || (source.Genre, source.Detail, source.Particular, source.Level) != (target.Genre, target.Detail, target.Particular, target.Level))
        {
            return [];
        }

        var moved = Math.Min(source.Count, target.StackMax - target.Count);
        if (moved <= 0)
        {
            return [];
        }

        source.Count -= moved;
        target.Count += moved;
        var answers = new List<byte[]> { Message(S2CProto.s2c_itemcountsync, new KITEM_COUNT_SYNC { Id = target.Id, Count = (uint)target.Count }) };
        if (source.Count == 0)
        {
            _items.Remove(source);
            answers.Add(Message(S2CProto.s2c_removeitem, new KITEM_REMOVE_SYNC { Id = source.Id }));
        }
        else
        {
            answers.Add(Message(S2CProto.s2c_itemcountsync, new KITEM_COUNT_SYNC { Id = source.Id, Count = (uint)source.Count }));
        }

        return answers;
    }
}
