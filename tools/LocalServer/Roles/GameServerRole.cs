using System.Buffers.Binary;
using Client.Net.Messages;
using Google.Protobuf;
using Kprotocol;
using LocalServer.Wire;
using Login;

namespace LocalServer.Roles;

/// <summary>A way the game-server role spoils what it sends once the client has attached.</summary>
public enum GameServerFault
{
    None,
    EmptyBody,
    SizeZero,
    SizeOne,
    SizePastBody,
    IdsOutOfRange,
    SkippedIds,
    StrayBytes,
    UndecodablePayload,
    NeverAnswersPings,
}

/// <summary>
/// The game server as a loopback peer: it checks the attach's ticket, sends the player sync (record, attributes,
/// aptitudes, experience, level, task values, bag size, wardrobe, bag) and its end, the attach end and the mail box's
/// load notice after the client's sync-end answer, answers and sends pings, relays script calls, records the
/// client's task-value writes, answers relation requests from its friend list and mail requests from its mail box,
/// keeps the player's bag (changed by the client's moves, merges and uses), carries chat between its clients and shuts
/// the client down on request. A client frame may hold several messages, so each is cut by its id before it is routed.
/// Every connection is kept; each attached client plays a role of its own.
/// </summary>
public sealed class GameServerRole
{
    public const uint ServerTimeUiId = 24;
    public const uint WardrobeClothes = 1001;

    /// <summary>The one role of the development account.</summary>
    public const uint RoleId = 501;
    public const string RoleName = "Loopback";

    /// <summary>The one role of the second development account, the other member of the sample's team.</summary>
    public const uint SecondRoleId = 502;
    public const string SecondRoleName = "Loopback2";

    private readonly TicketBook _tickets;
    private readonly GameServerFault _fault;
    private PeerSession? _current;
    private int _attaches;
    private string? _lastDeviceId;
    private int _syncEnds;
    private int _attachEnds;
    private int _pingReplies;
    private int _clientPings;
    private volatile bool _refusesAttaches;
    private readonly List<PwGuid> _attachTickets = [];
    private readonly ChatRelay _chat = new();

    public GameServerRole(TicketBook tickets, GameServerFault fault = GameServerFault.None)
    {
        _tickets = tickets;
        _fault = fault;
    }

    public int Attaches => Volatile.Read(ref _attaches);

    /// <summary>The device identifier of the last accepted attach.</summary>
    public string? LastDeviceId => Volatile.Read(ref _lastDeviceId);

    public int SyncEndAnswers => Volatile.Read(ref _syncEnds);

    public int AttachEndAnswers => Volatile.Read(ref _attachEnds);

    public int PingReplies => Volatile.Read(ref _pingReplies);

    public int ClientPings => Volatile.Read(ref _clientPings);

    /// <summary>The tickets of the accepted attaches, in order.</summary>
    public IReadOnlyList<PwGuid> AttachTickets
    {
        get
        {
            lock (_attachTickets)
            {
                return _attachTickets.ToArray();
            }
        }
    }

    /// <summary>While set, every attach is refused as failed, whatever ticket it holds, so reconnecting cannot succeed.</summary>
    public bool RefusesAttaches
    {
        get => _refusesAttaches;
        set => _refusesAttaches = value;
    }

    /// <summary>The relation service's scripted friend list, which answers the client's relation requests.</summary>
    public FriendListScript Friends { get; } = new();

    /// <summary>The server's copy of the player's bag.</summary>
    public ServerBag Bag { get; } = new();

    /// <summary>The team entry: pairs the first two roles that ask and sends each the team run's match.</summary>
    public TeamPairing Team { get; } = new();

    /// <summary>The payloads of the client's script calls, in order.</summary>
    public List<byte[]> ScriptCalls { get; } = [];

    /// <summary>The client's task-value writes (41, whole message) and task-buffer writes (42, whole message), in order.</summary>
    public List<byte[]> TaskWrites { get; } = [];

    /// <summary>The client's chat messages (43, whole message), in order.</summary>
    public List<byte[]> ChatMessages { get; } = [];

    /// <summary>The mail service's scripted mail box, which answers the client's mail requests.</summary>
    public MailBoxScript MailBox { get; } = new();

    /// <summary>The type of the attach end the server sends: 0 after a login, above 0 after a server exchange.</summary>
    public PLAYER_LOGINEND.Types.EndType AttachEndType { get; set; } = PLAYER_LOGINEND.Types.EndType.None;

    public IPeerHandler CreateHandler() => new Handler(this);

    /// <summary>The chat between the attached clients, and the lines the server sends of its own.</summary>
    public ChatRelay Chat => _chat;

    /// <summary>Sends a script call to the client of the last session.</summary>
    public void SendScriptCall(ReadOnlySpan<byte> payload) => Current.Send(Message(S2CProto.s2c_scriptcall, payload));

    /// <summary>A shutdown notice in the middle of a frame, a ping before it and a script call after it; then the server's side closes.</summary>
    public void Shutdown(uint reason)
    {
        var session = Current;
        byte[] ping = [(byte)S2CProto.s2c_serverping, 2, 0];
        session.Send([.. ping, .. Message(S2CProto.s2c_shutdownreason, new SHUTDOWNREASON { Reason = reason }), .. Message(S2CProto.s2c_scriptcall, [9])]);
        session.Close();
    }

    /// <summary>Tells the client of the last session that an item of the bag was got, as notice 14 with its id and count.</summary>
    public void SendItemNotice(uint id, uint count)
    {
        var notice = new SHOW_MSG_SYNC { MsgId = 14 };
        notice.ParamsUint.Add(id);
        notice.ParamsUint.Add(count);
        Current.Send(Message(S2CProto.s2c_msgshow, notice));
    }

    /// <summary>The link of the last session ends without a notice, as a lost connection does.</summary>
    public void DropLink() => Current.Close();

    private PeerSession Current => Volatile.Read(ref _current) ?? throw new InvalidOperationException("No client has connected to the game server.");

    private static byte[] Message(S2CProto id, IMessage payload) => Message(id, payload.ToByteArray());

    internal static byte[] Message(S2CProto id, ReadOnlySpan<byte> payload)
    {
        var message = new byte[payload.Length + 3];
        message[0] = (byte)id;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), (ushort)(payload.Length + 2));
        payload.CopyTo(message.AsSpan(3));
        return message;
    }

    /// <summary>How long the client message at the start of the rest is, by its id.</summary>
    private static int MessageLength(ReadOnlySpan<byte> rest) => rest[0] switch
    {
        (byte)C2SProto.c2s_clientping or (byte)C2SProto.c2s_replyserverping => 1,
        (byte)C2SProto.c2s_syncplayerend => 17,
        (byte)C2SProto.c2s_switchitem => 7,
        (byte)C2SProto.c2s_playeruseitem => 13,
        (byte)C2SProto.c2s_setplayertaskbuf => rest.Length,
        _ => rest.Length >= 3 ? BinaryPrimitives.ReadUInt16LittleEndian(rest[1..]) + 1 : rest.Length,
    };

    private void OnAttach(PeerSession session, ReadOnlySpan<byte> message)
    {
        var attach = ClientAttach.Parser.ParseFrom(message[3..].ToArray());
        var guid = attach.LoginGuid;
        uint? roleId = guid is null ? null : _tickets.RoleOf(unchecked((uint)guid.Data1), (ushort)guid.Data2, (ushort)guid.Data3, guid.Data4.Span);
        if (_refusesAttaches || guid is null || roleId is null)
        {
            session.Send(Message(S2CProto.s2c_shutdownreason, new SHUTDOWNREASON { Reason = 9 }));
            session.Close();
            return;
        }

        lock (_attachTickets)
        {
            _attachTickets.Add(new PwGuid { Data1 = unchecked((uint)guid.Data1), Data2 = (ushort)guid.Data2, Data3 = (ushort)guid.Data3, Data4 = guid.Data4.ToByteArray() });
        }

        Volatile.Write(ref _lastDeviceId, attach.DeviceInfo?.Imei);
        Interlocked.Increment(ref _attaches);
        var role = _chat.Attach(session, roleId.Value);
        session.Send(Message(S2CProto.s2c_synccurplayer, new CURPLAYER_SYNC { RoleId = role.RoleId, PlayerName = role.Name, Guid = role.Guid, Level = ChatRelay.Level, Sex = 1 }));
        var attribs = new PlayerAttribSync { BattlePoint = 1200 };
        attribs.Attribs.Add(new KMagicAttrib { AttribType = 1, Fvalue = 10 });
        session.Send(Message(S2CProto.s2c_sync_attrib, attribs));
        session.Send(Message(S2CProto.s2c_sync_aptitude, new PlayerAptitude { Wuxing = { 1, 2 }, Constitution = { 3 } }));
        var tasks = new PlayerTaskData();
        tasks.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = 0x10001, Value = 5 });
        session.Send(Message(S2CProto.s2c_syncplayeralltaskvalue, tasks));
        session.Send(Message(S2CProto.s2c_playerexp, new KPLAYER_EXP_SYNC { Exp = 250 }));
        session.Send(Message(S2CProto.s2c_playerlevelup, new PLAYER_LEVELUP_SYNC { Level = 4 }));
        var changed = new PlayerTaskData();
        changed.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = 0x10002, Value = 7 });
        session.Send(Message(S2CProto.s2c_syncplayertaskvalue, changed));
        session.Send(Message(S2CProto.s2c_roomresize, new KITEM_ROOM_RESIZE { Room = 0, ExtendCount = 2, ExtendVipCount = 1 }));
        var clothes = new KWARDROBE_PROTOCOL_ITEM { IdInfo = new KWARDROBE_PROTOCOL_ID { WardrobeType = 0, Id = WardrobeClothes }, Status = 1, Level = 1 };
        session.Send(Message(S2CProto.s2c_synplayer_extend, [0, 0, .. clothes.ToByteArray()]));
        var time = new PLAYER_UISCRIPT_SYNC { UiId = (PLAYER_UISCRIPT_SYNC.Types.KE_UIINFO)ServerTimeUiId };
        time.Data.Add(unchecked((int)DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        session.Send(Message(S2CProto.s2c_playeruiscript, time));
        foreach (var item in Bag.SyncMessages())
        {
            session.Send(item);
        }

        session.Send([(byte)S2CProto.s2c_syncplayerend, 2, 0]);
    }

    private void OnSyncEnd(PeerSession session)
    {
        Interlocked.Increment(ref _syncEnds);
        session.Send(Message(S2CProto.s2c_PlayerAttachEnd, new PLAYER_LOGINEND { Type = AttachEndType }));
        session.Send(MailBoxScript.LoadNotice());
        session.Send([(byte)S2CProto.s2c_serverping, 2, 0]);
        if (SpoiledBody() is { } spoiled)
        {
            session.Send(spoiled);
        }
    }

    /// <summary>The fault's body, each between two good pings where a scan that goes on would reach the second.</summary>
    private byte[]? SpoiledBody()
    {
        byte[] ping = [(byte)S2CProto.s2c_serverping, 2, 0];
        return _fault switch
        {
            GameServerFault.EmptyBody => [],
            GameServerFault.SizeZero => [.. ping, 49, 0, 0, .. ping],
            GameServerFault.SizeOne => [.. ping, 49, 1, 0, .. ping],
            GameServerFault.SizePastBody => [.. ping, 49, 40, 0, .. ping],
            GameServerFault.IdsOutOfRange => [.. ping, 32, 2, 0, 63, 2, 0, 200, 3, 0, 9, .. ping],
            GameServerFault.SkippedIds => [.. ping, 57, 3, 0, 1, 58, 2, 0, 60, 2, 0, 61, 4, 0, 1, 2, .. ping],
            GameServerFault.StrayBytes => [.. ping, 46, 2],
            GameServerFault.UndecodablePayload => [.. ping, .. Message(S2CProto.s2c_syncplayertaskvalue, [0xFF, 0xFF, 0xFF]), .. ping],
            _ => null,
        };
    }

    private void Route(PeerSession session, ReadOnlySpan<byte> message)
    {
        switch (message[0])
        {
            case (byte)C2SProto.c2s_logiclogin:
                OnAttach(session, message);
                break;
            case (byte)C2SProto.c2s_syncplayerend:
                OnSyncEnd(session);
                break;
            case (byte)C2SProto.c2s_PlayerAttachEnd:
                Interlocked.Increment(ref _attachEnds);
                break;
            case (byte)C2SProto.c2s_clientping:
                Interlocked.Increment(ref _clientPings);
                if (_fault != GameServerFault.NeverAnswersPings)
                {
                    session.Send([(byte)S2CProto.s2c_replyclientping, 2, 0]);
                }

                break;
            case (byte)C2SProto.c2s_replyserverping:
                Interlocked.Increment(ref _pingReplies);
                break;
            case (byte)C2SProto.c2s_playerrelation:
                foreach (var answer in Friends.Answer(message))
                {
                    session.Send(answer);
                }

                break;
            case (byte)C2SProto.c2s_setplayertaskvalue:
            case (byte)C2SProto.c2s_setplayertaskbuf:
                lock (TaskWrites)
                {
                    TaskWrites.Add(message.ToArray());
                }

                break;
            case (byte)C2SProto.c2s_mail:
                foreach (var answer in MailBox.Answer(message))
                {
                    session.Send(answer);
                }

                break;
            case (byte)C2SProto.c2s_switchitem or (byte)C2SProto.c2s_switchitems or (byte)C2SProto.c2s_dealwithstackitems
                or (byte)C2SProto.c2s_playeruseitem:
                foreach (var answer in Bag.Answer(message))
                {
                    session.Send(answer);
                }

                break;
            case (byte)C2SProto.c2s_chat:
                lock (ChatMessages)
                {
                    ChatMessages.Add(message.ToArray());
                }

                _chat.OnClientChat(session, message[3..]);
                break;
            case (byte)C2SProto.c2s_scriptcall:
                lock (ScriptCalls)
                {
                    ScriptCalls.Add(message[3..].ToArray());
                }

                Team.OnScriptCall(message[3..], payload => session.Send(Message(S2CProto.s2c_scriptcall, payload)));
                break;
        }
    }

    private sealed class Handler(GameServerRole role) : IPeerHandler
    {
        public void OnConnected(PeerSession session) => Volatile.Write(ref role._current, session);

        public void OnBody(PeerSession session, ReadOnlySpan<byte> body)
        {
            while (!body.IsEmpty)
            {
                var length = Math.Clamp(MessageLength(body), 1, body.Length);
                role.Route(session, body[..length]);
                body = body[length..];
            }
        }
    }
}
