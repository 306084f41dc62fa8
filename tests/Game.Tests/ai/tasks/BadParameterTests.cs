/*
 * Checks that AI tasks given a target or way-point type they do not support raise an error and
 * leave the AI as it was. The Tasks table pairs a task name with its message, Make turns the name
 * into a delegate, and the theory calls that delegate twice on a prepared blackboard. A second
 * test runs a faulty action through TreeRunner in the real frame loop, where the error is logged
 * and counted instead of reaching the caller.
 */
using Client.Ai.Monster;
using Client.Ai.Tasks;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.Tasks.TaskWorld;

namespace Client.Tests.Ai.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class BadParameterTests : IDisposable
{
    /// <summary>
    /// C# lets any number be cast to an enumeration, so 7 compiles and reaches the task as a value
    /// without a name; that is why the messages end in 7.
    /// </summary>
    private const MonsterAITargetType NoTarget = (MonsterAITargetType)7;
    private const MonsterAIWaypointType NoWaypoint = (MonsterAIWaypointType)7;

    private readonly TaskWorld world;

    public BadParameterTests(SampleBundles bundles) => world = new TaskWorld(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Rows carry a name instead of a task object, and Make must know each name. Some rows use
    /// FollowTarget, a real member that those tasks do not accept, so the message shows its name
    /// and not a number.
    /// </summary>
    public static TheoryData<string, string> Tasks => new()
    {
        { nameof(IsAITargetAvailable), "Invalid MonsterAITargetType 7" },
        { nameof(IsAITargetInSight), "Invalid MonsterAITargetType 7" },
        { nameof(IsAITargetInSpellRange), "Invalid MonsterAITargetType FollowTarget" },
        { nameof(HasWaypoint), "Invalid MonsterAIWaypointType 7" },
        { nameof(HasWaypointArrived), "Invalid MonsterAIWaypointType 7" },
        { nameof(MoveAlongWaypoint), "Invalid MonsterAIWaypointType 7" },
        { nameof(ResetWaypoint), "Invalid MonsterAIWaypointType 7" },
        { nameof(ResetAITarget), "Invalid MonsterAITargetType 7" },
        { nameof(RandWaypoint), "Invalid WaypointType 7" },
        { nameof(SelectAITargetByVision), "Invalid MonsterAITargetType FollowTarget" },
        { nameof(SelectAITargetBySpellRange), "Invalid MonsterAITargetType 7" },
    };

    [Theory]
    [MemberData(nameof(Tasks))]
    public void A_type_outside_its_enumeration_raises_every_time_and_changes_nothing(string task, string message)
    {
        var ai = world.Owner(Raw(1024, 1024));
        var hero = world.Hero("hero", Raw(2048, 1024));
        // Targets, points and direction all get a value before the run, so that a task which
        // cleared or moved one before raising would be caught.
        ai.SpellTarget = ai.ChaseTarget = ai.FollowTarget = hero;
        ai.AIBlackboard!.PatrolPoint = ai.AIBlackboard.DodgePoint = ai.AIBlackboard.GuardPoint = Raw(3072, 1024);
        var movement = ai.GetComponent<LMovement>()!;
        movement.Dir = FVector2.left;
        // The seed is part of the comparison because RandWaypoint must raise before it draws.
        int seed = GameClientDL.Instance.Random!.GetSeed();

        var run = Make(task);
        for (int i = 0; i < 2; i++)
        {
            var error = Assert.Throws<InvalidOperationException>(() => run(ai.AIBlackboard));
            Assert.Equal(message, error.Message);
        }

        Assert.Equal(
            (hero, hero, hero, Raw(3072, 1024), Raw(3072, 1024), Raw(3072, 1024), FVector2.left, seed),
            (ai.SpellTarget, ai.ChaseTarget, ai.FollowTarget, ai.AIBlackboard.PatrolPoint, ai.AIBlackboard.DodgePoint,
             ai.AIBlackboard.GuardPoint, movement.Dir, GameClientDL.Instance.Random.GetSeed()));
    }

    /// <summary>
    /// The sequence has a second action behind the faulty one, which must not be reached. Two
    /// frames must give two faults and two log lines, so the error neither ends the loop nor stops
    /// the behaviour from running in the next frame.
    /// </summary>
    [Fact]
    public void The_frame_loop_logs_the_error_and_skips_the_rest_of_that_behaviour_s_frame()
    {
        var ai = world.Owner(Raw(1024, 1024));
        var hero = world.Hero("hero", Raw(2048, 1024));
        ai.SpellTarget = hero;
        var runner = ai.gameObject!.AddComponent<TreeRunner>();
        runner.Build(ai.AIBlackboard!, new ResetAITarget { TargetType = NoTarget }, new ResetAITarget());
        // The counter is static and may already hold faults from elsewhere, so only its growth is
        // compared.
        int faults = FrameFaults.count;

        world.Actors.Frame();
        world.Actors.Frame();

        Assert.Equal(2, FrameFaults.count - faults);
        Assert.Equal(2, world.Actors.KitLog.Count(line => line == "owner: TreeRunner.Update failed: Invalid MonsterAITargetType 7"));
        Assert.Same(hero, ai.SpellTarget);
        // HasAITarget is the exception among these tasks: an unknown type makes it fail without an
        // error, which is why it has no row in Tasks.
        Assert.Equal(Status.Failure, new HasAITarget { TargetType = NoTarget }.Check(ai.AIBlackboard!));
    }

    // One task object runs twice, so an action left running by its error would show as a missing second error.
    private static Func<MonsterAIBlackboard, Status> Make(string task) => task switch
    {
        nameof(IsAITargetAvailable) => new IsAITargetAvailable { TargetType = NoTarget }.Check,
        nameof(IsAITargetInSight) => new IsAITargetInSight { TargetType = NoTarget }.Check,
        nameof(IsAITargetInSpellRange) => new IsAITargetInSpellRange { TargetType = MonsterAITargetType.FollowTarget }.Check,
        nameof(HasWaypoint) => new HasWaypoint { WaypointType = NoWaypoint }.Check,
        nameof(HasWaypointArrived) => new HasWaypointArrived { WaypointType = NoWaypoint }.Check,
        nameof(MoveAlongWaypoint) => new MoveAlongWaypoint { WaypointType = NoWaypoint }.Execute,
        nameof(ResetWaypoint) => new ResetWaypoint { WaypointType = NoWaypoint }.Execute,
        nameof(ResetAITarget) => new ResetAITarget { TargetType = NoTarget }.Execute,
        nameof(RandWaypoint) => new RandWaypoint { WaypointType = NoWaypoint }.Execute,
        nameof(SelectAITargetByVision) =>
            new SelectAITargetByVision { TargetType = MonsterAITargetType.FollowTarget, TargetCampTypes = [MonsterAITargetCampType.Enemy] }.Execute,
        _ => new SelectAITargetBySpellRange { TargetType = NoTarget, TargetCampTypes = [MonsterAITargetCampType.Enemy] }.Execute,
    };

    /// <summary>A behaviour whose frame ticks a sequence of actions on the AI's blackboard, as an AI state does.</summary>
    private sealed class TreeRunner : LBehavior
    {
        /// <summary>
        /// Belongs to this runner alone; Build must fill and start it before the first frame
        /// updates it.
        /// </summary>
        private readonly BehaviourTree _tree = new();

        /// <summary>
        /// Puts one action node per task under a single sequencer, in the order given, so an action
        /// comes up only after those before it. The blackboard is assigned before the graph starts
        /// because the actions work on it.
        /// </summary>
        public void Build(MonsterAIBlackboard board, params ActionTask[] actions)
        {
            _tree.GraphBlackboard = board;
            var sequence = _tree.AddNode<BTSequencer>();
            foreach (var action in actions)
            {
                sequence.AddChild<BTActionNode>().BTAction = action;
            }

            _tree.StartGraph();
        }

        /// <summary>
        /// Errors are not caught here, so they reach the frame loop, which logs them under the
        /// object's name and TreeRunner.Update.
        /// </summary>
        public override void Update() => _tree.UpdateGraph();
    }
}
