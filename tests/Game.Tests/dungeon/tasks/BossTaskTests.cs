/*
 * Checks the tasks for solo world bosses and solo family bosses, and the one that restores the
 * heroes' MP. Both kinds of boss are announced through room variables, which the helpers Announce
 * and FamilyBoss fill in. A world boss waits while its server index is ahead of its client index,
 * whereas a family boss stops waiting when its birth removes FamilyBossId. The tests run a task
 * through SpawnWorld, then look at the returned status, the monsters, the logged errors and the
 * broadcasts that bus has recorded.
 */
using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class BossTaskTests : IDisposable
{
    private readonly SpawnWorld world;
    private readonly BusRecorder bus;

    public BossTaskTests(SampleBundles bundles)
    {
        world = new SpawnWorld(bundles);
        // The recorder subscribes before any task runs, since a broadcast made earlier would be
        // missed and the checks on bus.Events rely on a complete list.
        bus = new BusRecorder().Plain(SoloWorldBossReportDamage.ReportDamageEvent, SoloFamilyBossReportDamage.ReportDamageEvent);
    }

    public void Dispose()
    {
        bus.Dispose();
        world.Dispose();
    }

    [Fact]
    public void A_world_boss_catches_the_client_index_up_and_is_born_at_point_5_with_the_scripts_hp()
    {
        world.BornPoint(5, 3, 4);
        // With the server at 2 and the client at 1, one boss is waiting. The birth sets the client
        // to 2, and the same check then fails.
        Announce(server: 2, client: 1);
        Assert.Equal(Status.Success, new IsNextSoloWorldBossReady().Check(world.Room));

        Assert.Equal(Status.Success, world.Run(new BornSoloWorldBoss(), 1));

        Assert.Equal(2, world.Room.GetLuaLong("WorldBossClientIndex").Value);
        Assert.Equal(Status.Failure, new IsNextSoloWorldBossReady().Check(world.Room));
        var boss = Assert.Single(world.Room.Monsters.Values);
        Assert.Equal(SpawnWorld.At(3, 4), boss.gameObject!.transform.position);
        // The boss starts with the announced HP of 40, not with the announced maximum of 80.
        Assert.Equal(40, boss.Life!.HP.Value);
        Assert.Equal(0, world.ErrorCount);
    }

    [Fact]
    public void Without_born_point_5_each_announced_boss_fails_once_and_the_room_waits_for_the_next()
    {
        Announce(server: 1, client: 0);

        Assert.Equal(Status.Failure, world.Run(new BornSoloWorldBoss(), 1));
        // The failed birth has still used up the announcement, so the room does not repeat the
        // same error. Only the higher server index set below makes a boss wait again, which gives
        // two errors in total.
        Assert.Equal(Status.Failure, new IsNextSoloWorldBossReady().Check(world.Room));
        Announce(server: 2, client: 1);
        Assert.Equal(Status.Failure, world.Run(new BornSoloWorldBoss(), 2));

        Assert.Equal(2, world.Errors("Can't find born point number 5"));
        Assert.Empty(world.Room.Monsters);
    }

    [Fact]
    public void A_boss_without_monster_setting_fails_with_its_error()
    {
        world.BornPoint(5, 0, 0);
        Announce(server: 1, client: 0);
        // This must come after Announce, which writes the id 1. The id 99 has no monster setting.
        world.Room.SetLuaLong("WorldBossId", new LuaLong(99));

        Assert.Equal(Status.Failure, world.Run(new BornSoloWorldBoss(), 1));

        Assert.Equal(1, world.Errors("BornSoloWorldBoss failed. MonsterSetting is null."));
        Assert.Empty(world.Room.Monsters);
    }

    [Fact]
    public void A_boss_s_maximum_hp_leaves_the_cached_monster_setting_as_it_was()
    {
        world.BornPoint(5, 0, 0);
        // The setting is fetched before the birth, so that both its identity and its HP can be
        // compared afterwards.
        var cached = MonsterSettingManager.Instance.GetMonsterSetting(1, 0)!;
        var ownHp = cached.Hp;
        Announce(server: 1, client: 0);
        // Set after Announce, which would otherwise put the maximum back to 80.
        world.Room.SetLuaLong("WorldBossMaxHp", new LuaLong(5000));

        world.Run(new BornSoloWorldBoss(), 1);
        var boss = Assert.Single(world.Room.Monsters.Values);
        var later = MonsterManager.CreateMonster(SpawnWorld.Monster())!;

        // The boss carries a setting of its own with the 5000. Writing to the cached one instead
        // would raise the HP of monsters made later from the same id.
        Assert.Equal(5000, boss.Setting!.Hp.Value);
        Assert.Same(cached, MonsterSettingManager.Instance.GetMonsterSetting(1, 0));
        Assert.Equal(ownHp, cached.Hp);
        Assert.Equal(ownHp, later.Setting!.Hp);
    }

    [Fact]
    public void A_family_boss_is_born_in_its_group_or_among_the_ungrouped_points_and_its_wait_is_cleared()
    {
        world.BornPoint(2, 1, 1);
        // Both points have number 2, so only the group decides between (7, 7) and (1, 1).
        world.BornPoint(2, 7, 7, "g");
        FamilyBoss(group: "g", point: 2);

        Assert.Equal(Status.Success, world.Run(new BornSoloFamilyBoss(), 1));
        // The first birth removed FamilyBossId, so the boss has to be announced again. Its group
        // does not exist, and the point is then looked up among those without a group.
        FamilyBoss(group: "unknown", point: 2);
        Assert.Equal(Status.Success, world.Run(new BornSoloFamilyBoss(), 2));

        Assert.Equal([SpawnWorld.At(7, 7), SpawnWorld.At(1, 1)], world.Room.Monsters.Values.Select(m => m.gameObject!.transform.position));
        Assert.All(world.Room.Monsters.Values, m => Assert.Equal(30, m.Life!.HP.Value));
        Assert.False(world.Room.Variables.ContainsKey("FamilyBossId"));
        Assert.Equal(Status.Failure, new IsNextSoloFamilyBossReady().Check(world.Room));
    }

    [Fact]
    public void A_missing_family_boss_point_fails_the_effect_and_the_birth_with_its_number()
    {
        FamilyBoss(group: string.Empty, point: 4);

        Assert.Equal(Status.Failure, world.Run(new PlaySoloFamilyBossBornEffect(), 1));
        Assert.Equal(Status.Failure, world.Run(new BornSoloFamilyBoss(), 1));

        Assert.Equal(2, world.Errors("Can't find born point number 4"));
        Assert.Equal(0, SpawnWorld.BornEffects);
        Assert.Empty(world.Room.Monsters);
        // The failed birth ends the wait too, so the missing point is not tried and logged again.
        Assert.Equal(Status.Failure, new IsNextSoloFamilyBossReady().Check(world.Room));
    }

    [Fact]
    public void The_family_boss_born_effect_shows_at_its_point()
    {
        world.BornPoint(3, 2, 2);
        FamilyBoss(group: string.Empty, point: 3);

        Assert.Equal(Status.Success, world.Run(new PlaySoloFamilyBossBornEffect(), 1));

        Assert.Equal(1, SpawnWorld.BornEffects);
    }

    [Fact]
    public void The_world_boss_born_effects_are_those_of_the_shown_region_entries_and_the_entries_stay()
    {
        // Of the four entries, the one with a hidden effect and the one with born point -1 show
        // nothing. That leaves one effect from each key, 2 in all.
        world.Room.RegionBornMonsters.Add(4, [SpawnWorld.Monster(), SpawnWorld.Monster(hideEffect: true), SpawnWorld.Monster(bornPoint: -1)]);
        world.Room.RegionBornMonsters.Add(9, [SpawnWorld.Monster()]);

        Assert.Equal(Status.Success, world.Run(new PlaySoloWorldBossBornEffect(), 1));

        Assert.Equal(2, SpawnWorld.BornEffects);
        // The effect task only reads the lists, which keep their 3 and 1 entries.
        Assert.Equal([3, 1], world.Room.RegionBornMonsters.Values.Select(list => list.Count));
    }

    [Fact]
    public void The_present_living_monsters_disappear_before_the_next_world_boss()
    {
        MonsterManager.CreateMonster(SpawnWorld.Monster());
        MonsterManager.CreateMonster(SpawnWorld.Monster());
        var disappeared = 0;
        foreach (var monster in world.Room.Monsters.Values)
        {
            // Subscribing before the task runs shows that each monster goes through the
            // disappearing event and does not merely lose its HP.
            monster.Life!.Disappeared += () => disappeared++;
        }

        Assert.Equal(Status.Success, world.Run(new DieCurrentSoloWorldBoss(), 1));

        Assert.Equal(2, disappeared);
        // The dead monsters are still in the room's map at this point, so a count of the map would
        // not show that they are gone.
        Assert.All(world.Room.Monsters.Values, m => Assert.True(m.Life!.IsDead));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(-5, 100)]
    [InlineData(30, 30)]
    [InlineData(500, 100)]
    public void The_family_boss_hp_cover_applies_only_a_positive_value_clamped_to_the_maximum(long hp, long expected)
    {
        var boss = MonsterManager.CreateMonster(SpawnWorld.Monster())!;
        // The monster's maximum is 100: an HP of 30 is applied as it is, 500 is cut to 100, and 0
        // or -5 leaves the boss untouched.
        world.Room.SetLuaLong("FamilyBossHp", new LuaLong(hp));

        Assert.Equal(Status.Optional, world.Run(new CoverSoloFamilyBossHp(), 1));

        Assert.Equal(expected, boss.Life!.HP.Value);
    }

    [Theory]
    [InlineData(1, 1, 30)]
    [InlineData(2, 1, 100)]
    [InlineData(1, 2, 100)]
    public void The_world_boss_hp_cover_waits_until_the_announced_boss_is_made(long server, long client, long expected)
    {
        var boss = MonsterManager.CreateMonster(SpawnWorld.Monster())!;
        // The HP of 30 is applied only when the two indexes are equal. A server ahead of the
        // client means that the announced boss is not made yet, and the reverse case, 1 and 2,
        // leaves the 100 unchanged as well.
        world.Room.SetLuaLong("WorldBossServerIndex", new LuaLong(server));
        world.Room.SetLuaLong("WorldBossClientIndex", new LuaLong(client));
        world.Room.SetLuaLong("WorldBossHp", new LuaLong(30));

        Assert.Equal(Status.Optional, world.Run(new CoverSoloWorldBossHp(), 1));

        Assert.Equal(expected, boss.Life!.HP.Value);
    }

    [Theory]
    [InlineData(1, 1, false, 1)]
    [InlineData(1, 1, true, 0)]
    [InlineData(2, 1, false, 0)]
    [InlineData(0, 0, false, 0)]
    public void The_scripts_are_asked_for_the_next_world_boss_only_when_the_announced_one_is_gone(long server, long client, bool monster, long calls)
    {
        // The Lua function counts only calls whose flag is true, so the counter checks the
        // argument as well as the call.
        world.World.Scripts.Scripts.DoString("Reborn = 0 WorldBoss = {} function WorldBoss.RebornWorldBoss(flag) if flag then Reborn = Reborn + 1 end end");
        if (monster)
        {
            MonsterManager.CreateMonster(SpawnWorld.Monster());
        }

        // The scripts are asked with indexes 1 and 1 and an empty room. A monster still present,
        // an unserved announcement (2 and 1) or no announcement so far (0 and 0) each prevents the
        // call.
        world.Room.SetLuaLong("WorldBossServerIndex", new LuaLong(server));
        world.Room.SetLuaLong("WorldBossClientIndex", new LuaLong(client));

        Assert.Equal(Status.Optional, world.Run(new RebornSoloWorldBoss(), 1));

        var reborn = world.World.Scripts.Scripts.DoString("return Reborn");
        Assert.NotNull(reborn);
        // The expected count is a long because a Lua integer arrives as a boxed long, which would
        // not equal a boxed int.
        Assert.Equal(calls, reborn[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damage_report_broadcasts_once_and_resets_only_the_first_record_by_hero_name(bool family)
    {
        var zed = world.Heroes.Record("zed");
        var abe = world.Heroes.Record("abe");
        var mid = world.Heroes.Record("mid");
        (zed.DamageStatistics, abe.DamageStatistics, mid.DamageStatistics) = (new LuaLong(7), new LuaLong(5), LuaLong.Zero);
        // The records are added with zed first, so the reset of abe below shows that the order of
        // names counts and not the order of insertion.
        foreach (var record in new[] { zed, abe, mid })
        {
            world.World.Dungeon.AllHeroes.Add(record.HeroName, record);
        }

        ActionTask task = family ? new SoloFamilyBossReportDamage() : new SoloWorldBossReportDamage();
        Assert.Equal(Status.Success, world.Run(task, 1));

        Assert.Equal([family ? "FamilyBossReportDamage" : "WorldBossReportDamage"], bus.Events);
        Assert.Equal(LuaLong.Zero, abe.DamageStatistics);
        // One run handles one record: abe's 5 is cleared and zed's 7 stays.
        Assert.Equal(7, zed.DamageStatistics.Value);
    }

    [Fact]
    public void A_damage_report_without_damage_broadcasts_nothing()
    {
        // No hero record exists here, so there is no damage to report, yet the task still
        // succeeds.
        Assert.Equal(Status.Success, world.Run(new SoloWorldBossReportDamage(), 1));

        Assert.Empty(bus.Events);
    }

    [Theory]
    [InlineData(null, 10)]
    [InlineData(0L, 10)]
    [InlineData(15L, 25)]
    [InlineData(100L, 50)]
    public void Recovered_mp_goes_to_every_hero_capped_at_the_maximum_and_the_action_always_succeeds(long? recover, long expected)
    {
        var heroes = new[] { world.Heroes.Born(world.Heroes.Record("a"), SpawnWorld.At(1, 1)), world.Heroes.Born(world.Heroes.Record("b"), SpawnWorld.At(2, 1)) };
        foreach (var hero in heroes)
        {
            // Both heroes start at 10 MP with a maximum of 50: recovering 15 gives 25, and
            // recovering 100 stops at 50.
            hero.Life!.SetMP(new LuaLong(10));
        }

        // In the null row the variable is never written, which has the same result as a value of
        // 0.
        if (recover is { } mp)
        {
            world.Room.SetLuaLong("RecoverMp", new LuaLong(mp));
        }

        Assert.Equal(Status.Success, world.Run(new RecoverHeroMp(), 1));

        Assert.All(heroes, hero => Assert.Equal(expected, hero.Life!.MP.Value));
    }

    /// <summary>
    /// Writes a complete announcement for monster id 1 with 40 of 80 HP. A test that needs another
    /// id or maximum must set it after this call, and a second call also resets those values.
    /// </summary>
    private void Announce(long server, long client)
    {
        world.Room.SetLuaLong("WorldBossId", LuaLong.One);
        world.Room.SetLuaLong("WorldBossHp", new LuaLong(40));
        world.Room.SetLuaLong("WorldBossMaxHp", new LuaLong(80));
        world.Room.SetLuaLong("WorldBossServerIndex", new LuaLong(server));
        world.Room.SetLuaLong("WorldBossClientIndex", new LuaLong(client));
    }

    /// <summary>
    /// FamilyBossId is 3 and FamilyBossMonsterId is 1, so a mix-up of the two ids would show. The
    /// group is written even when it is empty, and the HP of 30 is what a newborn boss is expected
    /// to have.
    /// </summary>
    private void FamilyBoss(string group, long point)
    {
        world.Room.SetLuaLong("FamilyBossId", new LuaLong(3));
        world.Room.SetLuaLong("FamilyBossMonsterId", LuaLong.One);
        world.Room.SetLuaLong("FamilyBossHp", new LuaLong(30));
        world.Room.SetLuaLong("FamilyBossMaxHp", new LuaLong(60));
        world.Room.SetString("FamilyBossBornGroup", group);
        world.Room.SetLuaLong("FamilyBossBornPoint", new LuaLong(point));
    }
}
