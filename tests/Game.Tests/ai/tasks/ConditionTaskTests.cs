/*
 * Checks the condition tasks a monster AI asks about way points, targets, hp and mp, states, speed
 * and blackboard variables. Each test sets up an owner, or a bare blackboard for the variable
 * conditions, calls Check once and compares the status. The rows sit on both sides of a limit,
 * often one raw unit apart, to fix whether the limit itself counts. Distances are raw fixed-point
 * numbers with 1024 to the unit.
 */
using Client.Ai.Monster;
using Client.Ai.Tasks;
using Client.Combat;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.Tasks.TaskWorld;

namespace Client.Tests.Ai.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class ConditionTaskTests : IDisposable
{
    private readonly TaskWorld world;

    public ConditionTaskTests(SampleBundles bundles) => world = new TaskWorld(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The distance must be smaller than the radius: with a body of 512, 511 is reached and 512 is
    /// not. A collider of -1 falls back to the check radius of 128 raw, an eighth of a unit, so 127
    /// is reached and 128 is not.
    /// </summary>
    [Theory]
    [InlineData(512, 511, Status.Success)]
    [InlineData(512, 512, Status.Failure)]
    [InlineData(-1, 127, Status.Success)]
    [InlineData(-1, 128, Status.Failure)]
    public void A_way_point_is_reached_inside_the_wider_of_the_check_radius_and_the_body(int colliderRaw, int distanceRaw, Status expected)
    {
        var ai = world.Owner(Raw(4096, 4096), colliderRaw);
        ai.AIBlackboard!.PatrolPoint = Raw(4096 + distanceRaw, 4096);

        Assert.Equal(expected, Check(new HasWaypointArrived(), ai));
    }

    [Fact]
    public void Without_a_point_nothing_is_reached()
    {
        var ai = world.Owner(Raw(4096, 4096));

        // A missing point makes both conditions fail and raises no error.
        Assert.Equal(
            (Status.Failure, Status.Failure),
            (Check(new HasWaypoint { WaypointType = MonsterAIWaypointType.Dodge }, ai), Check(new HasWaypointArrived { WaypointType = MonsterAIWaypointType.Dodge }, ai)));
    }

    /// <summary>
    /// With radii 512 and 256 the reach is 768: a target at 768 is not seen and one at 767 is.
    /// </summary>
    [Theory]
    [InlineData(512, 256, 0, Status.Failure)]
    [InlineData(512, 256, 1, Status.Success)]
    [InlineData(-1, -1, 0, Status.Failure)]
    [InlineData(-1, -1, 1, Status.Success)]
    public void Blind_sight_reaches_the_own_radius_plus_the_target_s_or_an_eighth(int ownRaw, int targetRaw, int closer, Status expected)
    {
        var ai = world.Owner(Raw(4096, 4096), ownRaw);
        // Only the owner has a least radius, 128 raw; a target given as -1 adds nothing. For the
        // rows with -1 twice the reach is therefore 128.
        int reach = System.Math.Max(ownRaw, 128) + System.Math.Max(targetRaw, 0);
        ai.SpellTarget = world.Hero("hero", Raw(4096, 4096 + reach - closer), colliderRaw: targetRaw);

        Assert.Equal(expected, Check(new IsAITargetInSight(), ai));
    }

    /// <summary>
    /// The ability's range of 2.0 is 2048 raw, and the target must be nearer than that: 2047 passes
    /// and 2048 fails. In the last row the target is near enough, but no ability was chosen, so
    /// there is no range to measure with.
    /// </summary>
    [Theory]
    [InlineData(true, 1, Status.Success)]
    [InlineData(true, 0, Status.Failure)]
    [InlineData(false, 1, Status.Failure)]
    public void The_spell_range_is_the_chosen_ability_s(bool chosen, int closer, Status expected)
    {
        var ai = world.Owner(Raw(0, 0));
        world.Abilities(ai, "Info(true, false, 2.0)");
        if (chosen)
        {
            // The condition takes its range from the blackboard's chosen ability, so a selector
            // has to run first.
            new SelectNextAbility().Execute(ai.AIBlackboard!);
        }

        ai.ChaseTarget = world.Hero("hero", Raw(2048 - closer, 0));

        Assert.Equal(expected, Check(new IsAITargetInSpellRange { TargetType = MonsterAITargetType.ChaseTarget }, ai));
    }

    /// <summary>
    /// Hiding rules a target out for chasing and casting but not for following. Death rules it out
    /// for following too, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(MonsterAITargetType.FollowTarget, true, false, Status.Success)]
    [InlineData(MonsterAITargetType.ChaseTarget, true, false, Status.Failure)]
    [InlineData(MonsterAITargetType.SpellTarget, true, false, Status.Failure)]
    [InlineData(MonsterAITargetType.SpellTarget, false, false, Status.Success)]
    [InlineData(MonsterAITargetType.FollowTarget, false, true, Status.Failure)]
    public void A_hiding_life_can_still_be_followed_but_not_chased(MonsterAITargetType type, bool hiding, bool dead, Status expected)
    {
        var ai = world.Owner(Raw(0, 0));
        var target = world.Hero("hero", Raw(1024, 0));
        if (hiding)
        {
            target.States["Hiding"] = 1;
        }

        if (dead)
        {
            target.HP = LuaLong.Zero;
        }

        // All three targets are the same life, so only the type asked for decides between the
        // rows.
        ai.SpellTarget = ai.ChaseTarget = ai.FollowTarget = target;

        Assert.Equal(expected, Check(new IsAITargetAvailable { TargetType = type }, ai));
    }

    /// <summary>
    /// The maximum is 1000, so 509 is 50.9 percent and counts as 50: not larger than 50, but
    /// accepted when equality is included. 510 gives 51 and passes, and 499 gives 49 and fails
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(510, 50, false, Status.Success)]
    [InlineData(509, 50, false, Status.Failure)]
    [InlineData(509, 50, true, Status.Success)]
    [InlineData(499, 50, true, Status.Failure)]
    public void The_hp_percentage_is_truncated_before_it_is_compared(long hp, long percent, bool equalIncluded, Status expected)
    {
        var ai = world.Owner(Raw(0, 0), hp: hp);

        Assert.Equal(expected, Check(new IsHpLargerThan { Percent = percent, EqualIncluded = equalIncluded }, ai));
    }

    /// <summary>
    /// With a maximum of 0 the percentage is taken as 0 instead of dividing, even though mp is 600.
    /// It is then not larger than 0, but equal to it.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, 50, false, Status.Success)]
    [InlineData(1000, 500, 50, false, Status.Failure)]
    [InlineData(0, 600, 0, false, Status.Failure)]
    [InlineData(0, 600, 0, true, Status.Success)]
    public void A_maximum_of_zero_gives_a_percentage_of_zero(int maxMp, long mp, long percent, bool equalIncluded, Status expected)
    {
        // The owner's maximum mp comes from this script global.
        world.Actors.Scripts.Scripts.DoString($"MaxMp = {maxMp}");
        var ai = world.Owner(Raw(0, 0));
        ai.Life!.MP = mp;

        Assert.Equal(expected, Check(new IsMpLargerThan { Percent = percent, EqualIncluded = equalIncluded }, ai));
    }

    /// <summary>
    /// Stage 0 has the threshold 50 and stage 1 the threshold 10, so 490 of 1000 is below 50 while
    /// 110, at 11 percent, is not below 10. Stages 2 and -1 lie outside the list of two and fail
    /// even with hp at 0 and equality included.
    /// </summary>
    [Theory]
    [InlineData(0, 490, false, Status.Success)]
    [InlineData(0, 500, false, Status.Failure)]
    [InlineData(0, 500, true, Status.Success)]
    [InlineData(1, 110, true, Status.Failure)]
    [InlineData(2, 0, true, Status.Failure)]
    [InlineData(-1, 0, true, Status.Failure)]
    public void The_hp_stage_threshold_is_read_only_inside_its_list(int stage, long hp, bool equalIncluded, Status expected)
    {
        var ai = world.Owner(Raw(0, 0), hp: 1000);
        // The life starts with 1000 hp and is lowered afterwards, so the row's hp is a share of a
        // full 1000.
        ai.Life!.HP = hp;
        ai.AIBlackboard!.HpPercents = [50, 10];
        ai.AIBlackboard.HpPercentsIndex = stage;

        Assert.Equal(expected, Check(new IsHpLessThanHpPercents { EqualIncluded = equalIncluded }, ai));
    }

    /// <summary>
    /// A state condition without a name fails even though the owner has a state. A speed of exactly
    /// two passes only with equality included, and HasNextAbility fails because no selector has
    /// run.
    /// </summary>
    [Fact]
    public void Speed_and_state_conditions_fail_for_what_the_owner_lacks()
    {
        var ai = world.Owner(Raw(0, 0));
        ai.Life!.States["Stun"] = 1;
        ai.GetComponent<LMovement>()!.Speed = FScalar.two;

        Assert.Equal(
            (Status.Success, Status.Failure, Status.Failure, Status.Success, Status.Failure),
            (Check(new IsInLifeState { StateName = "Stun" }, ai), Check(new IsInLifeState(), ai),
             Check(new IsMoveSpeedLargerThan { Value = FScalar.two }, ai), Check(new IsMoveSpeedLargerThan { Value = FScalar.two, EqualIncluded = true }, ai),
             Check(new HasNextAbility(), ai)));
    }

    /// <summary>
    /// A game value of 0 and a missing variable do not count as false: both fail when compared with
    /// false, so a failure does not prove that the flag is true.
    /// </summary>
    [Theory]
    [InlineData("flag", true, Status.Success)]
    [InlineData("flag", false, Status.Failure)]
    [InlineData("count", false, Status.Failure)]
    [InlineData("missing", false, Status.Failure)]
    public void A_bool_variable_is_compared_only_when_it_holds_a_bool(string name, bool value, Status expected)
    {
        var board = new Blackboard();
        board.Variables["flag"] = new BBVariable<bool> { Name = "flag", Value = true };
        board.Variables["count"] = new BBVariable<LuaLong> { Name = "count", Value = LuaLong.Zero };

        Assert.Equal(expected, new IsBoolBBVariableEqual { VariableName = name, Value = value }.Check(board));
    }

    /// <summary>
    /// The value held is 3, so it equals 3 without being larger and is larger than 2 without being
    /// equal. A bool is not read as 0, so both conditions fail for it.
    /// </summary>
    [Theory]
    [InlineData("count", 3, Status.Success, Status.Failure)]
    [InlineData("count", 2, Status.Failure, Status.Success)]
    [InlineData("flag", 0, Status.Failure, Status.Failure)]
    [InlineData(" ", 0, Status.Failure, Status.Failure)]
    public void A_game_value_is_compared_only_when_it_holds_one(string name, long value, Status equal, Status larger)
    {
        var board = new Blackboard();
        board.Variables["count"] = new BBVariable<LuaLong> { Name = "count", Value = 3 };
        board.Variables["flag"] = new BBVariable<bool> { Name = "flag" };
        // A blank name fails although the board does hold a game value under it, so the name is
        // turned down before its value counts.
        board.Variables[" "] = new BBVariable<LuaLong> { Name = " " };

        Assert.Equal(
            (equal, larger),
            (new IsLuaLongBBVariableEqual { VariableName = name, Value = value }.Check(board),
             new IsLuaLongBBVariableLargerThan { VariableName = name, Value = value }.Check(board)));
    }

    /// <summary>
    /// Runs a condition directly on the owner's blackboard, without a tree or a frame, so nothing
    /// else moves between setup and check.
    /// </summary>
    private static Status Check(ConditionTask task, LMonsterAI ai) => task.Check(ai.AIBlackboard!);
}
