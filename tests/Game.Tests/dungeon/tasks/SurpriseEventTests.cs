/*
 * Checks the surprise events of a room, which drop loot at a born point, and the preludes that
 * show an effect there beforehand. A test places a born point, puts a surprise into the run
 * blackboard through Surprise, runs the event tasks and looks at the loots, the orbs, the logged
 * errors and the executed flags. Loot records come from a Lua table that the constructor loads
 * before LootSettingManager.Instance.Init. That manager is process-wide, so Dispose clears its
 * cache.
 */
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class SurpriseEventTests : IDisposable
{
    // Loot 12 is an item, 5 a spirit-orb loot of three orbs, 6 one of none; every other id has no record.
    private const string Loots = """
        Loots = {
          [12] = { Id = 12, Name = "hp", Type = 1, TriggerAction = "AddHp", Int32Param1 = 10, ColliderRadius = 1024 },
          [5] = { Id = 5, Name = "qi", Type = 5, Int32Param1 = 3, ColliderRadius = 1024 },
          [6] = { Id = 6, Name = "none", Type = 5, Int32Param1 = 0, ColliderRadius = 1024 },
        }
        LuaLootSettingManager = {}
        function LuaLootSettingManager:GetLootSetting(id) return Loots[id] end
        """;

    private readonly RoomTaskWorld world;

    public SurpriseEventTests(SampleBundles bundles)
    {
        world = new RoomTaskWorld(bundles);
        world.Actors.Scripts.Scripts.DoString(Loots);
        LootSettingManager.Instance.Init();
    }

    public void Dispose()
    {
        // Loot settings cached from this test's Lua table must not be served to a later test that
        // defines other records.
        LootSettingManager.Instance.ClearCache();
        world.Dispose();
    }

    /// <summary>
    /// Of the ids 12, 0 and -1 only 12 is dropped. The other two count as unused slots rather than
    /// as mistakes, so no error is logged and the event is marked as executed.
    /// </summary>
    [Fact]
    public void Loot_ids_of_zero_or_less_drop_nothing_and_log_nothing()
    {
        BornPoint(string.Empty, 1, 5, 5);
        Surprise(SurpriseBornTiming.PreBornMonster, 12, 0, -1);

        Assert.Equal(Status.Success, world.Do(new PreSurpriseEvent()));

        Assert.Single(world.Room.Loots);
        Assert.Empty(world.Errors);
        Assert.True(world.Room.PreSurpriseEventExecuted);
    }

    [Fact]
    public void A_missing_born_point_logs_once_drops_nothing_and_still_gives_the_surprise()
    {
        BornPoint("g", 1, 5, 5);
        // Group g exists but has only point 1. All three loot ids are valid, so the single error
        // line shows that the point is reported once per surprise and not once per loot.
        Surprise(SurpriseBornTiming.PostRoomSuccess, 12, 12, 12, group: "g", point: 4);

        world.Do(new PostSurpriseEvent());

        Assert.Equal(["Can't find born point BornGroup[g] BornPoint[4]"], world.Errors);
        Assert.Empty(world.Room.Loots);
        Assert.True(world.Room.PostSurpriseEventExecuted);
    }

    /// <summary>
    /// Id 77 has no record, which gives two lines: one from the loot lookup and one that names
    /// surprise 9. The failure does not stop the event, and loot 12 in the next slot still drops.
    /// </summary>
    [Fact]
    public void A_loot_that_cannot_be_made_is_named_with_its_surprise()
    {
        BornPoint(string.Empty, 1, 5, 5);
        Surprise(SurpriseBornTiming.PreBornMonster, 77, 12, 0);

        world.Do(new PreSurpriseEvent());

        Assert.Equal(["Get loot setting by id [77] failed.", "SurpriseEvent create loot failed. SurpriseId = 9, LootId = 77."], world.Errors);
        Assert.Single(world.Room.Loots);
    }

    [Fact]
    public void Spirit_orbs_next_to_the_map_s_edge_are_kept_inside_it()
    {
        // The point sits on the corner (10, 0) of the 10 × 10 map, so an offset to the right or
        // downwards would leave the map.
        BornPoint(string.Empty, 1, 10, 0);
        Surprise(SurpriseBornTiming.PreBornMonster, 5, 6, 0);

        world.Do(new PreSurpriseEvent());

        var orbs = ActorWorld.RootComponents<LLingQi>();
        // Loot 5 gives three orbs and loot 6 gives none. Orbs are counted in LingQiDropped and do
        // not enter Room.Loots.
        Assert.Equal((3, 3), (orbs.Count, world.Room.LingQiDropped));
        var ten = FScalar.FromInt32(10);
        // Only the upper x and the lower y bound are tested, as the orbs start in that corner and
        // stay near it.
        Assert.All(orbs, orb => Assert.True(
            orb.gameObject!.transform.position.x <= ten && orb.gameObject.transform.position.y >= FScalar.zero,
            $"({orb.gameObject.transform.position.x}, {orb.gameObject.transform.position.y}) lies outside the map"));
        // An orb lying exactly on an edge shows that the limit was really applied. Without this,
        // offsets that happened to point inwards would pass too.
        Assert.Contains(orbs, orb => orb.gameObject!.transform.position.x == ten || orb.gameObject.transform.position.y == FScalar.zero);
        Assert.Empty(world.Room.Loots);
    }

    [Fact]
    public void Surprise_loot_falls_within_one_unit_of_its_born_point()
    {
        BornPoint(string.Empty, 1, 5, 5);
        Surprise(SurpriseBornTiming.PreBornMonster, 5, 0, 0);
        world.Do(new PreSurpriseEvent());
        var first = ActorWorld.RootComponents<LLingQi>().Select(orb => orb.gameObject!.transform.position).ToList();

        // Three distinct positions mean that each orb gets an offset of its own. The limit of one
        // unit holds for each axis, so around (5, 5) both coordinates lie between 4 and 6.
        Assert.Equal(3, first.Distinct().Count());
        Assert.All(first, p => Assert.True(p.x >= FScalar.FromInt32(4) && p.x <= FScalar.FromInt32(6) && p.y >= FScalar.FromInt32(4) && p.y <= FScalar.FromInt32(6)));
    }

    /// <summary>
    /// Both events run twice. The one whose timing does not match drops nothing and leaves its flag
    /// unset, and the matching one drops only on its first run, so one loot remains after four
    /// calls.
    /// </summary>
    [Theory]
    [InlineData(SurpriseBornTiming.PreBornMonster, true, false)]
    [InlineData(SurpriseBornTiming.PostRoomSuccess, false, true)]
    public void Each_timing_is_given_by_its_own_event_once_per_room(SurpriseBornTiming timing, bool pre, bool post)
    {
        BornPoint(string.Empty, 1, 5, 5);
        Surprise(timing, 12, 0, 0);

        world.Do(new PreSurpriseEvent());
        world.Do(new PostSurpriseEvent());
        world.Do(new PreSurpriseEvent());
        world.Do(new PostSurpriseEvent());

        Assert.Equal((pre, post, 1), (world.Room.PreSurpriseEventExecuted, world.Room.PostSurpriseEventExecuted, world.Room.Loots.Count));
    }

    /// <summary>
    /// A prelude does not mark the surprise as given, so two post preludes make two effects, while
    /// the pre prelude adds none to a surprise of the other timing. Once PostSurpriseEvent has run,
    /// a further prelude shows nothing and the count stays at 2.
    /// </summary>
    [Fact]
    public void A_prelude_shows_the_loot_born_effect_and_may_show_again_until_the_surprise_is_given()
    {
        BornPoint(string.Empty, 1, 5, 5);
        Surprise(SurpriseBornTiming.PostRoomSuccess, 12, 0, 0);

        world.Do(new PostPreludeEvent());
        world.Do(new PostPreludeEvent());
        world.Do(new PrePreludeEvent());
        int beforeGiven = ActorWorld.RootComponents<LLootBornEffect>().Count;
        world.Do(new PostSurpriseEvent());
        world.Do(new PostPreludeEvent());

        Assert.Equal((2, 2, false), (beforeGiven, ActorWorld.RootComponents<LLootBornEffect>().Count, world.Room.PreSurpriseEventExecuted));
    }

    /// <summary>
    /// No surprise setting is placed in the run, and the tasks then succeed without logging, so a
    /// tree can go on past them.
    /// </summary>
    [Fact]
    public void A_room_before_any_surprise_does_nothing()
    {
        Assert.Equal((Status.Success, Status.Success), (world.Do(new PreSurpriseEvent()), world.Do(new PrePreludeEvent())));
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_surprise_of_another_kind_is_not_implemented_and_stays_unexecuted(bool prelude)
    {
        BornPoint(string.Empty, 1, 5, 5);
        // Changes the setting that the run already holds, which works because Surprise returns the
        // same object it assigned.
        Surprise(SurpriseBornTiming.PreBornMonster, 12, 0, 0).SurpriseType = 3;
        ActionTask action = prelude ? new PrePreludeEvent() : new PreSurpriseEvent();

        var error = Assert.Throws<NotSupportedException>(() => world.Do(action));

        // The exception leaves Execute, yet the action's own status must read Failure afterwards.
        // The executed flag stays false, so the surprise is not taken as given.
        Assert.Equal(("Surprise 3 not implemented", Status.Failure), (error.Message, action.ActionStatus));
        Assert.Equal((false, 0), (world.Room.PreSurpriseEventExecuted, world.Room.Loots.Count + ActorWorld.RootComponents<LLootBornEffect>().Count));
    }

    /// <summary>
    /// Makes a loot surprise the current one of the run. Id 9 is the number the error texts name,
    /// and the defaults match a born point made with an empty group and number 1.
    /// </summary>
    private SurpriseSetting Surprise(SurpriseBornTiming timing, int loot1, int loot2, int loot3, string group = "", int point = 1)
    {
        var surprise = new SurpriseSetting
        {
            Id = 9,
            BornTiming = (int)timing,
            BornGroup = group,
            BornPoint = point,
            SurpriseType = (int)SurpriseEventType.DropLoot,
            Int32Param1 = loot1,
            Int32Param2 = loot2,
            Int32Param3 = loot3,
        };
        world.Run.CurrentRoomSurpriseSetting = surprise;
        return surprise;
    }

    /// <summary>
    /// Positions are given as raw fixed-point numbers with 1024 to the unit, so 5 becomes 5120. The
    /// cast cuts off anything finer than that.
    /// </summary>
    private void BornPoint(string group, int number, double x, double y)
    {
        var point = new LGameObject("born " + number).AddComponent<LBornPoint>();
        point.Group = group;
        point.Number = number;
        point.BornPosition = new FVector2(FScalar.FromRaw((int)(x * 1024)), FScalar.FromRaw((int)(y * 1024)));
        world.Room.AddBornPoint(point);
    }
}
