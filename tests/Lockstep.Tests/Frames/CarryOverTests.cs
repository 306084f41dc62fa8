using Lockstep.Tests.World;
using yvLockstep;
using static Lockstep.Tests.Physics3D.Physics3DWorld;

namespace Lockstep.Tests.Frames;

/// <summary>
/// Two runs of one process, each a logic world built after <see cref="LockStepManager.Reset"/> and played frame by
/// frame: the second gives the first's records, whatever the first left behind (pending tasks, 3D bodies in
/// contact, a world built and never played).
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class CarryOverTests : IDisposable
{
    private const int Frames = 30;

    private readonly List<uint> _taskIds = new();

    public CarryOverTests()
    {
        TestWorld.StopAllTasks();
        LPhysics3D.ResetAll();
        LTime.targetFrameRate = 16;
        LockStepManager.Init(_ => { }, null, _ => { });
        LockStepManager.frameIndexController.clock = () => 0;
        WorldDigest.Enable(Frames, records: true);
    }

    public void Dispose()
    {
        WorldDigest.Disable();
        LockStepManager.frameIndexController.clock = FrameIndexController.MonotonicTicks;
        LockStepManager.Reset();
        LPhysics3D.ResetAll();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_run_gives_the_first_run_s_records(bool firstPlayed)
    {
        var first = Run();
        if (!firstPlayed)
        {
            // A world converted and dropped before its first frame, as a room whose loading stops: its objects go
            // without callbacks.
            LockStepManager.Reset();
            Build();
        }

        var second = Run();

        Assert.Equal(Frames, first.Length);
        var difference = WorldDigest.Compare(first, second);
        Assert.True(difference is null, $"the runs part at {difference}");
        Assert.Equal(1u, FirstObjectId(second[0]));
        Assert.Equal(_taskIds.Count, _taskIds.Distinct().Count());
    }

    [Fact]
    public void A_reset_drops_the_pending_tasks_without_running_them_and_ids_count_on()
    {
        var caster = Build();
        LockStepManager.Play();
        Step(0);
        uint before = caster.DelayedTask;

        LockStepManager.Reset();
        var next = Build();
        LockStepManager.Play();
        for (int frame = 0; frame < 3; frame++)
        {
            Step(frame);
        }

        Assert.Equal(0, caster.Fired);
        Assert.Equal(1, caster.Ticks);
        Assert.True(next.DelayedTask > before, $"task id {next.DelayedTask} after {before}");
        Assert.Equal(2, LTaskManager.Instance.liveTaskCount);
    }

    private static uint FirstObjectId(DigestRecord record)
    {
        for (int i = 0; i < record.Count; i++)
        {
            if (record.KeyAt(i) is { Component: "LGameObject", Field: "id" } key)
            {
                return key.ObjectId;
            }
        }

        return 0;
    }

    private DigestRecord[] Run()
    {
        LockStepManager.Reset();
        Build();
        LockStepManager.Play();
        for (int frame = 0; frame < Frames; frame++)
        {
            Step(frame);
        }

        return WorldDigest.CopyRecords();
    }

    private static void Step(int frame)
    {
        LockStepManager.PushSyncFrame(new SyncFrame { frameIndex = frame });
        LockStepManager.Update();
    }

    // A box falling onto a floor and a caster whose tasks outlast the run.
    private Caster Build()
    {
        Body(Box("floor", P(0, -0.5, 0), P(4, 0.5, 4)), 0);
        Body(Box("box", P(0, 0.6, 0), P(0.5, 0.5, 0.5)), 1);
        var caster = new LGameObject("caster").AddComponent<Caster>();
        caster.Started = _taskIds.Add;
        return caster;
    }

    private sealed class Caster : LBehavior
    {
        public Action<uint>? Started;
        public int Fired;
        public int Ticks;

        public uint DelayedTask { get; private set; }

        public override void Start()
        {
            DelayedTask = StartTask(1000, () => Fired++);
            Started?.Invoke(DelayedTask);
            Started?.Invoke(StartTick(() =>
            {
                Ticks++;
                return false;
            }));
        }
    }
}
