using Client.Dungeon.Host;
using Engine.Core;
using Engine.Loop;
using EngineHost = Engine.Loop.Host;

namespace Client.Tests.Dungeon.Host;

/// <summary>
/// The dungeon host on the engine object "GameClientDL" of a headless engine host, as the boot makes it: on a host of
/// its own, or on one a test world already runs. Quitting the host destroys the object, which resets the lockstep world
/// and clears <see cref="GameClientDL.Instance"/>: disposing quits the host only if it is the fixture's own.
/// </summary>
public sealed class GameClientDLFixture : IDisposable
{
    public const string ObjectName = "GameClientDL";

    private readonly bool _ownsHost;

    public GameClientDLFixture(EngineHost? host = null)
    {
        _ownsHost = host is null;
        Host = host ?? new EngineHost();
        Clock = new ManualClock(Host, 1f / 18f);
        DL = new GameObject(ObjectName, Host.World).AddComponent<GameClientDL>();
    }

    public EngineHost Host { get; }

    public ManualClock Clock { get; }

    public GameClientDL DL { get; }

    /// <summary>One engine frame: the host's first frame gives the component its start.</summary>
    public void Frame() => Host.Frame(Clock.FrameSeconds);

    public void Dispose()
    {
        if (_ownsHost)
        {
            Host.Quit();
        }
    }
}
