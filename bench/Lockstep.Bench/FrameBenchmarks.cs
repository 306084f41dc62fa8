/*
 * Drives the static lockstep world with frames from a local pool and times a simulated frame and a
 * digest separately. Setup fills the world and the pool, starts play and runs one frame; the
 * digest setups build on it, then switch the digest on and run more frames. OneFrame pops a frame,
 * numbers it and hands it to LockStepManager, whose callback pushes frames back. Cleanup clears
 * the digest and the world because both are static and outlive the benchmark instance.
 */
using BenchmarkDotNet.Attributes;
using yvLockstep;

namespace Lockstep.Bench;

/// <summary>
/// One simulated frame of a world of 1,000 logic objects with two behaviours each, and the world
/// digest of that world (both behaviours opt in) on its own, to be read against the frame: hashed
/// as written (the default) and with full records kept.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private readonly Stack<SyncFrame> framePool = new();
    private int nextFrame;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup(Target = nameof(OneFrame))]
    public void Setup()
    {
        LockStepManager.Init(_ => { }, null, frame => framePool.Push(frame));
        for (int i = 0; i < Objects; i++)
        {
            var gameObject = new LGameObject("obj" + i);
            // Raw x steps cycle through 0 to 6 while y stays at 3, so object 8 moves by raw (1, 3)
            // each frame.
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

    [GlobalSetup(Target = nameof(Digest))]
    public void SetupDigest() => SetupDigest(records: false);

    [GlobalSetup(Target = nameof(DigestWithRecords))]
    public void SetupDigestWithRecords() => SetupDigest(records: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        WorldDigest.Disable();
        LockStepManager.Reset();
    }

    [Benchmark]
    public ulong Digest() => WorldDigest.Record();

    [Benchmark]
    public ulong DigestWithRecords() => WorldDigest.Record();

    [Benchmark(Baseline = true)]
    public void OneFrame()
    {
        // Pop throws on an empty stack, so frames must come back through the Init callback before
        // the 16 pushed in Setup run out.
        var frame = framePool.Pop();
        frame.frameIndex = nextFrame++;
        LockStepManager.PushSyncFrame(frame);
        LockStepManager.Update();
    }

    private void SetupDigest(bool records)
    {
        Setup();
        WorldDigest.Enable(records: records);
        // These frames run after Enable, so the digest is on while they pass; the measured calls
        // then hash a world that stands still.
        for (int i = 0; i < WorldDigest.DefaultKeptFrames; i++)
        {
            OneFrame();
        }
    }

    private sealed class Mover : LBehavior, IWorldDigestSource
    {
        public FVector2 Step;

        public override void Update() => transform!.position = transform.position + Step;

        public void WriteDigest(WorldDigestWriter writer)
        {
            writer.Field("Step.x", Step.x);
            writer.Field("Step.y", Step.y);
        }
    }

    private sealed class Counter : LBehavior, IWorldDigestSource
    {
        public int Frames;

        public override void Update() => Frames++;

        public void WriteDigest(WorldDigestWriter writer) => writer.Field("Frames", Frames);
    }
}
