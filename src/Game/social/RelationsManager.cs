/*
 * Carries relation traffic both ways between the scripts and the game server. Outgoing, each
 * public request method fills one message object and passes it to Send. Incoming, Process picks a
 * handler by the sub id byte, ProtobufPayload decodes the body, and the handler copies the values
 * into Lua tables and calls one S2C function of the scripts. Handlers reach the scripts through
 * Scripts(), which caches the script proxy per Lua environment and must run before _luaInstanceEnv
 * is used to make a table. Decoded messages are pooled, so a handler must copy what it needs and
 * not keep the message.
 */
using System.Globalization;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Net.Connection;
using Client.Proto;
using Kprotocol;

namespace Client.Social;

/// <summary>
/// The client of the game server's relation service. It keeps no relation data: the scripts' requests go out as
/// relation messages, and each relation message of the server becomes plain script tables handed to the scripts'
/// "RelationsManager". Main thread only.
/// </summary>
public sealed class RelationsManager
{
    public const string ScriptTable = "RelationsManager";

    /// <summary>
    /// The handlers are turned into delegates once, in the constructor; passing the method itself
    /// at each Read would allocate a new delegate for every message.
    /// </summary>
    private readonly Action<KRELATION_PROTO_S2C_SYNCRELATION> _onSyncRelation;
    private readonly Action<KRELATION_PROTO_S2C_DELRELATION> _onDelRelation;
    private readonly Action<KRELATION_PROTO_S2C_FRIENDINFO> _onFriendInfo;
    private readonly Action<KRELATION_PROTO_S2C_NOTIFYONLINE> _onNotifyOnline;
    private readonly Action<KRELATION_PROTO_S2C_NOTIFYRELATION> _onNotifyRelation;
    private readonly Action<KRELATION_S2C_REQUEST_ADD_FRIEND> _onApplyFriend;
    private readonly Action<KRELATION_S2C_FIND_FRIEND> _onFindFriend;
    private readonly Action<KRELATION_S2C_FRIEND_RECOMMEND> _onFriendRecommend;
    private readonly Action<KRELATION_PROTO_S2C_SYNCRFRIEND_BASSINFO> _onSyncFriendBase;

    /// <summary>
    /// Proxy of the scripts' table, null until a lookup succeeds; valid only for the environment in
    /// _luaInstanceEnv.
    /// </summary>
    private IRelationsManager? _luaInstance;
    /// <summary>
    /// The environment the proxy belongs to and in which the handlers create their tables; only
    /// Scripts() sets it.
    /// </summary>
    private LuaEnv? _luaInstanceEnv;

    private RelationsManager()
    {
        _onSyncRelation = OnSyncRelation;
        _onDelRelation = OnDelRelation;
        _onFriendInfo = OnFriendInfo;
        _onNotifyOnline = OnNotifyOnline;
        _onNotifyRelation = OnNotifyRelation;
        _onApplyFriend = OnApplyFriend;
        _onFindFriend = OnFindFriend;
        _onFriendRecommend = OnFriendRecommend;
        _onSyncFriendBase = OnSyncFriendBase;
    }

    public static RelationsManager Instance { get; } = new();

    /// <summary>The game server's relation message: the sub id byte, then the protobuf body.</summary>
    public static void ProtocolProcess(ReadOnlySpan<byte> payload) => Instance.Process(payload);

    /// <summary>
    /// Blocking is the one relation added directly, by type; a friendship goes through
    /// RequestAddFriend and the other side's ReplyAddFriend.
    /// </summary>
    public void RequestAddBlockList(uint dstRoleId) =>
        Send(new KRELATION_PROTO_C2S_ADDRELATION { nType = (byte)KEPLAYERRELATION_TYPE.emKPLAYERRELATION_TYPE_BLACKLIST, nDstPlayerRoleId = dstRoleId });

    /// <summary>
    /// The type travels as one byte. The checked cast throws OverflowException for a value outside
    /// 0 to 255, before anything is sent; unchecked, 256 would become 0 and name another relation
    /// type.
    /// </summary>
    public void DelRelation(uint roleId, int type) =>
        Send(new KRELATION_PROTO_C2S_DELRELATION { nType = checked((byte)type), nRoleId = roleId });

    public void RequestAddFriend(uint otherRoleId) =>
        Send(new KRELATION_C2S_REQUEST_ADD_FRIEND { nOtherPlayerRoleId = otherRoleId });

    public void ReplyAddFriend(string requesterName, uint roleId, bool accept) =>
        Send(new KRELATION_C2S_REPLY_ADD_FRIEND { bAgree = accept ? (byte)1 : (byte)0, nRoleId = roleId, szRequesterName = requesterName });

    public void FindFriend(string playerName) =>
        Send(new KRELATION_C2S_FINDFRIEND { playerName = playerName });

    public void RequestFriendRecommend() => Send(new KRELATION_C2S_FRIEND_RECOMMEND());

    public void RequestSendPresent(uint targetRoleId, int giftIndex, int giftNum) =>
        Send(new KRELATION_C2S_SEND_PRESENT { targetRoleId = targetRoleId, giftIndex = giftIndex, giftNum = giftNum });

    public void DelApplyFromList(uint requesterRoleId) =>
        Send(new KRELATION_C2S_DELETE_FROM_LIST { nRequesterRoleId = requesterRoleId });

    public void RequestSendFriendList() => Send(new KRELATION_C2S_REQUEST_FRIENDLIST());

    /// <summary>
    /// Reuses the friend request's layout with its own sub id; without that argument the call would
    /// send a real friend request.
    /// </summary>
    public void RequestRelationInfo(uint roleId) =>
        Send(new KRELATION_C2S_REQUEST_ADD_FRIEND(KERELATION_C2S_PROTOTYPE.emKRELATION_C2S_PROTO_REQUEST_RELATIONINFO) { nOtherPlayerRoleId = roleId });

    /// <summary>
    /// Hands one relation message to the scripts. A failure (no sub id, an unknown one, a body that does not decode,
    /// no script table, the script's own error) goes to the caller, the handler loop, with the message back in its pool.
    /// </summary>
    public void Process(ReadOnlySpan<byte> payload)
    {
        // Tested before payload[0] is read, so an empty message fails with a clear reason instead
        // of an index error.
        if (payload.IsEmpty)
        {
            throw new InvalidDataException("A relation message without its sub id: nothing to hand to the scripts.");
        }

        // A payload of just the sub id gives an empty body, which is legal here: the two sync
        // state cases never read it.
        var body = payload[1..];
        switch ((KERELATION_S2C_PROTOTYPE)payload[0])
        {
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_SYNCRELATION:
                ProtobufPayload.Read(body, _onSyncRelation);
                break;
            // The scripts are told false here and true when the REQUEST_FRIENDLIST answer arrives;
            // neither case decodes a body.
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_START_SYNCRELATION:
                Scripts().SetRelationsSyncState(false);
                break;
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_DELRELATION:
                ProtobufPayload.Read(body, _onDelRelation);
                break;
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_FRIENDINFO:
                ProtobufPayload.Read(body, _onFriendInfo);
                break;
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_NOTIFYONLINE:
                ProtobufPayload.Read(body, _onNotifyOnline);
                break;
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_NOTIFYRELATION:
                ProtobufPayload.Read(body, _onNotifyRelation);
                break;
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_REQUEST_ADD_FRIEND:
                ProtobufPayload.Read(body, _onApplyFriend);
                break;
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_FIND_FRIEND:
                ProtobufPayload.Read(body, _onFindFriend);
                break;
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_FRIEND_RECOMMEND:
                ProtobufPayload.Read(body, _onFriendRecommend);
                break;
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_SYNC_FRIENDBASE:
                ProtobufPayload.Read(body, _onSyncFriendBase);
                break;
            case KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_REQUEST_FRIENDLIST:
                Scripts().SetRelationsSyncState(true);
                break;
            // Has to stay below the specific cases, since it covers their values too. It accepts
            // known sub ids without a handler quietly, so only ids outside the range reach
            // default. A new handler needs its own case above this one.
            case >= KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_SYNCRELATION and <= KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_REQUEST_FRIENDLIST:
                // The service's other notices (loaded lists, favour, popularity, fellows, ...) have no script reader.
                break;
            default:
                // Reached by 0 and by anything above the last known sub id; the exception carries
                // the offending byte.
                throw new ArgumentOutOfRangeException(nameof(payload), payload[0],
                    string.Format(CultureInfo.InvariantCulture, "Relation sub id {0} is outside 1 to {1}.", payload[0],
                        (byte)KERELATION_S2C_PROTOTYPE.emKRELATION_S2C_PROTO_REQUEST_FRIENDLIST));
        }
    }

    /// <summary>
    /// With no network agent the request is dropped without an error, and callers get no result
    /// either way.
    /// </summary>
    private static void Send(KRELATION_CS_HEADER message) => PwNetAgent.Instance?.Send(message);

    /// <summary>
    /// Yields a logout time, not a duration: with a last logout of 500, online 1 gives 0 and online
    /// 0 gives 500 unchanged. Scripts can therefore read 0 as "online now".
    /// </summary>
    private static long OfflineTime(int online, long lastLogoutTime) => online > 0 ? 0 : lastLogoutTime;

    // The script table shares its global with this class's script table, which has none of the script's operations;
    // the one to use is known by its members. A kept proxy of a script state that was replaced would fail on every call.
    private IRelationsManager Scripts()
    {
        // The disposed flag is checked first, so Instance is not touched once the Lua environment
        // is gone.
        var host = LuaScriptMgr.IsLuaEnvDisposed ? null : LuaScriptMgr.Instance;
        var env = host?.GlobalLuaEnv;
        if (env is null || env.IsDisposed)
        {
            throw new InvalidOperationException("Relation messages reach the scripts, and no script host is running.");
        }

        // A different environment means the script state was replaced: the old proxy is forgotten
        // and the lookup below runs again. The new environment is stored even if that lookup then
        // fails.
        if (!ReferenceEquals(env, _luaInstanceEnv))
        {
            _luaInstance = null;
            _luaInstanceEnv = env;
        }

        if (_luaInstance is null)
        {
            // The function is fetched only as a probe and released at the end of this block. If it
            // is missing, the global is the wrong table and no proxy is made from it. Using nameof
            // ties the probe to the interface member's name.
            using var marker = host!.GetLuaMemberInPath<LuaFunction>(ScriptTable + "." + nameof(IRelationsManager.SetRelationsSyncState));
            _luaInstance = marker is null ? null : host.GetLuaMemberInPath<IRelationsManager>(ScriptTable);
        }

        // A failed lookup leaves the field null, so the next message searches again and finds a
        // script table that was loaded in the meantime.
        return _luaInstance ?? throw new InvalidOperationException(
            "The scripts have no relation manager (a \"" + ScriptTable + "\" table with SetRelationsSyncState): the relation message is dropped.");
    }

    /// <summary>
    /// Scripts() must come first, because it sets or refreshes _luaInstanceEnv and throws when
    /// there is none. The caller owns the returned table and disposes it.
    /// </summary>
    private LuaTable NewTable(out IRelationsManager scripts)
    {
        scripts = Scripts();
        return _luaInstanceEnv!.NewTable();
    }

    /// <summary>
    /// One script call per entry, so a message with three entries calls S2C_SyncRelation three
    /// times and an empty one never does. If the script fails on an entry, the exception ends the
    /// loop and the later entries are not delivered.
    /// </summary>
    private void OnSyncRelation(KRELATION_PROTO_S2C_SYNCRELATION message)
    {
        var scripts = Scripts();
        foreach (var info in message.AryInf)
        {
            // A fresh table per pass, disposed when the pass ends, so no entry can show values
            // left over from the one before.
            using var table = _luaInstanceEnv!.NewTable();
            // Type and Role belong to the message and are repeated in each entry's table; the
            // remaining values come from the entry.
            table.Set("nRelationType", message.Type);
            table.Set("nPos", message.Role);
            table.Set("szName", info.RelationName);
            table.Set("nRoleId", info.RoleId);
            table.Set("nOfflineTime", OfflineTime(info.Online, info.LastLogoutTime));
            table.Set("nLevel", info.Level);
            table.Set("nTitle", info.Title);
            table.Set("nDaoyuan", info.Favor);
            table.Set("nSex", info.Sex);
            table.Set("nBp", info.BattlePoint);
            table.Set("szKinName", info.KinName);
            table.Set("nGiftCount", info.GiftCount);
            scripts.S2C_SyncRelation(table);
        }
    }

    private void OnDelRelation(KRELATION_PROTO_S2C_DELRELATION message)
    {
        using var table = NewTable(out var scripts);
        table.Set("nRelationType", message.Type);
        table.Set("szName", message.RelationName);
        table.Set("nRoleId", message.RoleId);
        scripts.S2C_DelRelation(table);
    }

    /// <summary>
    /// Works like OnSyncRelation, one call per entry, but its tables carry no relation type,
    /// position, title, kin name or offline time. A script must not expect those keys here.
    /// </summary>
    private void OnFriendInfo(KRELATION_PROTO_S2C_FRIENDINFO message)
    {
        var scripts = Scripts();
        foreach (var info in message.AryInfo)
        {
            using var table = _luaInstanceEnv!.NewTable();
            table.Set("szName", info.RelationName);
            table.Set("nRoleId", info.RoleId);
            table.Set("nLevel", info.Level);
            table.Set("nDaoyuan", info.Favor);
            table.Set("nSex", info.Sex);
            table.Set("nGiftCount", info.GiftCount);
            table.Set("nBp", info.BattlePoint);
            scripts.S2C_SyncFriendInfo(table);
        }
    }

    private void OnNotifyOnline(KRELATION_PROTO_S2C_NOTIFYONLINE message)
    {
        using var table = NewTable(out var scripts);
        table.Set("nRelationType", message.RelationType);
        table.Set("nRoleId", message.RoleId);
        table.Set("nPos", message.Role);
        // Passed as a real boolean because Lua treats the number 0 as true; a raw 0 would make an
        // offline player look online in a plain script test.
        table.Set("bIsOnline", message.Online > 0);
        scripts.S2C_NotifyOnline(table);
    }

    private void OnNotifyRelation(KRELATION_PROTO_S2C_NOTIFYRELATION message)
    {
        using var table = NewTable(out var scripts);
        table.Set("nRelationType", message.Type);
        table.Set("szName", message.RelationName);
        scripts.S2C_NotifyRelation(table);
    }

    private void OnApplyFriend(KRELATION_S2C_REQUEST_ADD_FRIEND message)
    {
        // A request without a name is ignored before Scripts() is called, so it raises no error
        // even when no script host is running.
        if (message.RequesterName.Length == 0)
        {
            return;
        }

        using var table = NewTable(out var scripts);
        table.Set("szName", message.RequesterName);
        table.Set("nTitle", message.Title);
        table.Set("nSex", message.Sex);
        table.Set("nRoleId", message.RoleId);
        table.Set("nLevel", message.Level);
        table.Set("nBp", message.BattlePoint);
        table.Set("nOfflineTime", OfflineTime(message.Online, message.LastLogoutTime));
        table.Set("nRequestTime", message.RequestTime);
        scripts.S2C_ApplyFriend(table);
    }

    private void OnFindFriend(KRELATION_S2C_FIND_FRIEND message)
    {
        using var table = NewTable(out var scripts);
        var found = message.IsSucceed > 0;
        table.Set("bSucceed", found);
        // After a failed search the table holds only bSucceed = false, and the other keys read as
        // nil. Scripts have to check bSucceed first.
        if (found)
        {
            table.Set("szName", message.PlayerName);
            table.Set("nRoleId", message.RoleId);
            table.Set("nOfflineTime", OfflineTime(message.Online, message.LastLogoutTime));
            table.Set("nLevel", message.Level);
            table.Set("nTitle", message.Title);
            table.Set("nDaoyuan", message.Favor);
            table.Set("nSex", message.Sex);
            table.Set("nBp", message.BattlePoint);
            table.Set("szKinName", message.SinName);
        }

        scripts.S2C_FindFriendResult(table);
    }

    /// <summary>
    /// Unlike the sync handlers, this one collects all entries in a list and calls the script once;
    /// no recommendations still give a call, with an empty list.
    /// </summary>
    private void OnFriendRecommend(KRELATION_S2C_FRIEND_RECOMMEND message)
    {
        using var list = NewTable(out var scripts);
        for (var i = 0; i < message.Recommends.Count; i++)
        {
            var item = message.Recommends[i];
            using var table = _luaInstanceEnv!.NewTable();
            table.Set("szName", item.PlayerName);
            table.Set("nTitle", item.Title);
            table.Set("nLevel", item.Level);
            table.Set("nSex", item.Sex);
            table.Set("nRoleId", item.RoleId);
            table.Set("nBp", item.BattlePoint);
            table.Set("nOfflineTime", OfflineTime(item.Online, item.LastLogoutTime));
            // Lua sequences start at 1, so entries 0, 1 and 2 land on keys 1, 2 and 3; an entry at
            // key 0 would be skipped by ipairs. The entry is stored before its own handle is
            // disposed at the end of the pass.
            list.Set(i + 1, table);
        }

        scripts.S2C_FriendRecommends(list);
    }

    private void OnSyncFriendBase(KRELATION_PROTO_S2C_SYNCRFRIEND_BASSINFO message)
    {
        using var friends = NewTable(out var scripts);
        // Safe to use the environment directly, as NewTable has just run Scripts().
        using var blacklist = _luaInstanceEnv!.NewTable();
        for (var i = 0; i < message.FriendRoleIds.Count; i++)
        {
            friends.Set(i + 1, message.FriendRoleIds[i]);
        }

        for (var i = 0; i < message.BlackRoleIds.Count; i++)
        {
            blacklist.Set(i + 1, message.BlackRoleIds[i]);
        }

        // Both id lists go over in one call, either possibly empty, so the scripts receive friends
        // and blocked roles together.
        scripts.S2C_SyncRoleIds(friends, blacklist);
    }
}
