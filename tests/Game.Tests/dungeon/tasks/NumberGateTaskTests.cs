/*
 * Checks how a number-gate wave turns its entries into monsters, and the tasks that track the
 * scroller's sections and drop monsters left behind. In a gate wave an entry's born point names a
 * group in the scripts' Gates table, and the group's BornNumber with draws from the run's
 * generator decides which of its three slots are filled. Tests set up groups and a wave through
 * NumberGateWorld, seed the generator where the choice matters, run the task and read the slots
 * back from the monsters' x. The order of draws counts, since slot choice and loot rolls come from
 * the same generator.
 */
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class NumberGateTaskTests : IDisposable
{
    private readonly NumberGateWorld world;

    public NumberGateTaskTests(SampleBundles bundles) => world = new NumberGateWorld(bundles);

    private SpawnWorld Spawn => world.Spawn;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// One monster splits the range 1 to 10000 at 3333 and 6666 into slots 0, 1 and 2. For two, a
    /// draw above 6666 means slots 1 and 2 with no second draw. For three, all slots are filled and
    /// nothing is drawn, so the seed has no bearing on that row.
    /// </summary>
    [Theory]
    [InlineData(1, 3333u, "0", 1)]
    [InlineData(1, 3334u, "1", 1)]
    [InlineData(1, 6666u, "1", 1)]
    [InlineData(1, 6667u, "2", 1)]
    [InlineData(2, 6667u, "12", 1)]
    [InlineData(3, 1u, "012", 0)]
    public void The_group_s_number_and_the_draws_choose_the_slots(int bornNumber, uint firstDraw, string slots, int draws)
    {
        world.Group(4, bornNumber);
        world.Wave(4);
        NumberGateWorld.FirstDraw(firstDraw);
        // Read after seeding, so the difference holds only the task's own draws.
        ulong before = GameClientDL.Instance.DungeonRng.Rounds;

        Assert.Equal(Status.Success, Spawn.Run(new BornNumberGateWaveMonster(), 1));

        // Sorting makes the text independent of the order in which the room's map lists its
        // monsters.
        Assert.Equal(slots, string.Concat(world.Slots().Order()));
        Assert.Equal((ulong)draws, GameClientDL.Instance.DungeonRng.Rounds - before);
        Assert.Equal(slots.Length, Spawn.Room.Waves[1].Count);
        Assert.All(Spawn.Room.Waves[1].Values, m => Assert.Equal(1, m.WaveIndex));
    }

    [Fact]
    public void Two_monsters_with_a_first_draw_of_6666_take_slot_0_and_a_second_draw_after_its_loot_rolls()
    {
        world.Group(4, 2, lootCount: 2);
        world.Wave(4);
        NumberGateWorld.FirstDraw(6666);
        // A second generator with the same start repeats the sequence the task will see. After the
        // slot draw come two loot rolls for slot 0, from 0 to 10000, and only then the draw that
        // picks slot 1 (up to 5000) or slot 2. If the task drew its loot after choosing both
        // slots, the rolls and the second slot would no longer match.
        var replay = new yvMath.PCG32Random(GameClientDL.Instance.DungeonRngInitState, GameClientDL.Instance.DungeonRngInitSeq);
        replay.BoundedRandom(10000);
        uint[] rolls = [replay.BoundedRandom(10001), replay.BoundedRandom(10001)];
        string second = replay.BoundedRandom(10000) + 1 <= 5000 ? "1" : "2";

        Spawn.Run(new BornNumberGateWaveMonster(), 1);

        Assert.Equal("0" + second, world.Slots());
        var first = Spawn.Room.Monsters.Values.First();
        Assert.Equal(rolls, first.LootRandomValues);
        Assert.Equal((5, 2), (first.LootDropId, first.LootDropCount));
    }

    [Fact]
    public void A_missing_group_ends_the_wave_s_births_there_and_the_wave_still_counts()
    {
        world.Group(4, 3);
        // The first entry gives three monsters. Born point 0 gives none but lets the loop go on to
        // 9, which has no group: that is logged and ends the births, so the last entry, though
        // valid, adds nothing. CurrentWave still moves to 1 and the wave is announced.
        Spawn.Setting.WaveBornMonsters[1] = [SpawnWorld.Monster(bornPoint: 4), SpawnWorld.Monster(bornPoint: 0), SpawnWorld.Monster(bornPoint: 9), SpawnWorld.Monster(bornPoint: 4)];
        Spawn.Setting.WaveBornMonsters[2] = [SpawnWorld.Monster(bornPoint: 4)];

        Spawn.Run(new BornNumberGateWaveMonster(), 1);

        Assert.Equal(3, Spawn.Room.Monsters.Count);
        Assert.Equal(1, Spawn.Errors("Invalid BornSettings. BornPointId = 9, wave = 1."));
        Assert.Equal((1, 0), (Spawn.Room.CurrentWave, Spawn.Room.WaveBornMonsterTimeOutCounter));
        Assert.Equal(["WaveBornMonsterInfo:1,2,0"], Spawn.Events);
    }

    [Fact]
    public void A_group_of_another_number_is_reported_and_the_next_entry_still_comes()
    {
        // A number of 4 fits no case, so that entry is logged and skipped, unlike a missing group,
        // which stops the wave. The event says 1,1,90 because its second value counts waves, not
        // entries.
        world.Group(4, 4);
        world.Group(5, 3);
        world.Wave(4, 5);
        Spawn.Setting.WaveBornMonsterExtraInfos[1] = new WaveBornMonsterExtraInfo { TimeOut = 90 };

        Spawn.Run(new BornNumberGateWaveMonster(), 1);

        Assert.Equal("012", world.Slots());
        Assert.Equal(1, Spawn.Errors("Invalid BornNumber. BornPointId = 4, wave = 1."));
        Assert.Equal(["WaveBornMonsterInfo:1,1,90"], Spawn.Events);
        Assert.Same(Spawn.Setting.WaveBornMonsterExtraInfos[1], Spawn.Room.CurrentWaveBornMonsterExtraInfo);
    }

    [Fact]
    public void Without_a_next_wave_nothing_changes()
    {
        world.Group(4, 3);
        world.Wave(4);
        // Wave 1 counts as done and there is no wave 2, so the filled wave 1 must not be born
        // again.
        Spawn.Room.CurrentWave = 1;

        Assert.Equal(Status.Success, Spawn.Run(new BornNumberGateWaveMonster(), 1));

        Assert.Empty(Spawn.Room.Monsters);
        Assert.Empty(Spawn.Events);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 4)]
    public void Loot_rolls_are_drawn_only_for_a_slot_with_loot(int lootDropId, int expectedRolls)
    {
        ulong before = GameClientDL.Instance.DungeonRng.Rounds;

        // Without a loot id the count of 4 is ignored and the generator isn't touched; a needless
        // draw would shift the later results of the run.
        var rolls = BornNumberGateWaveMonster.GetLootRandomValues(new NumberGateBornSetting { LootDropId = lootDropId, LootDropCount = 4 });

        Assert.Equal(expectedRolls, rolls.Count);
        Assert.Equal((ulong)expectedRolls, GameClientDL.Instance.DungeonRng.Rounds - before);
        Assert.All(rolls, r => Assert.InRange(r, 0u, 10000u));
    }

    [Fact]
    public void A_slot_lies_35_units_up_per_scroller_section_and_a_missing_born_point_gives_the_origin_after_the_error()
    {
        // Born point 11 lies at (10, 4), so section 2 puts the slot at y = 4 + 2 × 35 = 74. The
        // missing point gives plain zero, without the 70 units of the section offset.
        Spawn.Room.NumberGate.Section = 2;
        var slot = new NumberGateBornSetting { BornPoint = 11 };
        var lost = new NumberGateBornSetting { BornPoint = 77 };

        var at = BornNumberGateWaveMonster.GetBornPos(Spawn.Room, slot);
        // Checked between the two calls, to show that the found point logs nothing.
        Assert.Equal(0, Spawn.ErrorCount);
        var origin = BornNumberGateWaveMonster.GetBornPos(Spawn.Room, lost);

        Assert.Equal(SpawnWorld.At(10, 74), at);
        Assert.Equal(FVector2.zero, origin);
        Assert.Equal(1, Spawn.Errors("Can't find born point number 77"));
    }

    [Fact]
    public void A_slot_without_born_point_still_yields_its_monster_at_the_origin()
    {
        // Slot 0 also has x = 0 but stands at y = 4, so a monster at exact zero can only be the
        // one whose point is missing.
        world.Group(4, 3, missingPointSlot: 1);
        world.Wave(4);

        Spawn.Run(new BornNumberGateWaveMonster(), 1);

        Assert.Equal(3, Spawn.Room.Monsters.Count);
        Assert.Contains(Spawn.Room.Monsters.Values, m => m.transform!.position == FVector2.zero);
        Assert.Equal(1, Spawn.Errors("Can't find born point number 77"));
    }

    [Fact]
    public void A_group_with_fewer_slots_than_its_number_loses_only_the_missing_slot()
    {
        // Written by hand because Group fills three slots. The third is reported with the same
        // text as a missing group, yet the two before it are born.
        Spawn.World.Scripts.Scripts.DoString("Gates[4] = { BornSettings = { { BornNumber = 3, BornPoint = 10 }, { BornNumber = 3, BornPoint = 11 } } }");
        world.Wave(4);

        Spawn.Run(new BornNumberGateWaveMonster(), 1);

        Assert.Equal("01", world.Slots());
        Assert.Equal(1, Spawn.Errors("Invalid BornSettings. BornPointId = 4, wave = 1."));
    }

    [Fact]
    public void The_section_count_starts_at_minus_one_grows_by_one_and_serves_each_scroller_section_once()
    {
        var reach = new IsReachNextSection();
        var before = reach.Check(Spawn.Room);
        // Counting before the variable is registered leaves no trace: the log checked below holds
        // only the two later steps.
        Spawn.Run(new IncNumberSection(), 1);
        Spawn.Run(new RegNumberSection(), 1);
        // Tuple items are evaluated from left to right, so this reads as check, count, check. The
        // count goes from -1 to 0, and the same section is then no longer reached.
        var sectionZero = (reach.Check(Spawn.Room), Spawn.Run(new IncNumberSection(), 1), reach.Check(Spawn.Room));
        Spawn.Room.NumberGate.Section = 1;
        var sectionOne = (reach.Check(Spawn.Room), Spawn.Run(new IncNumberSection(), 1), reach.Check(Spawn.Room));

        Assert.Equal(Status.Failure, before);
        Assert.Equal((Status.Success, Status.Success, Status.Failure), sectionZero);
        Assert.Equal((Status.Success, Status.Success, Status.Failure), sectionOne);
        Assert.Equal(1, ((BBVariable<int>)Spawn.Room.Variables["NumberSection"]).Value);
        Assert.Equal(
            ["NumberSection: 0", "NumberSection: 1"],
            Spawn.World.Scripts.Log.Entries.Where(e => e.Level == LogLevel.Info && e.Message.StartsWith("NumberSection", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void A_section_count_of_another_kind_is_never_reached()
    {
        // As an int, -1 would let section 3 count as reached; the type alone makes the check fail.
        Spawn.Room.Variables["NumberSection"] = new BBVariable<long> { Name = "NumberSection", Value = -1 };
        Spawn.Room.NumberGate.Section = 3;

        Assert.Equal(Status.Failure, new IsReachNextSection().Check(Spawn.Room));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_monster_exactly_two_units_below_the_player_hero_stays_and_one_further_below_vanishes(int furtherRaw, bool vanishes)
    {
        Spawn.Heroes.Born(Spawn.Heroes.Record("me"), SpawnWorld.At(3, 10));
        var monster = Client.Tests.Combat.MonsterFactoryTests.Born()!;
        var above = Client.Tests.Combat.MonsterFactoryTests.Born()!;
        // The hero is at y = 10, so 8 is the exact limit and one raw unit is the smallest step
        // beyond it. The x values differ, which shows that only height decides.
        monster.transform!.position = new FVector2(FScalar.FromInt32(9), FScalar.FromInt32(8) - FScalar.FromRaw(furtherRaw));
        above.transform!.position = SpawnWorld.At(0, 30);

        Assert.Equal(Status.Success, Spawn.Run(new DisappearMonsters(), 1));

        Assert.Equal(vanishes, monster.Life!.IsDead);
        Assert.False(above.Life!.IsDead);
    }
}
