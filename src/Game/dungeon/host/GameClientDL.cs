using Client.Combat.Random;
using Engine.Core;
using Engine.Loop;
using yvMath;

namespace Client.Dungeon.Host;

/// <summary>The host of the dungeon simulation: the current run, the run's random generator and the root of the run's views.</summary>
public static class GameClientDL
{
    private const string ObjRootName = "ObjRoot";

    private static GameObject? _objRoot;

    public static Run.Dungeon? CurrentDungeon { get; set; }

    /// <summary>The run's generator, replaced at every dungeon start and continue.</summary>
    public static TarnRandom? Random { get; set; }

    /// <summary>Seed of <see cref="DungeonRng"/>; the scripts may overwrite it before a run starts.</summary>
    public static ulong DungeonRngInitState { get; set; }

    /// <summary>Stream selector of <see cref="DungeonRng"/>; the scripts may overwrite it before a run starts.</summary>
    public static ulong DungeonRngInitSeq { get; set; }

    /// <summary>
    /// The run's generator for the dungeon's structure (room records, room and neighbour choice): every client that
    /// seeds it with the same pair and draws in the same order builds the same run.
    /// </summary>
    public static PCG32Random DungeonRng { get; } = new();

    /// <summary>
    /// The spirit-orb chance's generator, seeded with the run: drawing it from a process-wide generator that is never
    /// re-seeded would let two runs with one seed drop different orbs.
    /// </summary>
    public static PCG32Random LingQiRng { get; } = new();

    static GameClientDL() => ReadSeedsFromClock();

    /// <summary>The seed fields' defaults: the wall clock's ticks, read twice, state first.</summary>
    internal static void ReadSeedsFromClock()
    {
        DungeonRngInitState = (ulong)WallClock.Ticks;
        DungeonRngInitSeq = (ulong)WallClock.Ticks;
    }

    /// <summary>Seeds <see cref="DungeonRng"/> with the two seed fields, and <see cref="LingQiRng"/> with the state on the next stream; draw counts restart at 0.</summary>
    public static void SeedDungeonRng()
    {
        DungeonRng.SRandom(DungeonRngInitState, DungeonRngInitSeq);
        LingQiRng.SRandom(DungeonRngInitState, unchecked(DungeonRngInitSeq + 1));
    }

    /// <summary>Binds the run's setting managers to the scripts once the app module has loaded, then seeds <see cref="DungeonRng"/>.</summary>
    public static void InitDL()
    {
        Run.SettingManagers.InitAll();
        SeedDungeonRng();
    }

    /// <summary>An engine object under the run's view root, on which a factory puts the views of one actor.</summary>
    public static GameObject NewGameObject(string name)
    {
        if (_objRoot is null || _objRoot.IsDestroyed || _objRoot.World != World.Current)
        {
            _objRoot = new GameObject(ObjRootName);
        }

        var go = new GameObject(name);
        go.Transform.SetParent(_objRoot.Transform);
        return go;
    }
}
