/*
 * Checks the repository's sample dungeon content from both sides: records read through the C#
 * setting managers, and script functions called directly in Lua. The test class builds a fresh
 * booted SampleScripts for each test and disposes it afterwards, but the setting managers, the
 * dungeon host and the local player are process-wide. Tests that write to the host's dungeon id or
 * the player therefore put the neutral values back. The expected numbers mirror the sample
 * content, so a change to that content must be matched here.
 */
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;
using LocalPlayer = Client.Player.Player;

namespace Client.Tests.Dungeon;

/// <summary>The sample dungeon's records converted through the setting managers, and the script duties around a run.</summary>
[Collection(ScriptCollection.Name)]
public sealed class SampleRecordTests(SampleBundles bundles) : IDisposable
{
    private readonly SampleScripts scripts = new(bundles);

    public void Dispose() => scripts.Dispose();

    /// <summary>
    /// Both dungeons hold the same amount of content and differ only in the dungeon template and
    /// the boss room template.
    /// </summary>
    [Theory]
    [InlineData(1, "Generic", "SoloWorldBoss")]
    [InlineData(2, "MultiPlayer", "MultiPlayer")]
    public void Every_record_of_a_sample_dungeon_converts_without_an_error_line(int dungeonId, string template, string bossRoomTemplate)
    {
        var counts = SampleRecords.Convert(dungeonId);

        Assert.Empty(scripts.Errors);
        // The counts keep the empty error list from passing merely because nothing was converted.
        Assert.Equal(new RecordCounts(Rooms: 3, Stages: 2, Waves: 6, Spawns: 16, Monsters: 3, Abilities: 4, Loots: 4, Surprises: 1), counts);
        var dungeon = DungeonSettingManager.Instance.GetDungeonSetting(dungeonId)!;
        Assert.Equal((DungeonType.Normal, template), (dungeon.DungeonType, dungeon.DungeonTemplate));
        var stages = dungeon.Stages;
        // The tuple is clear count, rooms, rooms with a positive Sole, and boss rooms. The first
        // stage asks for two clears and has no boss room; the second asks for one and has one.
        Assert.Equal([(2, 2, 1, 0), (1, 1, 1, 1)], stages.Select(s => (s.ClearCount, s.Rooms.Count, s.Rooms.Count(r => r.Sole > 0), s.BossRooms.Count)));
        var boss = DungeonRoomSettingManager.Instance.GetRoomSetting(Assert.Single(stages[1].BossRooms), dungeonId)!;
        Assert.Equal((bossRoomTemplate, "rooms/bossden", "bossden"), (boss.RoomTemplate, boss.MapAssetBundleName, boss.MapAssetName));
    }

    [Fact]
    public void The_first_room_has_three_waves_a_time_monster_a_death_trigger_a_region_and_an_air_wall()
    {
        var room = DungeonRoomSettingManager.Instance.GetRoomSetting("sample", 1)!;

        // Waves are numbered from 1, and the comparison also checks the order of the keys.
        Assert.Equal([1, 2, 3], room.WaveBornMonsters.Keys);
        Assert.Equal(["ambush"], room.DeathTriggerMonsters.Keys);
        // The group named by the second wave's monsters is the key under which the death-triggered
        // monsters are stored, so the two names must match.
        Assert.All(room.WaveBornMonsters[2], s => Assert.Equal("ambush", s.DeathTriggerGroup));
        var region = Assert.Single(room.RegionMonsters);
        Assert.Equal(("region", 1, "ambush"), (region.BornGroup, region.BornPoint, region.AirWallGroup));
        Assert.Equal(["gate"], room.RegionBornMonsters.Keys);
        Assert.True(room.TimeOut > 0);
        Assert.Equal((0, 0), (room.DefaultEntranceDirection, room.DefaultEntranceIndex));
        Assert.Equal([0], room.BottomTelePoints!);
        var pooled = Assert.Single(room.WaveBornMonsters[3]);
        // A spawn from a pool carries the pool's id and an empty group, while its point is already
        // drawn when the room setting is returned.
        Assert.True(pooled.BornPoolId > 0 && pooled.BornGroup.Length == 0 && pooled.BornPoint is >= 1 and <= 4, "the pool picks one of the plain points");
    }

    [Fact]
    public void The_monsters_use_the_generic_the_turret_and_the_script_defined_AI()
    {
        // The results keep the order of these ids, which the expected names below rely on.
        var behaviours = new[] { SettingIds.Imp, SettingIds.Turret, SettingIds.Stalker }
            .Select(id => MonsterSettingManager.Instance.GetMonsterSetting(id, 1)!.AIBehaviour);

        Assert.Equal(["Generic", "HeroTurret", "Stalker"], behaviours);
        Assert.Equal("table", scripts.World.Lua("type(MonsterAiStalker)"));
        // A numeric result from Lua is a long, hence 3L. Reading into the tree data shows that the
        // script-defined state can be called, not just that its table exists.
        Assert.Equal(3L, scripts.World.Lua("#StalkerSelectTargetState:GetTreeData()[1][2]"));
    }

    [Fact]
    public void A_higher_realm_level_gives_a_monster_more_HP_and_attack()
    {
        // The second argument is the realm level. Going from 1 to 3 doubles both values: 60 to 120
        // HP and 8 to 16 attack.
        var low = MonsterSettingManager.Instance.GetMonsterSetting(SettingIds.Imp, 1)!;
        var high = MonsterSettingManager.Instance.GetMonsterSetting(SettingIds.Imp, 3)!;

        Assert.Equal((60L, 8L), (low.Hp.Value, low.Attack.Value));
        Assert.Equal((120L, 16L), (high.Hp.Value, high.Attack.Value));
    }

    [Fact]
    public void The_loots_heal_drop_spirit_orbs_and_run_a_script_action_and_the_surprise_drops_loot()
    {
        var loots = Enumerable.Range(1, 4).Select(id => LootSettingManager.Instance.GetLootSetting(id)!).ToArray();

        // Listed in the order of ids 1 to 4. Loots 3 and 4 share type 4 and are told apart only by
        // their trigger action, while loot 2 has none.
        Assert.Equal([(1, "AddHp"), (5, ""), (4, "Blessing"), (4, "AddLingShi")], loots.Select(l => (l.Type, l.TriggerAction)));
        var surprise = SurpriseSettingManager.Instance.GetSurpriseSetting(1)!;
        Assert.Equal((2, 0, "boss", 1, 2, 4), (surprise.BornTiming, surprise.SurpriseType, surprise.BornGroup, surprise.BornPoint, surprise.Int32Param1, surprise.Int32Param2));
        // The sample holds a single surprise, so the draw has only one possible answer.
        Assert.Equal(1, SurpriseSettingManager.Instance.RandSurpriseId(1));
    }

    [Fact]
    public void Ten_experience_a_kill_takes_a_hero_through_one_level_in_the_first_room()
    {
        var dungeon = DungeonSettingManager.Instance.GetDungeonSetting(1)!;
        var room = DungeonRoomSettingManager.Instance.GetRoomSetting("sample", 1)!;
        // Counts wave monsters only; those born by a death trigger or a region are left out, so
        // the total is what the waves alone give.
        int kills = room.WaveBornMonsters.Values.Sum(w => w.Count);

        Assert.True(kills * room.MonsterExp >= dungeon.HeroLevelUpExps[1], "the first room's kills reach level 2");
        // The level costs add up: with costs of 50 and 100, for instance, the total would have to
        // be at least 50 and below 150.
        Assert.True(kills * room.MonsterExp < dungeon.HeroLevelUpExps[1] + dungeon.HeroLevelUpExps[2], "but not level 3");
    }

    /// <summary>
    /// The values cover both ends of 0 to 10000 and the two neighbours around a quarter of it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2499)]
    [InlineData(2500)]
    [InlineData(10000)]
    public void Born_points_and_monster_loots_are_the_same_for_the_same_arguments_inside_the_simulation(int value)
    {
        var env = scripts.World.Scripts.Env;
        // The calls are made inside the environment's simulation scope, which is closed before the
        // error list is checked.
        using (env.Simulation())
        {
            var first = DungeonRoomSettingManager.Instance.RandBornPoint(1, value, 1)!;
            var again = DungeonRoomSettingManager.Instance.RandBornPoint(1, value, 1)!;
            // Value 2499 gives 2499, 7501 and 5000. A value above 10000 would make the second
            // entry negative and wrap in the cast to uint.
            uint[] values = [(uint)value, (uint)(10000 - value), 5000];

            Assert.Equal((first.BornGroup, first.BornPoint), (again.BornGroup, again.BornPoint));
            Assert.InRange(first.BornPoint, 1, 4);
            Assert.Equal(MonsterLootSettingManager.Instance.RandMonsterLoots(1, 3, values), MonsterLootSettingManager.Instance.RandMonsterLoots(1, 3, values));
        }

        Assert.Empty(scripts.Errors);
    }

    /// <summary>
    /// Such calls could make the same arguments give different results from one run to the next,
    /// which the test above rules out for born points and loots.
    /// </summary>
    [Fact]
    public void No_sample_script_draws_from_math_random_or_reads_a_clock()
    {
        var folder = Path.Combine(SampleBundles.RepositoryRoot, "content", "scripts");
        string[] banned = ["math.random", "os.time", "os.clock", "os.date", "os.getenv"];

        // Searches the source files as plain text, so a banned name inside a Lua comment counts as
        // a use as well. A hit is reported as file name and banned call.
        var uses = Directory.GetFiles(folder, "*.lua", SearchOption.AllDirectories)
            .SelectMany(f => banned.Where(File.ReadAllText(f).Contains).Select(b => Path.GetFileName(f) + ": " + b));

        Assert.Empty(uses);
    }

    // An unknown id is refused by the host's dungeon start, which needs the game states: the App tests show it.
    [Fact]
    public void Enter_hands_the_id_to_the_host_and_is_refused_while_another_run_s_id_is_set()
    {
        var host = GameClientDL.Instance;
        // The host is process-wide and -1 means that no dungeon is set, so the test starts from a
        // known state.
        host.CurrentDungeonId = -1;
        using var enter = scripts.World.Scripts.Scripts.GetLuaMemberInPath<Client.Core.Script.Binding.LuaFunction>("SampleDungeon.Enter")!;

        Assert.Equal(true, enter.Call(1L)[0]);
        Assert.Equal(1, host.CurrentDungeonId);
        // The id is still 1 from the first call, so the second is refused and logged, and must
        // leave the id as it was.
        Assert.Equal(false, enter.Call(1L)[0]);
        Assert.True(scripts.Log.Contains(LogLevel.Error, "CurrentDungeonId != -1"));
        Assert.Equal(1, host.CurrentDungeonId);
        host.CurrentDungeonId = -1;
    }

    [Fact]
    public void The_local_hero_record_carries_the_player_s_role_and_the_sample_abilities_once()
    {
        LocalPlayer.me.RoleName = "Wanderer";
        LocalPlayer.me.RoleId = 42;
        try
        {
            var hero = Assert.Single(DungeonManager.Instance.BuildSingleSHero());
            // Initialising twice is deliberate: a second pass that added the abilities again would
            // fill index 4, which is checked to be empty below.
            DungeonManager.Instance.InitSHero(1, hero);
            DungeonManager.Instance.InitSHero(1, hero);

            Assert.Equal(("Wanderer", 42u, true), (hero.HeroName, hero.HeroRoleId, hero.IsInited));
            var container = hero.AbilityContainer!.LuaContainer!;
            // Ability indexes start at 1, as in Lua.
            Assert.Equal(["Strike", "Shot", "Heal"], Enumerable.Range(1, 3).Select(i => container.GetAbilityInfoByIndex(i)!.AbilityKey));
            Assert.Null(container.GetAbilityInfoByIndex(4));
            Assert.Equal(1000L, hero.Life!.Attribute!.GetMaxHP().Value);
            hero.Dispose();
        }
        finally
        {
            // The local player is a static object, so its name and id are cleared even when a
            // check fails.
            LocalPlayer.me.RoleName = string.Empty;
            LocalPlayer.me.RoleId = 0;
        }
    }

    [Fact]
    public void An_ability_cools_down_for_its_frames_after_a_cast()
    {
        using var record = new SAbilityContainer();
        var container = record.LuaContainer!;
        container.AddAbility("Strike");
        var strike = container.GetAbilityInfoByIndex(1)!;

        Assert.True(container.SpellAbilityByIndex(1));
        // The first cast started the cooldown, so casting again in the same frame must fail.
        Assert.False(container.SpellAbilityByIndex(1));
        // Stops one update short: with a cooldown of 18 the loop runs 17 updates, the ability is
        // still blocked, and the 18th update below frees it.
        for (int frame = 1; frame < strike.SpellCD; frame++)
        {
            container.Update();
        }

        Assert.False(strike.CanSpell());
        container.Update();
        Assert.True(strike.CanSpell());
        Assert.Equal((18, 1.5f), (strike.SpellCD, strike.SpellRange));
    }

    [Fact]
    public void A_life_s_attributes_sum_what_is_applied_and_removed()
    {
        using var life = new SLife();
        var attribute = life.Attribute!;
        // The dictionary gives attribute 2 a starting value of 50; the 30 applied next brings it
        // to 80, which GetMaxHP returns.
        attribute.Init(2, 3, new Dictionary<ushort, LuaLong> { [2] = new(50) });
        attribute.ApplyAttrib(2, new LuaLong(30));
        attribute.RemoveAttrib(76, new LuaLong(5));

        // Removing 5 from attribute 76, which had nothing applied, leaves -5, so values are not
        // held at zero. Maximum MP is 100 without being given, and the untouched attribute 133
        // reads 0.
        Assert.Equal((80L, 100L, -5L, 0L), (attribute.GetMaxHP().Value, attribute.GetMaxMP().Value, attribute.GetValue(76).Value, attribute.GetValue(133).Value));
        Assert.Equal((2, 3), (attribute.JingJie, attribute.Element));
    }

    /// <summary>
    /// Lua's "and 1 or 0" turns the revive answer into a number, so all cases can share one long as
    /// the expected value. With no deaths a revive is allowed; after two reported deaths it is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("return Team.GetTeamMemberCount()", 0L)]
    [InlineData("Team.SetMembers({ { RoleId = 1, RoleName = 'a' }, { RoleId = 2, RoleName = 'b' } }) return Team.GetTeamMemberCount()", 2L)]
    [InlineData("return HuluManger.GetHuluSpellRange(0).whole", 6L)]
    [InlineData("return LuaDungeonManager:CanRevive(1) and 1 or 0", 1L)]
    [InlineData("LuaDungeonManager:ReportHeroDead(1) LuaDungeonManager:ReportHeroDead(1) return LuaDungeonManager:CanRevive(1) and 1 or 0", 0L)]
    public void The_team_the_gourd_range_and_the_revive_rule_answer_from_the_scripts(string chunk, long expected)
    {
        Assert.Equal(expected, scripts.World.Scripts.Scripts.DoString(chunk)![0]);
        scripts.World.Run("Team.SetMembers({}) LuaDungeonManager.deaths = 0");
    }

    [Fact]
    public void A_script_table_goes_to_text_and_back()
    {
        // The keys are given as b, a, c but the text must list them as a, b, c: Lua tables have no
        // fixed order, so only sorted output can be compared as text.
        using var table = (Client.Core.Script.Binding.LuaTable)scripts.World.Lua("{ b = 2, a = 'x', c = true }")!;
        var text = DungeonManager.Instance.SerializeTableToString(table);
        using var back = DungeonManager.Instance.ParseJsonStringToTable(text)!;

        Assert.Equal("{\"a\":\"x\",\"b\":2,\"c\":true}", text);
        // The number must come back as the integer 2, and the flag as a boolean, not as text.
        Assert.Equal(("x", 2L, true), (back.Get<string>("a"), back.Get<long>("b"), back.Get<bool>("c")));
    }

    /// <summary>The sample's monster ids, as its records name them.</summary>
    private static class SettingIds
    {
        public const int Imp = 101;
        public const int Turret = 102;
        public const int Stalker = 103;
    }
}
