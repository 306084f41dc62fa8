/*
 * Turns frame bodies from the game server into calls on a table of handlers indexed by message id.
 * Initialize fills the table and has to run before the first body, since a valid id with an empty
 * slot is dropped without a log line. HandleProtocol walks the body and passes each payload to
 * Dispatch, which contains whatever a handler throws. Several handlers decode through
 * ProtobufPayload.Read with delegates kept from the constructor, others take the raw bytes or
 * ignore them, and replies leave through the same agent whose connection state keeps the loop
 * running.
 */
using System.Buffers.Binary;
using System.Globalization;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Net.Rpc;
using Client.Player;
using Client.Proto;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Client.Social;
using Engine.Diagnostics;
using Kprotocol;

namespace Client.Shell.Handlers;

/// <summary>
/// The game server's handler table: a frame body is a run of messages, each a one-byte id, a 16-bit size that counts
/// itself and the payload. Every message goes to the handler of its id; what fails is logged one message at a time
/// and the scan goes on. A header that cannot be trusted to lead to the next message ends the body instead, so
/// payload bytes are never read as headers.
/// </summary>
public sealed class PwGameServerProtocolHandler : IProtocolHandler
{
    /// <summary>
    /// Ids index the table directly, so this must stay greater than LastProtocol, or a valid id
    /// would run past the array's end.
    /// </summary>
    public const int SlotCount = 63;
    public const int HeaderSize = 3;
    public const byte FirstProtocol = (byte)S2CProto.s2c_PlayerAttachEnd;
    public const byte LastProtocol = (byte)S2CProto.s2c_synplayer_extend;

    private readonly Handler?[] _handlers = new Handler?[SlotCount];
    private readonly PwNetAgent _agent;
    private readonly Action<SHUTDOWNREASON> _onShutdownReason;
    /// <summary>
    /// These delegates are kept in fields so that handling a message creates no new one.
    /// </summary>
    private readonly Action<KITEM_ROOM_RESIZE> _onRoomResize;
    private readonly Action<PlayerTaskData> _onTaskValues;
    private readonly Action<PlayerTaskData> _onAllTaskValues;
    private readonly Action<tagFormatMsg> _onFormatMsg;
    /// <summary>
    /// One reply object serves every ping, so nothing may put per-ping data into it.
    /// </summary>
    private readonly C2SReplyServerPing _replyServerPing = new();

    public PwGameServerProtocolHandler(PwNetAgent agent)
    {
        _agent = agent;
        // Without a reconnect service this throws inside Dispatch, so the notice ends as a logged
        // exception and the scan continues.
        _onShutdownReason = static message =>
            (ReconnectManager.Instance ?? throw new InvalidOperationException("No reconnect service takes the server's shutdown notice."))
            .ShutdownByServer((ShutdownReason)message.Reason);
        _onRoomResize = OnRoomResize;
        _onTaskValues = static message => Player.Player.me.mTaskValue.LoadTaskData(message);
        _onAllTaskValues = static message => Player.Player.me.mTaskValue.LoadAllTaskData(message);
        _onFormatMsg = static message => DebugAdapter.Instance.ReceiveMessage(message.Buffer);
    }

    /// <summary>
    /// A named delegate because the payload is a span over the frame body: it is valid only during
    /// the call, and a handler must copy what it wants to keep.
    /// </summary>
    public delegate void Handler(ReadOnlySpan<byte> payload);

    /// <summary>
    /// Both ends are included. True says only that the id is in range, not that a handler is
    /// registered for it.
    /// </summary>
    public static bool IsValidProtocol(int protocolId) => protocolId >= FirstProtocol && protocolId <= LastProtocol;

    /// <summary>
    /// Runs once per instance: a second call throws at its first Add, because that slot is already
    /// taken.
    /// </summary>
    public void Initialize()
    {
        Add(S2CProto.s2c_PlayerAttachEnd, PlayerProtocol.OnPlayerAttachEnd);
        Add(S2CProto.s2c_shutdownreason, OnShutdownReason);
        Add(S2CProto.s2c_syncplayerend, OnSyncPlayerEnd);
        Add(S2CProto.s2c_scriptcall, OnScriptCall);
        Add(S2CProto.s2c_syncplayertaskvalue, OnSyncTaskValue);
        Add(S2CProto.s2c_syncplayeralltaskvalue, OnSyncAllTaskValue);
        Add(S2CProto.s2c_synccurplayer, PlayerProtocol.OnSyncCurPlayer);
        Add(S2CProto.s2c_playerlevelup, PlayerProtocol.OnSyncLevelUp);
        Add(S2CProto.s2c_playerexp, PlayerProtocol.OnSyncPlayerExp);
        Add(S2CProto.s2c_sync_aptitude, PlayerProtocol.OnSyncAptitude);
        Add(S2CProto.s2c_sync_attrib, PlayerProtocol.OnSyncAttrib);
        Add(S2CProto.s2c_useitem_result, ItemProtocol.s2c_useitem_result);
        Add(S2CProto.s2c_roomresize, RoomSizeBag);
        Add(S2CProto.s2c_syncitem, ItemProtocol.s2c_syncitem);
        Add(S2CProto.s2c_itemcountsync, ItemProtocol.s2c_itemcountsync);
        Add(S2CProto.s2c_removeitem, ItemProtocol.s2c_removeitem);
        Add(S2CProto.s2c_switchitem, ItemProtocol.s2c_switchitem);
        Add(S2CProto.s2c_playeruiscript, UIProtocol.OnSync);
        Add(S2CProto.s2c_msgshow, UIProtocol.OnMsgShow);
        Add(S2CProto.s2c_format_msg, OnReceiveFormatMsg);
        Add(S2CProto.s2c_serverping, OnGameServerPing);
        Add(S2CProto.s2c_replyclientping, OnGameServerReplyClientPing);
        // Binds the manager instance that exists now; if Instance were replaced later, mail would
        // still go to this one.
        Add(S2CProto.s2c_mail, MailManager.Instance.ProtocolProcess);
        Add(S2CProto.s2c_extendchat, ChatProtocol.OnExtendChat);
        Add(S2CProto.s2c_synplayer_extend, PlayerManager.ProtocolProcess);
        Add(S2CProto.s2c_playerrelation, RelationsManager.ProtocolProcess);
    }

    /// <summary>
    /// A slot holds one handler, so replacing one means calling RemoveHandler first. An id out of
    /// range is refused before the table is touched.
    /// </summary>
    public void AddHandler(byte protocolId, Handler handler)
    {
        CheckId(protocolId);
        if (_handlers[protocolId] is not null)
        {
            throw new ArgumentException("Duplicated protocol handler registering.", nameof(protocolId));
        }

        _handlers[protocolId] = handler;
    }

    /// <summary>
    /// Leaves the slot null, after which messages of this id are skipped; removing from an empty
    /// slot is harmless.
    /// </summary>
    public void RemoveHandler(byte protocolId)
    {
        CheckId(protocolId);
        _handlers[protocolId] = null;
    }

    /// <summary>Dispatches every message of the body while the game-server link stands.</summary>
    public void HandleProtocol(ReadOnlySpan<byte> body)
    {
        var pos = 0;
        // The link state is read again before each message, so when a handler ends the game-server
        // connection, the rest of the body is left unread.
        while (pos < body.Length && _agent.NetConnectionState == PwNetAgent.ConnectionState.GameServer)
        {
            var id = body[pos];
            // The loop condition guarantees the id byte but not the two size bytes, which this
            // check covers before they are sliced.
            if (body.Length - pos < HeaderSize)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "VariableLengthPwProtocol gameserver protocol {0} {1} failed.", IdName(id), id));
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} bytes remain where a 3-byte header must be.", body.Length - pos));
                return;
            }

            int size = BinaryPrimitives.ReadUInt16LittleEndian(body.Slice(pos + 1, 2));
            // The size counts its own two bytes, so a value below 2 would give a negative payload
            // length. The second test keeps the message inside the body; one that ends exactly at
            // the body's end is accepted.
            if (size < 2 || pos + 1 + size > body.Length)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid protocol size, id = {0}.", IdName(id)));
                Log.Error(string.Format(CultureInfo.InvariantCulture, "A size of {0} at offset {1} does not fit the {2}-byte body: the rest of it is dropped.", size, pos, body.Length));
                return;
            }

            // With a size of 6 the payload is 4 bytes starting at pos + 3, and the next id is at
            // pos + 7: the id byte plus the 6 counted bytes.
            Dispatch(id, body.Slice(pos + HeaderSize, size - 2));
            pos += size + 1;
        }
    }

    private static void CheckId(byte protocolId)
    {
        if (!IsValidProtocol(protocolId))
        {
            throw new ArgumentOutOfRangeException(nameof(protocolId), protocolId, "Invalid protocol id.");
        }
    }

    /// <summary>
    /// An id the enum does not define appears in the log as its number.
    /// </summary>
    private static string IdName(byte id) => Enum.IsDefined((S2CProto)id) ? ((S2CProto)id).ToString() : id.ToString(CultureInfo.InvariantCulture);

    private void Add(S2CProto id, Handler handler) => AddHandler((byte)id, handler);

    /// <summary>
    /// Catches everything, so one failing handler cannot stop the messages behind it. An id out of
    /// range is thrown here only to be logged the same way; its size has already been checked, so
    /// the scan can step over it.
    /// </summary>
    private void Dispatch(byte id, ReadOnlySpan<byte> payload)
    {
        try
        {
            if (!IsValidProtocol(id))
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Invalid gameserver protocol {0}", IdName(id)));
            }

            _handlers[id]?.Invoke(payload);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void OnShutdownReason(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _onShutdownReason);

    /// <summary>
    /// The payload is not read: the message's arrival is the signal. The answer is sent before the
    /// state machine hears the event, and the finally block hands the spawned message to EndParse
    /// even if either step throws.
    /// </summary>
    private void OnSyncPlayerEnd(ReadOnlySpan<byte> payload)
    {
        var message = Core.Pool.ObjectPool<KC2SSYNC_END>.Instance.Spawn();
        try
        {
            _agent.Send(message);
            GameFSM.Instance?.OnGameEvent(GameStateEvent.SyncPlayerEnd, null);
        }
        finally
        {
            Protocol.EndParse(message);
        }
    }

    private void RoomSizeBag(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _onRoomResize);

    private static void OnRoomResize(KITEM_ROOM_RESIZE message)
    {
        // Only room 0 changes the bag's counts here; a resize of another room is ignored.
        if (message.Room != 0)
        {
            return;
        }

        // The counts are set before the broadcast, so listeners that read them on the event see
        // the new values.
        Player.Player.me.SetBagExtendCount(message.ExtendCount, message.ExtendVipCount);
        Messenger.Broadcast(MessengerKeyDefine.Key_UpdateBag);
    }

    private void OnGameServerPing(ReadOnlySpan<byte> payload) => _agent.Send(_replyServerPing);

    /// <summary>
    /// Passes on the agent's own time, not anything from the payload; without a pinger the reply is
    /// ignored.
    /// </summary>
    private void OnGameServerReplyClientPing(ReadOnlySpan<byte> payload) => _agent.Pinger?.OnGameServerReply(_agent.Now);

    private void OnSyncTaskValue(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _onTaskValues);

    private void OnSyncAllTaskValue(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _onAllTaskValues);

    /// <summary>
    /// Catches here rather than leaving it to Dispatch, so that the log names the script call
    /// before the exception itself.
    /// </summary>
    private static void OnScriptCall(ReadOnlySpan<byte> payload)
    {
        try
        {
            RemoteProcedureCall.OnServerCall(payload);
        }
        catch (Exception e)
        {
            Log.Error("OnScriptCall failed. " + e.Message);
            Log.Exception(e);
        }
    }

    private void OnReceiveFormatMsg(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _onFormatMsg);
}
