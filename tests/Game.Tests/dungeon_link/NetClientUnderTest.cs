using Client.Core.Session;
using Client.DungeonLink;
using Client.DungeonLink.Transport;

namespace Client.Tests.DungeonLink;

/// <summary>
/// A framing layer on the TCP transport with manual clocks, recording what it reports: connect-ends, disconnects
/// and the messages handed to its protocol handler.
/// </summary>
public sealed class NetClientUnderTest
{
    public NetClientUnderTest(NetClientType transport = NetClientType.Default)
    {
        Assert.True(Client.Initialize(transport));
        Client.RealTime = () => Now;
        Client.UnixMilliseconds = () => UnixNow;
        Client.ConnectEndHandler = success => ConnectEnds.Add(success);
        Client.DisconnectHandler = () => Disconnects++;
        Client.ProtocolHandler = message => Messages.Add(message.ToArray());
    }

    public GameWorldNetClient Client { get; } = new();

    public float Now { get; set; } = 100f;

    public long UnixNow { get; set; } = 1_000_000;

    public List<bool> ConnectEnds { get; } = new();

    public int Disconnects { get; private set; }

    public List<byte[]> Messages { get; } = new();

    public void Run() => Assert.True(Client.Run());

    /// <summary>Connects to the peer and pumps until both ends see the connection.</summary>
    public void ConnectTo(LoopbackPeer peer)
    {
        Assert.True(Client.Connect("127.0.0.1", peer.Port, false));
        peer.Accept(Run);
        Bounded.Until(() => Client.Status == TcpClientStatus.Connected, Run, "connect-end", TimeSpan.FromSeconds(10));
    }

    /// <summary>Pumps until the condition holds; bounded.</summary>
    public void RunUntil(Func<bool> condition, string what) => Bounded.Until(condition, Run, what, TimeSpan.FromSeconds(10));
}
