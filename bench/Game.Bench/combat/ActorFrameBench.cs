using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Combat.Random;
using Client.Combat.Sdf;
using yvLockstep;

namespace Game.Bench.Combat;

/// <summary>
/// One simulated frame of a room with 200 actors, each with a life, a mover against the 256 x 256 wall map with 10
/// dynamic obstacle shapes, and an ability container whose script tick counts four abilities' cool-downs down (or,
/// for comparison, does nothing). Beside the whole frame, the 200 movement steps alone and the 200 script ticks
/// alone, so that each part's share and allocations show.
/// </summary>
[MemoryDiagnoser]
public class ActorFrameBench
{
    private const int Actors = 200;

    private const string Classes = """
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(1000) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        AbilityContainer = {}
        function AbilityContainer:Init() self.cd = { 0, 3, 7, 11 } self.casts = 0 end
        function AbilityContainer:SetCSContainer(c) self.cs = c end
        function AbilityContainer:SetLuaAttribute(a, isFaXiang) self.attr = a end
        function AbilityContainer:Reset() end
        function AbilityContainer:OnDied() end
        function AbilityContainer:TriggerEvent(code, data) end
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2 }
        """;

    private const string CoolDownTick = """
        function AbilityContainer:Update()
          local cd = self.cd
          for i = 1, #cd do
            if cd[i] > 0 then cd[i] = cd[i] - 1 else cd[i] = 4 * i self.casts = self.casts + 1 end
          end
        end
        """;

    private const string IdleTick = "function AbilityContainer:Update() end";

    private readonly LMovement[] movers = new LMovement[Actors];
    private readonly LAbilityContainer[] containers = new LAbilityContainer[Actors];
    private readonly FVector2[] directions = new FVector2[16];
    private CombatRoom room = null!;

    [Params("cool-downs", "nothing")]
    public string ScriptTick { get; set; } = "cool-downs";

    [GlobalSetup]
    public void Setup()
    {
        room = new CombatRoom(Classes);
        room.Scripts.DoString(ScriptTick == "nothing" ? IdleTick : CoolDownTick);
        var map = new SDFMap();
        map.SetData(DiskMoveBench.RoomImage());
        room.Room.SDFMapData = map;

        var random = new TarnRandom(1);
        for (int i = 0; i < 10; i++)
        {
            var go = new LGameObject("obstacle") { layer = LLayer.Obstacle };
            go.transform.position = new FVector2(random.NextFScalar(new FScalar(8), new FScalar(56)), random.NextFScalar(new FScalar(8), new FScalar(56)));
            FScalar radius = random.NextFScalar(FScalar.half, FScalar.two);
            go.AddComponent<LCircleCollider2D>().radius = radius;
            go.AddComponent<SDFCircle>().Setup(go, radius, SDFFunction.OP.UNION, 0);
        }

        for (int i = 0; i < directions.Length; i++)
        {
            directions[i] = FVector2.RotateVector(FVector2.right, FScalar.FromRaw(i * 64)).normalized;
        }

        for (int i = 0; i < Actors; i++)
        {
            var go = new LGameObject("Monster:" + i) { layer = LLayer.Monster };
            go.transform.position = new FVector2(random.NextFScalar(new FScalar(2), new FScalar(62)), random.NextFScalar(new FScalar(2), new FScalar(62)));
            LGameObject.BeginAddComponents();
            var life = go.AddComponent<LLife>();
            var container = go.AddComponent<LAbilityContainer>();
            var mover = go.AddComponent<LMovement>();
            LGameObject.EndAddComponents();
            life.Load(new SLife { Hp = new LuaLong(1000), AutoDispose = true }, Fraction.Zero, Fraction.Zero);
            container.Load(new SAbilityContainer { AutoDispose = true });
            mover.Speed = new FScalar(4);
            mover.Radius = FScalar.half;
            mover.EnableCollision = true;
            mover.Dir = directions[i % directions.Length];
            movers[i] = mover;
            containers[i] = container;
        }

        // The first frame starts every object; the measured frames are steady ones.
        OneFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => room.Dispose();

    /// <summary>The frame loop over the room, the clock's tick, and every 32 frames a new heading for each actor.</summary>
    [Benchmark]
    public int OneFrame()
    {
        if (LTime.frameIndex % 32 == 0)
        {
            int turn = LTime.frameIndex / 32;
            for (int i = 0; i < Actors; i++)
            {
                movers[i].Dir = directions[(i * 7 + turn) % directions.Length];
            }
        }

        yvLockstep.Game.Update();
        LTime.Tick();
        return LTime.frameIndex;
    }

    /// <summary>The 200 movement steps of a frame, against walls and shapes, without moving anyone.</summary>
    [Benchmark]
    public FVector2 MovementStepsAlone()
    {
        FVector2 sum = FVector2.zero;
        for (int i = 0; i < Actors; i++)
        {
            var mover = movers[i];
            sum += mover.StepMove(mover.Dir, mover.transform!.position);
        }

        return sum;
    }

    /// <summary>The 200 script ticks of a frame, through the containers' behaviours.</summary>
    [Benchmark]
    public void ScriptTicksAlone()
    {
        for (int i = 0; i < Actors; i++)
        {
            containers[i].Update();
        }
    }
}
