using Client.Core.Pool;
using Client.Core.Session;
using Client.Proto;
using DLProto;
using Engine.Diagnostics;
using Google.Protobuf;

namespace Client.DungeonLink;

/// <summary>
/// Turns each received dungeon-server message into its event: the room flow's notifications go to the current
/// dungeon, the frame packets and the replaced client to the game state machine. Ids without an entry are dropped
/// silently; the decoded message lives only during its event.
/// </summary>
public sealed class GameWorldClientProtocolDispatcher
{
    /// <summary>A callback taking the bytes of one whole message, header included.</summary>
    public delegate void Handler(ReadOnlySpan<byte> message);

    private readonly Handler?[] _handlers = new Handler?[(int)GameParticipantProtocolId.Num];

    public static bool IsValidProtocol(GameParticipantProtocolId protocolId) => protocolId < GameParticipantProtocolId.Num;

    public void Initialize()
    {
        AddHandler(GameParticipantProtocolId.ClientReplaced, ToGame<NotifyClientReplaced>(GameStateEvent.GameWorldClientReplaced));
        AddHandler(GameParticipantProtocolId.NotifyChooseRoom, ToDungeon<NotifyChooseRoom>(GameParticipantProtocolId.NotifyChooseRoom));
        AddHandler(GameParticipantProtocolId.NotifySyncProgress, ToDungeon<NotifySyncProgress>(GameParticipantProtocolId.NotifySyncProgress));
        AddHandler(GameParticipantProtocolId.DungeonProgress, ToDungeon<NotifyDungeonProgress>(GameParticipantProtocolId.DungeonProgress));
        AddHandler(GameParticipantProtocolId.NotifyLoadRoom, ToDungeon<NotifyLoadRoom>(GameParticipantProtocolId.NotifyLoadRoom));
        AddHandler(GameParticipantProtocolId.NotifyGameStart, ToDungeon<NotifyGameStart>(GameParticipantProtocolId.NotifyGameStart));
        AddHandler(GameParticipantProtocolId.GameFrame, OnGameFrame);
        AddHandler(GameParticipantProtocolId.NotifyAboutToSettleRoom, ToDungeon<NotifyAboutToSettleRoom>(GameParticipantProtocolId.NotifyAboutToSettleRoom));
        AddHandler(GameParticipantProtocolId.NotifySettleRoom, ToDungeon<NotifySettleRoom>(GameParticipantProtocolId.NotifySettleRoom));
        AddHandler(GameParticipantProtocolId.NotifyDetachDungeon, ToDungeon<NotifyDetachDungeon>(GameParticipantProtocolId.NotifyDetachDungeon));
        AddHandler(GameParticipantProtocolId.NotifyLeaveDungeon, ToDungeon<NotifyLeaveDungeon>(GameParticipantProtocolId.NotifyLeaveDungeon));
    }

    public void AddHandler(GameParticipantProtocolId protocolId, Handler handler)
    {
        if (!IsValidProtocol(protocolId))
        {
            throw new ArgumentOutOfRangeException(nameof(protocolId), "Invalid protocol id.");
        }

        _handlers[(int)protocolId] = handler;
    }

    /// <summary>Never throws: a malformed message or a failing receiver is logged and the link stays.</summary>
    public void Dispatch(ReadOnlySpan<byte> message)
    {
        if (message.Length < ProtocolHeader.Size)
        {
            Log.Error("Invalid participant protocol.");
            return;
        }

        try
        {
            var (id, _) = ProtocolHeader.Peek(message);
            if (!IsValidProtocol((GameParticipantProtocolId)id))
            {
                Log.Error("Invalid participant protocolId {0}.", id);
                return;
            }

            _handlers[id]?.Invoke(message);
        }
        catch (Exception e)
        {
            Log.Error("Handle GameParticipant protocol failed. {0}", e);
        }
    }

    /// <summary>Decodes the body into an emptied pooled message, which goes back to its pool whatever happens.</summary>
    private static void WithBody<T>(ReadOnlySpan<byte> message, Action<T> use)
        where T : class, IMessage<T>, new()
    {
        var (_, bodySize) = ProtocolHeader.Peek(message);
        var pool = ProtobufPool<T>.Instance;
        var body = pool.Spawn();
        try
        {
            if (message.Length < ProtocolHeader.Size + bodySize)
            {
                throw new ArgumentOutOfRangeException(nameof(message), "The message is shorter than its header's body size.");
            }

            ProtobufMessageClearer<T>.Clear(body);
            body.MergeFrom(message.Slice(ProtocolHeader.Size, bodySize));
            use(body);
        }
        finally
        {
            pool.Despawn(body);
        }
    }

    private Handler ToDungeon<T>(GameParticipantProtocolId protocolId)
        where T : class, IMessage<T>, new() =>
        message => WithBody<T>(message, body =>
        {
            // Decoded either way, so a malformed body is reported even when no run takes it.
            if (GameWorldClient.Notifications is { HasCurrentDungeon: true } run)
            {
                run.Notify(protocolId, body);
            }
        });

    private static Handler ToGame<T>(GameStateEvent gameEvent)
        where T : class, IMessage<T>, new() =>
        message => WithBody<T>(message, _ => ShellAccess.GameEvents?.OnGameEvent(gameEvent, null));

    private static void OnGameFrame(ReadOnlySpan<byte> message) =>
        WithBody<FramePacket>(message, static packet =>
        {
            var pool = ObjectPool<GameWorldFrameEventArgs>.Instance;
            var args = pool.Spawn();
            try
            {
                args.Frame = packet;
                ShellAccess.GameEvents?.OnGameEvent(GameStateEvent.GameWorldFrame, args);
            }
            finally
            {
                pool.Despawn(args);
            }
        });
}
