using BenchmarkDotNet.Attributes;
using Client.Ai.Monster;
using Client.Combat;
using Client.Combat.Random;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Game.Bench.Combat;
using yvLockstep;

namespace Game.Bench.Ai;

/// <summary>
/// One simulated frame of 100 generic-AI monsters against 4 heroes in a 64 x 64 room: they patrol, choose their
/// one ability, chase, cast it in three phases and dodge. Beside the whole frame, the 100 AI steps alone. The room
/// is run for a while first, so the measured frames are steady ones with every state in use.
/// </summary>
[MemoryDiagnoser]
public class MonsterAIFrameBench
{
    private const int Monsters = 100;
    private const int Heroes = 4;
    private const int WarmUpFrames = 300;

    /// <summary>
    /// Minimal script side of the actors. The container offers the single index 10 and returns Bite
    /// for whatever index is asked, CanSpell always agrees, and most other calls do nothing, so
    /// little script work is mixed into the AI's cost.
    /// </summary>
    internal const string Classes = """
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(1000) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        Bite = { AbilityKey = 'bite', IsManual = false, SpellRange = 2.0, CanSpell = function() return true end }
        AbilityContainer = {}
        function AbilityContainer:Init() self.AbilityIndexes = { 10 } self.Spelling = false end
        function AbilityContainer:SetCSContainer(c) self.cs = c end
        function AbilityContainer:SetLuaAttribute(a, isFaXiang) self.attr = a end
        function AbilityContainer:Reset() end
        function AbilityContainer:Update() end
        function AbilityContainer:OnDied() end
        function AbilityContainer:TriggerEvent(code, data) end
        function AbilityContainer:GetAbilityInfoByIndex(i) return Bite end
        function AbilityContainer:PreSpellAbilityByIndex(i) end
        function AbilityContainer:SpellAbilityByIndex(i) return true end
        function AbilityContainer:BreakSpell() end
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2 }
        """;

    private readonly LMonsterAI[] ais = new LMonsterAI[Monsters];
    private readonly MonsterAbilityData bite = new() { PreSpellTime = 4, SpellTime = 6, PostSpellTime = 3 };
    private CombatRoom room = null!;

    [GlobalSetup]
    public void Setup()
    {
        room = new CombatRoom(Classes);
        MonsterAILuaClasses.Register();
        // Fixed seeds make runs repeatable. The simulation draws from this shared generator, while
        // placement uses a separate one, so changing how actors are placed does not shift the
        // simulation's sequence.
        GameClientDL.Instance.Random = new TarnRandom(1);
        var blackboard = room.Room.RoomBlackboard!;
        blackboard.MapSize = new FVector2(new FScalar(64), new FScalar(64));
        var random = new TarnRandom(2);
        for (int i = 0; i < Heroes; i++)
        {
            // Heroes get no AI here, and Actor gives them zero speed. They are entered under their
            // instance ID both as heroes and as lives, as the monsters are in their own table.
            var (go, life) = Actor("Hero:" + i, random, team: 0);
            blackboard.Heroes[go.GetInstanceID()] = go.AddComponent<LHero>();
            blackboard.Lives[go.GetInstanceID()] = life;
        }

        for (int i = 0; i < Monsters; i++)
        {
            var (go, life) = Actor("Monster:" + i, random, team: 2);
            var monster = go.AddComponent<LMonster>();
            monster.Setting = new MonsterSetting();
            blackboard.Monsters[go.GetInstanceID()] = monster;
            blackboard.Lives[go.GetInstanceID()] = life;
            var ai = go.AddComponent<LMonsterAI>();
            ai.Vision = new FScalar(8);
            ai.PatrolRadius = new FScalar(4);
            ai.DodgeRadius = new FScalar(2);
            ai.DodgeFrames = 9;
            // Spreads the values 0 to 4 over the monsters so that they don't all leave their birth
            // phase together.
            ai.BornAnimationTime = i % 5;
            ai.Init();
            // Comes after Init, as AbilityData may be null before it. The key matches the
            // AbilityKey of Bite in the script text.
            ai.AbilityData!.Add("bite", bite);
            ais[i] = ai;
        }

        for (int i = 0; i < WarmUpFrames; i++)
        {
            OneFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The instance is shared beyond this class, so the seeded generator is taken out again
        // before the room goes.
        GameClientDL.Instance.Random = null;
        room.Dispose();
    }

    /// <summary>The frame loop over the room and the clock's tick.</summary>
    [Benchmark]
    public int OneFrame()
    {
        // Qualified because a plain Game would mean this code's own root namespace. The room is
        // updated at the current frame index, and only then does the clock move on.
        yvLockstep.Game.Update();
        LTime.Tick();
        return LTime.frameIndex;
    }

    /// <summary>The 100 AI steps of a frame, through their behaviours.</summary>
    [Benchmark]
    public void AIStepsAlone()
    {
        // The clock is not ticked here, so repeated calls all run at the same LTime.frameIndex,
        // unlike those of OneFrame.
        for (int i = 0; i < Monsters; i++)
        {
            ais[i].Update();
        }
    }

    /// <summary>
    /// Makes the parts that heroes and monsters share; the caller adds the rest and registers the
    /// actor. Each call draws two coordinates from 4 to 60 on the 64-unit map, so the order of
    /// calls decides who stands where. Team 0 gets the hero layer and stands still; any other team
    /// gets the monster layer and speed 3.
    /// </summary>
    internal static (LGameObject Go, LLife Life) Actor(string name, TarnRandom random, int team)
    {
        var go = new LGameObject(name) { layer = team == 0 ? LLayer.Hero : LLayer.Monster };
        go.transform.position = new FVector2(random.NextFScalar(new FScalar(4), new FScalar(60)), random.NextFScalar(new FScalar(4), new FScalar(60)));
        // The three components are added as one batch, and their data is loaded only after the
        // batch is closed.
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        var container = go.AddComponent<LAbilityContainer>();
        var mover = go.AddComponent<LMovement>();
        LGameObject.EndAddComponents();
        // The starting 1000 HP equals what GetMaxHP returns in the script text, so actors begin at
        // full health.
        life.Load(new SLife { Hp = new LuaLong(1000), AutoDispose = true }, Fraction.Zero, Fraction.Zero);
        life.Team = team;
        container.Load(new SAbilityContainer { AutoDispose = true });
        mover.Speed = team == 0 ? FScalar.zero : new FScalar(3);
        mover.Radius = FScalar.half;
        return (go, life);
    }
}
