using Client.Combat;
using Client.Combat.Random;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Tests.Ai.Tasks;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

/// <summary>
/// A room of a run "D3" (dungeon id 3) for the room tasks: a 10 × 10 map, a seeded run generator, heroes and monsters
/// put into the room's maps, and the bus events the tasks send in <see cref="Bus"/>.
/// </summary>
public sealed class RoomTaskWorld : IDisposable
{
    public const int Seed = 777;

    private readonly ErrorLines _errors = new();

    public RoomTaskWorld(SampleBundles bundles)
    {
        Actors = new ActorWorld(bundles);
        Actors.Dungeon.Setting = new DungeonSetting { Id = 3, Name = "D3" };
        GameClientDL.Instance.Random = new TarnRandom(Seed);
        Room.MapSize = new FVector2(FScalar.FromInt32(10), FScalar.FromInt32(10));
        Bus = new BusRecorder()
            .Plain("EnterWatchMode", "BornHeroTower")
            .With<int>("DungeonRoomTimeTick", "DungeonRoomTime", "ShowSettleRoomCountdown", "RefreshDungeonProgress", "ShowChoiceAbility")
            .With<string>("DungeonRoomInitialized");
        Log.AddSink(_errors);
    }

    public ActorWorld Actors { get; }

    public DungeonRoomBlackboard Room => Actors.Blackboard;

    public Client.Dungeon.Run.DungeonBlackboard Run => Actors.Dungeon.Blackboard;

    public DungeonRoomSetting Setting => Actors.Room.Setting;

    public BusRecorder Bus { get; }

    /// <summary>The errors of the process-wide log since the world was made.</summary>
    public IReadOnlyList<string> Errors => _errors.Lines;

    public LGameDL GameDL => Actors.Room.GameDL!;

    /// <summary>A hero of the room with a run record of its name; the player's hero when player is set.</summary>
    public LHero Hero(string name, long hp = 100, bool robot = false, bool player = false)
    {
        var fighter = Actors.Fighter(name, hp);
        var hero = fighter.Object.AddComponent<LHero>();
        var record = new SHero { HeroName = name, IsRobot = robot };
        Actors.Dungeon.AllHeroes.TryAdd(name, record);
        hero.Load(record, FVector2.zero);
        Room.Heroes[fighter.Object.GetInstanceID()] = hero;
        if (player)
        {
            GameDL.SetPlayerHero(hero);
        }

        return hero;
    }

    public LLife Monster(string name)
    {
        var fighter = Actors.Fighter(name, 100, monster: true);
        Room.Monsters[fighter.Object.GetInstanceID()] = fighter.Object.GetComponent<LMonster>()!;
        return fighter.Life;
    }

    public Status Check(ConditionTask condition) => condition.Check(Room);

    public Status Do(ActionTask action) => action.Execute(Room);

    public void Dispose()
    {
        Log.RemoveSink(_errors);
        Bus.Dispose();
        GameClientDL.Instance.Random = null;
        foreach (var record in Actors.Dungeon.AllHeroes.Values)
        {
            record.Dispose();
        }

        Actors.Dispose();
    }
}
