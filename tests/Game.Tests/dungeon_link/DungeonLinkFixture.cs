using Client.DungeonLink;
using Client.Shell.States;
using Engine.Core;
using EngineHost = Engine.Loop.Host;

namespace Client.Tests.DungeonLink;

/// <summary>
/// The dungeon-server link on the engine object "DLNetworking", as the shell makes it while it sets up networking:
/// on a host of its own, or on one a test world already runs, whose quitting destroys it and clears
/// <see cref="GameWorldClient.Instance"/>. Disposing closes a live link and quits the host only if it is the fixture's own.
/// </summary>
public sealed class DungeonLinkFixture : IDisposable
{
    private readonly bool _ownsHost;

    public DungeonLinkFixture(EngineHost? host = null)
    {
        _ownsHost = host is null;
        Host = host ?? new EngineHost();
        Link = new GameObject(InitNetworkingState.DungeonLinkObject, Host.World).AddComponent<GameWorldClient>();
    }

    public EngineHost Host { get; }

    public GameWorldClient Link { get; }

    public void Dispose()
    {
        if (Link.Status != ConnectionStatus.Disconnected)
        {
            Link.Close();
        }

        if (_ownsHost)
        {
            Host.Quit();
        }
    }
}
