using BenchmarkDotNet.Attributes;
using Client.Dungeon.Host;
using Game.Bench.Combat;
using yvLockstep;

namespace Game.Bench.Dungeon;

/// <summary>
/// One logic tick of the frame feed in an empty single-player room: the local frame pushed with the local move, run
/// inside the script host's simulation guard (execute, recycle, the empty world's update, the after-frame step with
/// the scripts' dungeon hook, tasks and clock).
/// </summary>
[MemoryDiagnoser]
public class FrameFeedBench
{
    private CombatRoom room = null!;

    [GlobalSetup]
    public void Setup()
    {
        room = new CombatRoom(string.Empty);
        GameClientDL.Instance.LocalFrameIndex = 0;
        LockStepManager.Play();
    }

    [GlobalCleanup]
    public void Cleanup() => room.Dispose();

    [Benchmark]
    public bool LocalTick() => GameClientDL.Instance.LockstepTick();
}
