/*
 * Checks how a monster AI picks its next ability through the four selectors: cyclic, fixed
 * position, ordered window and hp stage. The tests script the ability container with
 * world.Abilities, run a selector on the AI's blackboard, and read the outcome back from its
 * status, NextAbility, NextAbilityIndex and LastAbilityIndex. The index is a position counted from
 * 0, while the container's own indexes start at 10, so position 0 is record 10. Two further tests
 * read ability records straight from the container, without a selector.
 */
using Client.Ai.Monster;
using Client.Ai.Tasks;
using Client.Tests.Core.Script;
using Engine.Tests.Loop;
using yvLockstep;
using static Client.Tests.Ai.Tasks.TaskWorld;

namespace Client.Tests.Ai.Tasks;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and it builds a new
/// instance, hence a new world and AI, for each test case.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class AbilitySelectionTests : IDisposable
{
    private readonly TaskWorld world;
    private readonly LMonsterAI ai;

    public AbilitySelectionTests(SampleBundles bundles)
    {
        world = new TaskWorld(bundles);
        ai = world.Owner(Raw(0, 0));
    }

    private MonsterAIBlackboard Board => ai.AIBlackboard!;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each text lists what four runs choose in turn, with "-" for a failed run. Three castable
    /// abilities give 0,1,2 and then wrap to 0. In the third row position 0 is manual and position
    /// 2 has no record, so the choice returns to 1 each time.
    /// </summary>
    [Theory]
    [InlineData("Info(true)|Info(true)|Info(true)", "0,1,2,0")]
    [InlineData("Info(false)|Info(true)|Info(false)", "1,1,1,1")]
    [InlineData("Info(true, true)|Info(true)|nil", "1,1,1,1")]
    [InlineData("Info(false)|Info(false)", "-,-,-,-")]
    public void The_cyclic_choice_goes_on_after_the_ability_chosen_last(string abilities, string chosen)
    {
        world.Abilities(ai, abilities.Split('|'));
        // One task object serves the four runs, so each run starts from where the previous one
        // left the blackboard.
        var task = new SelectNextAbility();
        var seen = new List<string>();

        for (int run = 0; run < 4; run++)
        {
            var status = task.Execute(Board);
            seen.Add(status == Status.Success ? Board.NextAbilityIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");
            // A success must come with a chosen ability and a failure with none, and
            // HasNextAbility must report the same status as the selector.
            Assert.Equal((status == Status.Success, status), (Board.NextAbility is not null, new HasNextAbility().Check(Board)));
        }

        Assert.Equal(chosen, string.Join(',', seen));
        // The cyclic choice keeps both indexes equal, also when the runs failed.
        Assert.Equal(Board.LastAbilityIndex, Board.NextAbilityIndex);
    }

    /// <summary>
    /// With two castable abilities the runs alternate between positions 0 and 1, so the first and
    /// third run meet the same script table and must yield the same object.
    /// </summary>
    [Fact]
    public void The_cyclic_choice_reuses_the_record_the_container_holds_until_the_script_answers_another_table()
    {
        world.Abilities(ai, "Info(true)", "Info(true)");
        var task = new SelectNextAbility();
        task.Execute(Board);
        var first = Board.NextAbility!;
        task.Execute(Board);
        var second = Board.NextAbility!;
        task.Execute(Board);
        var again = Board.NextAbility!;

        // Index 10 is position 0. The last choice was position 0, so the next run takes 1 and only
        // the second one reaches the new table; that is why two runs follow.
        world.OnAbilities(ai, "c.infos[10] = Info(true)");
        task.Execute(Board);
        task.Execute(Board);

        Assert.NotSame(first, second);
        Assert.Same(first, again);
        Assert.NotSame(first, Board.NextAbility);
        Assert.Equal(first, again);
    }

    /// <summary>
    /// An expected text ending in ": " is the start of an error message; the others are the four
    /// fields joined by "|". A missing number reads as 0 and a missing flag as False, a numeric key
    /// becomes the text 7, and a fractional SpellCD such as 2.5 is refused.
    /// </summary>
    [Theory]
    [InlineData("{ AbilityKey = 'bite', SpellRange = 1.5, SpellCD = 3, NeedBaTi = 1 }", "bite|1.5|3|True")]
    [InlineData("{ AbilityKey = 7 }", "7|0|0|False")]
    [InlineData("{ SpellRange = 'far' }", "SpellRange: ")]
    [InlineData("{ SpellCD = 2.5 }", "SpellCD: ")]
    [InlineData("{ AbilityKey = {} }", "AbilityKey: ")]
    public void An_ability_record_reads_its_fields_as_the_scripts_hold_them_and_a_bad_field_names_itself(string record, string expected)
    {
        world.Abilities(ai, record);
        var info = ai.GetComponent<Client.Combat.LAbilityContainer>()!.LuaContainer!.GetAbilityInfoByIndex(10)!;

        // The fields are read only when this function is called, so a bad field raises here and
        // not when the record is fetched.
        string Fields() => string.Join('|', info.AbilityKey, info.SpellRange.ToString(System.Globalization.CultureInfo.InvariantCulture), info.SpellCD, info.NeedBaTi);

        if (expected.EndsWith(": ", StringComparison.Ordinal))
        {
            Assert.StartsWith(expected, Assert.Throws<Client.Core.Script.Binding.ScriptArgumentException>(Fields).Message);
        }
        else
        {
            Assert.Equal(expected, Fields());
            // The second read must answer the same as the first.
            Assert.Equal(expected, Fields());
        }
    }

    // Every monster of a kind has its own records of the kind's abilities; a newly born one casts mid-fight.
    [Fact]
    public void A_fresh_record_reads_a_key_read_before_from_another_record_without_allocating_and_as_the_same_text()
    {
        // Four separate tables hold equal keys, so sharing the text cannot come from sharing a
        // record.
        world.Abilities(ai, "{ AbilityKey = 'bite' }", "{ AbilityKey = 'bite' }", "{ AbilityKey = 'bite' }", "{ AbilityKey = 'bite' }");
        var container = ai.GetComponent<Client.Combat.LAbilityContainer>()!.LuaContainer!;
        var records = Enumerable.Range(10, 4).Select(i => container.GetAbilityInfoByIndex(i)!).ToArray();
        var keys = new string[records.Length];
        // Reading the first key before the measurement is what makes the later reads repeats of a
        // known text.
        keys[0] = records[0].AbilityKey;
        int next = 1;

        // The slot on the left is evaluated before next++ runs, so keys[1] gets the key of
        // records[1]. Starting at 1 with four slots, the lambda has room for three calls; a fourth
        // would run past the array, and fewer would leave a null that the check of the keys below
        // rejects.
        var windows = AllocationWindows.Measure(() => keys[next] = records[next++].AbilityKey);

        // One window without allocation is enough to pass.
        Assert.Equal(0, windows.Min());
        Assert.All(keys, key => Assert.Same(keys[0], key));
        Assert.Equal("bite", keys[0]);
    }

    [Fact]
    public void A_script_error_leaves_the_selector_ready_to_choose_afresh()
    {
        world.Abilities(ai, "Info(true)");
        // The script raises on its first lookup only and remembers that in self.failed, so the
        // second run of the same task finds the record.
        world.OnAbilities(ai, "function c:GetAbilityInfoByIndex(i) if not self.failed then self.failed = true error('no record') end return self.infos[i] end");
        var task = new SelectNextAbility();

        Assert.ThrowsAny<Exception>(() => task.Execute(Board));

        // Tuple elements are evaluated from left to right, so the selector has run before the
        // index is read.
        Assert.Equal((Status.Success, 0), (task.Execute(Board), Board.NextAbilityIndex));
    }

    [Fact]
    public void Without_abilities_every_selector_fails_and_chooses_none()
    {
        world.Abilities(ai);
        // The hp selector gets a valid stage that points at position 0, so it fails because no
        // ability is there and not because the stage is missing.
        Board.HpPercentsAbilities = [0];
        Board.HpPercentsIndex = 0;

        Assert.Equal(
            (Status.Failure, Status.Failure, Status.Failure, Status.Failure),
            (new SelectNextAbility().Execute(Board), new SelectNextAbilityByIndex().Execute(Board),
             new SelectNextAbilityByOrder().Execute(Board), new SelectNextAbilityByHpPercents().Execute(Board)));
        Assert.Null(Board.NextAbility);
    }

    /// <summary>
    /// A bound of -1 leaves that side open: ascending then finds 1 and descending finds 3.
    /// Ascending, MaxIndex is exclusive: 2 to 3 looks only at position 2, which cannot be cast, and
    /// so succeeds with nothing chosen. An empty window such as 2 to 2 fails, and only the
    /// descending order logs it.
    /// </summary>
    [Theory]
    [InlineData(SelectNextAbilityByOrder.Ordering.Asc, -1, -1, Status.Success, 1, false)]
    [InlineData(SelectNextAbilityByOrder.Ordering.Desc, -1, -1, Status.Success, 3, false)]
    [InlineData(SelectNextAbilityByOrder.Ordering.Asc, 2, 2, Status.Failure, -1, false)]
    [InlineData(SelectNextAbilityByOrder.Ordering.Desc, 2, 2, Status.Failure, -1, true)]
    [InlineData(SelectNextAbilityByOrder.Ordering.Asc, 2, 3, Status.Success, -1, false)]
    [InlineData(SelectNextAbilityByOrder.Ordering.Desc, 4, 9, Status.Success, 3, false)]
    [InlineData(SelectNextAbilityByOrder.Ordering.Asc, 0, 1, Status.Success, -1, false)]
    public void The_ordered_choice_scans_its_window_and_finding_nothing_is_still_a_success(
        SelectNextAbilityByOrder.Ordering order, int min, int max, Status expected, int chosen, bool logged)
    {
        // Positions 0 and 2 cannot be cast; 1 and 3 can (3 is manual, which this choice does not look at).
        world.Abilities(ai, "Info(false)", "Info(true)", "Info(false)", "Info(true, true)");
        // A value that no position here has, so a selector that moved the last index would be
        // noticed.
        Board.LastAbilityIndex = 7;

        var status = new SelectNextAbilityByOrder { Order = order, MinIndex = min, MaxIndex = max }.Execute(Board);

        // When nothing is chosen the index is replaced by -1 on purpose, so its real value is left
        // unchecked; the missing NextAbility is what counts.
        Assert.Equal((expected, chosen, chosen >= 0, 7), (status, chosen >= 0 ? Board.NextAbilityIndex : -1, Board.NextAbility is not null, Board.LastAbilityIndex));
        Assert.Equal(logged ? ["start <= end 2 <= 2"] : [], world.Errors.Where(line => line.StartsWith("start <= end", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The stage picks an entry of the list and that entry is the ability's position. Position 0
    /// exists but cannot be cast, so the choice fails with the index at 0; a stage or position
    /// outside its list fails with the index at -1.
    /// </summary>
    [Theory]
    [InlineData(0, "1", Status.Success, 1)]
    [InlineData(0, "0", Status.Failure, 0)]
    [InlineData(1, "0", Status.Failure, -1)]
    [InlineData(0, "3", Status.Failure, -1)]
    [InlineData(-1, "1", Status.Failure, -1)]
    public void The_hp_stage_choice_takes_the_stage_s_position_and_fails_quietly_past_the_end(int stage, string positions, Status expected, int index)
    {
        world.Abilities(ai, "Info(false)", "Info(true)", "Info(true)");
        Board.HpPercentsAbilities = positions.Split('|').Select(int.Parse).ToList();
        Board.HpPercentsIndex = stage;

        Assert.Equal((expected, index), (new SelectNextAbilityByHpPercents().Execute(Board), Board.NextAbilityIndex));
        Assert.Equal(expected == Status.Success, Board.NextAbility is not null);
    }

    /// <summary>
    /// Position 0 cannot be cast and still ends up in both indexes, whereas position 3 lies past
    /// the three abilities and leaves -1 in both.
    /// </summary>
    [Theory]
    [InlineData(1, Status.Success, 1)]
    [InlineData(0, Status.Failure, 0)]
    [InlineData(3, Status.Failure, -1)]
    public void The_fixed_choice_moves_both_indexes_even_when_it_fails(int position, Status expected, int index)
    {
        world.Abilities(ai, "Info(false)", "Info(true)", "Info(true, true)");

        Assert.Equal((expected, index, index), (new SelectNextAbilityByIndex { AbilityIndex = position }.Execute(Board), Board.NextAbilityIndex, Board.LastAbilityIndex));
    }
}
