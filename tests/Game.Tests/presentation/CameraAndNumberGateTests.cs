/*
 * Checks the camera that follows a target through a room or the hall, and the number gate whose
 * map sections scroll past a runner. Camera tests build a proxy and a target through Rig, move the
 * target, run one frame and read where the proxy stands. Gate tests write the section into the
 * blackboard, or call the component directly, and read its map queue or the direction it returns.
 * Dungeon, blackboard and script state come from one ActorWorld, which is disposed after the test.
 */
using System.Numerics;
using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Host;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Core;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>
/// The collection keeps these tests from running in parallel with others that use the same script
/// collection, which matters because they go through static instances such as GameClientDL.Instance
/// and NumGate.Instance.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class CameraAndNumberGateTests(SampleBundles bundles) : IDisposable
{
    private readonly ActorWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The allowed range for x is the margin to the width less the margin, 7 to 40 - 7 = 33. So 3
    /// is raised to 7, 20 is kept and 38 is lowered to 33. The target's height of 50 is within the
    /// 100 units set by Rig, and its depth of 1 is not copied.
    /// </summary>
    [Theory]
    [InlineData(3f, 7f)]
    [InlineData(20f, 20f)]
    [InlineData(38f, 33f)]
    public void In_a_room_40_wide_with_margin_7_the_camera_keeps_inside_the_map(float targetX, float cameraX)
    {
        var (proxy, target) = Rig(mapWidth: 40, lens: new Vector3(7, 4, 6));
        target.Transform.Position = new Vector3(targetX, 50, 1);
        Frame();

        Assert.Equal(new Vector3(cameraX, 50, 0), proxy.Transform.Position);
    }

    [Fact]
    public void A_fixed_y_keeps_the_camera_on_the_bottom_margin_wherever_the_target_goes()
    {
        // With this flag the camera's y comes from the lens's second component, 4, so targets at
        // 1, 30 and 99 give the same height.
        world.Blackboard.FixedCameraY = true;
        var (proxy, target) = Rig(mapWidth: 40, lens: new Vector3(7, 4, 6));
        var ys = new List<float>();
        foreach (var y in (float[])[1f, 30f, 99f])
        {
            target.Transform.Position = new Vector3(10, y, 1);
            Frame();
            ys.Add(proxy.Transform.Position.Y);
        }

        Assert.Equal([4f, 4f, 4f], ys);
    }

    /// <summary>
    /// Bounds of zero size mean no limits, so the target's (12, 34, 5) is copied, depth included. A
    /// size of 10 by 10 around the origin reaches 5 to either side, which clamps the same target to
    /// (5, 5, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 12f, 34f, 5f)]
    [InlineData(10f, 10f, 5f, 5f, 0f)]
    public void In_the_hall_the_camera_copies_its_target_without_limits_and_clamps_into_them(float width, float height, float x, float y, float z)
    {
        // Without a current dungeon the proxy follows the hall's rules, so the map size and lens
        // that Rig writes do not limit it.
        GameClientDL.Instance.CurrentDungeon = null;
        var (proxy, target) = Rig(mapWidth: 0, lens: Vector3.Zero);
        proxy.SetCameraViewBounds(Vector3.Zero, new Vector3(width, height, 0));
        target.Transform.Position = new Vector3(12, 34, 5);
        Frame();

        Assert.Equal(new Vector3(x, y, z), proxy.Transform.Position);
    }

    /// <summary>
    /// Sections are 60 units high and the step comes 10 units into the highest one: from section 0
    /// at y = 10, from section 1 at 60 + 10 = 70. Section 2 would need 130, so 70 and 119 leave it
    /// alone, and a y below the start does not lower the section.
    /// </summary>
    [Theory]
    [InlineData(0, 9.9, 0)]
    [InlineData(0, 10, 1)]
    [InlineData(1, 69.9, 1)]
    [InlineData(1, 70, 2)]
    [InlineData(2, 70, 2)]
    [InlineData(2, 119, 2)]
    [InlineData(0, -5, 0)]
    public void The_runner_places_the_next_section_ten_units_into_the_highest_one_and_never_on_falling_back(int section, double y, int after)
    {
        var scroll = new NumberGateScroll { IsRunning = true, Section = section };

        scroll.Advance(FScalar.FromFloat((float)y));

        Assert.Equal(after, scroll.Section);
    }

    [Fact]
    public void The_scroller_view_leapfrogs_its_two_map_objects_after_the_runners_section()
    {
        var hero = world.Fighter("runner", 100).Object.AddComponent<LHero>();
        world.Room.GameDL!.PlayerHero = hero;
        var scene = world.Scripts.Host.World;
        var first = new GameObject("Map", scene);
        // The gate's object starts inactive so that MapObj is set before the component comes to
        // life on activation.
        var gate = new GameObject("NumGate", scene, active: false).AddComponent<NumGate>();
        gate.MapObj = first;
        gate.GameObject.SetActive(true);
        var placed = new List<string>();
        foreach (var section in (int[])[0, 1, 2])
        {
            world.Blackboard.NumberGate.Section = section;
            Frame();
            // Records the queue from its front, with the height of each map object, so both order
            // and placement are checked. Section 1 adds a copy at 60; section 2 takes the first
            // object from the front and puts it back at 2 * 60 = 120.
            placed.Add(string.Join(",", gate.mapQue.Select(m => (m == first ? "first@" : "copy@") + m.Transform.LocalPosition.Y)));
        }

        Assert.Equal(["first@0", "first@0,copy@60", "copy@60,first@120"], placed);
        Assert.Equal(2, gate.curSection);
    }

    [Fact]
    public void The_sample_number_gate_map_places_its_second_section_above_the_first()
    {
        var hero = world.Fighter("runner", 100).Object.AddComponent<LHero>();
        world.Room.GameDL!.PlayerHero = hero;
        // The loader builds components from the registered types, so the presentation types have
        // to be added before the template with its NumGate is loaded.
        var registry = Engine.Core.Templates.ComponentRegistry.WithEngineTypes();
        PresentationTemplateTypes.AddTo(registry);
        var scene = new Engine.Core.Templates.TemplateLoader(registry, new Engine.Core.Templates.ContentFolderSource(Repository.Content))
            .LoadTemplate("art/numgate", "numgate").Instantiate(world.Scripts.Host.World);
        var gate = scene.GetComponent<NumGate>()!;

        world.Blackboard.NumberGate.Section = 1;
        Frame();

        // Both entries are named Map, so the copy is told apart by its height; its four children
        // show that the content under the map was copied too.
        Assert.Equal(["Map@0", "Map@60"], gate.mapQue.Select(m => m.Name + "@" + m.Transform.LocalPosition.Y));
        Assert.Equal(4, gate.mapQue.Last().Transform.ChildCount);
    }

    /// <summary>
    /// Values are raw fixed-point numbers in which 1024 is a full step. A sideways step is a unit
    /// diagonal, 1024 / √2 ≈ 724 on both axes, so -0.5 and 2 differ in sign and not in length. Zero
    /// goes straight up, and a gate that has not started gives no movement.
    /// </summary>
    [Theory]
    [InlineData(false, -0.5f, 0, 0)]
    [InlineData(true, -0.5f, -724, 724)]
    [InlineData(true, 2f, 724, 724)]
    [InlineData(true, 0f, 0, 1024)]
    public void FixMove_always_goes_up_and_steers_by_the_sign(bool started, float x, int dirX, int dirY)
    {
        var gate = new GameObject("NumGate", world.Scripts.Host.World).AddComponent<NumGate>();
        gate.IsStart = started;

        var dir = gate.FixMove(FScalar.FromFloat(x));

        Assert.Equal((dirX, dirY), (dir.x.rawValue, dir.y.rawValue));
    }

    /// <summary>
    /// The icon is read as bundle, slash, asset. The rows cover an empty text, one that cannot be
    /// split and one that splits but names a bundle that is not held; they must leave the texture
    /// null without throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("nobundleslash")]
    [InlineData("icon_not_held/gate_plus")]
    public void A_pick_up_icon_without_a_slash_or_from_a_bundle_not_held_shows_nothing(string icon)
    {
        var item = new GameObject("Gate", world.Scripts.Host.World).AddComponent<NumGateItem>();
        item.mSr = item.GameObject.AddComponent<Engine.Rendering.SpriteRenderer>();

        item.SetTexture(new NumGateItemData { Icon = icon, Text = "+5", nVal = 5 });

        Assert.Null(item.mSr.Texture);
    }

    [Fact]
    public void Scripts_fill_a_pick_ups_data_and_steer_the_runner_through_the_scroller()
    {
        // The component has to exist before the script runs, because the script reaches it through
        // NumGate.Instance.
        var gate = new GameObject("NumGate", world.Scripts.Host.World).AddComponent<NumGate>();
        world.Scripts.Scripts.DoString("""
            local d = NumGateItemData.New()
            d.Text = "+3" d.Text2 = "x2" d.Icon = "icon1/plus" d.nVal = 3 d.sVal = "add"
            Gate = d
            NumGate.Instance.IsStart = true
            Step = NumGate.Instance:FixMove(FScalar.FromRaw(-512))
            """);

        var data = (NumGateItemData)world.Lua("Gate")!;
        Assert.Equal(("+3", "x2", "icon1/plus", 3, "add"), (data.Text, data.Text2, data.Icon, data.nVal, data.sVal));
        Assert.True(gate.IsStart);
        Assert.Equal(new FVector2(FScalar.FromRaw(-724), FScalar.FromRaw(724)), (FVector2)world.Lua("Step")!);
    }

    /// <summary>
    /// Writes the map size and lens to the blackboard and ties a new proxy to a new target. The map
    /// height is fixed at 100. Callers set the target's position afterwards and must run a frame
    /// before reading the proxy.
    /// </summary>
    private (CameraProxy Proxy, GameObject Target) Rig(int mapWidth, Vector3 lens)
    {
        world.Blackboard.MapSize = new FVector2(FScalar.FromInt32(mapWidth), FScalar.FromInt32(100));
        world.Blackboard.CameraLens = lens;
        var proxy = new GameObject("CameraProxy", world.Scripts.Host.World).AddComponent<CameraProxy>();
        var target = new GameObject("hero", world.Scripts.Host.World);
        proxy.SetTarget(target);
        return (proxy, target);
    }

    private void Frame() => world.Scripts.Clock.RunFrames(1);
}
