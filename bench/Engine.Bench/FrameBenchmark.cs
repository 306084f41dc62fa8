using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// One host frame over 2,000 objects (100 trees of 20) and 4,000 behaviours: 2,000 that move their object every
/// frame, 1,000 with fixed-step and after-frame calls, and 1,000 sprites drawn by one camera on the null renderer.
/// Frames are 0.02 s long, so each runs exactly one fixed step.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const float FrameSeconds = 0.02f;
    private Host host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new Host(new NullRenderer());
        host.Time.FixedDeltaTime = FrameSeconds;
        var world = host.World;
        var camera = new GameObject("Camera", world);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Projection = Projection.Orthographic;

        var texture = new Texture("bench", new Image(4, 4, new byte[64]).EncodePng());
        var made = 0;
        for (var tree = 0; tree < 100; tree++)
        {
            Transform? parent = null;
            for (var i = 0; i < 20; i++, made++)
            {
                var go = new GameObject($"Object{made}", world);
                if (parent is not null && i % 4 != 0)
                {
                    go.Transform.SetParent(parent, worldPositionStays: false);
                }

                go.Transform.LocalPosition = new Vector3(i * 0.1f, tree * 0.1f, 1f);
                go.AddComponent<Mover>();
                if (made % 2 == 0)
                {
                    go.AddComponent<Ticker>();
                }
                else
                {
                    go.AddComponent<SpriteRenderer>().Texture = texture;
                }

                parent = go.Transform;
            }
        }

        // Let every behaviour start so the measured frames are steady ones.
        host.Frame(FrameSeconds);
    }

    [Benchmark]
    public void Frame() => host.Frame(FrameSeconds);

    private sealed class Mover : Behaviour
    {
        private float phase;

        protected internal override void Update()
        {
            phase += Time.DeltaTime;
            Transform.LocalPosition += new Vector3(MathF.Sin(phase) * 0.001f, 0f, 0f);
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks { get; private set; }

        protected internal override void FixedUpdate() => Ticks++;

        protected internal override void LateUpdate() => Ticks--;
    }
}
