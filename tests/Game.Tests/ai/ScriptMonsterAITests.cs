/*
 * Tests monster AIs that scripts can change as a whole, through a MonsterAi table, or state by
 * state, through tables named after behaviour and state. Making an actor copies the tables it
 * uses, and destroying it must remove those copies and give its states back to their pools.
 * Scripted makes a world with the Lua classes already defined; the tests then create actors in it
 * and compare states, trees, copy counts or values written by Lua. Much of what is checked happens
 * while the actor is made, so several tests never call Start.
 */
using Client.Ai.Monster;
using Client.Ai.Tasks;
using Client.Core.Pool;
using Client.Core.Script.Binding;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.AIWorld;

namespace Client.Tests.Ai;

/// <summary>Monster AIs whose whole and whose states the scripts change per behaviour name, and the copies they make.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptMonsterAITests(SampleBundles bundles)
{
    // The live copies whose key names one of the classes of the words given.
    private const string CountCopies = "(function(words) local n = 0 for key in pairs(CopiedTables or {}) do for w in words:gmatch('%a+') do if key:find(w) then n = n + 1 break end end end return n end)";

    [Fact]
    public void A_behaviour_without_script_classes_runs_like_the_generic_AI()
    {
        // The two kinds of AI use different state classes, so the comparison is by state names per
        // frame and by the nodes of the inner trees, not by state types.
        var (plain, plainTrees) = RunFromBorn<LMonsterAI>(string.Empty);
        var (scripted, scriptedTrees) = RunFromBorn<LMonsterAIScript>("Nothing");

        Assert.Equal(plain, scripted);
        Assert.Equal(plainTrees, scriptedTrees);
        Assert.Contains(LMonsterAI.PatrolState, plain);
    }

    /// <summary>
    /// The table has no OnUpdate, so the built-in step still runs the tree and moves on. Tick is no
    /// built-in task, so its node holds a script task.
    /// </summary>
    [Fact]
    public void A_state_table_with_only_tree_data_keeps_the_built_in_steps_and_runs_the_data_tree()
    {
        using var world = Scripted("""
            Tick = {}
            function Tick:OnUpdate() Ticks = (Ticks or 0) + 1 end
            DataSelectTargetState = {}
            function DataSelectTargetState:GetTreeData() return { { "BTSequencer", { { "BTActionNode", { { "Tick" } } } } } } end
            """);
        var ai = world.Monster<LMonsterAIScript>(At(5, 5), behaviour: "Data");
        ai.Start();

        UpdateUntil(ai, LMonsterAI.PatrolState);

        var state = ai.AIFSM!.GetState<ScriptSelectTargetState>(LMonsterAI.SelectTargetState)!;
        Assert.IsType<ScriptActionTask>(Assert.IsType<BTActionNode>(Assert.Single(state.InnerGraph!.PrimeNode!.OutConnections).TargetNode).BTAction);
        // The action never ends itself, yet it is counted once: the built-in step left the search
        // after a single run of the tree.
        Assert.Equal(1L, world.Tasks.Actors.Lua("Ticks"));
    }

    /// <summary>
    /// An OnUpdate in a state's table replaces the built-in step, so the state is left only when
    /// the script asks for it. Stay never asks; Choose does so from its ability state.
    /// </summary>
    [Fact]
    public void A_script_update_that_never_changes_state_keeps_the_actor_there_and_a_script_may_step_and_choose()
    {
        // The Choose ability table has no SetCSInstance of its own. The search table stores its C#
        // state under ChooseSelectAbilityState.owner, and that object serves both scripts: one
        // calls ChangeState on it, the other UpdateGraph.
        using var world = Scripted("""
            StaySelectAbilityState = {}
            function StaySelectAbilityState:OnUpdate() self.n = (self.n or 0) + 1 end
            ChooseSelectAbilityState = {}
            function ChooseSelectAbilityState:OnUpdate() self.owner:ChangeState('SelectTargetState') end
            ChooseSelectTargetState = {}
            function ChooseSelectTargetState:SetCSInstance(state) ChooseSelectAbilityState.owner = state end
            function ChooseSelectTargetState:OnUpdate() self.steps = (self.steps or 0) + 1 ChooseSelectAbilityState.owner:UpdateGraph() end
            """);
        var stay = world.Monster<LMonsterAIScript>(At(5, 5), behaviour: "Stay");
        var choose = world.Monster<LMonsterAIScript>(At(8, 8), behaviour: "Choose");
        stay.Start();
        choose.Start();

        UpdateUntil(stay, LMonsterAI.SelectAbilityState);
        for (int i = 0; i < 100; i++)
        {
            stay.Update();
            choose.Update();
        }

        Assert.Equal(LMonsterAI.SelectAbilityState, State(stay));
        // The count is exactly 100, one for each update of the loop, so the update that entered
        // the state did not run OnUpdate as well.
        Assert.Equal(100L, stay.AIFSM!.GetState<ScriptSelectAbilityState>(LMonsterAI.SelectAbilityState)!.LuaScriptSelectAbilityState!.Get<long>("n"));
        // Its search only steps the graph and asks for no change, so the actor is still searching
        // after 100 updates.
        Assert.Equal(LMonsterAI.SelectTargetState, State(choose));
    }

    [Fact]
    public void Release_gives_the_states_back_then_calls_OnRelease_then_SetCSInstance_with_none_and_destroys_every_copy()
    {
        using var world = Scripted("""
            Calls = ''
            MonsterAiOrder = {}
            function MonsterAiOrder:SetCSInstance(ai) Calls = Calls .. (ai and 'cs;' or 'cs nil;') end
            function MonsterAiOrder:OnInit() Calls = Calls .. 'init;' end
            function MonsterAiOrder:OnRelease() Calls = Calls .. 'release;' end
            OrderBornState = {}
            function OrderBornState:SetParentTable(parent) self.parent = parent end
            function OrderBornState:OnExit() Calls = Calls .. 'exit;' end
            """);
        // Counts are compared with one taken beforehand rather than with zero, so the test does
        // not depend on what was there already.
        long before = Copies(world, "Order");
        var ai = world.Monster<LMonsterAIScript>(At(5, 5), behaviour: "Order");
        ai.Start();
        // Kept now because the release takes the state from the actor, and the checks at the end
        // need to look at this very object.
        var born = ai.AIFSM!.GetState<ScriptBornState>(LMonsterAI.BornState)!;
        Assert.True(born.LuaScriptBornState!.Get<LuaTable>("parent")!.Equals(world.Tasks.Actors.Scripts.Scripts.GetLuaMemberInPath<LuaTable>(ai._copiedLuaName!)));
        // Two copies are made, one of MonsterAiOrder and one of OrderBornState; other states find
        // no table for this behaviour.
        Assert.Equal(before + 2, Copies(world, "Order"));

        ai.OnDestroy();

        // Start entered the born state, so the release has a current state to leave. Its exit
        // comes first, while the AI script is still bound, and the nil instance comes last.
        Assert.Equal("cs;init;exit;release;cs nil;", world.Tasks.Actors.Lua("Calls"));
        Assert.Null(born.LuaScriptBornState);
        Assert.Null(born.OwnerAI);
        Assert.Empty(ai.CopyLuaNames);
        Assert.Equal(before, Copies(world, "Order"));
    }

    [Fact]
    public void Two_actors_of_one_behaviour_get_separate_copies_of_every_table()
    {
        using var world = Scripted("""
            MonsterAiTwin = { n = 0 }
            function MonsterAiTwin:SetCSInstance(ai) end
            function MonsterAiTwin:OnInit() end
            function MonsterAiTwin:OnRelease() end
            TwinPatrolState = { n = 0 }
            TwinPreSpellState = { n = 0 }
            function TwinPreSpellState:SetCSInstance(phase) end
            function TwinPreSpellState:SetParentTable(parent) end
            function TwinPreSpellState:OnEnter() end
            """);
        var first = world.Monster<LMonsterAIScript>(At(5, 5), behaviour: "Twin");
        var second = world.Monster<LMonsterAIScript>(At(8, 8), behaviour: "Twin");
        // One table is taken from each level: the AI itself, a state, and a phase inside the spell
        // state. The AI and the phase are reached through a bridge object, the state holds its
        // table directly.
        var tables = (LMonsterAIScript ai) => new[]
        {
            ((ILuaTableBridge)ai.LuaMonsterAIScript!).Table,
            ai.AIFSM!.GetState<ScriptPatrolState>(LMonsterAI.PatrolState)!.LuaScriptPatrolState!,
            ((ILuaTableBridge)PreSpell(ai).LuaScriptPreSpellState!).Table,
        };

        foreach (var table in tables(first))
        {
            table.Set("n", 7);
        }

        // Every table starts with n = 0, so a 7 here would mean that both actors write to the same
        // table.
        Assert.All(tables(second), table => Assert.Equal(0L, table.Get<long>("n")));
        Assert.Empty(first.CopyLuaNames.Intersect(second.CopyLuaNames));
        Assert.NotEqual(PreSpell(first)._copiedLuaName, PreSpell(second)._copiedLuaName);
    }

    [Fact]
    public void The_AI_script_sees_CopyTable_its_bound_table_and_its_copy_path()
    {
        // SetCSInstance runs before OnInit, so self.ai is already there when OnInit copies Extra.
        // TriggerEvent reads the path before it overwrites it.
        using var world = Scripted("""
            Extra = {}
            MonsterAiSeen = {}
            function MonsterAiSeen:SetCSInstance(ai) self.ai = ai end
            function MonsterAiSeen:OnInit() self.extra = self.ai:CopyTable('Extra') end
            function MonsterAiSeen:OnRelease() end
            function MonsterAiSeen:TriggerEvent(code, argument) self.bound = self.ai.LuaMonsterAIScript == self self.path = self.ai._copiedLuaName self.ai._copiedLuaName = 'renamed' end
            """);
        var ai = world.Monster<LMonsterAIScript>(At(5, 5), behaviour: "Seen");
        // Saved before the event, because the script renames the property during the call.
        var path = ai._copiedLuaName;

        ai.LuaMonsterAIScript!.TriggerEvent(1, null);

        var copy = ((ILuaTableBridge)ai.LuaMonsterAIScript).Table;
        // CopyTable returns the path of the new copy and also lists it with the actor, which is
        // how the release later finds it.
        Assert.Contains(copy.Get<string>("extra")!, ai.CopyLuaNames);
        Assert.True(copy.Get<bool>("bound"));
        // The old path shows that the script could read the property, and the new value that its
        // write reached the C# object.
        Assert.Equal((path, "renamed"), (copy.Get<string>("path"), ai._copiedLuaName));
    }

    /// <summary>
    /// SetCSInstance is called first, so leaving it out fails there; with it present the call gets
    /// through and OnInit is the one that is missed.
    /// </summary>
    [Theory]
    [InlineData("function MonsterAiGap:OnInit() end", "SetCSInstance")]
    [InlineData("function MonsterAiGap:SetCSInstance(ai) end", "OnInit")]
    public void A_missing_member_of_the_AI_script_fails_at_the_call_with_its_name(string members, string missing)
    {
        using var world = Scripted("MonsterAiGap = {} " + members);

        // The error comes out of making the monster, before any Start or Update.
        var error = Assert.Throws<LuaException>(() => world.Monster<LMonsterAIScript>(At(5, 5), behaviour: "Gap"));

        Assert.Contains("no such function " + missing, error.Message);
    }

    [Fact]
    public void A_hundred_script_AI_monsters_made_and_destroyed_leave_none_of_their_copies()
    {
        using var world = Scripted("""
            MonsterAiMany = {}
            function MonsterAiMany:SetCSInstance(ai) end
            function MonsterAiMany:OnInit() end
            function MonsterAiMany:OnRelease() end
            ManyChaseState = {}
            function ManyChaseState:GetTreeData() return { { "BTSelector", { { "BTActionNode", { { "Tick" } } } } } } end
            Tick = {}
            """);
        foreach (var phase in new[] { "ManyPreSpellState", "ManySpellingState" })
        {
            // Both tables are phases inside the spell state and not states of the AI's own
            // machine, so this also covers copies made one level deeper.
            world.Tasks.Actors.Scripts.Scripts.DoString($"{phase} = {{}} function {phase}:SetCSInstance() end function {phase}:SetParentTable() end function {phase}:OnEnter() end function {phase}:OnExit() end");
        }

        long before = Copies(world, "Many Tick");
        var monsters = Enumerable.Range(0, 100).Select(i => world.Monster<LMonsterAIScript>(At(1 + (i % 10), 1 + (i / 10)), behaviour: "Many")).ToList();
        long during = Copies(world, "Many Tick");
        foreach (var ai in monsters)
        {
            ai.OnDestroy();
        }

        // Five copies per monster: the AI table, the chase state, the two spell phases and the
        // Tick task. A hundred monsters therefore add 500.
        Assert.Equal(before + 100 * 5, during);
        Assert.Equal(before, Copies(world, "Many Tick"));
    }

    [Fact]
    public void A_reused_state_object_rebuilds_its_tree_with_fresh_script_task_copies_for_its_new_owner()
    {
        using var world = Scripted("""
            ReuseChaseState = {}
            function ReuseChaseState:GetTreeData() return { { "BTSelector", { { "BTActionNode", { { "Tick" } } } } } } end
            Tick = {}
            function Tick:SetCSInstance(task) self.task = task end
            """);
        // Idle chase states of earlier actors are taken out, so the next actor gets the one this actor gives back.
        while (ObjectPool<ScriptChaseState>.Instance.Size > 0)
        {
            // Spawned objects are not given back, so each turn shrinks the pool by one until it is
            // empty.
            ObjectPool<ScriptChaseState>.Instance.Spawn();
        }

        var first = world.Monster<LMonsterAIScript>(At(5, 5), behaviour: "Reuse");
        var state = first.AIFSM!.GetState<ScriptChaseState>(LMonsterAI.ChaseState)!;
        // Task and path are read before OnDestroy, which releases the state's tree and removes the
        // copies.
        var firstTask = TaskOf(state);
        var firstPath = first.CopyLuaNames.Single(p => p.Contains("Tick", StringComparison.Ordinal));
        first.OnDestroy();

        var second = world.Monster<LMonsterAIScript>(At(8, 8), behaviour: "Reuse");
        var reused = second.AIFSM!.GetState<ScriptChaseState>(LMonsterAI.ChaseState)!;
        var secondTask = TaskOf(reused);
        var secondPath = second.CopyLuaNames.Single(p => p.Contains("Tick", StringComparison.Ordinal));

        // The same state object must come back, or the checks below would say nothing about reuse.
        Assert.Same(state, reused);
        Assert.NotSame(firstTask, secondTask);
        // The first actor's copy is gone from Lua, so a task kept from the old tree would point at
        // a removed table.
        Assert.Null(world.Tasks.Actors.Scripts.Scripts.GetLuaMemberInPath<LuaTable>(firstPath));
        Assert.True(world.Tasks.Actors.Scripts.Scripts.GetLuaMemberInPath<LuaTable>(secondPath)!.Equals(secondTask.LuaScriptActionTask));
        // The new copy was told about the new task, so a script calling through self.task acts on
        // the second actor's tree.
        Assert.Same(secondTask, secondTask.LuaScriptActionTask!.Get<object>("task"));
    }

    [Fact]
    public void A_script_error_during_a_tick_is_logged_by_the_frame_loop()
    {
        using var world = Scripted("""
            Boom = {}
            function Boom:OnUpdate() error('boom in tick') end
            BoomSelectTargetState = {}
            function BoomSelectTargetState:GetTreeData() return { { "BTSequencer", { { "BTActionNode", { { "Boom" } } } } } } end
            """);
        // The behaviour has no MonsterAiBoom table; Boom is only the task in the search state's
        // tree. Start is not called either, as five frames are enough to bring the actor to its
        // search.
        world.Monster<LMonsterAIScript>(At(5, 5), behaviour: "Boom");

        for (int i = 0; i < 5; i++)
        {
            world.Tasks.Actors.Frame();
        }

        Assert.Contains(world.Tasks.Actors.KitLog, line => line.Contains("boom in tick", StringComparison.Ordinal));
    }

    /// <summary>
    /// The classes are run before the world is handed out, since an actor looks its tables up while
    /// it is made. The caller owns the world and must dispose it.
    /// </summary>
    private AIWorld Scripted(string classes)
    {
        var world = new AIWorld(bundles);
        world.Tasks.Actors.Scripts.Scripts.DoString(classes);
        return world;
    }

    /// <summary>
    /// Runs one AI for 120 frames and returns plain strings, which stay valid after the world is
    /// disposed. The hero at (15, 15) is about 14 away, far outside the vision of 4, so the actor
    /// finds nobody and ends up patrolling.
    /// </summary>
    private (List<string> States, List<string> Trees) RunFromBorn<T>(string behaviour)
        where T : LMonsterAI, new()
    {
        using var world = new AIWorld(bundles);
        world.Hero(At(15, 15));
        var ai = world.Monster<T>(At(5, 5), bornTime: 2, vision: 4, behaviour: behaviour);
        // A tree state becomes a list of its nodes as type and name, so a difference in shape
        // shows; other states give only their name.
        var trees = ai.AIFSM!.AllNodes.Select(n => n is MonsterAITreeState tree ? string.Join(",", tree.InnerGraph!.AllNodes.Select(x => x.GetType().Name + ":" + x.Name)) : n.Name).ToList();
        ai.Start();
        var states = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            world.Tasks.Actors.Frame();
            states.Add(State(ai));
        }

        return (states, trees);
    }

    /// <summary>
    /// The spell state runs a state machine of its own, so the phase is looked up in its inner
    /// graph and not in the AI's.
    /// </summary>
    private static ScriptPreSpellState PreSpell(LMonsterAIScript ai) =>
        ai.AIFSM!.GetState<ScriptSpellState>(LMonsterAI.SpellState)!.InnerGraph!.GetState<ScriptPreSpellState>(MonsterSpellState.PreSpellState)!;

    /// <summary>
    /// Single throws unless the tree has exactly one action node, so this suits only trees with
    /// one.
    /// </summary>
    private static ScriptActionTask TaskOf(MonsterAITreeState state) =>
        (ScriptActionTask)state.InnerGraph!.AllNodes.OfType<BTActionNode>().Single().BTAction!;

    /// <summary>
    /// Words are separated by spaces and matched as parts of the key. A key that fits several words
    /// is counted once, and a missing CopiedTables gives 0.
    /// </summary>
    private static long Copies(AIWorld world, string words) => (long)world.Tasks.Actors.Lua($"{CountCopies}('{words}')")!;
}
