/*
 * Builds a state's behaviour tree from script data. ScriptTree calls BuildTree with the state's
 * empty graph; each root composite passes its content to BuildNode, which recurses through nested
 * composites until it meets condition and action nodes, whose task lists go to BuildCondition and
 * BuildAction. These look the name up in two static tables of makers and fall back to a script
 * task that gets the owner. All these walks run through ForEachEntry, which opens a script handle
 * for each content table and leaves the visitor to release it or pass it on. The tree data itself
 * stays the caller's to dispose.
 */
using Client.Ai.Monster;
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>
/// Turns tree data from the scripts into behaviour-tree nodes. A node entry is { type, content }, a task entry
/// { name, parameters }; script lists count from 1. Names of no built-in task become script tasks.
/// </summary>
public static class BuildTreeHelper
{
    private delegate ConditionTask ConditionMaker(TaskParameters p);

    /// <summary>
    /// Takes the owner, unlike the condition maker, because ActionList builds further actions, and
    /// those may turn out to be script tasks that need it.
    /// </summary>
    private delegate ActionTask ActionMaker(LMonsterAIScript owner, TaskParameters p);

    /// <summary>
    /// Names match exactly, case included. A misspelt name raises nothing here: the lookup misses
    /// and BuildCondition makes a script task of it. Each maker must read its values while it runs,
    /// since the parameter table is disposed as soon as it returns.
    /// </summary>
    private static readonly Dictionary<string, ConditionMaker> _conditions = new(StringComparer.Ordinal)
    {
        ["HasAITarget"] = p => new HasAITarget { TargetType = p.Enum<MonsterAITargetType>("TargetType") },
        ["HasNextAbility"] = _ => new HasNextAbility(),
        ["HasWaypoint"] = p => new HasWaypoint { WaypointType = p.Enum<MonsterAIWaypointType>("WaypointType") },
        ["HasWaypointArrived"] = p => new HasWaypointArrived { WaypointType = p.Enum<MonsterAIWaypointType>("WaypointType"), CheckRadius = p.Scalar("CheckRadius") },
        ["IsAITargetAvailable"] = p => new IsAITargetAvailable { TargetType = p.Enum<MonsterAITargetType>("TargetType") },
        ["IsAITargetInSight"] = p => new IsAITargetInSight { TargetType = p.Enum<MonsterAITargetType>("TargetType") },
        ["IsAITargetInSpellRange"] = p => new IsAITargetInSpellRange { TargetType = p.Enum<MonsterAITargetType>("TargetType") },
        ["IsBoolBBVariableEqual"] = p => new IsBoolBBVariableEqual { VariableName = p.Text("VariableName"), Value = true },
        ["IsHpLargerThan"] = p => new IsHpLargerThan { Percent = new LuaLong(p.Int("Percent")), EqualIncluded = p.Flag("EqualIncluded") },
        ["IsHpLessThanHpPercents"] = p => new IsHpLessThanHpPercents { EqualIncluded = p.Flag("EqualIncluded") },
        ["IsInLifeState"] = p => new IsInLifeState { StateName = p.Text("StateName") },
        ["IsMoveSpeedLargerThan"] = p => new IsMoveSpeedLargerThan { EqualIncluded = p.Flag("EqualIncluded"), Value = FScalar.FromInt32(p.Int("Value")) },
        ["IsMpLargerThan"] = p => new IsMpLargerThan { EqualIncluded = p.Flag("EqualIncluded"), Percent = new LuaLong(p.Int("Percent")) },
        ["IsMpLargerThanValue"] = p => new IsMpLargerThanValue { EqualIncluded = p.Flag("EqualIncluded"), Value = new LuaLong(p.Int("Value")) },
    };

    private static readonly Dictionary<string, ActionMaker> _actions = new(StringComparer.Ordinal)
    {
        ["ActionList"] = ActionListOf,
        ["Chase"] = (_, p) => new Chase { radius = p.Scalar("Radius") },
        ["Follow"] = (_, _) => new Follow(),
        ["IncreaseHpPercentsIndex"] = (_, _) => new IncreaseHpPercentsIndex(),
        ["MoveAlongWaypoint"] = (_, p) => new MoveAlongWaypoint { WaypointType = p.Enum<MonsterAIWaypointType>("WaypointType") },
        ["RandWaypoint"] = (_, p) => new RandWaypoint { WaypointType = p.Enum<MonsterAIWaypointType>("WaypointType") },
        ["ResetAITarget"] = (_, p) => new ResetAITarget { TargetType = p.Enum<MonsterAITargetType>("TargetType") },
        ["ResetMovement"] = (_, _) => new ResetMovement(),
        ["ResetWaypoint"] = (_, p) => new ResetWaypoint { WaypointType = p.Enum<MonsterAIWaypointType>("WaypointType") },
        ["SelectAITargetBySpellRange"] = (_, p) => Targets(new SelectAITargetBySpellRange(), p),
        ["SelectAITargetByVision"] = (_, p) => Targets(new SelectAITargetByVision(), p),
        ["SelectNextAbility"] = (_, _) => new SelectNextAbility(),
        ["SelectNextAbilityByHpPercents"] = (_, _) => new SelectNextAbilityByHpPercents(),
        ["SelectNextAbilityByIndex"] = (_, p) => new SelectNextAbilityByIndex { AbilityIndex = p.Int("AbilityIndex") },
        ["SelectNextAbilityByOrder"] = (_, p) => new SelectNextAbilityByOrder
        {
            MinIndex = p.Int("MinIndex"),
            MaxIndex = p.Int("MaxIndex"),
            Order = (SelectNextAbilityByOrder.Ordering)p.Int("Order"),
        },
        ["SetSpellTarget"] = (_, _) => new SetSpellTarget(),
        ["Wait"] = (_, p) => new Wait { WaitTime = p.Int("WaitTime"), EndStatus = (Status)p.Int("EndStatus") },
    };

    /// <summary>Adds the root list's selectors and sequencers to the empty tree; the first one added is its prime node.</summary>
    public static void BuildTree(LMonsterAIScript owner, Graph tree, LuaTable treeData)
    {
        // Only composites are accepted at the root. A condition or action entry there yields null
        // and adds no node, but its content handle is still released.
        ForEachEntry(treeData, (type, content) =>
        {
            BTNode? root = type switch
            {
                "BTSelector" => tree.AddNode<BTSelector>(),
                "BTSequencer" => tree.AddNode<BTSequencer>(),
                _ => null,
            };
            if (root is not null)
            {
                root.Name = "sel";
                BuildNode(owner, root, content);
            }

            // Released only after BuildNode has returned, because the children are read from this
            // table during the recursion.
            content?.Dispose();
        });
    }

    /// <summary>Adds the list's nodes as the parent's children, in order; entries of unknown types are skipped.</summary>
    public static void BuildNode(LMonsterAIScript owner, BTNode parent, LuaTable? nodeList)
    {
        ForEachEntry(nodeList, (type, content) =>
        {
            switch (type)
            {
                case "BTSelector":
                    BuildNode(owner, Named(parent.AddChild<BTSelector>(), "sel"), content);
                    break;
                case "BTSequencer":
                    BuildNode(owner, Named(parent.AddChild<BTSequencer>(), "seq"), content);
                    break;
                case "BTInverter":
                    BuildNode(owner, parent.AddChild<BTInverter>(), content);
                    break;
                // The node joins its parent before its task is built. An empty task list leaves
                // the node in the tree with a null condition.
                case "BTConditionNode":
                    parent.AddChild<BTConditionNode>().BTCondition = BuildCondition(owner, content);
                    break;
                case "BTActionNode":
                    parent.AddChild<BTActionNode>().BTAction = BuildAction(owner, content);
                    break;
            }

            // Releases the node's own list only. Parameter tables inside a task list were fetched
            // by the inner walk as handles of their own, so a script task can go on using the one
            // it was given.
            content?.Dispose();
        });
    }

    /// <summary>The task of the list's last entry (earlier ones are built and dropped); none for an empty list.</summary>
    public static ConditionTask? BuildCondition(LMonsterAIScript owner, LuaTable? taskList)
    {
        ConditionTask? result = null;
        // Each entry overwrites the result, so a list of A then B returns B, though A's maker has
        // run too and can raise for bad parameters.
        ForEachEntry(taskList, (name, parameters) =>
            result = _conditions.TryGetValue(name, out var make) ? Made(make(new TaskParameters(name, parameters)), parameters) : new ScriptConditionTask(owner, name, parameters));
        return result;
    }

    /// <inheritdoc cref="BuildCondition"/>
    public static ActionTask? BuildAction(LMonsterAIScript owner, LuaTable? taskList)
    {
        ActionTask? result = null;
        ForEachEntry(taskList, (name, parameters) =>
            result = _actions.TryGetValue(name, out var make) ? Made(make(owner, new TaskParameters(name, parameters)), parameters) : new ScriptActionTask(owner, name, parameters));
        return result;
    }

    /// <summary>A built-in task keeps nothing of its parameter table; only script tasks hold theirs.</summary>
    private static T Made<T>(T task, LuaTable? parameters)
    {
        // The maker has already run when this is reached, as its task is an argument of the call.
        // A built-in task that kept the table would be left with a disposed handle.
        parameters?.Dispose();
        return task;
    }

    /// <summary>
    /// The parameter table is here a list of task lists, each giving at most one action. { { {
    /// "Wait", w } }, { { "Follow" } } } adds two actions, Wait and then Follow, whereas { { {
    /// "Wait", w }, { "Follow" } } } adds Follow alone.
    /// </summary>
    private static ActionTask ActionListOf(LMonsterAIScript owner, TaskParameters p)
    {
        var list = new ActionList();
        var lists = p.Table;
        for (int i = 1, n = lists.Length; i <= n; i++)
        {
            using var taskList = lists.Get<LuaTable>(i);
            // A missing or empty inner list builds nothing and is left out, so the list never
            // holds a null action.
            if (BuildAction(owner, taskList) is { } action)
            {
                list.Actions.Add(action);
            }
        }

        return list;
    }

    /// <summary>
    /// Shared by both radius selectors; the script names a single camp type, which is added to the
    /// task's collection.
    /// </summary>
    private static SelectAITargetByRadius Targets(SelectAITargetByRadius task, TaskParameters p)
    {
        task.TargetType = p.Enum<MonsterAITargetType>("TargetType");
        task.TargetCampTypes.Add(p.Enum<MonsterAITargetCampType>("CampType"));
        return task;
    }

    private static T Named<T>(T node, string name)
        where T : BTNode
    {
        node.Name = name;
        return node;
    }

    /// <summary>Walks a list of { name, content } pairs from 1 to its length; the visitor owns the content's handle.</summary>
    private static void ForEachEntry(LuaTable? list, Action<string, LuaTable?> visit)
    {
        if (list is null)
        {
            return;
        }

        for (int i = 1, n = list.Length; i <= n; i++)
        {
            // The entry's handle closes at the end of each round, after the visit; the content has
            // its own handle and outlives it.
            using var entry = list.Get<LuaTable>(i);
            if (entry is null)
            {
                continue;
            }

            var content = entry.Get<LuaTable>(2);
            // A missing name becomes an empty string. In a node list that matches no type and is
            // skipped; in a task list it matches no maker and becomes a script task with an empty
            // name.
            visit(entry.Get<string>(1) ?? string.Empty, content);
        }
    }

    /// <summary>The parameter table of a built-in task; a task that reads one needs it.</summary>
    private readonly struct TaskParameters(string task, LuaTable? table)
    {
        /// <summary>
        /// Raises on the first read, not on construction, so tasks without parameters, such as
        /// Follow, work with no table.
        /// </summary>
        public LuaTable Table => table ?? throw new ArgumentException($"the tree data gives the task {task} no parameter table", task);

        public int Int(string key) => Table.Get<int>(key);

        /// <summary>
        /// The conversion does not check that the number is a defined member. An undefined target
        /// or waypoint type passes through here and raises only when AITargets or AIWaypoints is
        /// asked for it.
        /// </summary>
        public T Enum<T>(string key)
            where T : struct, System.Enum => (T)System.Enum.ToObject(typeof(T), Int(key));

        public bool Flag(string key) => Table.Get<bool>(key);

        public string? Text(string key) => Table.Get<string>(key);

        public FScalar Scalar(string key) => Table.Get<FScalar>(key);
    }
}
