using BenchmarkDotNet.Attributes;
using yvLockstep;

namespace Lockstep.Bench;

/// <summary>One simulated frame of a world of 1,000 logic objects with two behaviours each.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private readonly Stack<SyncFrame> framePool = new();
    private int nextFrame;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        LockStepManager.Init(_ => { }, null, frame => framePool.Push(frame));
        for (int i = 0; i < Objects; i++)
        {
            var gameObject = new LGameObject("obj" + i);
            gameObject.AddComponent<Mover>().Step = new FVector2(FScalar.FromRaw(i % 7), FScalar.FromRaw(3));
            gameObject.AddComponent<Counter>();
        }

        for (int i = 0; i < 16; i++)
        {
            framePool.Push(new SyncFrame());
        }

        LockStepManager.Play();
        OneFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => LockStepManager.Reset();

    [Benchmark]
    public void OneFrame()
    {
        var frame = framePool.Pop();
        frame.frameIndex = nextFrame++;
        LockStepManager.PushSyncFrame(frame);
        LockStepManager.Update();
    }

    private sealed class Mover : LBehavior
    {
        public FVector2 Step;

        public override void Update() => transform!.position = transform.position + Step;
    }

    private sealed class Counter : LBehavior
    {
        public int Frames;

        public override void Update() => Frames++;
    }
}
