/*
 * Times a frame in which views follow logic objects in two ways while skeletons animate beside
 * them. Setup creates a multi-player dungeon with a current room before the movers, then runs 60
 * frames through the benchmark method. Frame writes new logic positions on every third call and
 * lets the host draw on each call. The current dungeon, the lockstep state and the tick rate are
 * global, so Cleanup resets them before it disposes the fixture.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Tests.Dungeon.Host;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using yvLockstep;

namespace Game.Bench.Presentation;

/// <summary>
/// One rendered frame on the null renderer of a multi-player room's views: 250 movers whose views interpolate, 250
/// step-only movers whose views drain their five-frame queues, and 100 skeletal stand-ins playing a looped clip. Every
/// third frame the movers take a simulated step, as 18 ticks a second do against 60 frames.
/// </summary>
[MemoryDiagnoser]
public class ViewFrameBench
{
    private const int Movers = 250;
    private const int Skeletons = 100;

    private readonly List<LMovement> _interpolated = [];
    private readonly List<LGGMovement> _queued = [];
    private GameClientDLFixture _fixture = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _fixture = new GameClientDLFixture();
        LockStepManager.Reset();
        LTime.targetFrameRate = 18;
        var dungeon = new Client.Dungeon.Run.Dungeon { IsMultiMode = true };
        var room = dungeon.AddRoom<DungeonRoom>("room", new Client.Dungeon.Run.DungeonFSMState(), new DungeonRoomSetting())!;
        room.Init();
        dungeon.CurrentRoom = room;
        GameClientDL.Instance.CurrentDungeon = dungeon;
        var world = _fixture.Host.World;
        for (int i = 0; i < Movers; i++)
        {
            _interpolated.Add(EntityHelper.AddMovement(new LGameObject("i" + i), new GameObject("i" + i, world)));
            _queued.Add(EntityHelper.AddGGMovement(new LGameObject("q" + i), new GameObject("q" + i, world)));
        }

        for (int i = 0; i < Skeletons; i++)
        {
            var skeleton = new GameObject("s" + i, world).AddComponent<SkeletonAnimation>();
            skeleton.AddClip("run", 0.8f);
            skeleton.SetAnimation(0, "run", loop: true);
        }

        // Sixty calls give 20 simulated steps and leave the counter at 60, a multiple of three, so
        // the first measured frame takes a step.
        for (int i = 0; i < 60; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        if (_frame++ % 3 == 0)
        {
            var step = FScalar.FromRaw(_frame % 97);
            for (int i = 0; i < Movers; i++)
            {
                var mover = _interpolated[i];
                mover.transform!.position = new FVector2(FScalar.FromInt32(i % 20) + step, step);
                // An interpolating view is also sent the position with a time stamp in seconds,
                // taken from the frame count at 60 per second. The queued movers below get just
                // their logic position.
                mover.EPIE!.SendPosition(_frame / 60f, new Vector3(mover.transform.position.x.ToFloat(), mover.transform.position.y.ToFloat(), 1f));
                _queued[i].transform!.position = new FVector2(step, FScalar.FromInt32(i % 20) + step);
            }
        }

        _fixture.Host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameClientDL.Instance.CurrentDungeon = null;
        LockStepManager.Reset();
        // The rate is static and outlives the fixture, so it is not left at the 18 this benchmark
        // sets.
        LTime.targetFrameRate = 16;
        _fixture.Dispose();
    }
}
