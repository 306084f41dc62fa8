/*
 * Checks the tasks that bring a big world boss into a dungeon room, remove it, cover its HP, ask
 * the scripts for the next one and report damage. The tasks read room variables named by slot and
 * suffix, such as BigWorldBoss1Id, which Slot writes before a test runs a task through SpawnWorld.
 * A boss is announced while its ServerIndex is ahead of its ClientIndex, and the birth serves the
 * announcement by bringing the ClientIndex up. The tests judge the returned status together with
 * the monsters, errors and variables left in the room.
 */
using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using yvLockstep;
using LocalPlayer = Client.Player.Player;

namespace Client.Tests.Dungeon.Tasks;

/// <summary>
/// The spawn room with born point 1 at (5, 6) and 2 at (20, 0), and, when asked, the group "JYB" with 1 at (40, 0)
/// and 2 at (60, 0). A monster's maximum HP is the HP its record gives it, so a boss's maximum is the slot's "MaxHp".
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class BigWorldBossTaskTests : IDisposable
{
    /// <summary>
    /// The replaced ApplyAttrib reacts to attribute type 2 alone and stores its value as maxHp.
    /// RebornBigWorldBoss appends its flag to the global Reborn, so two calls with true would leave
    /// "true;true;".
    /// </summary>
    private const string MaxHpFromRecord = """
        function LifeAttribute:ApplyAttrib(t, v) if t == 2 then self.maxHp = v end end
        BigWorldBoss = {}
        function BigWorldBoss.RebornBigWorldBoss(flag) Reborn = (Reborn or '') .. tostring(flag) .. ';' end
        """;

    private readonly SpawnWorld world;

    public BigWorldBossTaskTests(SampleBundles bundles)
    {
        world = new SpawnWorld(bundles);
        // This has to follow the creation of SpawnWorld, because the chunk adds a method to the
        // LifeAttribute table, which must exist by then.
        world.World.Scripts.Scripts.DoString(MaxHpFromRecord);
        world.BornPoint(2, 20, 0);
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("BigWorldBoss2", false, 20)]
    [InlineData("bigworldboss2", false, 20)]
    [InlineData("BigWorldBoss1", false, 5)]
    [InlineData("Boss", false, 5)]
    [InlineData("BIGWORLDBOSS2", true, 60)]
    [InlineData("BigWorldBoss1", true, 40)]
    public void The_second_slot_in_any_case_uses_born_point_2_and_every_other_slot_born_point_1(string slot, bool jyb, int x)
    {
        // Once the group "JYB" exists its points take precedence, so the expected x moves from 5
        // or 20 to 40 or 60.
        if (jyb)
        {
            world.BornPoint(1, 40, 0, "JYB");
            world.BornPoint(2, 60, 0, "JYB");
        }

        Slot(slot, id: 1, maxHp: 500);

        Assert.Equal(Status.Success, world.Run(new PlayBigWorldBossBornEffect { BossIndex = slot }, 1));
        Assert.Equal(Status.Success, world.Run(new BornBigWorldBoss { BossIndex = slot }, 1));

        Assert.Equal(x, ActorWorld.RootComponents<LMonsterBornEffect>().Single().transform!.position.x.whole);
        Assert.Equal(x, Assert.Single(world.Room.Monsters.Values).transform!.position.x.whole);
    }

    [Theory]
    [InlineData(900, 500)]
    [InlineData(300, 300)]
    [InlineData(0, 500)]
    [InlineData(-4, 500)]
    public void The_slot_s_hp_is_cut_to_the_maximum_and_a_value_of_zero_or_less_keeps_the_full_hp(long hp, long expected)
    {
        // With a maximum of 500, an HP of 900 is cut to 500 and 300 stays. The values 0 and -4 are
        // ignored, so that the boss does not start out dead.
        Slot("BigWorldBoss1", id: 1, maxHp: 500, hp: hp);

        world.Run(new BornBigWorldBoss { BossIndex = "BigWorldBoss1" }, 1);

        var life = Assert.Single(world.Room.Monsters.Values).Life!;
        Assert.Equal((new LuaLong(expected), new LuaLong(500)), (life.HP, life.MaxHP));
    }

    [Fact]
    public void A_monster_made_after_the_boss_from_the_same_record_keeps_the_record_s_own_hp()
    {
        Slot("BigWorldBoss1", id: 1, maxHp: 500, jingJie: 4);

        world.Run(new BornBigWorldBoss { BossIndex = "BigWorldBoss1" }, 1);
        var later = MonsterFactoryTests.Born()!;

        // The boss's maximum of 500 must not end up in the shared record, whose own HP is 1000. If
        // it did, the later monster and the lookup below would both show 500.
        Assert.Equal(new LuaLong(1000), later.Life!.MaxHP);
        Assert.Equal(new LuaLong(1000), MonsterSettingManager.Instance.GetMonsterSetting(1, 4)!.Hp);
    }

    [Fact]
    public void The_boss_takes_the_local_hero_s_level_and_serves_the_announcement()
    {
        var record = world.Heroes.Record("me");
        record.Life!.Attribute!.JingJie = 7;
        // The level comes from the hero record whose role id equals that of the local player, so
        // the record must be in AllHeroes and RoleId must point to it.
        world.World.Dungeon.AllHeroes.Add(record.HeroName, record);
        LocalPlayer.me.RoleId = record.HeroRoleId;
        Slot("BigWorldBoss1", id: 1, maxHp: 500, jingJie: 3, server: 2, client: 1);

        world.Run(new BornBigWorldBoss { BossIndex = "BigWorldBoss1" }, 1);

        var boss = Assert.Single(world.Room.Monsters.Values);
        // The hero's level 7 wins over the JingJie of 3 written for the slot.
        Assert.Equal((1, 7), (boss.MonsterId, boss.Life!.Attribute!.JingJie));
        // The index moved from 1 to the server's 2, so the check below no longer finds a boss
        // waiting.
        Assert.Equal(new LuaLong(2), world.Room.GetLuaLong("BigWorldBoss1ClientIndex"));
        Assert.Equal(Status.Failure, new IsNextBigWorldBossReady { BossIndex = "BigWorldBoss1" }.Check(world.Room));
    }

    [Fact]
    public void A_boss_without_a_record_fails_after_serving_the_announcement()
    {
        Slot("BigWorldBoss1", id: 99, maxHp: 500, server: 3);

        Assert.Equal(Status.Failure, world.Run(new BornBigWorldBoss { BossIndex = "BigWorldBoss1" }, 1));

        Assert.Empty(world.Room.Monsters);
        Assert.Equal(1, world.Errors("BornBigWorldBoss failed. MonsterSetting is null."));
        // The announcement counts as served although no monster was made, so the room does not try
        // the same unusable id again.
        Assert.Equal(new LuaLong(3), world.Room.GetLuaLong("BigWorldBoss1ClientIndex"));
    }

    [Fact]
    public void A_missing_born_point_fails_the_effect_and_the_birth_with_its_number()
    {
        // This also removes the point that the constructor added, so slot 2 has nowhere to appear.
        world.Room.BornPoints.Clear();
        Slot("BigWorldBoss2", id: 1, maxHp: 500, server: 1);

        var statuses = (world.Run(new PlayBigWorldBossBornEffect { BossIndex = "BigWorldBoss2" }, 1), world.Run(new BornBigWorldBoss { BossIndex = "BigWorldBoss2" }, 1));

        Assert.Equal((Status.Failure, Status.Failure), statuses);
        Assert.Equal(2, world.Errors("Can't find born point number 2"));
        Assert.Equal(0, SpawnWorld.BornEffects);
        // Unlike a missing record, a missing point leaves the ClientIndex at 0, so the
        // announcement is still open.
        Assert.Equal(LuaLong.Zero, world.Room.GetLuaLong("BigWorldBoss2ClientIndex"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_current_boss_vanishes_only_when_the_first_monster_of_its_id_lives(bool firstDead, bool vanishes)
    {
        var first = MonsterFactoryTests.Born()!;
        var second = MonsterFactoryTests.Born()!;
        if (firstDead)
        {
            LingerDead(first);
        }

        // Both monsters match this id, but only the first is considered. If it is already dead,
        // the task does not go on to the second, which therefore lives in both rows.
        Slot("BigWorldBoss1", id: 1);

        Assert.Equal(Status.Success, world.Run(new DieCurrentBigWorldBoss { BossIndex = "BigWorldBoss1" }, 1));

        Assert.Equal((vanishes || firstDead, false), (first.Life!.IsDead, second.Life!.IsDead));
    }

    [Theory]
    [InlineData(2, 2, 40, 40)]
    [InlineData(2, 1, 40, 1000)]
    [InlineData(2, 2, 0, 1000)]
    public void The_hp_is_covered_on_the_first_living_boss_once_the_announced_boss_is_made(long server, long client, long hp, long expected)
    {
        var dead = MonsterFactoryTests.Born()!;
        LingerDead(dead);
        var living = MonsterFactoryTests.Born()!;
        // The cover needs equal indexes and a positive HP. With 2 and 2 an HP of 40 is applied;
        // with the client still at 1, or an HP of 0, the living boss keeps its 1000.
        Slot("BigWorldBoss1", id: 1, hp: hp, server: server, client: client);

        Assert.Equal(Status.Optional, world.Run(new CoverBigWorldBossHp { BossIndex = "BigWorldBoss1" }, 1));

        Assert.Equal(new LuaLong(expected), living.Life!.HP);
        Assert.True(dead.Life!.IsDead);
    }

    [Fact]
    public void The_scripts_are_asked_for_a_new_boss_only_while_at_most_one_monster_is_left()
    {
        var reborn = new RebornBigWorldBoss();
        var statuses = new List<Status> { world.Run(reborn, 1) };
        MonsterFactoryTests.Born();
        MonsterFactoryTests.Born();
        statuses.Add(world.Run(reborn, 2));

        Assert.Equal([Status.Optional, Status.Optional], statuses);
        // Both runs return Optional, so only this text tells them apart: the empty room asked
        // once, and the room with two monsters did not ask.
        Assert.Equal("true;", world.World.Lua("Reborn"));
    }

    [Fact]
    public void A_missing_reborn_function_is_an_error_for_the_play_state_to_report()
    {
        world.World.Scripts.Scripts.DoString("BigWorldBoss = nil");

        // The exception leaves the task instead of becoming Status.Failure, and it names the
        // missing function.
        var error = Assert.Throws<InvalidOperationException>(() => world.Run(new RebornBigWorldBoss(), 1));

        Assert.Contains("BigWorldBoss.RebornBigWorldBoss", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_damage_report_is_broadcast_without_argument()
    {
        int reports = 0;
        // The delegate is kept in a variable so that the same instance can be removed from the
        // static Messenger afterwards.
        Callback count = () => reports++;
        Messenger.AddListener("BigWorldBossReportDamage", count);
        try
        {
            Assert.Equal(Status.Success, world.Run(new BigWorldBossReportDamage(), 1));
        }
        finally
        {
            Messenger.RemoveListener("BigWorldBossReportDamage", count);
        }

        Assert.Equal(1, reports);
    }

    // A monster whose HP has run out but whose death has not been handled yet stays in the room's map.
    private static void LingerDead(LMonster monster) => monster.Life!.HP = LuaLong.Zero;

    /// <summary>
    /// Writes all six variables, so omitted ones become an explicit 0. Slot("BigWorldBoss1", id: 1,
    /// hp: 40) sets BigWorldBoss1Id to 1, BigWorldBoss1Hp to 40 and the other four to 0; the two
    /// equal indexes then mean that no boss is announced.
    /// </summary>
    private void Slot(string slot, long id, long maxHp = 0, long hp = 0, long jingJie = 0, long server = 0, long client = 0)
    {
        foreach (var (suffix, value) in new[] { ("Id", id), ("MaxHp", maxHp), ("Hp", hp), ("JingJie", jingJie), ("ServerIndex", server), ("ClientIndex", client) })
        {
            world.Room.SetLuaLong(slot + suffix, new LuaLong(value));
        }
    }
}
