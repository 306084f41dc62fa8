/*
 * Checks that monsters made ahead and kept in a stock behave just like monsters made at birth. The
 * main theory plays one scenario without a stock and again with one, then compares the world
 * digests of the frames; the other tests cover a monster's single life, its script records and
 * what a room prepares on entry. A test opens a FactoryRoom, defines the monster record in script,
 * fills the stock and only then lets monsters be born. The records and the generator are static,
 * so the room's Dispose clears them before another world is opened.
 */
using Client.Ai.Monster;
using Client.Combat;
using Client.Core.Script;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// Holds the bundles and no world, because some tests need two worlds one after the other and open
/// each themselves.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class MonsterStockTests(SampleBundles bundles)
{
    /// <summary>
    /// Must stay above 3, since Run ends born[1] and born[3], and below Frames, or the frame with
    /// those two ends is never reached.
    /// </summary>
    private const int Births = 6;
    /// <summary>
    /// Also the capacity given to the digest. With 6 births, frames 6 to 13 pass without a new
    /// monster and show what follows the two ends.
    /// </summary>
    private const int Frames = 14;

    // A monster with every part a record can ask for: a collider, an obstacle and an AI.
    private const string Fields = "MonsterType = 0, ColliderRadius = 512, Obstacle = 1, MoveSpeed = 2048, AIBehaviour = 'Generic', Abilities = { 'bite' }";
    private static readonly MonsterShape Own = new(Collider: true, Obstacle: true, AI: typeof(LMonsterAI));

    /// <summary>
    /// The second value is how many of the 6 births must come out of the stock. Own and plain
    /// shapes serve all of them; a stock that is empty or holds another shape serves none, and the
    /// births must then still match the baseline.
    /// </summary>
    public static TheoryData<string, int> Stocks => new()
    {
        { "its own shape", Births },
        { "the plain shape", Births },
        { "none", 0 },
        { "another shape", 0 },
    };

    [Theory]
    [MemberData(nameof(Stocks))]
    public void Monsters_born_from_a_stock_digest_every_frame_as_monsters_made_new(string stocked, int taken)
    {
        // The baseline has no stock at all, so its taken count says nothing and is dropped.
        var (made, _) = Run(stocked: null);
        var (fromStock, takenFromStock) = Run(stocked);

        DigestRuns.AssertSame(made, fromStock);
        Assert.Equal(taken, takenFromStock);
    }

    [Fact]
    public void A_monster_serves_one_life_and_a_holder_that_kept_it_sees_it_dead()
    {
        using var room = new FactoryRoom(MonsterFactoryTests.Room(bundles));
        var world = room.World;
        MonsterFactoryTests.Define(world, Fields);
        var stock = world.Blackboard.MonsterStock!;
        // Three monsters are enough for first, holder and next, which the idle count of 0 confirms
        // below. The last birth then finds the stock empty and must still produce a monster.
        stock.Warm(Own, 3);
        var first = MonsterFactoryTests.Born()!;
        var holder = MonsterFactoryTests.Born()!;
        // Keeps a reference to a life that is about to end; the check below wants it cleared, not
        // pointing at a later monster.
        holder.AbilityContainer!.target = first.Life;
        var (life, movement) = (first.Life!, first.GetComponent<LMovement>()!);
        world.Frame();

        first.Life!.Die();
        world.Frame();
        // Born after the death has been stepped, the moment when a stock that reused its monsters
        // would hand the dead one out again.
        var next = MonsterFactoryTests.Born()!;
        world.Frame();

        Assert.Null(holder.AbilityContainer.target);
        Assert.Null(life.gameObject);
        Assert.True(life.IsDead);
        Assert.NotSame(first, next);
        Assert.NotSame(life, next.Life);
        Assert.NotSame(movement, next.GetComponent<LMovement>());
        Assert.Equal(0, stock.IdleCount);
        Assert.NotNull(MonsterFactoryTests.Born());
    }

    [Fact]
    public void Script_records_made_ahead_run_nothing_of_their_classes_until_a_birth_takes_them()
    {
        using var factory = new FactoryRoom(MonsterFactoryTests.Room(bundles));
        var world = factory.World;
        MonsterFactoryTests.Define(world, Fields);
        // Wraps Init with a counter and still calls the earlier function, so births work as usual.
        // It must be in place before Warm, or calls made while warming would go unseen.
        world.Scripts.Scripts.DoString("Inits = 0 local init = AbilityContainer.Init function AbilityContainer:Init() Inits = Inits + 1 init(self) end");
        var stock = world.Blackboard.MonsterStock!;

        stock.Warm(Own, 2);
        // Read before the births, which empty the stock and run Init. Two records wait and Init
        // has not run once.
        var waiting = (stock.IdleRecordCount, (long)world.Lua("Inits")!);
        var monster = MonsterFactoryTests.Born()!;
        var second = MonsterFactoryTests.Born()!;

        Assert.Equal((2, 0L), waiting);
        Assert.Equal((0, 2L), (stock.IdleRecordCount, (long)world.Lua("Inits")!));
        Assert.StartsWith("2=", monster.Life!.Attribute!.luaTable.Get<string>("log"), StringComparison.Ordinal);
        Assert.Equal(4, monster.Life.Attribute.JingJie);
        Assert.NotSame(monster.Life.Attribute, second.Life!.Attribute);
        // The whole string is compared, so adding the ability twice, as "bite;bite;", would fail.
        Assert.Equal("bite;", ((LuaAbilityContainerBridge)monster.AbilityContainer!.LuaContainer!).Table.Get<string>("added"));
    }

    [Fact]
    public void Script_records_of_a_script_host_since_replaced_are_dropped_and_the_birth_makes_its_own()
    {
        MonsterStock stock;
        using (var before = new FactoryRoom(MonsterFactoryTests.Room(bundles)))
        {
            stock = before.World.Blackboard.MonsterStock!;
            // These two records belong to a script host that is disposed at the end of this block,
            // while the stock itself is carried into the next world.
            stock.Warm(Own, 2);
        }

        using var factory = new FactoryRoom(MonsterFactoryTests.Room(bundles));
        var world = factory.World;
        MonsterFactoryTests.Define(world, Fields);
        world.Blackboard.MonsterStock = stock;

        var monster = MonsterFactoryTests.Born()!;

        // Of the two monsters one was taken, leaving 1. Both script records are gone although only
        // one birth took place, as neither can be used with the new host.
        Assert.Equal((0, 1), (stock.IdleRecordCount, stock.IdleCount));
        Assert.Equal(4, monster.Life!.Attribute!.JingJie);
        Assert.StartsWith("2=", monster.Life.Attribute.luaTable.Get<string>("log"), StringComparison.Ordinal);
    }

    [Fact]
    public void Entering_a_room_makes_one_monster_ahead_for_each_of_its_records_by_the_shape_known_of_each()
    {
        using var factory = new FactoryRoom(MonsterFactoryTests.Room(bundles));
        var world = factory.World;
        MonsterFactoryTests.Define(world, Fields);

        // Monster 1's record was read in an earlier room; monster 2's never was.
        var known = MonsterSettingManager.Instance.GetMonsterSetting(1, 4)!;
        var setting = new DungeonRoomSetting { TimeOut = 600 };
        // The five lists hold 7 entries in all: monster 1 appears four times (twice in wave 1,
        // once by time, once by death trigger) and monster 2 three times. The stock is sized by
        // this sum, unlike the born effect pool, which follows the largest wave.
        setting.WaveBornMonsters.Add(1, [Entry(1), Entry(2), Entry(1)]);
        setting.WaveBornMonsters.Add(2, [Entry(2)]);
        setting.TimeBornMonsters.Add(1, [Entry(1)]);
        setting.RegionBornMonsters.Add("gate", [Entry(2)]);
        setting.DeathTriggerMonsters.Add("boss", [Entry(1)]);
        var room = world.Dungeon.AddRoom<DungeonRoom>("stocked", new DungeonFSMState(), setting)!;
        room.Init();
        uint before = new LGameObject("before").GetInstanceID();

        room.Reset();
        // Entering again must top the stock up to the same 7, not add 7 more.
        room.Reset();

        var stock = room.RoomBlackboard!.MonsterStock!;
        Assert.Equal((7, 4, 3), (stock.IdleCount, stock.IdleCountOf(MonsterShape.Of(known)), stock.IdleCountOf(MonsterShape.Plain)));
        Assert.Equal(before + 1, new LGameObject("after").GetInstanceID());
    }

    private static MonsterBornSetting Entry(int id) => new() { Id = id, BornPoint = 1 };

    // Births over the first frames, a death among them, and every frame's digest; the stock as the row asks.
    private (DigestRecord[] Records, int Taken) Run(string? stocked)
    {
        using var room = new FactoryRoom(MonsterFactoryTests.Room(bundles));
        var world = room.World;
        MonsterFactoryTests.Define(world, Fields);
        // Kept in a local because the null case takes the stock off the blackboard, and the count
        // at the end still needs it.
        var stock = world.Blackboard.MonsterStock!;
        switch (stocked)
        {
            // Null removes the stock, whereas "none" matches no case and leaves an empty stock in
            // place, so the two take different paths at birth.
            case null:
                world.Blackboard.MonsterStock = null;
                break;
            case "its own shape":
                stock.Warm(Own, Births);
                break;
            case "the plain shape":
                stock.Warm(MonsterShape.Plain, Births);
                break;
            case "another shape":
                stock.Warm(new MonsterShape(Collider: false, Obstacle: false, AI: typeof(LMonsterAIHeroTurret)), Births);
                break;
        }

        // Read after warming, so that the difference at the end counts births only.
        int waiting = stock.IdleCount;
        WorldDigest.Enable(Frames, records: true);
        try
        {
            var born = new List<LMonster>();
            for (int frame = 0; frame < Frames; frame++)
            {
                if (frame < Births)
                {
                    born.Add(MonsterFactoryTests.Born()!);
                    // Two directions in turn keep the monsters moving apart, so the digests cover
                    // movement and not just standing bodies.
                    born[^1].GetComponent<LMovement>()!.Dir = frame % 2 == 0 ? FVector2.right : FVector2.forward;
                }

                // One monster dies and another disappears before the frame is stepped, so both
                // ways of leaving are part of that frame's digest.
                if (frame == Births)
                {
                    born[1].Life!.Die();
                    born[3].Life!.Disappear();
                }

                world.Frame();
                WorldDigest.Record();
            }

            // The records are copied before the finally block switches the digest off, since a
            // return value is evaluated first.
            return (WorldDigest.CopyRecords(), waiting - stock.IdleCount);
        }
        finally
        {
            // The digest is static, so it is switched off even when a birth or a frame throws;
            // otherwise it would stay on for the tests that follow.
            WorldDigest.Disable();
        }
    }

    // The factory tests' room, left as they leave it: the records read and the run's generator outlive the world.
    private sealed class FactoryRoom(ActorWorld world) : IDisposable
    {
        public ActorWorld World => world;

        /// <summary>
        /// Being disposable by itself lets a test close one world and open the next within its own
        /// body.
        /// </summary>
        public void Dispose()
        {
            MonsterSettingManager.Instance.ClearCache();
            LootSettingManager.Instance.ClearCache();
            GameClientDL.Instance.Random = null;
            LuaHelper.Run = null;
            world.Dispose();
        }
    }
}
