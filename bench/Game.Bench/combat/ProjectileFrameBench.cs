using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Combat.Random;
using Client.Dungeon.Rooms;
using Client.Tests.Combat;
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

    private const string Classes = """
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(1000000) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        function LifeAttribute:GetValue(t) return 0 end
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2 }
        """;

    private ProjectileSwarm swarm = null!;
    private CombatRoom room = null!;

    [GlobalSetup]
    public void Setup()
    {
        room = new CombatRoom(Classes + "\n" + ProjectileSwarm.AbilityClass);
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
            wall.transform.position = ProjectileSwarm.Point(random);
            wall.AddComponent<LObstacle>().Level = 2;
            wall.AddComponent<LCircleCollider2D>().radius = FScalar.two;
        }

        swarm = new ProjectileSwarm(room.Scripts, random, Projectiles, lives);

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
            swarm.Rewind();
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
            swarm.Projectiles[i].Update();
        }
    }

    private static LLife Life(TarnRandom random, int number)
    {
        var go = new LGameObject("Monster:" + number) { layer = LLayer.Monster };
        go.transform.position = ProjectileSwarm.Point(random);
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
}
