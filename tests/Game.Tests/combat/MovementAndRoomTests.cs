/*
 * Checks the fixed-point movement, layer masks and room triggers of the combat logic against exact
 * raw numbers, where 1024 raw is one unit. xUnit builds a new instance for each test case, so each
 * one gets its own world, which Dispose ends. Movement tests prepare a fighter and mostly call
 * StepMove or RepelForce directly, while container tests run whole frames. Room tests pass
 * colliders from the Hero helper to the trigger handlers by hand, then read what was filed on the
 * blackboards.
 */
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Combat;

[Collection(ScriptCollection.Name)]
public sealed class MovementAndRoomTests(SampleBundles bundles) : IDisposable
{
    private static readonly FVector2 East = new(FScalar.one, FScalar.zero);
    private readonly ActorWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The frame time is cut to raw before the speed is applied: 1024 / 18 = 56, and 56 * 4 = 224.
    /// Multiplying first would give 4096 / 18 = 227.
    /// </summary>
    [Fact]
    public void One_step_at_speed_4_and_18_frames_per_second_is_raw_224()
    {
        var f = world.Fighter("hero", 100);
        f.Movement.Speed = new FScalar(4);

        Assert.Equal(new FVector2(FScalar.FromRaw(224), FScalar.zero), f.Movement.StepMove(East, FVector2.zero));
    }

    /// <summary>
    /// Confuse turns the step round and the other states stop it. The row with both shows that the
    /// stop wins.
    /// </summary>
    [Theory]
    [InlineData("", 224)]
    [InlineData("Confuse", -224)]
    [InlineData("Stun", 0)]
    [InlineData("Stun,Confuse", 0)]
    [InlineData("DisableMove", 0)]
    [InlineData("BianShenOver", 0)]
    public void Blocking_states_stop_or_reverse_the_step(string states, int rawX)
    {
        var f = world.Fighter("hero", 100);
        f.Movement.Speed = new FScalar(4);
        foreach (var state in states.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            f.Life.AddState(state);
        }

        Assert.Equal(FScalar.FromRaw(rawX), f.Movement.StepMove(East, FVector2.zero).x);
    }

    /// <summary>
    /// StepMove returns the new position, built on the one passed in. The first call adds the shift
    /// (0, 1) although Stun blocks the walk. The second starts from that result and returns it
    /// unchanged, so the shift was used up by the first.
    /// </summary>
    [Fact]
    public void A_stunned_actor_with_a_knock_back_moves_by_exactly_the_knock_back_once()
    {
        var f = world.Fighter("hero", 100);
        f.Movement.Speed = new FScalar(4);
        f.Life.AddState("Stun");
        f.Movement.RepelForce(new FVector2(FScalar.zero, FScalar.one));

        var once = f.Movement.StepMove(East, FVector2.zero);
        var twice = f.Movement.StepMove(East, once);

        Assert.Equal((new FVector2(FScalar.zero, FScalar.one), once), (once, twice));
    }

    /// <summary>
    /// The shift is the force times (100 - weight) / 100, so weight 50 leaves 512 of 1024. A weight
    /// of 150 is held at zero instead of pulling the monster backwards.
    /// </summary>
    [Theory]
    [InlineData(0, 1024)]
    [InlineData(50, 512)]
    [InlineData(100, 0)]
    [InlineData(150, 0)]
    public void A_monster_s_weight_shares_out_the_knock_back(int weight, int rawShift)
    {
        var f = world.Fighter("Monster:ogre", 100, monster: true);
        f.Object.GetComponent<LMonster>()!.Setting!.Weight = weight;

        f.Movement.RepelForce(East);

        Assert.Equal(FScalar.FromRaw(rawShift), f.Movement.PassiveShift.x);
    }

    /// <summary>
    /// The force is dropped when it is applied: PassiveShift is still zero with no step taken in
    /// between.
    /// </summary>
    [Fact]
    public void Standing_firm_ignores_the_knock_back()
    {
        var f = world.Fighter("hero", 100);
        f.Life.AddState("BaTi");
        f.Movement.RepelForce(East);
        Assert.Equal(FVector2.zero, f.Movement.PassiveShift);
    }

    [Fact]
    public void A_detour_of_3_turns_the_next_three_steps_and_the_fourth_goes_straight()
    {
        var f = world.Fighter("hero", 100);
        f.Movement.Speed = new FScalar(4);
        f.Movement.EnableCollision = true;
        f.Movement.DetourFrame = 3;
        var turned = FVector2.RotateVector(new FVector2(FScalar.FromRaw(224), FScalar.zero), FScalar.FromRaw(288));

        // Each step takes one off DetourFrame, so the calls must run once and in order. ToArray
        // ensures that, where a lazy sequence would step again each time it was enumerated.
        var steps = Enumerable.Range(0, 4).Select(_ => f.Movement.StepMove(East, FVector2.zero)).ToArray();

        Assert.Equal([turned, turned, turned, new FVector2(FScalar.FromRaw(224), FScalar.zero)], steps);
        Assert.Equal(0, f.Movement.DetourFrame);
    }

    [Fact]
    public void Writing_a_zero_direction_keeps_the_last_one()
    {
        var f = world.Fighter("hero", 100);
        f.Movement.Dir = East;
        f.Movement.Dir = FVector2.zero;
        Assert.Equal(East, f.Movement.Lastdir);
    }

    /// <summary>
    /// Layer 1 is in the stop mask, so two frames leave position and ticks at zero. The event and
    /// the death come from direct calls instead of the frame loop, so the container still gets
    /// them.
    /// </summary>
    [Fact]
    public void On_a_stopped_layer_the_actor_neither_moves_nor_ticks_its_container_but_still_hears_deaths_and_events()
    {
        var f = world.Fighter("hero", 100, layer: 1);
        f.Movement.Speed = new FScalar(4);
        f.Movement.Dir = East;
        world.Blackboard.StopMoveLayer = LLayer.Combine([1]);

        world.Frame();
        world.Frame();
        f.Abilities.TriggerEvent(18, null);
        f.Life.Die();

        Assert.Equal((FVector2.zero, 0L), (f.Object.transform.position, f.Ticks));
        Assert.Equal(("18", 1L), (f.Events, (long)world.Lua($"{f.ContainerPath}.died")!));
    }

    /// <summary>
    /// The form is a separate object that shares the hero's Life, so a state added to the hero
    /// switches its updates on. Two frames without BianShen give no tick, and one frame with it
    /// gives 1.
    /// </summary>
    [Fact]
    public void The_dharma_form_container_ticks_only_while_the_form_is_on()
    {
        var hero = world.Fighter("hero", 100);
        var form = new LGameObject("FaXiang");
        var container = form.AddComponent<LFaXiangAbilityContainer>();
        container.Life = hero.Life;
        container.sHero = new SHero();
        var record = new SAbilityContainer { AutoDispose = true };
        container.Load(record);
        string ticks = record._copiedLuaName + ".ticks";

        world.Frame();
        world.Frame();
        Assert.Equal(0L, world.Lua(ticks));
        hero.Life.AddState("BianShen");
        world.Frame();
        Assert.Equal(1L, world.Lua(ticks));
    }

    /// <summary>
    /// In Lua, false is a value of its own and hides the inherited Update, so the call finds no
    /// function and is logged. Writing nil removes that entry and uncovers the inherited one. The
    /// final count of 1 shows that the two failing frames added no tick.
    /// </summary>
    [Fact]
    public void A_container_without_a_function_the_system_calls_is_logged_by_the_frame_loop_with_the_object_s_name_and_the_actor_goes_on()
    {
        var f = world.Fighter("Monster:imp", 100, monster: true);
        f.OnContainer("c.Update = false");
        world.Frame();
        world.Frame();
        Assert.Contains(world.KitLog, line => line.StartsWith("Monster:imp: LAbilityContainer.Update failed: no such function Update", StringComparison.Ordinal));

        f.OnContainer("c.Update = nil");
        world.Frame();
        Assert.Equal(1L, f.Ticks);
    }

    /// <summary>
    /// 33 modulo 32 is 1, so the first row sets one bit twice. In the second, bits 0, 4 and 31 give
    /// 1 + 16 + 0x80000000.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 33 }, 0b10u)]
    [InlineData(new[] { 0, 4, 31 }, 0x80000011u)]
    public void Combine_takes_layers_modulo_32(int[] layers, uint mask) => Assert.Equal(mask, LLayer.Combine(layers));

    [Fact]
    public void Filter_keeps_the_listed_layers_that_are_set()
    {
        Assert.Equal(0b110u, LLayer.Filter(0b110, [0, 1, 2, 3]));
        Assert.Equal(0b100u, LLayer.Remove(0b110, 33));
        Assert.True(LLayer.IsBitSet(0b100, 34));
    }

    [Fact]
    public void After_the_room_s_set_up_exactly_its_17_pairs_collide_both_ways()
    {
        world.Room.SetLayerCollidable();

        var colliding = new List<(int, int)>();
        for (int a = 0; a < 32; a++)
        {
            // Starting at a visits each unordered pair once, (2, 2) and its like included. The
            // expected list has to follow this rising order.
            for (int b = a; b < 32; b++)
            {
                if (LPhysics2D.IsLayerCollidable(a, b))
                {
                    Assert.True(LPhysics2D.IsLayerCollidable(b, a));
                    colliding.Add((a, b));
                }
            }
        }

        Assert.Equal(
            [(1, 3), (1, 6), (1, 8), (1, 11), (2, 2), (2, 4), (2, 5), (2, 10), (4, 5), (4, 6), (4, 10), (4, 11), (5, 10), (5, 11), (6, 9), (6, 10), (6, 12)],
            colliding);
    }

    /// <summary>
    /// Numbers clash only within a group, so number 3 can stand both ungrouped and in "east". A
    /// blank group, or "west" with no such point, falls back to the ungrouped one. The tele points
    /// keep number 0 and so clash with each other.
    /// </summary>
    [Fact]
    public void Duplicate_born_and_tele_numbers_are_logged_and_the_first_point_stays()
    {
        var board = world.Room.RoomBlackboard;
        Assert.NotNull(board);
        var first = new LGameObject("born").AddComponent<LBornPoint>();
        first.Number = 3;
        var second = new LGameObject("born").AddComponent<LBornPoint>();
        second.Number = 3;
        var grouped = new LGameObject("born").AddComponent<LBornPoint>();
        (grouped.Number, grouped.Group) = (3, "east");
        var tele = new LGameObject("tele").AddComponent<LTelePoint>();
        var tele2 = new LGameObject("tele").AddComponent<LTelePoint>();

        board.AddBornPoint(first);
        board.AddBornPoint(second);
        board.AddBornPoint(grouped);
        board.AddTelePoint(tele);
        board.AddTelePoint(tele2);

        Assert.Same(first, board.GetBornPoint(" ", 3));
        Assert.Same(grouped, board.GetBornPoint("east", 3));
        Assert.Same(first, board.GetBornPoint("west", 3));
        Assert.Same(tele, board.TelePoints[0]);
        Assert.True(world.Scripts.Log.Contains(Engine.Diagnostics.LogLevel.Error, "Duplicated born point 3"));
        Assert.True(world.Scripts.Log.Contains(Engine.Diagnostics.LogLevel.Error, "Duplicated tele point 0"));
    }

    /// <summary>
    /// Monsters are filed under the frame they are due, 40 + 12 = 52, but their effects and the air
    /// wall under the current frame 40. "gate" is taken off RegionMonsters, and the second hero
    /// adds nothing, so the count is 2 and not 4.
    /// </summary>
    [Fact]
    public void A_region_entered_by_two_heroes_in_one_frame_files_its_monsters_once_12_frames_later()
    {
        var board = world.Room.RoomBlackboard;
        Assert.NotNull(board);
        world.Room.FrameCounter = 40;
        world.Room.Setting.RegionBornMonsters["gate"] = [new MonsterBornSetting(), new MonsterBornSetting()];
        board.RegionMonsters.Add("gate");
        board.RegionBornAirWallSettings["walls"] = [new AirWallSetting { Group = "walls" }];
        var region = Trigger("RegionMonster:gate").AddComponent<LRegionMonster>();
        region.Init(new RegionMonster { Name = "gate", AirWallGroup = "walls" });
        var first = Hero("a", robot: false);
        var second = Hero("b", robot: false);

        region.OnTriggerEnter2D(first);
        region.OnTriggerEnter2D(second);

        Assert.Equal([52], board.RegionBornMonsters.Keys);
        Assert.Equal(2, board.RegionBornMonsters[52].Count);
        Assert.Equal((40, 2), (board.RegionBornMonsterEffects.Keys.Single(), board.RegionBornMonsterEffects[40].Count));
        Assert.Single(board.RegionBornAirWalls[40]);
        Assert.Empty(board.RegionMonsters);
    }

    /// <summary>
    /// The portal acts for the hero held in PlayerHero or for one with IsRobot set. The exit is
    /// stored as plain numbers, 3 for Right and then tele point 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_portal_leads_on_for_the_player_hero_or_a_robot_hero_only(bool isPlayer, bool robot, bool ends)
    {
        var player = Hero("player", robot: false);
        world.Room.GameDL!.PlayerHero = player.GetComponent<LHero>();
        var portal = Trigger("Portal_2").AddComponent<LEntrancePortal>();
        (portal.NextRoomName, portal.TelePoint, portal.Direction) = ("room-2", 2, TeleDirection.Right);

        portal.OnTriggerEnter2D(isPlayer ? player : Hero("other", robot));

        Assert.Equal(ends, world.Blackboard.IsFinished);
        Assert.Equal(ends ? ("room-2", 3, 2) : ("", 0, 0), (world.Dungeon.Blackboard.NextRoomName, world.Dungeon.Blackboard.CurrentRoomExitDirection, world.Dungeon.Blackboard.CurrentRoomExitTelePoint));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(360)]
    public void An_air_wall_turned_by_r_degrees_stands_turned_by_r_degrees(int degrees)
    {
        // Turned from (0, 1) as first written, 0 and 360 would stand a quarter turn apart.
        var wall = AirWallManager.CreateAirWall(new AirWallSetting
        {
            Group = "north",
            BornPosition = new System.Numerics.Vector3(10, 10, 0),
            ColliderSize = new FVector2(new FScalar(6), FScalar.one),
            Rotation = degrees,
        });
        // The wall is 6 by 1 around (10, 10), so unturned it covers x 7 to 13 and y 9.5 to 10.5.
        // The probe at (12, 10) hits it and the one at (10, 12) misses. A quarter turn swaps the
        // two.
        var hits = new LCollider2D[4];
        bool alongX = LPhysics2D.OverlapCircleNonAlloc(new FVector2(new FScalar(12), new FScalar(10)), FScalar.half / 2, hits, 1u << LLayer.Obstacle, true) > 0;
        bool alongY = LPhysics2D.OverlapCircleNonAlloc(new FVector2(new FScalar(10), new FScalar(12)), FScalar.half / 2, hits, 1u << LLayer.Obstacle, true) > 0;

        Assert.Equal(degrees % 180 == 0 ? (true, false) : (false, true), (alongX, alongY));
        Assert.Same(wall, world.Blackboard.AirWalls["north"].Values.Single());
        Assert.Same(wall, wall.View!.Logic);
    }

    private LGameObject Trigger(string name) => new(name) { layer = LLayer.Trigger };

    /// <summary>
    /// Returns the collider, since that is what the trigger handlers take; the LHero beside it is
    /// reached through GetComponent.
    /// </summary>
    private LCircleCollider2D Hero(string name, bool robot)
    {
        var go = new LGameObject("Hero:" + name) { layer = LLayer.Hero };
        go.AddComponent<LHero>().IsRobot = robot;
        return go.AddComponent<LCircleCollider2D>();
    }
}
