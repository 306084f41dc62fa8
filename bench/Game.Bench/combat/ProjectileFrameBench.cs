using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Combat.Random;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Game.Bench.Combat;

/// <summary>
/// One simulated frame of a room with 200 live projectiles, 25 of each moving kind (straight, tracking a life,
/// turning, following a life, tracking a point, parabola, delayed attack, delayed script call), among 20 wandering
/// lives they hit (each hit and each delayed call reaching its ability's script) and 6 walls they reflect off.
/// Beside the whole frame, the 200 projectile updates alone. Every 64 frames the projectiles go back to their spawn
/// points, the followers close in again and the parabolas start again, so the measured frames stay alike.
/// </summary>
[MemoryDiagnoser]
public class ProjectileFrameBench
{
    private const int Projectiles = 200;
    private const int Lives = 20;
    private const int Forever = int.MaxValue;

    private const string Classes = """
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(1000000) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        function LifeAttribute:GetValue(t) return 0 end
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2 }
        Ability = {}
        Ability.__index = Ability
        function Ability:OnProjectileHit(p, other) self.hits = self.hits + 1 end
        function Ability:OnProjectileHitWall(p, c) self.walls = self.walls + 1 end
        function Ability:DelayFunc(p) self.calls = self.calls + 1 end
        function NewAbility() return setmetatable({ hits = 0, walls = 0, calls = 0 }, Ability) end
        """;

    private static readonly ActiveType[][] Kinds =
    [
        [ActiveType.linear],
        [ActiveType.Track],
        [ActiveType.Rotate, ActiveType.linear],
        [ActiveType.Follow],
        [ActiveType.TrackPos],
        [ActiveType.Parabola],
        [ActiveType.DelayAttack, ActiveType.Rotate, ActiveType.linear],
        [ActiveType.DelayFunc, ActiveType.Rotate, ActiveType.linear],
    ];

    private readonly LProjectile[] projectiles = new LProjectile[Projectiles];
    private readonly FVector2[] spawns = new FVector2[Projectiles];
    private CombatRoom room = null!;

    [GlobalSetup]
    public void Setup()
    {
        room = new CombatRoom(Classes);
        room.Room.Forward = new GameForward();
        room.Room.SetLayerCollidable();

        var random = new TarnRandom(3);
        var lives = new LLife[Lives];
        for (int i = 0; i < Lives; i++)
        {
            lives[i] = Life(random, i);
        }

        for (int i = 0; i < 6; i++)
        {
            var wall = new LGameObject("wall") { layer = LLayer.Obstacle };
            wall.transform.position = Point(random);
            wall.AddComponent<LObstacle>().Level = 2;
            wall.AddComponent<LCircleCollider2D>().radius = FScalar.two;
        }

        for (int i = 0; i < Projectiles; i++)
        {
            spawns[i] = Point(random);
            projectiles[i] = Fire(room.Scripts, random, i, lives[i % Lives]);
        }

        // The first frame starts every object; the measured frames are steady ones.
        OneFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => room.Dispose();

    /// <summary>The frame loop over the room and the clock's tick.</summary>
    [Benchmark]
    public int OneFrame()
    {
        if (LTime.frameIndex % 64 == 0)
        {
            Rewind();
        }

        yvLockstep.Game.Update();
        LTime.Tick();
        return LTime.frameIndex;
    }

    /// <summary>The 200 projectile updates of a frame, without the movement steps, triggers or the rest of the loop.</summary>
    [Benchmark]
    public void ProjectileUpdatesAlone()
    {
        for (int i = 0; i < Projectiles; i++)
        {
            projectiles[i].Update();
        }
    }

    private void Rewind()
    {
        for (int i = 0; i < Projectiles; i++)
        {
            var p = projectiles[i];
            p.transform!.position = spawns[i];
            if (p.GetExParam("Parabola") is { } parabola)
            {
                parabola[2] = 18;
                parabola[3] = 0;
            }

            if (p.GetExParam("Follow") is { } follow)
            {
                follow[2] = 0;
            }

            if (p.Data is { } data && data.TargetPos == FVector2.zero)
            {
                data.TargetPos = spawns[(i + 1) % Projectiles];
            }
        }
    }

    private static LLife Life(TarnRandom random, int number)
    {
        var go = new LGameObject("Monster:" + number) { layer = LLayer.Monster };
        go.transform.position = Point(random);
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        var mover = go.AddComponent<LMovement>();
        LGameObject.EndAddComponents();
        life.Load(new SLife { Hp = new LuaLong(1000000), Team = (int)LifeTeam.Monster, AutoDispose = true }, Fraction.Zero, Fraction.Zero);
        go.AddComponent<LCircleCollider2D>().radius = FScalar.one;
        mover.Speed = FScalar.one;
        mover.Dir = FVector2.RotateVector(FVector2.right, FScalar.FromRaw(number * 51)).normalized;
        return life;
    }

    private LProjectile Fire(LuaScriptMgr scripts, TarnRandom random, int number, LLife target)
    {
        var kinds = Kinds[number % Kinds.Length];
        var data = ProjectileManager.SpawnProjectileData();
        data.LuaAbility = (LuaTable)scripts.DoString("return NewAbility()")![0]!;
        data.ResName = "arrow";
        data.SpawnPos = spawns[number];
        data.SpawnRot = FVector2.RotateVector(FVector2.right, random.NextFScalar(FScalar.zero, FScalar.one));
        data.ExpireFrame = Forever;
        data.HitCount = Forever;
        data.ActiveType = kinds;
        data.Target = target;
        data.TargetPos = spawns[(number + 1) % Projectiles];
        var p = ProjectileManager.CreateProjectile(data);
        p.gameObject!.layer = LLayer.HeroProjectile;
        p.AddCircleCollider(FScalar.half);
        p.SetTargetLifeTeam(LifeTeam.Monster);
        p.Velocity = new FScalar(6);
        p.RotateSpeed = FScalar.two;
        p.ObstacleReflect = Forever;
        p.AddExParam("Follow", [0, 200, 0]);
        p.AddExParam("Parabola", [spawns[(number + 7) % Projectiles].x.rawValue, spawns[(number + 7) % Projectiles].y.rawValue, 18, 0]);
        p.AddExParam("DelayAttack", [2, Forever, 4, 0]);
        p.AddExParam("DelayFunc", [1, Forever, 6, 0]);
        return p;
    }

    private static FVector2 Point(TarnRandom random) =>
        new(random.NextFScalar(new FScalar(4), new FScalar(60)), random.NextFScalar(new FScalar(4), new FScalar(60)));
}
