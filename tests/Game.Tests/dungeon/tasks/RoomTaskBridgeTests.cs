/*
 * Runs CanRevive and ReportHeroDead against a small Lua manager defined in the test, and ticks the
 * logging composites in a behaviour tree of their own. The constructor runs the Lua chunk before
 * DungeonManager.Instance.Init, so that the script's manager exists by the time Init is called.
 */
using Client.Dungeon.Run;
using Client.Dungeon.Tasks;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

/// <summary>The room tasks that ask the scripts' dungeon manager, and the logging composites.</summary>
[Collection(ScriptCollection.Name)]
public sealed class RoomTaskBridgeTests : IDisposable
{
    /// <summary>
    /// Comparing with true turns the nil of an unknown id into false, so no dungeon is revivable
    /// until a test says so. Reported keeps the ids in call order.
    /// </summary>
    private const string Manager = """
        Reported = {} Revivable = {}
        LuaDungeonManager = {}
        function LuaDungeonManager:CanRevive(id) return Revivable[id] == true end
        function LuaDungeonManager:ReportHeroDead(id) Reported[#Reported + 1] = id end
        """;

    private readonly RoomTaskWorld world;

    public RoomTaskBridgeTests(SampleBundles bundles)
    {
        world = new RoomTaskWorld(bundles);
        world.Actors.Scripts.Scripts.DoString(Manager);
        DungeonManager.Instance.Init();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The id 3 comes from the DungeonSetting of RoomTaskWorld. Joining the list shows both the id
    /// and that it was reported exactly once.
    /// </summary>
    [Fact]
    public void Revive_and_death_go_to_the_scripts_with_the_run_s_dungeon_id()
    {
        var before = world.Check(new CanRevive());
        world.Actors.Scripts.Scripts.DoString("Revivable[3] = true");

        world.Do(new ReportHeroDead());

        Assert.Equal((Status.Failure, Status.Success), (before, world.Check(new CanRevive())));
        Assert.Equal("3", world.Actors.Lua("table.concat(Reported, ',')"));
    }

    /// <summary>
    /// The same children, Failure, Success, Failure, serve both composites: a selector succeeds at
    /// the second child, a sequence fails at the first.
    /// </summary>
    [Theory]
    [InlineData(true, "BTSelector trace Execute, LTime.frameIndex = ", Status.Success)]
    [InlineData(false, "BTSequencer trace Execute, LTime.frameIndex = ", Status.Failure)]
    public void A_logging_composite_logs_each_execution_and_decides_as_its_base(bool selector, string line, Status expected)
    {
        var tree = new BehaviourTree();
        BTNode root = selector ? tree.AddNode<BTSelectorDebug>() : tree.AddNode<BTSequenceDebug>();
        root.Name = "trace";
        root.AddChild<BTConditionNode>().BTCondition = new Failure();
        root.AddChild<BTConditionNode>().BTCondition = new Client.Dungeon.Tasks.Success();
        root.AddChild<BTConditionNode>().BTCondition = new Failure();
        using var log = new CapturingLogSink();
        tree.StartGraph();

        tree.UpdateGraph();
        tree.UpdateGraph();

        Assert.Equal(expected, tree.RootStatus);
        // Two updates must give two lines. Both are compared with the present frame index, which
        // works because the test updates only the graph between them.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == line + LTime.frameIndex));
    }
}
