/*
 * Tests what follows from a monster's death: loot, experience orbs, spirit orbs, the hero's
 * experience and levels, death triggers and gate data. The constructor puts script tables with a
 * fixed loot roll in place and seeds the generator, so a test can state the exact drops and the
 * number of random draws behind them. The Monster helper connects a life's events to its monster,
 * so Life.Die makes the drops during the call itself, while removal of the object waits for the
 * next world.Frame. The generator and the loot managers are static and are reset in Dispose.
 */
using Client.Combat;
using Client.Combat.Random;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;
using yvMath;

namespace Client.Tests.Combat;

/// <summary>
/// Each test case gets its own instance and world, but the static managers are shared, so the
/// collection keeps this class from running beside others that set them.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class MonsterTests : IDisposable
{
    // Loot 5 is a spirit orb, 6 a debuff gate loot, 7 an ordinary loot, 8 a skill gate loot; a roll answers the ids in
    // Roll, whatever it is asked; the script loot manager counts the gate data it fills in GateData.
    private const string Managers = """
        Roll = {} Bonus98 = 0 GateData = 0
        function LifeAttribute:GetValue(t) if t == 98 then return Bonus98 end return 0 end
        LuaLootSettingManager = {}
        Loots = { [5] = { Id = 5, Type = 5 }, [6] = { Id = 6, Type = 1004 }, [7] = { Id = 7, Type = 1 }, [8] = { Id = 8, Type = 1001 } }
        Lua_LootManager = {}
        function Lua_LootManager:SetNumGateData(s, d) GateData = GateData + 1 end
        function LuaLootSettingManager:GetLootSetting(id) return Loots[id] end
        LuaMonsterLootSettingManager = {}
        function LuaMonsterLootSettingManager:RandMonsterLoots(drop, count, values) return Roll end
        """;

    /// <summary>
    /// Used by the constructor and by Advanced; the draw counts can be checked only while both
    /// start from the same seed.
    /// </summary>
    private const int Seed = 4242;
    private readonly ActorWorld world;

    /// <summary>
    /// The order counts: the script tables are defined before the loot managers are initialised and
    /// reset, so that these find them. The 20 by 20 map bounds where drops may land, and the limit
    /// of 100 spirit orbs lies well above what a test here can drop.
    /// </summary>
    public MonsterTests(SampleBundles bundles)
    {
        world = new ActorWorld(bundles);
        world.Scripts.Scripts.DoString(Managers);
        LootSettingManager.Instance.Init();
        MonsterLootSettingManager.Instance.Init();
        LootManager.ResetLuaLootManager();
        GameClientDL.Instance.Random = new TarnRandom(Seed);
        world.Blackboard.MapSize = new FVector2(FScalar.FromInt32(20), FScalar.FromInt32(20));
        world.Dungeon.Blackboard.CurrentRoomRandomSetting = new RoomRandomSetting { LingQiDropMax = 100 };
        world.Dungeon.Setting = new DungeonSetting();
    }

    public void Dispose()
    {
        LootSettingManager.Instance.ClearCache();
        LootManager.ResetLuaLootManager();
        GameClientDL.Instance.Random = null;
        world.Dispose();
    }

    /// <summary>
    /// Creeps and Boss leave everything: the loot, 9 experience as the most orbs allowed, 4, and 6
    /// MP for the hero. HeroMinion leaves nothing, and the other types leave the rolled loot but
    /// neither orbs nor MP.
    /// </summary>
    [Theory]
    [InlineData(MonsterType.Creeps, 1, 4, 6)]
    [InlineData(MonsterType.Boss, 1, 4, 6)]
    [InlineData(MonsterType.HeroMinion, 0, 0, 0)]
    [InlineData(MonsterType.HeroTower, 1, 0, 0)]
    [InlineData(MonsterType.Dangers, 1, 0, 0)]
    [InlineData(MonsterType.Destroyable, 1, 0, 0)]
    [InlineData(MonsterType.Beacon, 1, 0, 0)]
    [InlineData(MonsterType.RunBox, 1, 0, 0)]
    public void What_a_monster_leaves_depends_on_its_type(MonsterType type, int loots, int expOrbs, long heroMp)
    {
        world.Scripts.Scripts.DoString("Roll = { 7 }");
        var hero = PlayerHero();
        var monster = Monster(type, exp: 9, mp: 6, lingQiDrop: 0);

        monster.Life.Die();
        world.Frame();

        Assert.Equal((loots, expOrbs, heroMp), (world.Blackboard.Loots.Count, Count<LExp>(), hero.Life.MP.Value));
    }

    /// <summary>
    /// Ids of zero and below are passed over without a draw, so { 0, -1, 5 } costs 2 draws, not 6.
    /// An extra or missing draw would shift every later random result of the run.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7 }, 2)]
    [InlineData(new[] { 5, 6 }, 4)]
    [InlineData(new[] { 0, -1, 5 }, 2)]
    [InlineData(new[] { 0, -3 }, 0)]
    public void Every_loot_id_above_zero_takes_two_draws_whatever_its_type(int[] roll, int draws)
    {
        world.Scripts.Scripts.DoString("Roll = { " + string.Join(", ", roll) + " }");
        // A HeroTower leaves no experience orbs, whose own draws would otherwise blur the count.
        var monster = Monster(MonsterType.HeroTower, exp: 0, mp: 0, lingQiDrop: 0);

        monster.Life.Die();

        Assert.Equal(Advanced(draws), GameClientDL.Instance.Random!.GetSeed());
    }

    /// <summary>
    /// The number of orbs is the smaller of the experience and 4, and each orb takes two draws: 50
    /// points give 4 orbs and 8 draws.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(50, 4)]
    public void Experience_drops_one_orb_a_point_and_at_most_four(int exp, int orbs)
    {
        var monster = Monster(MonsterType.Creeps, exp: exp, mp: 0, lingQiDrop: 0);

        monster.Life.Die();

        Assert.Equal((orbs, Advanced(2 * orbs)), (Count<LExp>(), GameClientDL.Instance.Random!.GetSeed()));
    }

    [Fact]
    public void A_monster_in_the_corner_scatters_inside_the_map()
    {
        world.Scripts.Scripts.DoString("Roll = { 7, 7, 7, 7, 7, 7, 7, 7 }");
        for (int i = 0; i < 8; i++)
        {
            Monster(MonsterType.Creeps, exp: 4, mp: 0, lingQiDrop: 0).Life.Die();
        }

        // Each of the 8 monsters leaves 8 loots and 4 orbs, so 96 points are expected.
        var points = Objects<LExp>().Select(o => o.transform!.position).Concat(world.Blackboard.Loots.Values.Select(l => l.transform!.position)).ToList();
        Assert.Equal(96, points.Count);
        // The points must lie between 0 and 1 on both axes: a scatter that went below zero would
        // leave the map, and one above 1 would lie too far from the corner.
        Assert.All(points, p => Assert.True(p.x >= FScalar.zero && p.x <= FScalar.one && p.y >= FScalar.zero && p.y <= FScalar.one, $"{p.x}, {p.y}"));
    }

    /// <summary>
    /// The chance counts in ten-thousandths. At 10000 each of the five deaths draws once and drops;
    /// at 0 there must be no draw at all, so that monsters without spirit orbs leave this
    /// generator's sequence untouched.
    /// </summary>
    [Theory]
    [InlineData(10000, 5, 5UL)]
    [InlineData(0, 0, 0UL)]
    public void The_spirit_orb_chance_draws_only_when_it_can_drop(int chance, int orbs, ulong draws)
    {
        GameClientDL.Instance.SeedDungeonRng();
        for (int i = 0; i < 5; i++)
        {
            Monster(MonsterType.Creeps, exp: 0, mp: 0, lingQiDrop: chance, element: 2).Life.Die();
        }

        Assert.Equal((orbs, orbs, draws), (Count<LLingQi>(), world.Blackboard.LingQiDropped, GameClientDL.Instance.LingQiRng.Rounds));
    }

    [Fact]
    public void Two_runs_with_one_seed_drop_the_same_spirit_orbs()
    {
        // Reseeds first, then notes a 0 or 1 per death. The dropped total on the blackboard
        // carries on from one run to the next, so each step takes the difference and not the
        // total.
        string Run()
        {
            GameClientDL.Instance.SeedDungeonRng();
            var dropped = new List<int>();
            for (int i = 0; i < 20; i++)
            {
                int before = world.Blackboard.LingQiDropped;
                Monster(MonsterType.Creeps, exp: 0, mp: 0, lingQiDrop: 5000, element: 1).Life.Die();
                dropped.Add(world.Blackboard.LingQiDropped - before);
            }

            return string.Concat(dropped);
        }

        var first = Run();
        // Moves the default generator between the runs, so equal results show that the drops do
        // not depend on it.
        PCG32Random.Default.Random();
        Assert.Equal(first, Run());
        // At a chance of one half both outcomes must occur; two runs that always or never dropped
        // would be equal without proving anything.
        Assert.Contains('0', first);
        Assert.Contains('1', first);
    }

    /// <summary>
    /// In the first row 12 points pay 5 for level 2 and 5 for level 3, and the 2 left do not reach
    /// the next 5. In the second, level 3 has no row, so the climb stops there with 90 kept and a
    /// next need of 0. Attribute 98 raises the gain in ten-thousandths: 10 points become 15 at
    /// 5000, and 13 at 3333 with the fraction gone.
    /// </summary>
    [Theory]
    [InlineData("1:5,2:5,3:5,4:50", 0, 12, 3, 2, 2, 5, "10")]
    [InlineData("1:5,2:5", 0, 100, 3, 90, 2, 0, "10")]
    [InlineData("1:100", 5000, 10, 1, 15, 0, 100, "")]
    [InlineData("1:100", 3333, 10, 1, 13, 0, 100, "")]
    public void Experience_levels_the_hero_up_through_the_table(string table, long bonus, int exp, long level, long left, int added, int next, string events)
    {
        // Each part reads "level:need", the experience it takes to leave that level.
        foreach (var row in table.Split(','))
        {
            var parts = row.Split(':');
            world.Dungeon.Setting!.HeroLevelUpExps[int.Parse(parts[0])] = int.Parse(parts[1]);
        }

        world.Scripts.Scripts.DoString($"Bonus98 = {bonus}");
        var hero = PlayerHero();

        LMonster.AddExp(hero.Storage, exp);

        Assert.Equal((level, left, added, next), (hero.Storage.Level.Value, hero.Storage.Exp.Value, hero.Storage.LevelAdded, hero.Storage.NextLevelExp));
        Assert.Equal(events, hero.Fighter.Events);
    }

    /// <summary>
    /// The row of the hero's own level is missing or not positive. A need of 0 or less would be met
    /// by any experience, so it is refused: the error is logged and the 30 points are not added
    /// either, unlike a row missing after a climb, where the rest is kept.
    /// </summary>
    [Theory]
    [InlineData(null, "Get HeroLevelUp setting failed. Level = [1")]
    [InlineData(0, "Invalid nextLevelExp [0]")]
    [InlineData(-5, "Invalid nextLevelExp [-5]")]
    public void A_level_without_a_usable_row_is_logged_and_the_hero_stays(int? need, string message)
    {
        if (need is { } value)
        {
            world.Dungeon.Setting!.HeroLevelUpExps[1] = value;
        }

        var hero = PlayerHero();

        LMonster.AddExp(hero.Storage, 30);

        Assert.True(world.Scripts.Log.Contains(LogLevel.Error, message));
        Assert.Equal((1L, 0L, 0, 0), (hero.Storage.Level.Value, hero.Storage.Exp.Value, hero.Storage.LevelAdded, hero.Storage.NextLevelExp));
    }

    [Fact]
    public void The_last_member_of_a_death_trigger_files_its_group_twelve_frames_on()
    {
        var born = new MonsterBornSetting { Id = 9 };
        world.Room.Setting.DeathTriggerMonsters["g"] = [born];
        world.Room.FrameCounter = 30;
        // Has to equal the number of monsters given the trigger below. Each death lowers it, and
        // only the one that brings it to zero files the group.
        world.Blackboard.DeathTriggerCounter["g"] = 2;
        var first = Monster(MonsterType.Creeps, exp: 0, mp: 0, lingQiDrop: 0);
        var last = Monster(MonsterType.Creeps, exp: 0, mp: 0, lingQiDrop: 0);
        first.Monster.DeathTrigger = last.Monster.DeathTrigger = "g";

        first.Life.Die();
        Assert.Empty(world.Blackboard.DeathTriggerMonsters);
        last.Life.Die();

        // The monsters are filed under frame 30 + 12 = 42 and their effects under the current
        // frame 30, so the effect plays for the 12 frames before the birth.
        Assert.Equal([42], world.Blackboard.DeathTriggerMonsters.Keys);
        Assert.Same(born, world.Blackboard.DeathTriggerMonsters[42].Single());
        Assert.Equal([30], world.Blackboard.DeathTriggerMonsterEffects.Keys);
    }

    [Fact]
    public void A_death_clears_the_room_maps_and_a_disappearance_drops_nothing()
    {
        world.Scripts.Scripts.DoString("Roll = { 7 }");
        var dying = Monster(MonsterType.Creeps, exp: 3, mp: 0, lingQiDrop: 0);
        var going = Monster(MonsterType.Creeps, exp: 3, mp: 0, lingQiDrop: 0);
        // One for each of the two monsters. Zero at the end shows that a disappearance lowers the
        // counter just as a death does, though it drops nothing.
        world.Blackboard.AirWallCounter["w"] = 2;
        dying.Monster.AirWallGroup = going.Monster.AirWallGroup = "w";

        going.Life.Disappear();
        Assert.Equal((0, 0), (world.Blackboard.Loots.Count, Count<LExp>()));
        dying.Life.Die();
        world.Frame();

        Assert.Equal((0, 0, 0), (world.Blackboard.Monsters.Count, world.Blackboard.Lives.Count, world.Blackboard.AirWallCounter["w"]));
        Assert.Equal((1, 3), (world.Blackboard.Loots.Count, Count<LExp>()));
        // The object is looked up after the frame, because a dead monster's object is removed only
        // when the world steps.
        Assert.Null(LObject.FindGameObjectByInstanceID(dying.Object.GetInstanceID()));
    }

    [Fact]
    public void A_monster_told_to_die_again_in_the_same_frame_drops_its_loot_and_orbs_once()
    {
        world.Scripts.Scripts.DoString("Roll = { 7 }");
        var monster = Monster(MonsterType.Creeps, exp: 3, mp: 0, lingQiDrop: 0);

        monster.Life.Die();
        monster.Life.Die();
        world.Frame();

        // One loot takes 2 draws and three orbs take 6. A second round of drops would show in the
        // draws as well as in the counts.
        Assert.Equal((1, 3, Advanced(2 + 6)), (world.Blackboard.Loots.Count, Count<LExp>(), GameClientDL.Instance.Random!.GetSeed()));
    }

    // The room's pool hands out a kept object, which must drop as a new one would: the next id, known by it only for
    // its life, on the trigger layer with its record's collider, and nothing of the loot it was before.
    [Fact]
    public void A_monster_s_loot_from_the_room_s_pool_takes_the_next_id_and_comes_back_for_the_next_drop_as_a_new_one()
    {
        // The name and radius are given to the loot record so that the checks below can tell
        // whether they reached the pooled object.
        world.Scripts.Scripts.DoString("Roll = { 7 } Loots[7].Name = 'Gourd' Loots[7].ColliderRadius = 512");
        var pool = world.Blackboard.DropLoots!;
        // With just one loot warmed, the second drop can be served from the pool only if the first
        // has come back.
        pool.Warm(1);
        var first = Monster(MonsterType.Creeps, exp: 0, mp: 0, lingQiDrop: 0);
        uint before = new LGameObject("before").GetInstanceID();
        first.Life.Die();
        var loot = world.Blackboard.Loots.Values.Single();
        uint id = loot.gameObject!.GetInstanceID();
        Assert.Equal((before + 1, 0, "Loot:Gourd"), (id, pool.IdleCount, loot.gameObject.name));
        world.Frame();
        // Taken off the blackboard by hand, so that Single finds only the next loot; the
        // destruction and the frame after it then return the object to the pool.
        world.Blackboard.Loots.Remove(id);
        LObject.Destroy(loot.gameObject);
        world.Frame();
        Assert.Equal((1, (LGameObject?)null), (pool.IdleCount, world.Room.Forward!.GetLGameObject(id)));

        Monster(MonsterType.Creeps, exp: 0, mp: 0, lingQiDrop: 0).Life.Die();

        var next = world.Blackboard.Loots.Values.Single();
        var go = next.gameObject!;
        Assert.Same(loot, next);
        // A built count of 1 after two drops means that the pool made no second loot, while the
        // new id already finds the object.
        Assert.Equal((1, LLayer.Trigger, go, 512), (pool.BuiltCount, go.layer, world.Room.Forward!.GetLGameObject(go.GetInstanceID()), next.collider!.radius.rawValue));
        Assert.True(go.GetInstanceID() > id && next.Setting!.Id == 7 && next.View is { Arrived: false }, $"the next loot is {go.GetInstanceID()} of {next.Setting?.Id}");
    }

    [Fact]
    public void A_loot_that_cannot_be_made_is_logged_and_the_roll_goes_on()
    {
        // The script table has no loot 404, so its lookup gives nil. The failed id must be logged
        // and skipped without losing the 7 behind it.
        world.Scripts.Scripts.DoString("Roll = { 404, 7 }");
        var monster = Monster(MonsterType.Creeps, exp: 0, mp: 0, lingQiDrop: 0);

        monster.Life.Die();

        Assert.True(world.Scripts.Log.Contains(LogLevel.Error, $"Monster create loot failed. MonsterId = {monster.Object.GetInstanceID()}, LootId = 404."));
        Assert.Equal(7, world.Blackboard.Loots.Values.Single().Setting!.Id);
    }

    /// <summary>
    /// Only the first id decides. { 8, 7 } is led by a skill gate and is filled once; { 6, 7 } is
    /// led by a debuff gate and { 7, 8 } by ordinary loot, so neither is filled although both
    /// contain a gate loot.
    /// </summary>
    [Theory]
    [InlineData(new[] { 8, 7 }, 1L)]
    [InlineData(new[] { 6, 7 }, 0L)]
    [InlineData(new[] { 7, 8 }, 0L)]
    [InlineData(new int[0], 0L)]
    public void Only_a_roll_led_by_a_skill_attribute_or_experience_gate_gets_gate_data_for_its_gate_loots(int[] roll, long filled)
    {
        world.Scripts.Scripts.DoString("Roll = { " + string.Join(", ", roll) + " }");
        var monster = Monster(MonsterType.Creeps, exp: 0, mp: 0, lingQiDrop: 0);
        // Read before the death, which shows that the gate data exists by then and that the gate
        // loots are given this same object, or null when there is none.
        var data = monster.Monster.NumGateData;

        monster.Life.Die();

        Assert.Equal((filled, filled > 0), ((long)world.Lua("GateData")!, data is not null));
        // The gate loots in the script table have types 1001 and 1004, the others types below
        // 1000.
        var gates = Objects<LLoot>().Where(loot => loot.Setting!.Type > 1000).ToList();
        Assert.Equal(roll.Count(id => id is 6 or 8), gates.Count);
        Assert.All(gates, gate => Assert.Same(data, gate.NumGateData));
    }

    /// <summary>
    /// Without a target the sign of the horizontal direction decides, and only the sign: 3 becomes
    /// 1. A direction of 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(-3, -1)]
    [InlineData(0, 1)]
    public void A_monster_without_a_target_faces_the_way_it_moves(int dirX, int lookX)
    {
        var monster = Monster(MonsterType.Creeps, exp: 0, mp: 0, lingQiDrop: 0);
        monster.Object.GetComponent<LMovement>()!.Dir = new FVector2(FScalar.FromInt32(dirX), FScalar.zero);

        monster.Monster.LookScale();

        Assert.Equal(FScalar.FromInt32(lookX), monster.Life.LookDir.x);
    }

    [Fact]
    public void Scripts_write_the_wave_and_groups_but_only_read_the_drops()
    {
        var f = world.Fighter("monster", 10, monster: true);
        f.Object.GetComponent<LMonster>()!.Init(12, new MonsterSetting { Id = 12 }, 0, 0, 0, [], 7, 0, 0, 0, []);

        // The write to Exp is wrapped in pcall, so its refusal comes back as false and the script
        // goes on. As the last item of the table pcall adds its message as well, which is why only
        // the first four values are read below.
        f.OnContainer("""
            local m = c.cs.gameObject:GetComponent(LMonster)
            m.WaveIndex = 3 m.DeathTrigger = "g"
            Seen = { m.MonsterId, m.Exp, m.Life == c.cs.Life, pcall(function() m.Exp = 1 end) }
            """);

        var monster = f.Object.GetComponent<LMonster>()!;
        Assert.Equal((3, "g"), (monster.WaveIndex, monster.DeathTrigger));
        Assert.Equal("12,7,true,false", world.Lua("table.concat({ tostring(Seen[1]), tostring(Seen[2]), tostring(Seen[3]), tostring(Seen[4]) }, ',')"));
    }

    /// <summary>
    /// An effect of 3 frames is still there after the first and second and gone after the third;
    /// the loop checks the earlier frames so that ending too soon fails as well.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void A_born_effect_ends_in_the_frame_that_counts_it_to_zero(int frames, int framesToEnd)
    {
        var go = new LGameObject("MonsterBornEffect");
        go.AddComponent<LMonsterBornEffect>().BornEffectTime = frames;

        for (int i = 1; i < framesToEnd; i++)
        {
            world.Frame();
            Assert.NotNull(LObject.FindGameObjectByInstanceID(go.GetInstanceID()));
        }

        world.Frame();
        Assert.Null(LObject.FindGameObjectByInstanceID(go.GetInstanceID()));
    }

    /// <summary>
    /// Gives the seed that the game's generator must hold after this many draws, by stepping a
    /// fresh one from the same start. Comparing seeds catches a draw whose result has no visible
    /// effect.
    /// </summary>
    private static int Advanced(int draws)
    {
        var reference = new TarnRandom(Seed);
        for (int i = 0; i < draws; i++)
        {
            reference.Next();
        }

        return reference.GetSeed();
    }

    private static List<T> Objects<T>()
        where T : LComponent => ActorWorld.RootComponents<T>();

    private static int Count<T>()
        where T : LComponent => Objects<T>().Count;

    /// <summary>
    /// The hero's storage shares the fighter's record and ability container, so MP and events
    /// caused through the hero can be read on the fighter. It is entered both as the room's player
    /// hero and in the blackboard's list, and starts at level 1, to which the experience tables
    /// above refer.
    /// </summary>
    private (Fighter Fighter, LLife Life, SHero Storage) PlayerHero()
    {
        var f = world.Fighter("hero", 100);
        var hero = f.Object.AddComponent<LHero>();
        hero.Storage = new SHero { Level = LuaLong.One, Life = f.Record, AbilityContainer = f.Container };
        world.Room.GameDL!.PlayerHero = hero;
        world.Blackboard.Heroes[f.Object.GetInstanceID()] = hero;
        return (f, f.Life, hero.Storage);
    }

    /// <summary>
    /// Builds a monster ready to drop. The two event subscriptions are what make Life.Die and
    /// Life.Disappear reach the monster; without them no loot or orbs would appear. It is also
    /// entered on the blackboard, so that its removal can be checked.
    /// </summary>
    private (LGameObject Object, LLife Life, LMonster Monster) Monster(MonsterType type, int exp, int mp, int lingQiDrop, int element = 0)
    {
        var f = world.Fighter("monster", 10, monster: true);
        f.Life.Attribute!.Element = element;
        var monster = f.Object.GetComponent<LMonster>()!;
        monster.Init(1, new MonsterSetting { Id = 1, Type = type }, lingQiDrop, 1, 1, [3u, 4u], exp, mp, 0, 0, []);
        f.Life.Died += monster.Died;
        f.Life.Disappeared += monster.Disappeared;
        world.Blackboard.Monsters[f.Object.GetInstanceID()] = monster;
        return (f.Object, f.Life, monster);
    }
}
