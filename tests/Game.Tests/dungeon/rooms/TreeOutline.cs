/*
 * Turns a behaviour tree into lines that a test can compare. Of starts a recursive walk that
 * passes one list along, so the order of the Add calls is the order of the text. Condition and
 * action nodes end a branch with their task's description, while other nodes print a header and
 * then follow their outgoing connections. Nested actions are tasks and not nodes, so AddActions
 * walks them on its own. The connections must form no cycle, as the walk doesn't remember visited
 * nodes.
 */
using System.Reflection;
using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>
/// A behaviour tree as text, one line per node in child order, indented by depth: composites with their kind, name and
/// flags, decorators by kind, leaves with their task and the task's settable values; the actions of a list follow it
/// one level deeper.
/// </summary>
public static class TreeOutline
{
    public static List<string> Of(Node root)
    {
        var lines = new List<string>();
        Add(lines, root, 0);
        return lines;
    }

    private static void Add(List<string> lines, Node node, int depth)
    {
        string indent = new(' ', depth * 2);
        switch (node)
        {
            case BTConditionNode condition:
                lines.Add(indent + "Condition " + Describe(condition.BTCondition));
                return;
            case BTActionNode action:
                lines.Add(indent + "Action " + Describe(action.BTAction));
                AddActions(lines, action.BTAction, depth + 1);
                return;
        }

        lines.Add(indent + Composite(node));
        foreach (var connection in node.OutConnections)
        {
            Add(lines, connection.TargetNode!, depth + 1);
        }
    }

    private static string Composite(Node node)
    {
        var (dynamic, extra) = node switch
        {
            BTSelector selector => (selector.IsDynamic, ""),
            BTSequencer sequencer => (sequencer.IsDynamic, ""),
            BTParallel parallel => (parallel.IsDynamic, parallel.Policy == BTParallel.ResultPolicy.Default ? "" : " " + parallel.Policy),
            _ => (false, ""),
        };
        string name = node.Name.Length > 0 ? " \"" + node.Name + "\"" : "";
        return node.GetType().Name + name + (dynamic ? " dynamic" : "") + extra;
    }

    private static void AddActions(List<string> lines, ActionTask? task, int depth)
    {
        IEnumerable<ActionTask> actions = task switch
        {
            ActionList list => list.Actions,
            OncePerDeath once => once.Actions,
            _ => [],
        };
        // A task that holds no actions gives an empty sequence, which ends the recursion.
        foreach (var action in actions)
        {
            lines.Add(new string(' ', depth * 2) + Describe(action));
            AddActions(lines, action, depth + 1);
        }
    }

    private static string Describe(yvLockstep.Task? task)
    {
        if (task is null)
        {
            return "(none)";
        }

        if (task is ActionList list)
        {
            return "ActionList " + list.ExecutionMode;
        }

        // Reflection promises no order of properties, so they are sorted by ordinal name to keep
        // the text stable. A property without a public setter is left out, and a null value leaves
        // nothing after the equals sign.
        var values = task.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.SetMethod!.IsPublic)
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => p.Name + "=" + p.GetValue(task));
        return string.Join(" ", new[] { task.GetType().Name }.Concat(values));
    }
}
