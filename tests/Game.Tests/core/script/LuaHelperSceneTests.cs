/*
 * Exercises the LuaHelper calls that act on a scene: 2D raycasts through a camera, path lengths on
 * a navigation mesh and the camera shake. Each test gets its own Host with a main camera, which
 * scripts reach as the global "camera", and a ManualClock that advances frames on request.
 * Raycasts and paths are answered at once, while a shake moves the camera over the frames that the
 * clock runs.
 */
using System.Numerics;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Core;
using Engine.Loop;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;

namespace Client.Tests.Core.Script;

[Collection(ScriptCollection.Name)]
public sealed class LuaHelperSceneTests : IDisposable
{
    private readonly Host host = new();
    private readonly LuaEnv env;
    private readonly ManualClock clock;
    private readonly Camera camera;

    public LuaHelperSceneTests()
    {
        ScriptLuaClasses.Register();
        env = new LuaEnv();
        clock = new ManualClock(host);
        // The tests cast from pixel (360, 780), the centre of this size. The camera sits on the z
        // axis, so that ray runs through the origin, where the colliders stand because nobody
        // moves them.
        host.Screen.Resize(720, 1560);
        var go = new GameObject("Main Camera", host.World) { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        camera = go.AddComponent<Camera>();
        camera.Projection = Projection.Orthographic;
        env.SetGlobal("camera", camera);
    }

    public void Dispose()
    {
        // The running shake is held statically by LuaHelper, so it is stopped while its camera and
        // host still exist and cannot reach into the next test.
        LuaHelper.StopShake();
        env.Dispose();
        host.Quit();
    }

    /// <summary>
    /// Twelve boxes give ten hits because of the cap. The mask 1 &lt;&lt; 4 admits layer 4 alone,
    /// and the boxes, left on their initial layer, are not found.
    /// </summary>
    [Theory]
    [InlineData(12, -1, 10)]
    [InlineData(3, -1, 3)]
    [InlineData(12, 1 << 4, 0)]
    public void A_ray_from_the_screen_centre_finds_the_colliders_under_it_ten_at_most(int colliders, int mask, int found)
    {
        for (var i = 0; i < colliders; i++)
        {
            new GameObject("box " + i, host.World).AddComponent<BoxCollider2D>();
        }

        // The script takes a nil result as zero hits. It counts the filled slots apart from the
        // length, so an array padded with empty entries would fail.
        var results = env.DoString($"""
            local hits = LuaHelper.RaycastAll2D(camera, 360, 780, {mask}, 100)
            if hits == nil then return 0, 0 end
            local firsts = 0
            for i = 1, #hits do if hits[i] ~= nil then firsts = firsts + 1 end end
            return #hits, firsts
            """);

        Assert.Equal<object?>([(long)found, (long)found], results);
    }

    [Fact]
    public void Each_hit_is_the_engine_s_record_in_the_engine_s_order()
    {
        // Both colliders lie at the origin, so distance does not separate them; the expected order
        // is that of their creation.
        var near = new GameObject("near", host.World).AddComponent<CircleCollider2D>();
        var other = new GameObject("other", host.World).AddComponent<BoxCollider2D>();

        var results = env.DoString("local hits = LuaHelper.RaycastAll2D(camera, 360, 780, -1, 100) return hits[1], hits[2]");

        Assert.Equal<object?>([near, other], results.Select(hit => (object?)((RaycastHit2D)hit!).Collider));
    }

    [Theory]
    [InlineData(true, 0.5, 0.5, 1.5, 1.5, 1.4142135)]
    [InlineData(true, 0.5, 0.5, 1.5, 0.5, 1.0)]
    [InlineData(true, 0.5, 0.5, 0.5, 0.5, 0.0)]
    [InlineData(true, 0.5, 0.5, 0.5, 1.5, -1.0)]
    [InlineData(false, 0.5, 0.5, 1.5, 0.5, -1.0)]
    public void The_path_distance_sums_the_corners_or_is_minus_one_without_a_path(bool surface, double sx, double sy, double tx, double ty, double length)
    {
        if (surface)
        {
            // Three unit squares form an L: (0,0), (1,0) and (1,1) by their lower corners. From
            // (0.5, 0.5) to (1.5, 1.5) the way leads through the inner corner (1,1), twice 0.7071.
            // The point (0.5, 1.5) lies in the notch, off the mesh, and gives -1.
            host.World.NavMesh.Register(new NavMeshSurface(
            [
                [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                [new(1, 0), new(2, 0), new(2, 1), new(1, 1)],
                [new(2, 2), new(1, 2), new(1, 1), new(2, 1)],
            ]));
        }

        var result = env.DoString($"return LuaHelper.CalculatePathDistance({sx}, {sy}, 1, {tx}, {ty}, 1)")[0];

        Assert.Equal(length, (double)result!, 5);
    }

    [Fact]
    public void A_new_camera_shake_first_completes_and_kills_the_running_one()
    {
        env.DoString("LuaHelper.DoCameraShake(1, 0.5, 10, 90, false)");
        var first = LuaHelper.ShakeTween!;
        clock.RunFrames(20);
        Assert.NotEqual(new Vector3(0, 0, -10), camera.Transform.Position);

        env.DoString("LuaHelper.DoCameraShake(0.5, 1, 10, 90, true)");

        // The first tween is complete as well as inactive, so it was brought to its end and not
        // just dropped. That puts the camera back at rest before the second shake starts;
        // otherwise the second would begin from a displaced position.
        Assert.True(first is { IsComplete: true, IsActive: false });
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
        Assert.NotSame(first, LuaHelper.ShakeTween);
        clock.RunFrames(40);
        Assert.False(LuaHelper.ShakeTween!.IsActive);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
    }

    [Fact]
    public void Stopping_without_a_running_shake_does_nothing_and_a_scene_without_a_main_camera_is_an_error()
    {
        env.DoString("LuaHelper.StopShake()");
        // Disabling the component is enough for the camera no longer to count as the main one; the
        // tagged object itself stays in the world.
        camera.Enabled = false;

        var results = env.DoString("return pcall(LuaHelper.DoCameraShake, 1, 0.5, 10, 90, false)");

        Assert.Equal(false, results[0]);
        Assert.Contains("there is no main camera to shake", (string)results[1]!);
    }
}
