/*
 * Builds a world in which an agent believes it is connected, so that tests can read what would
 * have gone to the server. The AgentWorld constructor attaches a PwNetAgent to a game object, then
 * gives it the recording transport and a connection state, and from then on a body sent through
 * the agent ends up in Transport.Sent. Dispose destroys the object and runs one more frame before
 * the host quits.
 */
using Client.Net.Connection;
using Client.Net.Wire;
using Engine.Core;
using Engine.Loop;

namespace Client.Tests.Net.Rpc;

/// <summary>A connection service whose transport records the bodies it is handed instead of sending them.</summary>
public sealed class AgentWorld : IDisposable
{
    private readonly Host host = new();
    private readonly GameObject networking;

    public AgentWorld(PwNetAgent.ConnectionState state = PwNetAgent.ConnectionState.GameServer)
    {
        networking = new GameObject("Networking", host.World);
        Agent = networking.AddComponent<PwNetAgent>();
        Agent.NetClient = Transport;
        Agent.NetConnectionState = state;
    }

    public PwNetAgent Agent { get; }

    public RecordingNetClient Transport { get; } = new();

    public void Dispose()
    {
        EngineObject.Destroy(networking);
        host.Frame(0.02f);
        host.Quit();
    }
}

public sealed class RecordingNetClient : INetClient
{
    public event Action<bool>? ConnectEnd
    {
        add { }
        remove { }
    }

    public event INetClient.DataReceivedDelegate? DataReceived
    {
        add { }
        remove { }
    }

    public event Action? ConnectionClosed
    {
        add { }
        remove { }
    }

    public List<byte[]> Sent { get; } = new();

    public void Connect(string host, int port, bool ssl) => throw new NotSupportedException("the recording transport connects nowhere");

    public void Close()
    {
    }

    /// <summary>
    /// ToArray copies the body, because a span cannot be kept in a list and its memory may be
    /// reused after the call.
    /// </summary>
    public void Send(Span<byte> body) => Sent.Add(body.ToArray());

    public void Run()
    {
    }
}
