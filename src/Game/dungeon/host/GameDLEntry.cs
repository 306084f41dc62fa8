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

        // Differs per run and per client on purpose; the run's structure comes from DungeonRng, which every client seeds alike.
        host.Random = new TarnRandom((int)(WallClock.Ticks & 0x7FFFFFFF));
        host.SeedDungeonRng();
        RegisterGenerators(host);
        ShellAccess.GameEvents?.OnGameEvent(startEvent, null);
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
