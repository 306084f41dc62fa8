/*
 * Turns socket readiness into handler calls on the thread that polls. The abstract class forwards
 * its public calls to overridable methods, and the select version keeps one socket set for each
 * kind of readiness plus a map from socket to connection. Adding and deleting events changes those
 * sets, while a poll works on copies of them, so a handler may add or delete events during
 * delivery. An event's Act flag says that it is wanted, and a PollerIndex of zero or more says
 * that it is registered.
 */
using System.Net.Sockets;
using Engine.Diagnostics;

namespace Client.DungeonLink.Transport;

/// <summary>Asks the platform which registered sockets are ready and calls their events' handlers.</summary>
public abstract class IOEventPoller
{
    public bool Initialize(int workerSize) => OnInitialize(workerSize);

    public bool Poll() => OnPoll();

    public bool AddEvent(IOEvent ioEvent, IOEventType type) => OnAddEvent(ioEvent, type);

    public bool DelEvent(IOEvent ioEvent, IOEventType type) => OnDelEvent(ioEvent, type);

    protected abstract bool OnInitialize(int workerSize);

    protected abstract bool OnPoll();

    protected abstract bool OnAddEvent(IOEvent ioEvent, IOEventType type);

    protected abstract bool OnDelEvent(IOEvent ioEvent, IOEventType type);
}

/// <summary>
/// A readiness query with a zero time-out over the registered sockets, once per poll; errors are handled before
/// reads and reads before writes, and a handler that closes a connection makes the later steps skip it.
/// </summary>
public sealed class IOEventPollerSelect : IOEventPoller
{
    private readonly HashSet<Socket> _errors = [];
    private readonly HashSet<Socket> _reads = [];
    private readonly HashSet<Socket> _writes = [];
    private readonly Dictionary<Socket, AsyncTcpConnection> _connections = [];
    /// <summary>
    /// Scratch lists refilled by each poll. Socket.Select strips the sockets that are not ready
    /// from the lists it gets, so it must work on copies and not on the registration sets.
    /// </summary>
    private List<Socket> _errorList = [];
    private List<Socket> _readList = [];
    private List<Socket> _writeList = [];
    /// <summary>
    /// Supplies the index for a socket's first event, then rises by one; the socket's second event
    /// shares that index and leaves the count alone.
    /// </summary>
    private int _selectIndex;

    /// <summary>The number of registered connections.</summary>
    public int ConnectionCount => _selectIndex;

    /// <summary>
    /// The size is only a starting capacity: the lists grow when more sockets are registered.
    /// </summary>
    protected override bool OnInitialize(int workerSize)
    {
        _errorList = new List<Socket>(workerSize);
        _readList = new List<Socket>(workerSize);
        _writeList = new List<Socket>(workerSize);
        return true;
    }

    protected override bool OnPoll()
    {
        // Socket.Select throws when it gets no socket at all, so an idle poller has to return
        // before the call.
        if (_selectIndex == 0)
        {
            return true;
        }

        Fill(_errorList, _errors);
        Fill(_readList, _reads);
        Fill(_writeList, _writes);
        try
        {
            Socket.Select(NullIfEmpty(_readList), NullIfEmpty(_writeList), NullIfEmpty(_errorList), 0);
        }
        catch (SocketException e)
        {
            Log.Error("Select failed. Error = {0}", e.SocketErrorCode);
            return false;
        }

        // Sockets join the error set with their first read or write event, so no Act test is made
        // here. The lookup skips a socket that an earlier handler has unregistered.
        foreach (var socket in _errorList)
        {
            if (_connections.TryGetValue(socket, out var connection))
            {
                connection.ErrorEvent.Handler?.Invoke(connection.ErrorEvent);
            }
        }

        Deliver(_readList, static c => c.ReadEvent);
        Deliver(_writeList, static c => c.WriteEvent);
        return true;
    }

    /// <summary>
    /// Registers one direction of a connection. On an empty poller, adding the read event gives it
    /// index 0 and makes the count 1; adding the write event of the same connection then reuses
    /// index 0 and the count stays 1. A repeated add only sets Act again.
    /// </summary>
    protected override bool OnAddEvent(IOEvent ioEvent, IOEventType type)
    {
        ioEvent.Act = true;
        if (ioEvent.PollerIndex >= 0)
        {
            return true;
        }

        var connection = ioEvent.Connection ?? throw new InvalidOperationException("an event without a connection");
        var socket = connection.Fd ?? throw new InvalidOperationException("an event without a socket");
        (type == IOEventType.Read ? _reads : _writes).Add(socket);
        var other = Other(connection, type);
        if (!other.Act)
        {
            _connections[socket] = connection;
            _errors.Add(socket);
            ioEvent.PollerIndex = _selectIndex++;
        }
        else
        {
            ioEvent.PollerIndex = other.PollerIndex;
        }

        return true;
    }

    protected override bool OnDelEvent(IOEvent ioEvent, IOEventType type)
    {
        ioEvent.Act = false;
        if (ioEvent.PollerIndex < 0)
        {
            return true;
        }

        var connection = ioEvent.Connection ?? throw new InvalidOperationException("an event without a connection");
        if (connection.Fd is { } socket)
        {
            (type == IOEventType.Read ? _reads : _writes).Remove(socket);
            // The map and the error set serve both directions, so the socket leaves them only when
            // the other direction is inactive too.
            if (!Other(connection, type).Act)
            {
                _connections.Remove(socket);
                _errors.Remove(socket);
                _selectIndex--;
            }
        }

        ioEvent.PollerIndex = -1;
        return true;
    }

    private static IOEvent Other(AsyncTcpConnection connection, IOEventType type) =>
        type == IOEventType.Read ? connection.WriteEvent : connection.ReadEvent;

    private static void Fill(List<Socket> list, HashSet<Socket> set)
    {
        list.Clear();
        list.AddRange(set);
    }

    private static List<Socket>? NullIfEmpty(List<Socket> list) => list.Count == 0 ? null : list;

    /// <summary>
    /// Looks each socket up again, because a handler that ran earlier in this poll may have
    /// unregistered it or switched off this direction. Ready is set before the handler runs, and
    /// also when there is no handler.
    /// </summary>
    private void Deliver(List<Socket> ready, Func<AsyncTcpConnection, IOEvent> eventOf)
    {
        foreach (var socket in ready)
        {
            if (!_connections.TryGetValue(socket, out var connection))
            {
                continue;
            }

            var ioEvent = eventOf(connection);
            if (ioEvent.Act && connection.Fd is not null)
            {
                ioEvent.Ready = true;
                ioEvent.Handler?.Invoke(ioEvent);
            }
        }
    }
}
