/*
 * Builds small behaviour trees in code and checks, tick by tick, the root status and which
 * children were run or stopped. Root adds the top node, Stub and Action hang scripted leaves below
 * it, and Tick updates the graph once. The leaves write to the shared journal: a stub its name, an
 * action its label with Execute, Update or Stop and the final status. A tree has to be started
 * with StartGraph before it is ticked, and children run in the order they were added.
 */
using yvLockstep;

namespace Lockstep.Tests.Graph;

public sealed class BehaviourTreeTests
{
    private readonly List<string> journal = new();
    private readonly BehaviourTree tree = new();

    /// <summary>
    /// Must be called before other nodes are added: the first node added to the tree becomes its
    /// PrimeNode, where a tick begins.
    /// </summary>
    private T Root<T>()
        where T : BTNode, new()
    {
        var root = tree.AddNode<T>();
        root.Name = "root";
        return root;
    }

    /// <summary>
    /// The script lists the statuses the stub answers with, one per tick; a script of one status
    /// keeps giving it.
    /// </summary>
    private StubNode Stub(BTNode parent, string name, params Status[] script)
    {
        var stub = parent.AddChild<StubNode>();
        stub.Name = name;
        stub.Journal = journal;
        stub.Script = script;
        return stub;
    }

    /// <summary>
    /// Returns the action rather than its node, so that a test can read ActionStatus. An action of
    /// one step executes, updates and stops within a single tick; one of two steps stops in its
    /// second tick.
    /// </summary>
    private StepAction Action(BTNode parent, string label, int steps, Status outcome = Status.Success)
    {
        var action = new StepAction { Journal = journal, Label = label, Steps = steps, Outcome = outcome };
        parent.AddChild<BTActionNode>().BTAction = action;
        return action;
    }

    private Status Tick()
    {
        // Clearing first means that the journal holds the entries of the latest tick alone.
        journal.Clear();
        tree.UpdateGraph();
        return tree.RootStatus;
    }

    [Fact]
    public void A_selector_resumes_at_its_running_child()
    {
        var selector = Root<BTSelector>();
        Stub(selector, "A", Status.Failure);
        Stub(selector, "B", Status.Failure);
        Stub(selector, "C", Status.Running);
        tree.StartGraph();

        Assert.Equal(Status.Running, Tick());
        Assert.Equal(["A", "B", "C"], journal);
        // Without IsDynamic the selector goes straight back to C; A and B are not asked again.
        Assert.Equal(Status.Running, Tick());
        Assert.Equal(["C"], journal);
    }

    /// <summary>
    /// Tick 1 fails A and B and leaves C running. In tick 2 the dynamic selector asks A and B
    /// again, B answers Success or Running, and C is stopped with Optional because it was
    /// interrupted, not finished.
    /// </summary>
    [Theory]
    [InlineData(Status.Success, Status.Success)]
    [InlineData(Status.Running, Status.Running)]
    public void A_dynamic_selector_drops_its_running_branch_when_an_earlier_child_takes_over(Status secondTickOfB, Status expected)
    {
        var selector = Root<BTSelector>();
        selector.IsDynamic = true;
        Stub(selector, "A", Status.Failure);
        Stub(selector, "B", Status.Failure, secondTickOfB, Status.Failure);
        var c = Action(selector, "C", StepAction.Forever);
        tree.StartGraph();
        Tick();

        Assert.Equal(expected, Tick());
        Assert.Equal(["A", "B", "C:Stop:Optional"], journal);
        if (expected == Status.Running)
        {
            // B is now the remembered child: C starts afresh once B gives way.
            Assert.Equal(Status.Running, Tick());
            Assert.Equal(["A", "B", "C:Execute", "C:Update"], journal);
        }

        // In the Running row C was started again by the third tick; in the Success row it keeps
        // the Optional of its interruption.
        Assert.Equal(expected == Status.Running ? Status.Running : Status.Optional, c.ActionStatus);
    }

    [Fact]
    public void A_dynamic_sequencer_stops_its_running_action_when_a_condition_fails()
    {
        // Being dynamic, the sequencer asks the condition again at each tick even though B is the
        // running child, so a later Failure can interrupt B.
        var sequencer = Root<BTSequencer>();
        sequencer.IsDynamic = true;
        var condition = new ScriptedCondition();
        sequencer.AddChild<BTConditionNode>().BTCondition = condition;
        Action(sequencer, "B", StepAction.Forever);
        tree.StartGraph();
        Assert.Equal(Status.Running, Tick());

        condition.Answer = () => Status.Failure;

        Assert.Equal(Status.Failure, Tick());
        Assert.Equal(["B:Stop:Optional"], journal);
    }

    /// <summary>
    /// A sequencer is decided by Failure and a selector by Success; Optional, Error and Resting
    /// pass on to the next child. When the children run out, the sequencer gives Success and the
    /// selector Failure, which is also the result without children.
    /// </summary>
    [Theory]
    [InlineData("sequencer", new[] { Status.Success, Status.Optional, Status.Success }, Status.Success)]
    [InlineData("sequencer", new[] { Status.Success, Status.Failure, Status.Success }, Status.Failure)]
    [InlineData("sequencer", new[] { Status.Error, Status.Resting }, Status.Success)]
    [InlineData("selector", new[] { Status.Optional, Status.Failure }, Status.Failure)]
    [InlineData("selector", new[] { Status.Error, Status.Success, Status.Failure }, Status.Success)]
    [InlineData("selector", new Status[0], Status.Failure)]
    [InlineData("sequencer", new Status[0], Status.Success)]
    public void Composites_treat_statuses_other_than_their_deciding_ones_as_going_on(string kind, Status[] children, Status expected)
    {
        BTNode root = kind == "selector" ? Root<BTSelector>() : Root<BTSequencer>();
        for (int i = 0; i < children.Length; i++)
        {
            Stub(root, "c" + i, children[i]);
        }

        tree.StartGraph();

        Assert.Equal(expected, Tick());
    }

    [Fact]
    public void A_connection_without_target_counts_as_failure()
    {
        var sequencer = Root<BTSequencer>();
        Stub(sequencer, "A", Status.Success);
        // Adds a connection that was never given a target, as the second child after A.
        sequencer.OutConnections.Add(NodeConnection.Create<BTConnection>(tree));
        tree.StartGraph();

        Assert.Equal(Status.Failure, Tick());
        Assert.Equal(Status.Failure, sequencer.OutConnections[1].ConnectionStatus);
    }

    /// <summary>
    /// Slow needs three ticks, so the parallel stays Running for two and reports at the third; one
    /// failed child then makes the whole Failure. In the Error row slow fails too, and the extra
    /// child answers Error: that neither ends the parallel early nor keeps it running after slow is
    /// done.
    /// </summary>
    [Theory]
    [InlineData(Status.Success, Status.Success)]
    [InlineData(Status.Failure, Status.Failure)]
    [InlineData(Status.Error, Status.Failure)]
    public void A_default_parallel_finishes_when_every_child_has(Status slowOutcome, Status expected)
    {
        var parallel = Root<BTParallel>();
        var quick = Action(parallel, "quick", 1);
        Action(parallel, "slow", 3, slowOutcome == Status.Error ? Status.Failure : slowOutcome);
        if (slowOutcome == Status.Error)
        {
            Stub(parallel, "erring", Status.Error);
        }

        tree.StartGraph();

        Assert.Equal(Status.Running, Tick());
        Assert.Equal(Status.Running, Tick());
        Assert.DoesNotContain("quick:Update", journal); // finished children are left alone
        Assert.Equal(expected, Tick());
        Assert.Equal(Status.Success, quick.ActionStatus);
    }

    /// <summary>
    /// Quick finishes in tick 1 and, unlike in the default parallel, is reset and executed from the
    /// start in tick 2 while slow just continues.
    /// </summary>
    [Fact]
    public void A_dynamic_parallel_runs_its_finished_children_again_at_every_tick()
    {
        var parallel = Root<BTParallel>();
        parallel.IsDynamic = true;
        Action(parallel, "quick", 1);
        Action(parallel, "slow", 3);
        tree.StartGraph();

        Tick();
        Tick();

        Assert.Equal(["quick:Execute", "quick:Update", "quick:Stop:Success", "slow:Update"], journal);
    }

    [Theory]
    [InlineData(BTParallel.ResultPolicy.SuccessFirst, Status.Success)]
    [InlineData(BTParallel.ResultPolicy.FailureFirst, Status.Failure)]
    public void A_first_wins_parallel_decides_at_the_first_child_with_its_status(BTParallel.ResultPolicy policy, Status decisive)
    {
        // Built without AddNode, so the owner, the node list and the prime node have to be set by
        // hand for the tree to run it.
        var parallel = new BTParallel { Policy = policy, OwnerGraph = tree, Name = "root" };
        tree.AllNodes.Add(parallel);
        tree.PrimeNode = parallel;
        Stub(parallel, "decider", decisive);
        // Gives the opposite status, which must not override the decider.
        Stub(parallel, "later", Status.Success == decisive ? Status.Failure : Status.Success);
        var running = Action(parallel, "running", StepAction.Forever);
        tree.StartGraph();

        Assert.Equal(decisive, Tick());
        // The decision does not cut the tick short: the children after the decider still run once,
        // and then the one still running is stopped with Optional.
        Assert.Equal(["decider", "later", "running:Execute", "running:Update", "running:Stop:Optional"], journal);
        Assert.Equal(Status.Optional, running.ActionStatus);
    }

    /// <summary>
    /// Tick 1 completes A and starts B, tick 2 completes B and with it the tree. Tick 3 executes A
    /// again, so finishing must have reset the nodes.
    /// </summary>
    [Fact]
    public void A_finished_tree_starts_afresh_at_the_next_tick()
    {
        var sequencer = Root<BTSequencer>();
        Action(sequencer, "A", 1);
        Action(sequencer, "B", 2);
        tree.StartGraph();

        Assert.Equal(Status.Running, Tick());
        Assert.Equal(Status.Success, Tick());
        Assert.Equal(["B:Update", "B:Stop:Success"], journal);
        Assert.Equal(Status.Running, Tick());
        Assert.Equal(["A:Execute", "A:Update", "A:Stop:Success", "B:Execute", "B:Update"], journal);
    }

    /// <summary>
    /// The dynamic selector visits the finished action again in tick 2. The action keeps its
    /// Failure without executing, and the selector moves on to the long one.
    /// </summary>
    [Fact]
    public void A_finished_action_is_not_repeated_until_its_node_is_reset()
    {
        var selector = Root<BTSelector>();
        selector.IsDynamic = true;
        Action(selector, "done", 1, Status.Failure);
        Action(selector, "long", StepAction.Forever);
        tree.StartGraph();
        Tick();

        Tick();

        Assert.Equal(["long:Update"], journal);
    }

    /// <summary>
    /// A child without target counts as Failure and is therefore inverted to Success. Statuses
    /// other than Success and Failure pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, Status.Success)] // child without target
    [InlineData(Status.Success, Status.Failure)]
    [InlineData(Status.Failure, Status.Success)]
    [InlineData(Status.Running, Status.Running)]
    [InlineData(Status.Optional, Status.Optional)]
    public void An_inverter_swaps_success_and_failure(Status? child, Status expected)
    {
        var inverter = Root<BTInverter>();
        if (child is { } status)
        {
            Stub(inverter, "child", status);
        }
        else
        {
            inverter.OutConnections.Add(NodeConnection.Create<BTConnection>(tree));
        }

        tree.StartGraph();

        Assert.Equal(expected, Tick());
    }

    /// <summary>
    /// Success and Failure both become Optional, so the child's result cannot decide a sequencer or
    /// selector above it.
    /// </summary>
    [Theory]
    [InlineData(Status.Failure, Status.Optional)]
    [InlineData(Status.Success, Status.Optional)]
    [InlineData(Status.Running, Status.Running)]
    public void An_optional_decorator_passes_only_running(Status child, Status expected)
    {
        Stub(Root<BTOptional>(), "child", child);
        tree.StartGraph();

        Assert.Equal(expected, Tick());
    }

    [Fact]
    public void Leaves_and_decorators_without_work_are_optional()
    {
        // A sequencer goes on after Optional, so a single tick reaches all four empty nodes.
        var sequencer = Root<BTSequencer>();
        sequencer.AddChild<BTActionNode>();
        sequencer.AddChild<BTConditionNode>();
        sequencer.AddChild<BTInverter>();
        sequencer.AddChild<BTOptional>();
        tree.StartGraph();
        Tick();

        Assert.All(sequencer.OutConnections, c => Assert.Equal(Status.Optional, c.ConnectionStatus));
    }

    [Fact]
    public void A_tree_without_nodes_ticks_optional()
    {
        tree.StartGraph();
        Assert.Equal(Status.Optional, tree.RootStatus);
        Assert.Equal(Status.Optional, Tick());
    }

    /// <summary>
    /// The tick that finishes the tree also stops it, and further ticks run nothing. Stopping
    /// returns the nodes to Resting, while the action object keeps its last status.
    /// </summary>
    [Fact]
    public void A_non_repeatable_tree_stops_after_its_first_finished_tick()
    {
        tree.Repeatable = false;
        var sequencer = Root<BTSequencer>();
        var action = Action(sequencer, "A", 2);
        tree.StartGraph();

        Assert.Equal(Status.Running, Tick());
        Assert.True(tree.IsRunning);
        Assert.Equal(Status.Success, Tick());
        Assert.False(tree.IsRunning);
        Tick();
        Assert.Empty(journal);
        Assert.Equal(Status.Resting, sequencer.NodeStatus);
        Assert.Equal(Status.Success, action.ActionStatus);
    }

    [Fact]
    public void Stopping_a_tree_stops_its_running_actions_and_it_can_start_again()
    {
        var sequencer = Root<BTSequencer>();
        Action(sequencer, "A", StepAction.Forever);
        tree.StartGraph();
        Tick();

        // StopGraph is called outside Tick, so the journal has to be cleared here to isolate the
        // stop entry.
        journal.Clear();
        tree.StopGraph();
        Assert.Equal(["A:Stop:Optional"], journal);
        tree.StartGraph();
        Tick();
        // The Execute entry shows that the restarted tree does not resume the interrupted action
        // but begins it anew.
        Assert.Equal(["A:Execute", "A:Update"], journal);
    }

    [Fact]
    public void Starting_a_running_graph_fails()
    {
        tree.StartGraph();
        var error = Assert.Throws<InvalidOperationException>(tree.StartGraph);
        Assert.Equal("Graph is already active.", error.Message);
    }

    [Fact]
    public void Children_are_connected_in_order_and_connections_can_move()
    {
        var root = Root<BTSequencer>();
        var a = Stub(root, "A");
        var b = Stub(root, "B");
        // Connects root to A a second time, with the new connection placed first among the root's
        // outgoing ones.
        var c = tree.ConnectNodes<BTConnection>(root, a, 0, -1);
        Assert.Same(root, tree.PrimeNode);
        Assert.Equal([a, a, b], root.OutConnections.Select(x => x.TargetNode));

        // Moving the target keeps the connection's place among the root's children, takes it out
        // of A's incoming list and puts it first in B's.
        c.SetTargetNode(b, 0);
        Assert.Equal([b, a, b], root.OutConnections.Select(x => x.TargetNode));
        Assert.Same(c, b.InConnections[0]);
        Assert.Single(a.InConnections);
    }
}
