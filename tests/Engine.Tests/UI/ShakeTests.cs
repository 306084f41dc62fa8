/*
 * Checks camera shakes and the choice of the main camera. One test runs a shake tween frame by
 * frame on a host's world, another looks at the computed stops alone, and the last builds several
 * cameras and casts a ray. The random generators have fixed seeds, so the shakes repeat from run
 * to run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ShakeTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own host and
    /// world.
    /// </summary>
    private readonly Host host = new();

    [Theory]
    [InlineData(1f, 0.5f, 10, 90f, false)]
    [InlineData(0.5f, 2f, 30, 180f, true)]
    [InlineData(0.3f, 1f, 0, 0f, true)]
    public void A_shake_stays_within_its_strength_and_ends_where_it_began(float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        var start = new Vector3(3, -2, -10);
        var camera = new GameObject("Camera", host.World).Transform;
        camera.Position = start;
        var tween = Tweens.ShakePosition(camera, duration, strength, vibrato, randomness, fadeOut, new Random(7));
        var moved = false;

        // 120 frames are two seconds, twice the longest duration, so a shake that never ends fails
        // the check below rather than looping on.
        for (var frame = 0; frame < 120 && tween.IsActive; frame++)
        {
            host.Frame(1f / 60f);
            var offset = camera.Position - start;
            Assert.True(offset.Length() <= strength + 1e-4f && offset.Z == 0f, $"offset {offset} after frame {frame}");
            // Without this a shake that does nothing would pass, which matters most for the case
            // with a vibrato of 0.
            moved |= offset != Vector3.Zero;
        }

        Assert.True(moved);
        Assert.False(tween.IsActive);
        Assert.Equal(start, camera.Position);
    }

    [Fact]
    public void A_fading_shake_reaches_less_far_at_each_stop()
    {
        var offsets = new ShakeOffsets(1f, 2f, 10, 90f, fadeOut: true, new Random(3));

        var reach = offsets.Stops.Select(s => s.Length()).ToList();

        Assert.Equal(10, reach.Count);
        Assert.Equal(2f, reach[0], 4);
        // Equality with its own descending sort means no stop reaches further than the one before;
        // equal neighbours would pass.
        Assert.Equal(reach.OrderByDescending(r => r), reach);
        Assert.Equal(0f, reach[^1]);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_so_and_its_ray_runs_along_its_view()
    {
        host.Screen.Resize(720, 1560);
        Assert.Null(Camera.Main);
        var untagged = new GameObject("Other", host.World).AddComponent<Camera>();
        // The disabled camera is tagged and created before the right one, so a search that ignored
        // Enabled would pick it.
        var disabled = Tagged("Off");
        disabled.Enabled = false;
        var main = Tagged("Main");
        main.Projection = Projection.Orthographic;
        main.Transform.Position = new Vector3(1, 2, -10);

        // 156 pixels right of the centre gives one world unit, as the 1560-pixel height spans 10
        // units in this view. The ray starts on the near plane and runs along +Z.
        var ray = main.ScreenPointToRay(new Vector2(360 + 156, 780));

        Assert.Same(main, Camera.Main);
        Assert.NotSame(untagged, Camera.Main);
        Assert.Equal(new Vector3(2, 2, -10 + main.NearClip), ray.Origin);
        Assert.Equal(Vector3.UnitZ, ray.Direction);
    }

    private Camera Tagged(string name)
    {
        var go = new GameObject(name, host.World) { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }
}
