/*
 * Builds behaviour trees from Lua tree data with BuildTreeHelper and checks their shape, their
 * parameters and the status of each tick. The constructor defines the script classes and makes one
 * owner AI; Build evaluates a Lua table and builds a tree for that owner, which Tick then steps by
 * hand. A task name that is not built in becomes a script task with its own copy of the Lua class
 * of that name. The owner itself is never started, so only the tree under test runs. Trees built
 * in one test share the owner's blackboard.
 */
using Client.Ai.Monster;
using Client.Ai.Tasks;
using Client.Core.Script.Binding;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.AIWorld;

namespace Client.Tests.Ai;

/// <summary>Trees built from script tree data for a script-defined AI, and the tasks whose logic is a script copy.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptTreeBuilderTests : IDisposable
{
    // A script task class that records what it is told and ends its action on its second update.
    private const string Classes = """
        Mark = {}
        function Mark:SetCSInstance(task) self.task = task end
        function Mark:SetParentTable(parent) self.parent = parent end
        function Mark:OnExecute(board, parms) self.board = board self.parms = parms self.started = (self.started or 0) + 1 end
        function Mark:OnUpdate() self.n = (self.n or 0) + 1 if self.n == 2 then self.task:EndAction(true) end end
        function Mark:OnCheck(board, parms) self.checks = (self.checks or 0) + 1 return parms.answer end
        MonsterAiBuilt = {}
        function MonsterAiBuilt:SetCSInstance(ai) end
        function MonsterAiBuilt:OnInit() end
        function MonsterAiBuilt:OnRelease() end
        BadCS = {}
        function BadCS:SetCSInstance() error('cs refused') end
        """;

    private readonly AIWorld world;
    private readonly LMonsterAIScript owner;

    public ScriptTreeBuilderTests(SampleBundles bundles)
    {
        world = new AIWorld(bundles);
        // Has to come before the owner is made: its behaviour Built finds MonsterAiBuilt among
        // these classes, and the copy of that table is the parent which script tasks are given.
        world.Tasks.Actors.Scripts.Scripts.DoString(Classes);
        owner = world.Monster<LMonsterAIScript>(At(5, 5), behaviour: "Built");
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_root_sequencer_is_the_prime_node_named_sel_with_its_one_action_node()
    {
        var tree = Build("""{ { "BTSequencer", { { "BTActionNode", { { "ResetMovement" } } } } } }""");

        var root = Assert.IsType<BTSequencer>(tree.PrimeNode);
        Assert.Equal("sel", root.Name);
        var action = Assert.IsType<BTActionNode>(Assert.Single(root.OutConnections).TargetNode);
        Assert.IsType<ResetMovement>(action.BTAction);
    }

    [Fact]
    public void Entries_of_other_types_are_skipped_with_their_content_and_inner_nodes_get_their_names()
    {
        // Foo and Bar are no node types. Foo comes first but does not become the prime node, and
        // the Follow actions inside both vanish with them.
        var tree = Build("""
            { { "Foo", { { "BTActionNode", { { "Follow" } } } } },
              { "BTSelector", { { "Bar", { { "BTActionNode", { { "Follow" } } } } }, { "BTSequencer", {} }, { "BTSelector", {} } } } }
            """);

        var root = Assert.IsType<BTSelector>(tree.PrimeNode);
        // The root selector and its two empty children, with nothing left from the skipped
        // entries.
        Assert.Equal(3, tree.AllNodes.Count);
        Assert.Equal(["seq", "sel"], root.OutConnections.Select(c => c.TargetNode!.Name));
    }

    [Fact]
    public void A_condition_node_gets_the_task_of_its_last_entry()
    {
        // The node holds one task, so of the two entries the later replaces the earlier, and its
        // StateName is read from its own parameters.
        var tree = Build("""{ { "BTSequencer", { { "BTConditionNode", { { "HasNextAbility" }, { "IsInLifeState", { StateName = "Stun" } } } } } } }""");

        var condition = Assert.IsType<IsInLifeState>(Node<BTConditionNode>(tree).BTCondition);
        Assert.Equal("Stun", condition.StateName);
    }

    [Fact]
    public void An_inverter_with_two_children_runs_only_the_first()
    {
        // The first child answers false, which the inverter turns into success. Had the second
        // decided, its true would have become a failure.
        var tree = Build("""
            { { "BTSequencer", { { "BTInverter", { { "BTConditionNode", { { "Mark", { answer = false } } } },
                                                   { "BTConditionNode", { { "Mark", { answer = true } } } } } } } } }
            """);
        var conditions = tree.AllNodes.OfType<BTConditionNode>().Select(n => (ScriptConditionTask)n.BTCondition!).ToList();

        Assert.Equal(Status.Success, Tick(tree));
        Assert.Equal(2, tree.AllNodes.OfType<BTInverter>().Single().OutConnections.Count);
        // Both children are in the tree, but the second is never checked, so its counter is never
        // set and reads as 0.
        Assert.Equal([1L, 0L], conditions.Select(c => c.LuaScriptConditionTask!.Get<long>("checks")));
    }

    [Theory]
    [InlineData("chase", true)]
    [InlineData("Mark", true)]
    [InlineData("IsLuaLongBBVariableEqual", false)]
    public void A_name_of_no_built_in_task_becomes_a_script_task_looked_up_under_that_exact_name(string name, bool defineClass)
    {
        // Mark is already defined by the constructor, and defining it again here would replace its
        // functions with a bare tag.
        if (defineClass && name != "Mark")
        {
            world.Tasks.Actors.Scripts.Scripts.DoString($"{name} = {{ tag = '{name}' }}");
        }

        var tree = Build($$"""{ { "BTSequencer", { { "BTActionNode", { { "{{name}}", { answer = true } } } } } } }""");

        var task = Assert.IsType<ScriptActionTask>(Node<BTActionNode>(tree).BTAction);
        Assert.Equal(defineClass, task.LuaScriptActionTask is not null);
        // The entry carries parameters in every case, but without a Lua class the task keeps
        // neither a copy nor the parameters.
        Assert.Equal(defineClass, task.parmeters is not null);
        if (name == "chase")
        {
            // The tag proves that the lower-case name itself was looked up and no other spelling
            // of it.
            Assert.Equal("chase", task.LuaScriptActionTask!.Get<string>("tag"));
        }
    }

    [Fact]
    public void A_wait_of_three_with_end_status_one_succeeds_on_its_third_update()
    {
        var tree = Build("""{ { "BTSequencer", { { "BTActionNode", { { "Wait", { WaitTime = 3, EndStatus = 1 } } } } } } }""");

        // Each Tick is one update, so a wait of 3 is running after the first and second and done
        // on the third, not on a fourth.
        Assert.Equal([Status.Running, Status.Running, Status.Success], Enumerable.Range(0, 3).Select(_ => Tick(tree)));
    }

    [Fact]
    public void An_action_list_holds_the_action_of_each_task_list_in_order()
    {
        // Each inner list yields one action. The second names Follow and SetSpellTarget, and the
        // last one wins, as with the entries of a condition node.
        var tree = Build("""{ { "BTSequencer", { { "BTActionNode", { { "ActionList", { { { "ResetMovement" } }, { { "Follow" }, { "SetSpellTarget" } } } } } } } } }""");

        var list = Assert.IsType<ActionList>(Node<BTActionNode>(tree).BTAction);
        Assert.Equal([typeof(ResetMovement), typeof(SetSpellTarget)], list.Actions.Select(a => a.GetType()));
    }

    [Fact]
    public void Built_in_parameters_are_read_from_the_entry()
    {
        // The parameters are evaluated by Lua, so they may hold C# values such as FScalar.
        var tree = Build("""
            { { "BTSequencer", { { "BTActionNode", { { "SelectAITargetByVision", { TargetType = 1, CampType = 2 } } } },
                                 { "BTConditionNode", { { "HasWaypointArrived", { WaypointType = 1, CheckRadius = FScalar.FromRaw(2048) } } } },
                                 { "BTActionNode", { { "SelectNextAbilityByOrder", { MinIndex = 1, MaxIndex = 3, Order = 1 } } } } } } }
            """);

        var select = Assert.IsType<SelectAITargetByVision>(tree.AllNodes.OfType<BTActionNode>().First().BTAction);
        var arrived = Assert.IsType<HasWaypointArrived>(Node<BTConditionNode>(tree).BTCondition);
        var order = Assert.IsType<SelectNextAbilityByOrder>(tree.AllNodes.OfType<BTActionNode>().Last().BTAction);
        Assert.Equal((MonsterAITargetType)1, select.TargetType);
        Assert.Equal([MonsterAITargetCampType.Enemy], select.TargetCampTypes);
        // A raw value of 2048 equals 2, since one whole unit is 1024 raw.
        Assert.Equal(((MonsterAIWaypointType)1, FScalar.FromInt32(2)), (arrived.WaypointType, arrived.CheckRadius));
        Assert.Equal((1, 3, SelectNextAbilityByOrder.Ordering.Desc), (order.MinIndex, order.MaxIndex, order.Order));
    }

    [Fact]
    public void A_script_action_is_told_its_task_parent_board_and_parameters_and_ends_when_its_script_says()
    {
        var tree = Build("""{ { "BTSequencer", { { "BTActionNode", { { "Mark", { answer = true } } } } } } }""");
        var task = (ScriptActionTask)Node<BTActionNode>(tree).BTAction!;
        var copy = task.LuaScriptActionTask!;

        // Mark counts its updates and calls EndAction(true) on the second. The first tick both
        // starts the action and updates it once, so success comes on tick two.
        Assert.Equal([Status.Running, Status.Success], new[] { Tick(tree), Tick(tree) });
        Assert.Same(task, copy.Get<object>("task"));
        Assert.Same(owner.AIBlackboard, copy.Get<object>("board"));
        Assert.True(copy.Get<LuaTable>("parms")!.Equals(task.parmeters));
        // The parent is the owner's own copy, found by its path, and not the global MonsterAiBuilt
        // table.
        Assert.True(copy.Get<LuaTable>("parent")!.Equals(world.Tasks.Actors.Scripts.Scripts.GetLuaMemberInPath<LuaTable>(owner._copiedLuaName!)));
        // The copy has to be listed with the owner, whose release destroys the tables on that
        // list.
        Assert.Contains(owner.CopyLuaNames, path => world.Tasks.Actors.Scripts.Scripts.GetLuaMemberInPath<LuaTable>(path)!.Equals(copy));
    }

    /// <summary>
    /// With no script to answer, a condition counts as failed. An action has nobody to call
    /// EndAction, so it runs on and holds its sequencer there.
    /// </summary>
    [Fact]
    public void A_script_task_without_its_class_fails_as_a_condition_and_never_ends_as_an_action()
    {
        var check = Build("""{ { "BTSequencer", { { "BTConditionNode", { { "Missing" } } } } } }""");
        var act = Build("""{ { "BTSequencer", { { "BTActionNode", { { "Missing" } } } } } }""");

        Assert.Equal(Status.Failure, Tick(check));
        Assert.All(Enumerable.Range(0, 20).Select(_ => Tick(act)), status => Assert.Equal(Status.Running, status));
    }

    /// <summary>
    /// The first two are built-in tasks whose entries lack the parameter table; the third is a
    /// script class that raises an error in SetCSInstance. Unlike an unknown node type, none of
    /// them is skipped: the exception leaves Build with a message that tells which one it was.
    /// </summary>
    [Theory]
    [InlineData("""{ { "BTSequencer", { { "BTConditionNode", { { "HasAITarget" } } } } } }""", "HasAITarget")]
    [InlineData("""{ { "BTSequencer", { { "BTActionNode", { { "Wait" } } } } } }""", "Wait")]
    [InlineData("""{ { "BTSequencer", { { "BTActionNode", { { "BadCS" } } } } } }""", "cs refused")]
    public void A_built_in_task_without_parameters_or_a_script_error_abandons_the_build(string data, string named)
    {
        var error = Assert.ThrowsAny<Exception>(() => Build(data));

        Assert.Contains(named, error.Message);
    }

    private MonsterAIBehaviourTree Build(string data)
    {
        // The handle to the root table is disposed when Build returns, so later ticks must not
        // need it.
        using var table = (LuaTable)world.Tasks.Actors.Lua(data)!;
        // The blackboard is set before the build, and it is the same object that scripts receive
        // as their board.
        var tree = new MonsterAIBehaviourTree { GraphBlackboard = owner.AIBlackboard! };
        BuildTreeHelper.BuildTree(owner, tree, table);
        return tree;
    }

    private static Status Tick(MonsterAIBehaviourTree tree) => tree.Tick();

    /// <summary>
    /// Throws unless the tree has exactly one node of the type; tests with several nodes of a kind
    /// search AllNodes themselves.
    /// </summary>
    private static T Node<T>(Graph tree)
        where T : BTNode => tree.AllNodes.OfType<T>().Single();
}
