/*
 * Runs a particle system on a NullRenderer and checks the sprites recorded in the last frame. The
 * constructor sets up the host, a camera looking at the origin and a clock with a step of 0.25
 * seconds, so a number of frames stands for an exact time. Each test makes a system through the
 * System helper, sets its values before running frames and then reads the size, position and
 * colour of the recorded calls.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Particles are flat sprites that fly out, fade and die, sized by their start size and scaling mode.</summary>
public sealed class ParticleSpriteTests
{
    private readonly NullRenderer _renderer = new();
    private readonly Host _host;
    private readonly ManualClock _clock;
    private readonly Texture _spark = new("spark", MemoryAssetSource.SolidPng(2, 2, Color.White));

    public ParticleSpriteTests()
    {
        _host = new Host(_renderer);
        _host.Screen.Resize(720, 1560);
        _clock = new ManualClock(_host, 0.25f);
        var camera = new GameObject("Camera", _host.World);
        camera.Transform.Position = new Vector3(0, 0, -10);
        var view = camera.AddComponent<Camera>();
        (view.Projection, view.OrthographicSize) = (Projection.Orthographic, 10);
    }

    /// <summary>
    /// Hierarchy multiplies by both scales: 0.1 * 3 * 4 * 0.5 = 0.6. Local takes only the system's
    /// own: 0.1 * 3 * 0.5 = 0.15. Shape takes neither and gives 0.3. Per axis, the 2 and 1 replace
    /// the 3: 0.1 * 2 * 0.5 = 0.1 and 0.1 * 1 * 0.5 = 0.05.
    /// </summary>
    public static TheoryData<ParticleScalingMode, bool, float, float> Sizes => new()
    {
        // parent scaled by 4, the system by 0.5; start size 0.1 times 3 (or 2 by 1 per axis)
        { ParticleScalingMode.Hierarchy, false, 0.6f, 0.6f },
        { ParticleScalingMode.Local, false, 0.15f, 0.15f },
        { ParticleScalingMode.Shape, false, 0.3f, 0.3f },
        { ParticleScalingMode.Local, true, 0.1f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_sprite_s_size_is_the_start_size_times_its_multipliers_scaled_as_the_mode_says(ParticleScalingMode mode, bool perAxis, float width, float height)
    {
        var parent = new GameObject("Effect", _host.World);
        parent.Transform.LocalScale = new Vector3(4);
        var system = System(parent.Transform);
        system.Transform.LocalScale = new Vector3(0.5f);
        (system.ScalingMode, system.StartSize3D, system.StartSizeMultiplier) = (mode, perAxis, 3f);
        (system.StartSizeXMultiplier, system.StartSizeYMultiplier) = (2f, 1f);

        _clock.RunFrames(1);

        var sprite = _renderer.Calls.First(c => c.What == "sprite:spark");
        Assert.Equal(width, sprite.Rect.Width, 4);
        Assert.Equal(height, sprite.Rect.Height, 4);
    }

    /// <summary>
    /// Four births a second at 0.25 seconds a frame is one per frame, and at speed 1 the distance
    /// equals the age. The first birth is at time zero, so two frames show three particles. After
    /// twelve, those aged 1 are gone and 0.75 is the oldest. With a maximum of 2 only the two
    /// youngest are left.
    /// </summary>
    [Theory]
    [InlineData(2, 16, new[] { 0f, 0.25f, 0.5f })]
    [InlineData(12, 16, new[] { 0f, 0.25f, 0.5f, 0.75f })]
    [InlineData(12, 2, new[] { 0f, 0.25f })]
    public void Particles_are_born_at_the_rate_fly_out_and_die_after_their_lifetime(int frames, int max, float[] distances)
    {
        var system = System(null);
        (system.EmissionRate, system.StartLifetime, system.StartSpeed, system.MaxParticles) = (4f, 1f, 1f, max);

        _clock.RunFrames(frames);

        var drawn = _renderer.Calls.Where(c => c.What == "sprite:spark").ToList();
        // The emitter sits at the origin, so the length is the distance flown, whatever the
        // direction. Sorting makes the order of drawing irrelevant.
        Assert.Equal(distances, drawn.Select(c => MathF.Round(c.Position.Length(), 4)).Order());
        // The newest particle is still opaque, and the older ones must have lost some alpha.
        Assert.Equal(255, drawn.Max(c => c.Color.A));
        Assert.True(drawn.Min(c => c.Color.A) < 255, "older particles have faded");
    }

    [Fact]
    public void A_paused_system_stands_still_a_stopped_one_draws_nothing_and_one_without_a_texture_draws_squares()
    {
        var system = System(null);
        _clock.RunFrames(3);
        system.Pause();
        _clock.RunFrames(1);
        // Copied to a list because the renderer's calls are replaced by those of the next frame.
        var paused = _renderer.Calls.Select(c => c.Position).ToList();
        _clock.RunFrames(2);
        Assert.Equal(paused, _renderer.Calls.Select(c => c.Position));

        // The system is still paused here: its standing particles take up the change of material
        // and colour at the next frame.
        system.SharedMaterial = null;
        system.Color = new Color(255, 128, 0);
        _clock.RunFrames(1);
        Assert.All(_renderer.Calls, c => Assert.Equal(("sprite:plain", (byte)128), (c.What, c.Color.G)));

        system.Stop();
        _clock.RunFrames(1);
        Assert.Empty(_renderer.Calls);
    }

    /// <summary>
    /// Makes a system whose material carries the spark texture, which is why its sprites are
    /// recorded as "sprite:spark". A null parent leaves the object at the top of the world.
    /// </summary>
    private ParticleSystem System(Transform? parent)
    {
        var go = new GameObject("Sparks", _host.World);
        go.Transform.SetParent(parent, false);
        var system = go.AddComponent<ParticleSystem>();
        system.SharedMaterial = new Material("spark", new Shader(Shader.DefaultName)) { MainTexture = _spark };
        return system;
    }
}
