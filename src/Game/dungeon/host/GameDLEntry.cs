using Client.Combat.Random;
using Client.Core.Session;
using Engine.Diagnostics;
using Engine.Loop;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>
/// Where the scripts start a run: the host takes the dungeon id and seeds the run's generators, and the current game
/// state builds and starts the dungeon when the event reaches it.
/// </summary>
public static class GameDLEntry
{
    /// <summary>A new run, refused while another run's id is set.</summary>
    public static void StartGame(int dungeonId)
    {
        if (GameClientDL.Instance.CurrentDungeonId != -1)
        {
            Log.Error("CurrentDungeonId != -1");
            return;
        }

        Begin(dungeonId, GameStateEvent.StartDungeon);
    }

    /// <summary>Resumes a saved run, whatever run's id is set.</summary>
    public static void ContinueGame(int dungeonId) => Begin(dungeonId, GameStateEvent.ContinueDungeon);

    /// <summary>Team runs start from the server's answer, not here.</summary>
    public static void StartMultiGame()
    {
    }

    /// <summary>Team runs start from the server's answer, not here.</summary>
    public static void StartJoinMultiGame()
    {
    }

    private static void Begin(int dungeonId, GameStateEvent startEvent)
    {
        var host = GameClientDL.Instance;
        host.CurrentDungeonId = dungeonId;

        // Alone it differs per run on purpose. In a team every client simulates every hero, so AI timers, way points
        // and loot scatter must draw alike: the seed comes from the seed pair the whole party was given.
        host.RunClockTicks = WallClock.Ticks;
        host.Random = new TarnRandom(MultiPlayerTest.IsMultiPlayer() ? SharedSeed(host) : (int)(host.RunClockTicks & 0x7FFFFFFF));
        host.SeedDungeonRng();
        RegisterGenerators(host);
        ShellAccess.GameEvents?.OnGameEvent(startEvent, null);
    }

    /// <summary>The simulation generator's seed of a team run, from the structure seed pair every member shares.</summary>
    public static int SharedSeed(GameClientDL host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ulong mixed = host.DungeonRngInitState ^ (host.DungeonRngInitSeq * 0x9E3779B97F4A7C15UL);
        return (int)((mixed ^ (mixed >> 32)) & 0x7FFFFFFF);
    }

    // Every run's generator joins a digest that is on; the structure generators join once.
    private static void RegisterGenerators(GameClientDL host)
    {
        if (!WorldDigest.enabled)
        {
            return;
        }

        if (!WorldDigest.IsRegistered(host.DungeonRng))
        {
            WorldDigest.Register(nameof(GameClientDL.DungeonRng), host.DungeonRng);
            WorldDigest.Register(nameof(GameClientDL.LingQiRng), host.LingQiRng);
        }

        WorldDigest.Register(nameof(GameClientDL.Random), host.Random!);
    }
}
