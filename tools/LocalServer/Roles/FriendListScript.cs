using System.Text;
using Client.Net.Messages;
using Client.Social;
using Google.Protobuf;
using Kprotocol;

namespace LocalServer.Roles;

/// <summary>
/// The game server's relation service over a scripted friend list: the friend-list request is answered with a full
/// sync (its start, the role ids, the friends and the blacklist, its end) and a pending application; a search finds
/// the players the script knows and misses any other; a recommendation request gets two players. Every other
/// relation request is only recorded.
/// </summary>
public sealed class FriendListScript
{
    public const int FriendType = (int)KEPLAYERRELATION_TYPE.emKPLAYERRELATION_TYPE_BINDFRIEND;
    public const int BlacklistType = (int)KEPLAYERRELATION_TYPE.emKPLAYERRELATION_TYPE_BLACKLIST;

    private readonly List<byte[]> _requests = [];

    /// <summary>The friends in the order the sync sends them: one online, two offline.</summary>
    public IReadOnlyList<KRELATION_INFO> Friends { get; } =
    [
        new() { Online = 1, RelationName = "Ann", RoleId = 601, LastLogoutTime = 1_700_000_000, KinName = "Dawn", Level = 30, Title = 2, Favor = 40, Sex = 1, BattlePoint = 3000, GiftCount = 1 },
        new() { Online = 0, RelationName = "Bo", RoleId = 602, LastLogoutTime = 1_700_000_100, KinName = "Dawn", Level = 28, Title = 1, Favor = 10, Sex = 0, BattlePoint = 2500 },
        new() { Online = 0, RelationName = "Cy", RoleId = 603, LastLogoutTime = 1_700_000_200, Level = 12, Sex = 1, BattlePoint = 900 },
    ];

    public IReadOnlyList<KRELATION_INFO> Blacklist { get; } =
    [
        new() { Online = 0, RelationName = "Dee", RoleId = 604, LastLogoutTime = 1_700_000_300, Level = 5 },
    ];

    public KRELATION_S2C_REQUEST_ADD_FRIEND Application { get; } = new()
    {
        RequesterName = "Eve", Level = 18, Title = 1, Sex = 0, RoleId = 605, Online = 1, LastLogoutTime = 1_700_000_400, BattlePoint = 1800,
        RequestTime = 1_700_000_500,
    };

    /// <summary>The player a search finds by name; any other name is a miss.</summary>
    public KRELATION_S2C_FIND_FRIEND Findable { get; } = new()
    {
        IsSucceed = 1, Level = 33, Title = 3, PlayerName = "Fay", RoleId = 606, BattlePoint = 4200, Sex = 0, SinName = "Dusk", Online = 0,
        LastLogoutTime = 1_700_000_600, Favor = 0,
    };

    public KRELATION_S2C_FRIEND_RECOMMEND Recommends { get; } = new()
    {
        Recommends =
        {
            new KRELATION_FRIEND_RECOMMEND_ITEM_RECOMM { Level = 20, Title = 1, PlayerName = "Gus", RoleId = 607, BattlePoint = 2000, Sex = 1, Online = 1 },
            new KRELATION_FRIEND_RECOMMEND_ITEM_RECOMM { Level = 21, PlayerName = "Hal", RoleId = 608, BattlePoint = 2100, Online = 0, LastLogoutTime = 1_700_000_700 },
        },
    };

    /// <summary>The client's relation requests (sub id and fields), in order.</summary>
    public IReadOnlyList<byte[]> Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>The bodies that answer one client relation message (id, size, sub id, fields); none for a request it only records.</summary>
    public IReadOnlyList<byte[]> Answer(ReadOnlySpan<byte> message)
    {
        var request = message.Length > 3 ? message[3..] : [];
        lock (_requests)
        {
            _requests.Add(request.ToArray());
        }

        if (request.IsEmpty)
        {
            return [];
        }

        return (KERELATION_C2S_PROTOTYPE)request[0] switch
        {
            KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_REQUEST_FRIENDLIST => [Sync(), Relation(KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_REQUEST_ADD_FRIEND, Application)],
            KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_FIND_FRIEND => [Relation(KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_FIND_FRIEND, Search(request[1..]))],
            KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_FRIEND_RECOMMEND => [Relation(KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_FRIEND_RECOMMEND, Recommends)],
            _ => [],
        };
    }

    // The whole sync in one body, so the client's scan reads several relation messages of one frame.
    private byte[] Sync()
    {
        var ids = new KRELATION_PROTO_S2C_SYNCRFRIEND_BASSINFO();
        ids.FriendRoleIds.AddRange(Friends.Select(f => (int)f.RoleId));
        ids.BlackRoleIds.AddRange(Blacklist.Select(f => (int)f.RoleId));
        var friends = new KRELATION_PROTO_S2C_SYNCRELATION { Type = FriendType, Role = 0, AryInf = { Friends } };
        var blacklist = new KRELATION_PROTO_S2C_SYNCRELATION { Type = BlacklistType, Role = 0, AryInf = { Blacklist } };
        return
        [
            .. Relation(KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_START_SYNCRELATION, null),
            .. Relation(KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_SYNC_FRIENDBASE, ids),
            .. Relation(KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_SYNCRELATION, friends),
            .. Relation(KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_SYNCRELATION, blacklist),
            .. Relation(KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_REQUEST_FRIENDLIST, null),
        ];
    }

    private KRELATION_S2C_FIND_FRIEND Search(ReadOnlySpan<byte> nameField)
    {
        var end = nameField.IndexOf((byte)0);
        var name = Encoding.UTF8.GetString(end < 0 ? nameField : nameField[..end]);
        return name == Findable.PlayerName ? Findable : new KRELATION_S2C_FIND_FRIEND { IsSucceed = 0 };
    }

    private static byte[] Relation(KERELATION_S2C_PROTOTYPE sub, IMessage? body) =>
        GameServerRole.Message(S2CProto.s2c_playerrelation, [(byte)sub, .. body?.ToByteArray() ?? []]);
}
