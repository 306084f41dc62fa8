/*
 * Accepts clients on one or two loopback listeners and leads a fixed party through rooms. Start
 * binds the ports and launches an accept loop per listener; RunSessionAsync then runs a read, a
 * write and a ping loop for a connection, and the read loop hands its messages to OnMessage. A
 * room goes from attach through choose-room, progress and load requests to a game start once the
 * whole party has loaded, then relayed actions, then a settlement that opens the next choice.
 * Sessions run concurrently, so the room state and the session list are shared under _gate.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Client.DungeonLink;
using DLProto;
using Google.Protobuf;
using LocalServer.Wire;

namespace LocalServer.Dungeon;

/// <summary>
/// The dungeon server of a multi-player run as a loopback peer on 127.0.0.1 (TCP and ws): the framing and
/// keep-alive of the link, and the room flow for a party it knows by role ids and tokens. Each relayed action takes
/// the role id of the connection it came on, never one from the body. Tokens are never logged.
/// </summary>
public sealed class LoopbackDungeonServer : IAsyncDisposable
{
    private readonly DungeonServerOptions _options;
    private readonly TcpListener _tcp;
    private readonly TcpListener? _webSocket;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<DungeonSession> _sessions = [];
    /// <summary>
    /// Accept loops and sessions still running, so that DisposeAsync can wait for them; guarded by
    /// a lock on the list itself, not by _gate.
    /// </summary>
    private readonly List<Task> _running = [];
    /// <summary>
    /// Holds role ids, not sessions, so a player who loaded and then reconnected still counts as
    /// loaded.
    /// </summary>
    private readonly HashSet<uint> _loaded = [];

    // The players whose uploads in the room in play reached the scripted frame count.
    private readonly HashSet<uint> _reachedSettleFrame = [];
    private readonly object _gate = new();
    private int _nextId;
    /// <summary>
    /// Starts true because no room is in play yet: a settle request before the first game start is
    /// ignored.
    /// </summary>
    private bool _roomSettled = true;

    // The sides (bottom, left, top, right) of the room in play that lead to a neighbour, as the first player last
    // reported its progress; none reported: every side.
    private bool[]? _sidesWithNeighbour;

    private LoopbackDungeonServer(DungeonServerOptions options)
    {
        _options = options;
        _tcp = new TcpListener(IPAddress.Loopback, options.TcpPort);
        _webSocket = options.WebSocketPort is { } port ? new TcpListener(IPAddress.Loopback, port) : null;
    }

    public static string Host => IPAddress.Loopback.ToString();

    /// <summary>
    /// Read from the bound listener rather than the options, so a requested port of 0 shows up here
    /// as the port actually picked.
    /// </summary>
    public int TcpPort => ((IPEndPoint)_tcp.LocalEndpoint).Port;

    public int WebSocketPort => _webSocket is null ? 0 : ((IPEndPoint)_webSocket.LocalEndpoint).Port;

    /// <summary>Rooms the server settled, by request or by its frame count.</summary>
    public int RoomsSettled { get; private set; }

    public IReadOnlyList<DungeonSession> Sessions
    {
        get
        {
            lock (_gate)
            {
                return _sessions.ToArray();
            }
        }
    }

    public static LoopbackDungeonServer Start(DungeonServerOptions options)
    {
        var server = new LoopbackDungeonServer(options);
        try
        {
            server.Listen(server._tcp, options.TcpPort, webSocket: false);
            if (server._webSocket is { } webSocket)
            {
                server.Listen(webSocket, options.WebSocketPort ?? 0, webSocket: true);
            }
        }
        catch
        {
            // If the second listener can't bind, the first is already accepting; stopping both
            // releases the port and ends its accept loop.
            server._tcp.Stop();
            server._webSocket?.Stop();
            throw;
        }

        return server;
    }

    /// <summary>Sends a notification to every attached player; for the notifications the flow does not send itself.</summary>
    public void Notify(GameParticipantProtocolId protocolId, IMessage message)
    {
        foreach (var session in Attached())
        {
            session.SendFrame(Message(protocolId, message));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first so that accept loops and sessions begin to end before their tasks
        // are awaited. The list is copied because a lock can't be held across an await, and the
        // wait is capped at five seconds so that a hanging session can't block the shutdown.
        await _stop.CancelAsync().ConfigureAwait(false);
        _tcp.Stop();
        _webSocket?.Stop();
        Task[] running;
        lock (_running)
        {
            running = _running.ToArray();
        }

        await Task.WhenAny(Task.WhenAll(running), Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
        _stop.Dispose();
    }

    private static byte[] Message(GameParticipantProtocolId id, IMessage body) => Message((ushort)id, body.ToByteArray());

    private static byte[] Message(ushort id, ReadOnlySpan<byte> body)
    {
        // Layout: id in two bytes, body size in two bytes, both little-endian, then the body. An
        // 8-byte ping body makes a 12-byte message, to which SendFrame adds its own 2-byte length.
        // A body above 65535 bytes throws an OverflowException instead of wrapping its size.
        var message = new byte[body.Length + 4];
        BinaryPrimitives.WriteUInt16LittleEndian(message, id);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(2), checked((ushort)body.Length));
        body.CopyTo(message.AsSpan(4));
        return message;
    }

    private static long UnixNow() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private void Listen(TcpListener listener, int port, bool webSocket)
    {
        try
        {
            listener.Start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Turns just this socket error into one that names the requested port; other bind
            // errors pass through unchanged.
            throw new PortInUseException(port, e);
        }

        Track(AcceptLoopAsync(listener, webSocket));
    }

    private void Track(Task task)
    {
        lock (_running)
        {
            // Dropping finished tasks here keeps the list from growing with every connection of a
            // long run.
            _running.RemoveAll(t => t.IsCompleted);
            _running.Add(task);
        }
    }

    private async Task AcceptLoopAsync(TcpListener listener, bool webSocket)
    {
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
                if (_options.Faults.Refuse)
                {
                    client.Dispose();
                    continue;
                }

                // Tracked but not awaited, so the loop can take the next client while this session
                // runs.
                Track(RunSessionAsync(client, webSocket, token));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The listener stopped with the server.
        }
    }

    private async Task RunSessionAsync(TcpClient client, bool webSocket, CancellationToken token)
    {
        PeerLink? link = null;
        DungeonSession? session = null;
        try
        {
            client.NoDelay = true;
            link = webSocket ? await WebSocketHandshake.AcceptAsync(client, token).ConfigureAwait(false) : new TcpPeerLink(client);
            // No link came out of the handshake; the finally block still disposes the client.
            if (link is null)
            {
                return;
            }

            // Both accept loops can start sessions at the same time, hence the atomic increment;
            // the first id is 1.
            session = new DungeonSession(Interlocked.Increment(ref _nextId), link, _options.Faults);
            lock (_gate)
            {
                _sessions.Add(session);
            }

            // The session ends with whichever side stops first: the client leaving, or the server closing (which
            // flushes what was queued before it) or cutting a frame on purpose.
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(token);
            var writing = session.WriteLoopAsync(ended.Token);
            var pinging = PingLoopAsync(session, ended.Token);
            var reading = session.ReadLoopAsync(OnMessage, ended.Token);
            await Task.WhenAny(reading, writing).ConfigureAwait(false);
            // Completing the queue lets the writer drain what is left and finish, and makes later
            // SendFrame calls do nothing. The writer gets two seconds for that, so a client that
            // no longer reads can't hold the session open.
            session.Close();
            await Task.WhenAny(writing, Task.Delay(TimeSpan.FromSeconds(2), CancellationToken.None)).ConfigureAwait(false);
            // Ends the ping loop, and the read that is still pending when the writer stopped
            // first. Cancelling before the flush above would lose queued frames.
            await ended.CancelAsync().ConfigureAwait(false);
            await link.DisposeAsync().ConfigureAwait(false);
            // Tells the finally block that the link is already disposed.
            link = null;
            // All three loops must be over before the linked token source goes out of scope, and
            // awaiting them observes their exceptions.
            await Task.WhenAll(Quietly(reading), Quietly(writing), Quietly(pinging)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException
                                       or System.Net.WebSockets.WebSocketException or InvalidProtocolBufferException)
        {
            // The client left, sent a body that is no message, or the server stopped; the session ends either way.
        }
        finally
        {
            if (session is not null)
            {
                lock (_gate)
                {
                    // Removal also frees the role: OnAttach refuses a role that a listed session
                    // holds, so the player can attach again only after this.
                    _sessions.Remove(session);
                }
            }

            if (link is not null)
            {
                await link.DisposeAsync().ConfigureAwait(false);
            }

            client.Dispose();
        }
    }

    private static async Task Quietly(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException
                                       or System.Net.WebSockets.WebSocketException or InvalidProtocolBufferException)
        {
            // Ended with its session.
        }
    }

    private async Task PingLoopAsync(DungeonSession session, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            // The delay comes first, so the first ping leaves one interval after the connection
            // opens, whether or not the client has attached by then.
            await Task.Delay(_options.PingInterval, token).ConfigureAwait(false);
            var org = new byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(org, UnixNow());
            session.SendFrame(Message((ushort)GameParticipantProtocolId.Ping, org));
        }
    }

    /// <summary>
    /// Runs on the session's read loop, one message at a time per session but concurrently with
    /// other sessions. Requests that need an attached player are skipped while RoleId is 0, though
    /// their ids are still recorded in FlowRequests. A body that doesn't parse throws out of the
    /// read loop and so ends the session.
    /// </summary>
    private void OnMessage(DungeonSession session, ushort id, ReadOnlyMemory<byte> body)
    {
        if ((GameParticipantProtocolId)id is not (GameParticipantProtocolId.Ping or GameParticipantProtocolId.Pong or GameParticipantProtocolId.GameAction))
        {
            session.FlowRequests.Enqueue(id);
        }

        switch ((GameParticipantProtocolId)id)
        {
            case GameParticipantProtocolId.Ping when body.Length >= 8 && !_options.Faults.NoPong:
                // The pong repeats the ping's first 8 bytes, which lets the sender match it,
                // followed by one reading of the server clock written twice. A shorter ping
                // matches no case and gets no answer.
                var pong = new byte[24];
                long now = UnixNow();
                body.Span[..8].CopyTo(pong);
                BinaryPrimitives.WriteInt64LittleEndian(pong.AsSpan(8), now);
                BinaryPrimitives.WriteInt64LittleEndian(pong.AsSpan(16), now);
                session.PongsSent++;
                session.SendFrame(Message((ushort)GameParticipantProtocolId.Pong, pong));
                break;
            case GameParticipantProtocolId.Pong:
                session.PongsReceived++;
                break;
            case GameParticipantProtocolId.Attach:
                OnAttach(session, AttachRequest.Parser.ParseFrom(body.Span));
                break;
            case GameParticipantProtocolId.ChooseRoom when session.RoleId != 0:
                session.SendFrame(Message(GameParticipantProtocolId.NotifySyncProgress, new NotifySyncProgress()));
                break;
            case GameParticipantProtocolId.DungeonProgress when session.RoleId != 0:
                // The sides are stored before the load notification is queued, so they are in
                // place when the room starts.
                OnProgress(session, DungeonProgressRequest.Parser.ParseFrom(body.Span).Current?.ProgressData);
                session.SendFrame(Message(GameParticipantProtocolId.NotifyLoadRoom, new NotifyLoadRoom()));
                break;
            case GameParticipantProtocolId.RoomLoaded when session.RoleId != 0:
                OnRoomLoaded(session);
                break;
            case GameParticipantProtocolId.GameAction when session.RoleId != 0:
                OnGameAction(session, UploadAction.Parser.ParseFrom(body.Span));
                break;
            case GameParticipantProtocolId.SettleRoom when session.RoleId != 0:
                Settle(SettleRoomRequest.Parser.ParseFrom(body.Span).Settle);
                break;
        }
    }

    private void OnAttach(DungeonSession session, AttachRequest request)
    {
        var member = _options.Party.FirstOrDefault(m => m.RoleId == request.RoleId);
        // The length test must precede the Guid constructor, which throws for anything but 16
        // bytes. That constructor expects .NET's byte order, where the first three groups of the
        // Guid arrive low byte first.
        if (member is null || request.Token.Length != 16 || new Guid(request.Token.Span) != member.Token)
        {
            session.Close();
            return;
        }

        lock (_gate)
        {
            // Check and assignment share one lock, otherwise two connections could both claim the
            // same role. The session itself is left out, so repeating the attach on one connection
            // passes.
            if (_sessions.Any(s => s != session && s.RoleId == member.RoleId))
            {
                session.Close();
                return;
            }

            session.RoleId = member.RoleId;
        }

        session.SendFrame(Message(GameParticipantProtocolId.NotifyChooseRoom, new NotifyChooseRoom()));
    }

    private void OnRoomLoaded(DungeonSession session)
    {
        bool start;
        lock (_gate)
        {
            _loaded.Add(session.RoleId);
            // With roles 7 and 9 in the party, 7 loading gives false and 9 loading then gives
            // true; a repeated load from 7 changes nothing. Clearing the set makes the next room
            // wait for everybody again, and doing it under the lock lets one session alone see the
            // set complete.
            start = _options.Party.All(m => _loaded.Contains(m.RoleId));
            if (start)
            {
                _loaded.Clear();
                _reachedSettleFrame.Clear();
                _roomSettled = false;
            }
        }

        if (start)
        {
            Notify(GameParticipantProtocolId.NotifyGameStart, new NotifyGameStart());
        }
    }

    private void OnGameAction(DungeonSession session, UploadAction upload)
    {
        var action = new HeroAction { RoleId = session.RoleId, ActionType = upload.ActionType };
        // Other kinds of action data are not copied; such an action is relayed with its type and
        // role only.
        if (upload.ActionDataCase == UploadAction.ActionDataOneofCase.Move)
        {
            action.Move = upload.Move;
        }
        else if (upload.ActionDataCase == UploadAction.ActionDataOneofCase.UiInterface)
        {
            action.UiInterface = upload.UiInterface;
        }

        var packet = new FramePacket { Frames = { new FrameData { FrameIndex = upload.FrameIndex, Actions = { action } } } };
        var frame = Message(GameParticipantProtocolId.GameFrame, packet);
        // Relayed before the settle check, so the other players have this frame queued ahead of
        // the settlement it may trigger. The sender gets no copy.
        foreach (var other in Attached().Where(s => s != session))
        {
            other.SendFrame(frame);
        }

        // AllReached records the role as a side effect, so it must stay last, behind the frame
        // test. With a limit of 100, role 7 uploading frame 100 settles nothing until role 9
        // uploads 100 or later; further uploads then end at the check in Settle.
        if (_options.SettleAfterFrames is { } frames && upload.FrameIndex >= frames && AllReached(session.RoleId))
        {
            Settle(new SettleRoomResult { CurrentExitDirection = ScriptedExitSide(), CurrentExitTelePoint = _options.ScriptedExit.TelePoint });
        }
    }

    // Every player, not only the first, so that no client has left the room's last frame behind when the settlement comes.
    private bool AllReached(uint roleId)
    {
        lock (_gate)
        {
            _reachedSettleFrame.Add(roleId);
            return _options.Party.All(m => _reachedSettleFrame.Contains(m.RoleId));
        }
    }

    private void OnProgress(DungeonSession session, DungeonProgressData? progress)
    {
        // Only the first party member's report counts; the others' are ignored, as is a request
        // without progress data.
        if (progress is null || session.RoleId != _options.Party[0].RoleId)
        {
            return;
        }

        // The positions are the direction numbers ScriptedExitSide indexes with: 0 bottom, 1 left,
        // 2 top, 3 right. The array is replaced whole and not changed afterwards, so it may be
        // read outside the lock.
        bool[] sides =
        [
            !progress.NnBottomRoomName.IsEmpty, !progress.NnLeftRoomName.IsEmpty, !progress.NnTopRoomName.IsEmpty, !progress.NnRightRoomName.IsEmpty,
        ];
        lock (_gate)
        {
            _sidesWithNeighbour = sides;
        }
    }

    // A room's choice gives neighbours only to as many sides as the next stage has rooms for, so the scripted side
    // may lead nowhere: the first side that leads somewhere is taken then, as a player could only walk out there.
    private int ScriptedExitSide()
    {
        int side = _options.ScriptedExit.Direction;
        bool[]? sides;
        lock (_gate)
        {
            sides = _sidesWithNeighbour;
        }

        // The range test guards the index, and a direction outside 0 to 3 is returned as it is.
        // With direction 2 and neighbours only left and right, side 2 is closed and the search
        // returns 1; with no open side at all, 2 stays.
        if (sides is null || side is < 0 or > 3 || sides[side])
        {
            return side;
        }

        int open = Array.IndexOf(sides, true);
        return open < 0 ? side : open;
    }

    private void Settle(SettleRoomResult? settle)
    {
        lock (_gate)
        {
            // The first settlement of a room wins, whether requested or scripted; later ones are
            // dropped until OnRoomLoaded starts another room.
            if (_roomSettled)
            {
                return;
            }

            _roomSettled = true;
            RoomsSettled++;
        }

        // The result goes out before the invitation to choose the next room, and a request without
        // a result is announced as an empty one.
        Notify(GameParticipantProtocolId.NotifySettleRoom, new NotifySettleRoom { Settle = settle ?? new SettleRoomResult() });
        Notify(GameParticipantProtocolId.NotifyChooseRoom, new NotifyChooseRoom());
    }

    private DungeonSession[] Attached()
    {
        lock (_gate)
        {
            // The filter is lazy, so ToArray has to run inside the lock; callers then send from
            // the copy without holding it.
            return _sessions.Where(s => s.RoleId != 0).ToArray();
        }
    }
}
