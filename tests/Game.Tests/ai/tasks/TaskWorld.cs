using Client.Ai.Monster;
using Client.Combat;
using Client.Combat.Random;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Ai.Tasks;

/// <summary>
/// An actor world for the AI tasks: a 20 × 20 room, a seeded run generator, maxima of 1000 HP and 1000 MP (set
/// through MaxHp and MaxMp before an actor is made), and actors placed by raw coordinates.
/// </summary>
public sealed class TaskWorld : IDisposable
{
    public const int Seed = 4242;

    // Each info is { IsManual, SpellRange, castable }; the container's list holds ability indexes 10, 11, 12, …
    private const string Classes = """
        MaxHp = 1000 MaxMp = 1000
        function LifeAttribute:GetMaxHP() return LuaLong.New(MaxHp) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(MaxMp) end
        function Info(castable, manual, range)
          return { IsManual = manual or false, SpellRange = range or 2.0, castable = castable,
                   CanSpell = function(self) return self.castable end }
        end
        """;

    private readonly List<Fighter> _fighters = new();
    private readonly ErrorLines _errors = new();

    public TaskWorld(SampleBundles bundles)
    {
        Actors = new ActorWorld(bundles);
        Actors.Scripts.Scripts.DoString(Classes);
        GameClientDL.Instance.Random = new TarnRandom(Seed);
        Actors.Blackboard.MapSize = new FVector2(FScalar.FromInt32(20), FScalar.FromInt32(20));
        Log.AddSink(_errors);
    }

    /// <summary>The errors of the process-wide log since the world was made.</summary>
    public IReadOnlyList<string> Errors => _errors.Lines;

    public ActorWorld Actors { get; }

    public static FVector2 Raw(int x, int y) => new(FScalar.FromRaw(x), FScalar.FromRaw(y));

    public static FScalar Raw(int raw) => FScalar.FromRaw(raw);

    /// <summary>An AI owner of a team at a point, with a circle collider of that raw radius unless it is negative.</summary>
    public LMonsterAI Owner(FVector2 at, int colliderRaw = -1, int team = 2, long hp = 1000)
    {
        var fighter = Fighter("owner", at, colliderRaw, team, hp);
        var ai = fighter.Object.AddComponent<LMonsterAI>();
        ai.Init();
        return ai;
    }

    public Fighter Fighter(string name, FVector2 at, int colliderRaw = -1, int team = 0, long hp = 1000, bool monster = false)
    {
        var fighter = Actors.Fighter(name, hp, monster);
        fighter.Object.transform.position = at;
        fighter.Life.Team = team;
        if (colliderRaw >= 0)
        {
            fighter.Object.AddComponent<LCircleCollider2D>().radius = Raw(colliderRaw);
        }

        _fighters.Add(fighter);
        return fighter;
    }

    /// <summary>A monster of the room of that setting type; destroyables go to their own map.</summary>
    public LLife Monster(string name, FVector2 at, MonsterType type = MonsterType.Creeps, int colliderRaw = -1)
    {
        var fighter = Fighter(name, at, colliderRaw, team: 2, monster: true);
        var monster = fighter.Object.GetComponent<LMonster>()!;
        monster.Setting = new MonsterSetting { Type = type };
        var map = type switch
        {
            MonsterType.Destroyable => Actors.Blackboard.Destroyables,
            MonsterType.HeroMinion => Actors.Blackboard.HeroMinions,
            MonsterType.HeroTower => Actors.Blackboard.HeroTowers,
            _ => Actors.Blackboard.Monsters,
        };
        map[fighter.Object.GetInstanceID()] = monster;
        return fighter.Life;
    }

    public LLife Hero(string name, FVector2 at, int team = 0, int colliderRaw = -1)
    {
        var fighter = Fighter(name, at, colliderRaw, team);
        Actors.Blackboard.Heroes[fighter.Object.GetInstanceID()] = fighter.Object.AddComponent<LHero>();
        return fighter.Life;
    }

    /// <summary>Gives the AI's container a list of abilities, each given as Lua for its info ("Info(true)").</summary>
    public void Abilities(LMonsterAI ai, params string[] infos)
    {
        var indexes = string.Join(", ", infos.Select((_, i) => (10 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var records = string.Join(", ", infos.Select((info, i) => $"[{10 + i}] = {info}"));
        ContainerOf(ai).OnContainer($$"""
            c.AbilityIndexes = { {{indexes}} }
            c.infos = { {{records}} }
            c.asked = {}
            function c:GetAbilityInfoByIndex(i) self.asked[#self.asked + 1] = i return self.infos[i] end
            """);
    }

    /// <summary>Runs Lua with the AI's container copy as "c".</summary>
    public void OnAbilities(LMonsterAI ai, string chunk) => ContainerOf(ai).OnContainer(chunk);

    public void Dispose()
    {
        Log.RemoveSink(_errors);
        GameClientDL.Instance.Random = null;
        Actors.Dispose();
    }

    private Fighter ContainerOf(LMonsterAI ai)
    {
        var container = ai.GetComponent<LAbilityContainer>()!;
        return _fighters.First(f => ReferenceEquals(f.Abilities, container));
    }
}

/// <summary>Keeps the error lines of the process-wide log.</summary>
internal sealed class ErrorLines : ILogSink
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            lock (_lines)
            {
                _lines.Add(entry.Message);
            }
        }
    }
}
