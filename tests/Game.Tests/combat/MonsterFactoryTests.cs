/*
 * Drives MonsterManager inside a small scripted room and checks what a created monster ends up
 * with: AI, stats, collider, layer, room maps, view and event handlers. A test usually writes
 * record 1 into the script table Monsters with Define, spawns from it with Born or a direct
 * MonsterManager call, then reads the outcome from the monster, the room blackboard or the strings
 * logged by the script stubs. Room builds the setting for both classes, and its steps have a fixed
 * order: the stubs must exist before the managers bind to them. The managers, the random generator
 * and the messenger are shared by the whole process, so what a test changes there has to be put
 * back. The second class plays two equally seeded runs and compares their digests.
 */
using System.Reflection;
using System.Text;
using Client.Ai.Monster;
using Client.Combat;
using Client.Combat.Random;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Shell.Facade;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;
using yvMath;

namespace Client.Tests.Combat;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// write to process-wide singletons. It also makes a new instance for each test case, so every
/// InlineData row starts with a fresh room and ends with Dispose.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class MonsterFactoryTests : IDisposable
{
    // Monster 1 is asked for at every realm level and answers with its fields from Monsters[1]; an ability named
    // "missing" has no record. Attribute writes and added abilities are logged on their copies.
    private const string Managers = """
        Monsters = {} Asked = {}
        LuaMonsterSettingManager = {}
        function LuaMonsterSettingManager:GetMonsterSetting(id, jj)
          Asked[#Asked + 1] = jj
          local m = Monsters[id]
          if m == nil then return nil end
          local c = { Id = id, Name = 'm' .. id, Hp = 1000, Attack = 40 }
          for k, v in pairs(m) do c[k] = v end
          return c
        end
        function LuaMonsterSettingManager:GetMonsterAbilityData(id, name) if name ~= 'missing' then return { SpellTime = 3 } end end
        function LifeAttribute:ApplyAttrib(t, v) self.log = (self.log or '') .. t .. '=' .. tostring(v) .. ';' end
        function AbilityContainer:AddAbility(k) self.added = (self.added or '') .. k .. ';' end
        LuaLootSettingManager = {}
        function LuaLootSettingManager:GetLootSetting(id) return nil end
        LuaMonsterLootSettingManager = {}
        function LuaMonsterLootSettingManager:RandMonsterLoots(drop, count, values) return {} end
        """;

    /// <summary>
    /// Equals the position of born point 1, so a monster spawned through the entry and one placed
    /// by hand with this value stand in the same spot.
    /// </summary>
    private static readonly FVector2 Origin = new(FScalar.FromInt32(5), FScalar.FromInt32(6));
    private readonly ActorWorld world;

    public MonsterFactoryTests(SampleBundles bundles)
    {
        world = Room(bundles);
    }

    /// <summary>A room with born point 1 at (5, 6), the stub managers bound and the run's generator seeded with 99.</summary>
    internal static ActorWorld Room(SampleBundles bundles)
    {
        // The stub tables have to be in the script state before the three Init calls, since Init
        // looks the managers up there and logs an error for a missing one.
        var world = new ActorWorld(bundles);
        world.Scripts.Scripts.DoString(Managers);
        MonsterSettingManager.Instance.Init();
        LootSettingManager.Instance.Init();
        MonsterLootSettingManager.Instance.Init();
        // Other_dungeons_collide_at_full_size_without_a_draw reads this 99 back, so the two
        // numbers must change together.
        GameClientDL.Instance.Random = new TarnRandom(99);
        world.Dungeon.Setting = new DungeonSetting();
        // Level 4 is what a monster gets when neither its spawn entry nor the room variable names
        // one; the realm level test expects this number.
        world.Dungeon.Blackboard.CurrentRoomRandomSetting = new RoomRandomSetting { JingJie = 4 };
        var point = new LGameObject("p").AddComponent<LBornPoint>();
        point.Number = 1;
        point.BornPosition = Origin;
        world.Blackboard.AddBornPoint(point);
        return world;
    }

    /// <summary>
    /// Clears the state that outlives the world: records cached by the singleton managers would
    /// otherwise answer the next test with this test's fields. LuaHelper.Run is set by the scale
    /// test alone, but resetting it here covers a failed assertion there too.
    /// </summary>
    public void Dispose()
    {
        MonsterSettingManager.Instance.ClearCache();
        LootSettingManager.Instance.ClearCache();
        GameClientDL.Instance.Random = null;
        LuaHelper.Run = null;
        world.Dispose();
    }

    /// <summary>
    /// The rows fix how the behaviour name is matched. Case is ignored, but spaces are not trimmed,
    /// so "Generic " counts as an unknown name and gets a script AI. For an unknown name the
    /// monster type picks between the hero minion script and the general one, and a blank name
    /// gives no AI.
    /// </summary>
    [Theory]
    [InlineData("generic", MonsterType.Creeps, typeof(LMonsterAI))]
    [InlineData("GENERIC", MonsterType.Boss, typeof(LMonsterAI))]
    [InlineData("Generic", MonsterType.HeroMinion, typeof(LMonsterAI))]
    [InlineData("heroTURRET", MonsterType.HeroTower, typeof(LMonsterAIHeroTurret))]
    [InlineData("Wolf", MonsterType.HeroMinion, typeof(LMonsterAIHeroMinionScript))]
    [InlineData("Wolf", MonsterType.Creeps, typeof(LMonsterAIScript))]
    [InlineData("Generic ", MonsterType.Creeps, typeof(LMonsterAIScript))]
    [InlineData("", MonsterType.Creeps, null)]
    [InlineData("  ", MonsterType.Creeps, null)]
    public void The_record_behaviour_gives_the_AI_with_the_record_values(string behaviour, MonsterType type, Type? expected)
    {
        // Script numbers for FScalar fields are raw values with 1024 to the unit, so Vision 5120
        // is read back as 5. Frame counts are plain integers. The doubled braces come out as
        // single ones and form the Lua ability list.
        Define($"AIBehaviour = '{behaviour}', MonsterType = {(int)type}, Vision = 5120, BornFrames = 7, DodgeFrames = 2, Abilities = {{ 'bite', 'missing', 'claw' }}");

        var monster = Born()!;

        Assert.Equal(expected, monster.MonsterAI?.GetType());
        // AIType must give the same answer on its own as the full creation does, including null
        // for a blank name.
        Assert.Equal(expected, MonsterManager.AIType(behaviour, type));
        if (monster.MonsterAI is { } ai)
        {
            // Abilities without a record are left out of the AI's data and logged as an error,
            // while the others keep the order of the record. The three blackboard indexes start at
            // -1, not 0, which would be a valid index.
            Assert.Equal((behaviour, Origin, FScalar.FromInt32(5), 7, 2), (ai.AIBehaviourName, ai.BornPoint, ai.Vision, ai.BornAnimationTime, ai.DodgeFrames));
            Assert.Equal(["bite", "claw"], ai.AbilityData!.Keys);
            Assert.Equal((-1, -1, -1), (ai.AIBlackboard!.LastAbilityIndex, ai.AIBlackboard.NextAbilityIndex, ai.AIBlackboard.HpPercentsIndex));
            Assert.True(world.Scripts.Log.Contains(LogLevel.Error, "Get monster ability data failed. MonsterId = 1, abilityName = missing"));
        }

        // The container gets each listed name, even "missing", and gets them also when the monster
        // has no AI.
        Assert.Equal("bite;missing;claw;", Container(monster).Get<string>("added"));
    }

    /// <summary>
    /// Three sources compete for the level. An entry of zero or less falls back to the room's 4, a
    /// positive entry replaces it, and a room variable other than 0 beats both: entry 6 with
    /// variable 9 gives 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(-2, 0, 4)]
    [InlineData(6, 0, 6)]
    [InlineData(0, 9, 9)]
    [InlineData(6, 9, 9)]
    public void The_realm_level_is_the_entry_s_or_the_room_s_and_the_room_variable_wins(int entry, long overwrite, int expected)
    {
        Define("MonsterType = 0");
        world.Blackboard.SetLuaLong(MonsterManager.OverwriteJingJieKey, new LuaLong(overwrite));

        var monster = Born(new MonsterBornSetting { Id = 1, BornPoint = 1, JingJie = entry })!;

        // The stub appends each requested level to Asked, so its last element shows which level
        // the record was looked up with. The attribute must carry the same one, or stats and level
        // would disagree.
        Assert.Equal(expected, (long)world.Lua("Asked[#Asked]")!);
        Assert.Equal(expected, monster.Life!.Attribute!.JingJie);
    }

    /// <summary>
    /// A radius of 0 means no collider, and then movement is disabled with an empty mask, zero
    /// radius and zero offset. Speed is set in both cases: 2048 / 1024 = 2. With a radius, the
    /// offset follows the collider centre: 256 / 1024 is a quarter, written below as half / 2.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0u, 0)]
    [InlineData(512, true, (1u << 4) | (1u << 2), 512)]
    public void The_body_collider_decides_the_movement(int radius, bool moves, uint mask, int movementRadius)
    {
        Define($"MonsterType = 0, ColliderRadius = {radius}, ColliderCenterY = 256, MoveSpeed = 2048");

        var monster = Born()!;
        var movement = monster.GetComponent<LMovement>()!;

        Assert.Equal(radius > 0, monster.collider is not null);
        Assert.Equal((moves, mask, FScalar.FromRaw(movementRadius), FScalar.FromInt32(2)), (movement.enabled, movement.CollisionMask, movement.Radius, movement.Speed));
        Assert.Equal(moves ? new FVector2(FScalar.zero, FScalar.half / 2) : FVector2.zero, movement.Offset);
    }

    /// <summary>
    /// A Fraction counts in ten-thousandths. The room's 5000 and 20000 turn the record's 1000
    /// health and 40 attack into 500 and 80, logged as attributes 2 and 4. One zero argument is
    /// enough to drop both, so 30000 with 0 still gives 500 and 80; only the last row uses its own
    /// factors, 1000 * 3 = 3000 and 40 * 0.5 = 20.
    /// </summary>
    [Theory]
    [InlineData(0, 30000, "2=500;4=80;")]
    [InlineData(30000, 0, "2=500;4=80;")]
    [InlineData(30000, 5000, "2=3000;4=20;")]
    public void A_zero_factor_by_id_takes_the_room_s_factors_for_both(long hp, long attack, string applied)
    {
        Define("MonsterType = 0");
        world.Blackboard.AttribFactor = new StageClearAttribFactor { Hp = new Fraction(5000), Attack = new Fraction(20000) };

        var monster = MonsterManager.CreateMonster(1, 3, Origin, (int)LifeTeam.Monster, new Fraction(hp), new Fraction(attack))!;

        Assert.Equal(applied, monster.Life!.Attribute!.luaTable.Get<string>("log"));
    }

    /// <summary>
    /// The first monster empties the pool of its one warm view, so nothing new is built. With the
    /// pool taken off the blackboard the second view belongs to none, and the pool's counters, read
    /// after both creations, must not show it.
    /// </summary>
    [Fact]
    public void A_monster_made_in_a_room_with_warm_views_takes_one_and_a_room_without_a_pool_makes_its_view_new()
    {
        Define("MonsterType = 0");
        var pool = world.Blackboard.MonsterViews!;
        pool.Warm(1);
        var warmed = pool.IdleCount;
        var pooled = MonsterManager.CreateMonster(1, 1, Origin, 2, Fraction.One, Fraction.One)!;
        world.Blackboard.MonsterViews = null;
        var made = MonsterManager.CreateMonster(1, 1, Origin, 2, Fraction.One, Fraction.One)!;

        // In order: idle views after warming, idle views left at the end, views taken, views
        // built.
        Assert.Equal((1, 0, 1, 1), (warmed, pool.IdleCount, pool.Taken, pool.BuiltCount));
        Assert.Same(pool, pooled.View!.Pool);
        Assert.Null(made.View!.Pool);
        // A view from the pool has to be tied to the new monster's parts; a link left unset or
        // pointing elsewhere would show another life or movement.
        Assert.Same(pooled.Life!.VLife, pooled.View.GetComponent<VLife>());
        Assert.Same(pooled.gameObject!.GetComponent<LMovement>(), pooled.View.GetComponent<VMovement>()!.Logic);
    }

    // Monster 1's record was read by an earlier monster; monster 2's never was, so its views wait blank.
    [Fact]
    public void Entering_a_room_loads_the_model_of_each_known_monster_into_as_many_views_as_one_wave_shows()
    {
        Define("AssetBundleName = 'art/monster', AssetName = 'Imp'");
        // Reading the record puts it in the manager's cache, which is what makes monster 1 known
        // when the room is reset.
        MonsterSettingManager.Instance.GetMonsterSetting(1, 3);
        var setting = new DungeonRoomSetting();
        // Wave 1 shows two monsters and wave 2 shows three, so the pool needs three views, not the
        // five of both waves together. Monster 1 appears at most twice in one wave, hence two
        // model requests.
        setting.WaveBornMonsters.Add(1, [new MonsterBornSetting { Id = 1 }, new MonsterBornSetting { Id = 1 }]);
        setting.WaveBornMonsters.Add(2, [new MonsterBornSetting { Id = 2 }, new MonsterBornSetting { Id = 1 }, new MonsterBornSetting { Id = 2 }]);
        var room = world.Dungeon.AddRoom<Client.Dungeon.Rooms.DungeonRoom>("looks", new Client.Dungeon.Run.DungeonFSMState(), setting)!;
        room.Init();
        // The loader is static, so the old one is kept and put back in the finally block even when
        // Reset throws.
        var loader = ViewModels.Loader;
        var models = new Client.Tests.Presentation.SampleModels(world.Scripts.Host.World);
        ViewModels.Loader = models;
        try
        {
            // The second Reset must add nothing: views, models and orb effects are all counted
            // after both calls.
            room.Reset();
            room.Reset();
        }
        finally
        {
            ViewModels.Loader = loader;
        }

        // Beside them wait the effects of the experience orbs every death of the room could leave, asked for once.
        var pool = room.RoomBlackboard!.MonsterViews!;
        Assert.Equal([("art/monster", "Imp"), ("art/monster", "Imp")], models.Asked.Where(asked => asked.Bundle == "art/monster"));
        Assert.Equal((3, 3), (pool.IdleCount, pool.BuiltCount));
        Assert.Equal(5 * LMonster.MostExpOrbs, models.Asked.Count(asked => asked == (Client.Presentation.VExp.JingYanQiuABName, Client.Presentation.VExp.JingYanQiu)));
        Assert.Equal(2 + (5 * LMonster.MostExpOrbs), models.Asked.Count);
    }

    /// <summary>
    /// Assert.Same on the names compares references, so two monsters of one record must share one
    /// string object, not merely equal text. Changing the record's name must still reach the next
    /// monster, so a stored name may not outlive the name it was built from.
    /// </summary>
    [Fact]
    public void Monsters_of_one_record_share_its_object_name_and_a_renamed_record_names_the_next_anew()
    {
        var setting = new MonsterSetting { Id = 1, Name = "Imp" };
        var first = MonsterManager.CreateMonster(setting, 1, Origin, 2, 0, 0, 0, [], 0, 0, 0, 0, [], Fraction.One, Fraction.One);
        var second = MonsterManager.CreateMonster(setting, 1, Origin, 2, 0, 0, 0, [], 0, 0, 0, 0, [], Fraction.One, Fraction.One);
        setting.Name = "Ghost";
        var renamed = MonsterManager.CreateMonster(setting, 1, Origin, 2, 0, 0, 0, [], 0, 0, 0, 0, [], Fraction.One, Fraction.One);

        Assert.Equal(("Monster:Imp", "Monster:Imp"), (first.gameObject!.name, first.View!.GameObject.Name));
        Assert.Same(first.gameObject.name, second.gameObject!.name);
        Assert.Equal("Monster:Ghost", renamed.gameObject!.name);
    }

    /// <summary>
    /// The entry's factors are added to the room's, not multiplied with them. Health is 5000 + 2000
    /// = 7000, so 1000 becomes 700; attack is 20000 - 10000 = 10000, so 40 stays 40. A negative
    /// entry factor therefore lowers the room's.
    /// </summary>
    [Fact]
    public void A_spawn_entry_adds_the_room_s_factors_to_its_own()
    {
        Define("MonsterType = 0");
        world.Blackboard.AttribFactor = new StageClearAttribFactor { Hp = new Fraction(5000), Attack = new Fraction(20000) };

        var monster = Born(new MonsterBornSetting { Id = 1, BornPoint = 1, MonsterHpFactor = new Fraction(2000), MonsterAttackFactor = new Fraction(-10000) })!;

        Assert.Equal("2=700;4=40;", monster.Life!.Attribute!.luaTable.Get<string>("log"));
    }

    /// <summary>
    /// The listener reads the groups during the broadcast and must find them empty, although the
    /// finished monster has both. Code that listens to this event can look the monster up by id but
    /// cannot rely on its groups yet.
    /// </summary>
    [Fact]
    public void The_groups_are_copied_after_the_creation_broadcast()
    {
        Define("MonsterType = 0");
        var heard = new List<(long Id, string Walls, string Trigger)>();
        Callback<long> listener = id =>
        {
            var m = RoomCtxMonster(id);
            heard.Add((id, m.AirWallGroup, m.DeathTrigger));
        };
        Messenger<long>.AddListener(MonsterManager.CreateMonsterEvent, listener);
        try
        {
            var monster = Born(new MonsterBornSetting { Id = 1, BornPoint = 1, AirWallGroup = "gate", DeathTriggerGroup = "wave2" })!;

            Assert.Equal([(monster.gameObject!.GetInstanceID(), string.Empty, string.Empty)], heard);
            Assert.Equal(("gate", "wave2"), (monster.AirWallGroup, monster.DeathTrigger));
        }
        finally
        {
            Messenger<long>.RemoveListener(MonsterManager.CreateMonsterEvent, listener);
        }
    }

    /// <summary>
    /// Replaces the container's script function with one that counts its calls, which catches a
    /// second, redundant link that the end state alone would not show.
    /// </summary>
    [Fact]
    public void The_container_is_told_its_attribute_set_once_and_each_links_the_other()
    {
        Define("MonsterType = 0");
        world.Scripts.Scripts.DoString("""
            function AbilityContainer:SetLuaAttribute(a, isFaXiang)
              self.attributeSets = (self.attributeSets or 0) + 1
              self.attr, self.faXiang = a, isFaXiang
            end
            """);

        var monster = Born()!;

        var container = Container(monster);
        var attribute = monster.Life!.Attribute!.luaTable;
        Assert.Equal((1L, false), (container.Get<long>("attributeSets"), container.Get<bool>("faXiang")));
        Assert.Equal(attribute, container.Get<LuaTable>("attr"));
        Assert.Equal(container, attribute.Get<LuaTable>("AbilityContainer"));
    }

    /// <summary>
    /// The order of subscription is the order of the calls, so this pins down who reacts first to a
    /// death or a disappearance. The ability container also takes part, between the monster and the
    /// movement.
    /// </summary>
    [Theory]
    [InlineData(nameof(LLife.Died))]
    [InlineData(nameof(LLife.Disappeared))]
    public void The_life_s_handlers_run_view_first_then_monster_then_movement_then_AI(string lifeEvent)
    {
        Define("MonsterType = 0, ColliderRadius = 512, AIBehaviour = 'Generic'");

        var monster = Born()!;

        // Builds the private field's name from the event's name, so Died becomes _died. Renaming
        // either on LLife breaks this lookup.
        var field = "_" + char.ToLowerInvariant(lifeEvent[0]) + lifeEvent[1..];
        var handlers = (LifeHandlers)typeof(LLife).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(monster.Life)!;
        var owners = handlers.Handlers.ToArray().Select(d => d.Target!.GetType().Name).ToList();
        Assert.Equal([nameof(VMonster), nameof(LMonster), nameof(LAbilityContainer), nameof(LMovement), nameof(LMonsterAI)], owners);
    }

    // The handlers are made with the parts; a copy made by the scripts must not stop or bury the original.
    [Fact]
    public void A_copy_of_a_monster_has_death_handlers_of_its_own_parts()
    {
        Define("MonsterType = 0, ColliderRadius = 512, AIBehaviour = 'Generic'");

        var copy = Born()!.gameObject!.Clone();

        var (monster, movement, ai) = (copy.GetComponent<LMonster>()!, copy.GetComponent<LMovement>()!, copy.GetComponent<LMonsterAI>()!);
        // Target is the object a delegate was bound to. A handler copied by reference would still
        // point at the source monster's part, so each one is compared with the clone's own
        // component.
        var handlers = new (LComponent Part, Action Handler)[]
        {
            (monster, monster.DiedHandler), (monster, monster.DisappearedHandler), (movement, movement.StopHandler), (ai, ai.DiedHandler), (ai, ai.DisappearedHandler),
        };
        Assert.All(handlers, pair => Assert.Same(pair.Part, pair.Handler.Target));
    }

    /// <summary>
    /// Every row is spawned through the same entry, so the differences come from the record's type
    /// alone. Beacon is the odd one out: layer 0, no map of its own and the Hiding state.
    /// </summary>
    [Theory]
    [InlineData(MonsterType.Creeps, 2, "Monsters", true)]
    [InlineData(MonsterType.Boss, 2, "Monsters", true)]
    [InlineData(MonsterType.HeroMinion, 9, "HeroMinions", false)]
    [InlineData(MonsterType.HeroTower, 12, "HeroTowers", true)]
    [InlineData(MonsterType.Dangers, 2, "Dangers", false)]
    [InlineData(MonsterType.Destroyable, 4, "Destroyables", false)]
    [InlineData(MonsterType.Beacon, 0, "", false)]
    [InlineData(MonsterType.RunBox, 2, "Destroyables", false)]
    public void The_type_gives_the_layer_the_room_map_and_the_extras(MonsterType type, int layer, string map, bool lifeBar)
    {
        Define($"MonsterType = {(int)type}, ColliderCenterX = 1024");

        var monster = Born()!;
        var life = monster.Life!;
        uint id = monster.gameObject!.GetInstanceID();
        // The names of all maps holding the id are joined, so a monster registered in two maps
        // fails as surely as one in the wrong map. Lives is checked apart because each type must
        // be in it.
        var maps = new (string Name, SortedDictionary<uint, LMonster> Map)[]
        {
            ("Monsters", world.Blackboard.Monsters), ("HeroMinions", world.Blackboard.HeroMinions), ("HeroTowers", world.Blackboard.HeroTowers),
            ("Dangers", world.Blackboard.Dangers), ("Destroyables", world.Blackboard.Destroyables),
        };

        Assert.Equal(layer, monster.gameObject.layer);
        Assert.Equal(map, string.Concat(maps.Where(m => m.Map.ContainsKey(id)).Select(m => m.Name)));
        Assert.Equal(lifeBar, Client.Presentation.LifeBarMgr.IsBound(life.VLife!));
        Assert.Same(life, world.Blackboard.Lives[id]);
        Assert.Equal(type == MonsterType.Dangers ? 10 : 2, life.Team);
        Assert.Equal(type == MonsterType.Beacon, life.IsInState("Hiding"));
        Assert.Equal(type is MonsterType.Destroyable or MonsterType.RunBox, life.BeforeHurt is not null);
        Assert.Equal(type == MonsterType.Destroyable ? ("idle1", "posui") : ("idle", "dead"), (monster.View!.idleAnimation, monster.View.deadAnimation));
        // The record's centre of 1024 on X is one unit, so hits and shots are aimed one unit to
        // the right of the monster's position.
        Assert.Equal((FVector2.right, FVector2.right), (life.DefaultHitPos, life.DefaultFirePos));
        Assert.Same(monster, monster.View.Logic);
    }

    /// <summary>
    /// The shape answers with a signed distance that is negative inside. The monster stands at
    /// Origin, so a query there lies at the centre of a circle of radius 1024 / 1024 = 1 and gives
    /// -1.
    /// </summary>
    [Fact]
    public void An_obstacle_monster_carries_its_level_and_a_wall_shape_of_its_radius()
    {
        Define("MonsterType = 11, ColliderRadius = 1024, Obstacle = 3");

        var monster = Born()!;

        Assert.Equal(3, monster.GetComponent<LObstacle>()!.Level);
        var shape = monster.GetComponent<Client.Combat.Sdf.SDFCircle>()!;
        Assert.Equal((FScalar.one, 0u), (shape.Radius, shape.PlayerId));
        Assert.Equal(-FScalar.one, shape.Query(Origin));
    }

    /// <summary>
    /// Each monster takes part in collision by a random draw. Those that do get half of the
    /// record's radius of 1, the others get 0.
    /// </summary>
    [Theory]
    [InlineData(DungeonType.TowerClimbing)]
    [InlineData(DungeonType.TowerWatching)]
    public void In_the_towers_about_one_monster_in_four_collides_at_half_size_and_one_seed_gives_one_choice(DungeonType type)
    {
        Define("MonsterType = 0, ColliderRadius = 1024");
        world.Dungeon.Setting!.DungeonType = type;

        List<(bool, FScalar)> Run()
        {
            // Planting the seed again at the start of each run makes the two lists comparable;
            // otherwise the second would go on from where the first left the generator.
            GameClientDL.Instance.Random = new TarnRandom(2024);
            return Enumerable.Range(0, 400).Select(_ => Born()!.GetComponent<LMovement>()!).Select(m => (m.EnableCollision, m.Radius)).ToList();
        }

        var first = Run();

        Assert.Equal(first, Run());
        Assert.All(first, m => Assert.Equal(m.Item1 ? FScalar.half : FScalar.zero, m.Item2));
        // One in four of 400 is about 100, and the band leaves 30 on either side. With the seed
        // fixed the count is the same in each execution, so it moves only when the draws change.
        Assert.InRange(first.Count(m => m.Item1), 70, 130);
    }

    [Fact]
    public void Other_dungeons_collide_at_full_size_without_a_draw()
    {
        Define("MonsterType = 0, ColliderRadius = 1024");
        world.Dungeon.Setting!.DungeonType = DungeonType.Normal;

        var movement = Born()!.GetComponent<LMovement>()!;

        Assert.Equal((true, FScalar.one), (movement.EnableCollision, movement.Radius));
        // The seed planted by Room must still be there, which is how the test tells that creation
        // used no random number. An extra draw would shift the results of everything drawn later
        // in the run.
        Assert.Equal(99, GameClientDL.Instance.Random!.GetSeed());
    }

    /// <summary>
    /// The first minion comes from a script record, fetched here straight from the stub. The pet
    /// brings its own settings: the stub knows no monster 8, and the pet is still made. Both end on
    /// team 0 and in the HeroMinions map, and the listener must stay silent.
    /// </summary>
    [Fact]
    public void Minions_fight_for_the_heroes_without_a_broadcast()
    {
        Define("MonsterType = 2");
        int heard = 0;
        Callback<long> listener = _ => heard++;
        Messenger<long>.AddListener(MonsterManager.CreateMonsterEvent, listener);
        try
        {
            var table = (LuaTable)world.Lua("LuaMonsterSettingManager:GetMonsterSetting(1, 2)")!;
            var minion = MonsterManager.CreateMinion(LuaInterfaceProxy.Create<LuaMonsterSetting>(table), 2, Origin, 5);
            var pet = MonsterManager.CreateMinionByPetSetting(new PetSetting { MonsterId = 8, AIBehaviour = "Dog" }, 2, Origin);

            Assert.Equal((0, 0, 0), (heard, minion.Life!.Team, pet.Life!.Team));
            Assert.Equal(2, world.Blackboard.HeroMinions.Count);
            Assert.IsType<LMonsterAIHeroMinionScript>(pet.MonsterAI);
        }
        finally
        {
            Messenger<long>.RemoveListener(MonsterManager.CreateMonsterEvent, listener);
        }
    }

    /// <summary>
    /// The container is told of each call, so "bite" shows up twice there, once from the record and
    /// once from the call. The AI keeps its abilities by name, so the repeat changes nothing, and
    /// "missing" never gets in because it has no record.
    /// </summary>
    [Fact]
    public void An_added_ability_reaches_the_container_and_the_AI_once()
    {
        Define("MonsterType = 0, AIBehaviour = 'Generic', Abilities = { 'bite' }");
        var monster = Born()!;

        MonsterManager.AddAbilityToMonster(monster, "bite");
        MonsterManager.AddAbilityToMonster(monster, "roar");
        MonsterManager.AddAbilityToMonster(monster, "missing");

        Assert.Equal(["bite", "roar"], monster.MonsterAI!.AbilityData!.Keys);
        Assert.Equal("bite;bite;roar;missing;", Container(monster).Get<string>("added"));
    }

    /// <summary>
    /// Define is not called, so monster 1 has no record either. The third call still logs only the
    /// born point, which shows that the point is looked up before the record.
    /// </summary>
    [Fact]
    public void Unknown_monsters_and_born_points_are_logged_and_give_none()
    {
        Assert.Null(Born(new MonsterBornSetting { Id = 9, BornPoint = 1 }));
        Assert.Null(MonsterManager.CreateMonster(9, 1, Origin, 2, Fraction.One, Fraction.One));
        Assert.Null(Born(new MonsterBornSetting { Id = 1, BornPoint = 7 }));
        Assert.Null(MonsterManager.CreateRegionMonster(new RegionMonster { Name = "r", BornGroup = "east", BornPoint = 3 }));

        var errors = world.Scripts.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(
            ["Get monster setting by id [9] failed.", "Get monster setting by id [9] failed.", "Can't find born point number 7", "Can't find born point 3"],
            errors);
        // A failed creation must not leave a half-built monster in the world.
        Assert.Empty(ActorWorld.RootComponents<LMonster>());
    }

    [Fact]
    public void A_region_is_a_trigger_circle_at_its_born_point_linked_to_its_view()
    {
        var region = MonsterManager.CreateRegionMonster(new RegionMonster
        {
            Name = "gate", BornPoint = 1, ColliderRadius = FScalar.two, ColliderCenter = FVector2.forward, AirWallGroup = "walls",
        })!;

        var go = region.gameObject!;
        var circle = go.GetComponent<LCircleCollider2D>()!;
        Assert.Equal(("RegionMonster:gate", LLayer.Trigger, Origin), (go.name, go.layer, go.transform.position));
        Assert.Equal((FScalar.two, FVector2.forward), (circle.radius, circle.center));
        Assert.Equal(("gate", "walls"), (region.RegionName, region.AirWallGroup));
        Assert.Same(region, region.View!.Logic);
    }

    /// <summary>
    /// The script calls differ only in number and type of arguments, so the binding has to choose
    /// the right overload: an entry alone, an entry with a position, or an id with level, position,
    /// team and factors. Only the first falls back to the born point.
    /// </summary>
    [Fact]
    public void Scripts_reach_every_form_through_one_name()
    {
        Define("MonsterType = 0, AIBehaviour = 'Generic'");
        world.Scripts.Scripts.GlobalLuaEnv!.SetGlobal("born", new MonsterBornSetting { Id = 1, BornPoint = 1 });
        world.Scripts.Scripts.DoString("""
            pos = FVector2.New(FScalar.New(2), FScalar.New(3))
            byEntry = MonsterManager.CreateMonster(born)
            atPos = MonsterManager.CreateMonster(born, pos, 0, 0, nil)
            byId = MonsterManager.CreateMonster(1, 2, pos, 10, Fraction.New(10000), Fraction.New(10000))
            MonsterManager.AddAbilityToMonster(byId, 'roar')
            MonsterManager.CreateMonsterBornEffect(pos, 5, 'fx', 'spawn')
            """);

        var at = new FVector2(FScalar.two, FScalar.FromInt32(3));
        var monsters = new[] { "byEntry", "atPos", "byId" }.Select(n => (LMonster)world.Lua(n)!).ToList();
        Assert.Equal([Origin, at, at], monsters.Select(m => m.transform!.position));
        Assert.Equal(10, monsters[2].Life!.Team);
        Assert.Equal(["roar"], monsters[2].MonsterAI!.AbilityData!.Keys);
        Assert.Equal(5, ActorWorld.RootComponents<LMonsterBornEffect>().Single().BornEffectTime);
    }

    [Fact]
    public void A_model_type_scale_converts_like_every_script_number()
    {
        // The table is tab separated: column names, column types, then one row per model type.
        ResTypeSetting.LoadConfig("ResType", Encoding.UTF8.GetBytes("ResType\tScaleX\tScaleY\nstring\tfloat\tfloat\nbig\t0.7\t1.5"));
        LuaHelper.Run = new LuaHelperRun();
        world.Dungeon.IsMultiMode = true;
        Define("MonsterType = 0, ResType = 'big'");

        var scale = Born()!.transform!.scale;

        // 1.5 is exactly 1536 / 1024, but 0.7 has no exact raw value, so the way it is converted
        // shows in the result. It has to match the script helper's conversion, and the next
        // assertion proves that a plain FromFloat would give something else.
        Assert.Equal((LuaHelper.GetFScalar(0.7f, true), FScalar.FromRaw(1536)), (scale.x, scale.y));
        Assert.NotEqual(FScalar.FromFloat(0.7f), scale.x);
    }

    [Fact]
    public void The_host_binds_the_setting_managers_and_names_each_missing_one()
    {
        world.Scripts.Scripts.DoString("LuaMonsterSettingManager = nil LuaLootSettingManager = nil LuaMonsterLootSettingManager = nil LuaSurpriseSettingManager = nil");

        GameClientDL.Instance.InitDL();

        var errors = world.Scripts.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // The expected list is in the order InitDL binds the managers. The filter drops its other
        // errors, so a missing script table unrelated to these four does not matter here.
        Assert.Equal(
            ["Get LuaLootSettingManager failed.", "Get LuaSurpriseSettingManager failed.", "Get LuaMonsterSettingManager failed.", "Get LuaMonsterLootSettingManager failed."],
            errors.Where(e => e.Contains("Setting", StringComparison.Ordinal) && !e.Contains("Dungeon", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Digs out the script table behind the container, where the stubs leave their "added" log.
    /// </summary>
    private static LuaTable Container(LMonster monster) => ((LuaAbilityContainerBridge)monster.AbilityContainer!.LuaContainer!).Table;

    /// <summary>
    /// The broadcast carries the id as a long while the room's maps use uint keys, hence the cast.
    /// </summary>
    private static LMonster RoomCtxMonster(long id) => Client.Dungeon.Run.RoomCtx.GetMonster((uint)id)!;

    private void Define(string fields) => Define(world, fields);

    /// <summary>
    /// Replaces record 1 as a whole, so fields from an earlier call do not linger in the table.
    /// Call it before the first spawn, because the setting manager caches records it has read.
    /// </summary>
    internal static void Define(ActorWorld world, string fields) => world.Scripts.Scripts.DoString("Monsters[1] = { " + fields + " }");

    /// <summary>
    /// Without an argument, spawns monster 1 at born point 1, the pair that Define and Room
    /// prepare. The result is null when the entry's point or record is unknown.
    /// </summary>
    internal static LMonster? Born(MonsterBornSetting? born = null) => MonsterManager.CreateMonster(born ?? new MonsterBornSetting { Id = 1, BornPoint = 1 });
}

/// <summary>
/// Joins the same collection because its runs use the same singletons, and borrows the room and the
/// helpers of MonsterFactoryTests without inheriting its clean-up.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class MonsterFactoryDeterminismTests(SampleBundles bundles)
{
    [Fact]
    public void Two_tower_runs_with_one_seed_keep_equal_digests()
    {
        DigestRuns.AssertSame(Run(), Run());
    }

    /// <summary>
    /// Plays one run in a world of its own: twelve frames with one more monster spawned and sent
    /// right in each, under the tower rule that draws collision at random. Room's seed is replaced
    /// by 7 before the first spawn, so both runs draw the same numbers.
    /// </summary>
    private DigestRecord[] Run()
    {
        using var world = MonsterFactoryTests.Room(bundles);
        MonsterFactoryTests.Define(world, "MonsterType = 0, ColliderRadius = 1024, MoveSpeed = 2048, AIBehaviour = 'Generic'");
        world.Dungeon.Setting!.DungeonType = DungeonType.TowerClimbing;
        GameClientDL.Instance.Random = new TarnRandom(7);
        WorldDigest.Enable(12, records: true);
        try
        {
            for (int i = 0; i < 12; i++)
            {
                MonsterFactoryTests.Born()!.GetComponent<LMovement>()!.Dir = FVector2.right;
                world.Frame();
                WorldDigest.Record();
            }

            // The records are copied out before the finally block switches the digest off. That
            // block also clears the record cache and the generator, so the second run starts like
            // the first; the world itself is disposed after it.
            return WorldDigest.CopyRecords();
        }
        finally
        {
            WorldDigest.Disable();
            MonsterSettingManager.Instance.ClearCache();
            GameClientDL.Instance.Random = null;
        }
    }
}
