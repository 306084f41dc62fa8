/*
 * Checks the action tasks that steer a monster AI and change its state: chasing, following,
 * drawing and clearing way points, clearing and copying targets, and decreasing a blackboard
 * variable. Most tests make an owner in the task world, set its targets or points, run a task
 * directly on its blackboard without a behaviour tree, and then read the movement, AI or
 * blackboard. Positions are raw fixed-point numbers in which 1024 is one unit. Way-point draws use
 * the random source held by the static GameClientDL.Instance, so the seed shows how many draws a
 * task took.
 */
using Client.Ai.Monster;
using Client.Ai.Tasks;
using Client.Combat;
using Client.Combat.Random;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.Tasks.TaskWorld;

namespace Client.Tests.Ai.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class ActionTaskTests : IDisposable
{
    private readonly TaskWorld world;

    public ActionTaskTests(SampleBundles bundles) => world = new TaskWorld(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The radius of two is 2048 raw. At exactly 2048 the direction stays left, and at 2049 it
    /// turns to the target; the task succeeds in both cases.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_chase_turns_only_while_the_target_is_farther_than_its_radius(int beyondRaw, bool turns)
    {
        var ai = world.Owner(Raw(1024, 1024));
        var movement = ai.GetComponent<LMovement>()!;
        movement.Dir = FVector2.left;
        ai.ChaseTarget = world.Hero("hero", Raw(1024, 1024 + 2048 + beyondRaw));

        Assert.Equal(Status.Success, Execute(new Chase { radius = FScalar.two }, ai));
        Assert.Equal(turns ? Raw(0, 2048 + beyondRaw).normalized : FVector2.left, movement.Dir);
    }

    [Fact]
    public void Following_heads_for_the_target_and_stops_on_it_and_a_way_point_steers_likewise()
    {
        var ai = world.Owner(Raw(1024, 1024));
        var movement = ai.GetComponent<LMovement>()!;
        ai.FollowTarget = world.Hero("hero", Raw(1024, 1024));
        // A direction other than zero is set first, so that the zero found after following shows a
        // real stop.
        movement.Dir = FVector2.left;

        Execute(new Follow(), ai);
        var onTarget = movement.Dir;
        // The point lies 3072 raw, three units, to the right of the owner.
        ai.AIBlackboard!.GuardPoint = Raw(1024 + 3072, 1024);
        Execute(new MoveAlongWaypoint { WaypointType = MonsterAIWaypointType.Guard }, ai);
        var towardsPoint = movement.Dir;
        Execute(new ResetMovement(), ai);

        // The expected direction is normalised from the same vector of length 3, so both sides
        // round alike. The last direction is read after ResetMovement and must be zero.
        Assert.Equal((FVector2.zero, (FVector2.right * 3).normalized, FVector2.zero), (onTarget, towardsPoint, movement.Dir));
    }

    /// <summary>
    /// The task puts a new variable under the same key instead of writing into the old one: the
    /// board then holds -1 while the old object still holds 0. Code that keeps a reference to the
    /// variable will not see the change.
    /// </summary>
    [Fact]
    public void Decreasing_a_game_value_replaces_its_variable_and_goes_below_zero()
    {
        var board = new Blackboard();
        var old = new BBVariable<LuaLong> { Name = "count", Value = LuaLong.Zero };
        board.Variables["count"] = old;

        Assert.Equal(Status.Success, new DecLuaLongBBVariable { VariableName = "count" }.Execute(board));
        var now = Assert.IsType<BBVariable<LuaLong>>(board.Variables["count"]);
        Assert.Equal((-1L, 0L, "count"), (now.Value.Value, old.Value.Value, now.Name));
    }

    /// <summary>
    /// A variable of another type, an unknown name and a null name are all passed over: the task
    /// reports success, adds no variable and leaves the flag object in place.
    /// </summary>
    [Theory]
    [InlineData("flag")]
    [InlineData("missing")]
    [InlineData(null)]
    public void Decreasing_anything_but_a_game_value_changes_nothing_and_succeeds(string? name)
    {
        var board = new Blackboard();
        var flag = new BBVariable<bool> { Name = "flag", Value = true };
        board.Variables["flag"] = flag;

        Assert.Equal(Status.Success, new DecLuaLongBBVariable { VariableName = name }.Execute(board));
        Assert.Equal((1, true), (board.Variables.Count, ReferenceEquals(flag, board.Variables["flag"]) && flag.Value));
    }

    /// <summary>
    /// The first two rows put the owner near the low and the high end of the room, so draws can
    /// fall outside. At 512 with a half width of 3072 the range runs from -2560 to 3584, and what
    /// is below 0 is clamped to 0. The last row has no width and must give the owner's own
    /// position.
    /// </summary>
    [Theory]
    [InlineData(512, 512, 3072)]
    [InlineData(19 * 1024, 19 * 1024, 3072)]
    [InlineData(4096, 4096, 0)]
    public void A_drawn_patrol_point_stays_in_the_room_and_takes_two_draws(int x, int y, int halfRaw)
    {
        var ai = world.Owner(Raw(x, y));
        ai.PatrolRadius = Raw(halfRaw);
        // A second generator with the world's seed repeats the draws and predicts each point.
        var expected = new TarnRandom(Seed);
        var size = world.Actors.Blackboard.MapSize;

        for (int run = 0; run < 50; run++)
        {
            Assert.Equal(Status.Success, Execute(new RandWaypoint(), ai));
            // The order matters: x is drawn before y, and clamping comes after the draw. Swapping
            // them would give other points from the same seed.
            var ex = expected.NextFScalar(Raw(x - halfRaw), Raw(x + halfRaw));
            var ey = expected.NextFScalar(Raw(y - halfRaw), Raw(y + halfRaw));
            var point = ai.AIBlackboard!.PatrolPoint!.Value;
            Assert.Equal(new FVector2(FScalar.Clamp(ex, FScalar.zero, size.x), FScalar.Clamp(ey, FScalar.zero, size.y)), point);
            Assert.Equal(point, ai.AIBlackboard.LastPatrolPoint);
        }

        // Equal seeds after 50 runs show that the task took the same two draws per run and no
        // more.
        Assert.Equal(expected.GetSeed(), Client.Dungeon.Host.GameClientDL.Instance.Random!.GetSeed());
        if (halfRaw == 0)
        {
            Assert.Equal(Raw(x, y), ai.AIBlackboard!.PatrolPoint);
        }
    }

    [Fact]
    public void Guarding_draws_around_the_guarded_life_and_without_one_fails_without_a_draw()
    {
        var ai = world.Owner(Raw(1024, 1024));
        // Without a radius the guard point falls exactly on the guarded life, so it can be
        // compared without predicting a draw.
        ai.PatrolRadius = FScalar.zero;
        ai.DodgeRadius = FScalar.one;
        int seed = Client.Dungeon.Host.GameClientDL.Instance.Random!.GetSeed();

        Assert.Equal(Status.Failure, Execute(new RandWaypoint { WaypointType = MonsterAIWaypointType.Guard }, ai));
        // The failed run must leave the seed as it was, since an extra draw would shift each later
        // random result.
        Assert.Equal((seed, (FVector2?)null), (Client.Dungeon.Host.GameClientDL.Instance.Random.GetSeed(), ai.AIBlackboard!.GuardPoint));

        ai.GuardTarget = world.Hero("hero", Raw(5120, 6144));
        Execute(new RandWaypoint { WaypointType = MonsterAIWaypointType.Guard }, ai);
        Execute(new RandWaypoint { WaypointType = MonsterAIWaypointType.Dodge }, ai);
        var dodge = ai.AIBlackboard.DodgePoint!.Value;

        Assert.Equal((Raw(5120, 6144), Raw(5120, 6144)), (ai.AIBlackboard.GuardPoint, ai.AIBlackboard.LastGuardPoint));
        // Dodging draws around the owner at (1, 1) with a radius of one, so each coordinate lies
        // between 0 and 2.
        Assert.True(FScalar.Abs(dodge.x - FScalar.one) <= FScalar.one && FScalar.Abs(dodge.y - FScalar.one) <= FScalar.one);
    }

    [Fact]
    public void Clearing_a_way_point_keeps_the_last_chosen_one()
    {
        var ai = world.Owner(Raw(1024, 1024));
        Execute(new RandWaypoint(), ai);
        var drawn = ai.AIBlackboard!.PatrolPoint;

        Assert.Equal(Status.Success, Execute(new ResetWaypoint(), ai));
        Assert.Equal(((FVector2?)null, drawn), (ai.AIBlackboard.PatrolPoint, ai.AIBlackboard.LastPatrolPoint));
    }

    /// <summary>
    /// Clearing the follow target must leave the chase target alone. The stage index reaches 2
    /// after three increases although the list has a single stage, so readers of the index must
    /// check its range themselves.
    /// </summary>
    [Fact]
    public void Targets_are_cleared_copied_and_the_hp_stage_has_no_upper_bound()
    {
        var ai = world.Owner(Raw(0, 0));
        var hero = world.Hero("hero", Raw(1024, 0));
        ai.ChaseTarget = ai.FollowTarget = hero;

        Execute(new SetSpellTarget(), ai);
        var copied = ai.SpellTarget;
        Execute(new ResetAITarget { TargetType = MonsterAITargetType.FollowTarget }, ai);
        ai.AIBlackboard!.HpPercents = [50];
        for (int i = 0; i < 3; i++)
        {
            Execute(new IncreaseHpPercentsIndex(), ai);
        }

        Assert.Equal((hero, hero, (LLife?)null, 2), (copied, ai.ChaseTarget, ai.FollowTarget, ai.AIBlackboard.HpPercentsIndex));
    }

    /// <summary>
    /// Each row clears one of three targets that are set alike, so the digest must name exactly the
    /// field that changed.
    /// </summary>
    [Theory]
    [InlineData(MonsterAITargetType.SpellTarget, "SpellTarget")]
    [InlineData(MonsterAITargetType.ChaseTarget, "ChaseTarget")]
    [InlineData(MonsterAITargetType.FollowTarget, "FollowTarget")]
    public void The_digest_names_a_target_a_task_cleared(MonsterAITargetType type, string field)
    {
        var ai = world.Owner(Raw(0, 0));
        ai.SpellTarget = ai.ChaseTarget = ai.FollowTarget = world.Hero("hero", Raw(1024, 0));
        WorldDigest.Enable(records: true);
        try
        {
            WorldDigest.Record();
            // The copy keeps the first state for the comparison, because last is read again after
            // the second Record.
            var before = WorldDigest.last!.Copy();
            Execute(new ResetAITarget { TargetType = type }, ai);
            WorldDigest.Record();

            var difference = WorldDigest.Compare(before, WorldDigest.last!);

            Assert.True(difference?.Actual is { Component: nameof(LMonsterAI) } key && key.Field == field, difference?.ToString());
        }
        finally
        {
            // The digest is switched on statically, so it would stay on for later tests if a
            // failed check skipped this.
            WorldDigest.Disable();
        }
    }

    private static Status Execute(ActionTask task, LMonsterAI ai) => task.Execute(ai.AIBlackboard!);
}
