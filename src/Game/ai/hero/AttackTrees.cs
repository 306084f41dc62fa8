using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>
/// The two trees every hero and companion AI runs, built from its own tasks: one keeps the target current, the other
/// casts one ability after another with the cast ability's cooldown in between.
/// </summary>
internal static class AttackTrees
{
    /// <summary>
    /// A valid target is held for a third of a second and then chosen again; the searches run in order until one
    /// finds a target, and a final one-frame wait lets the tree start over on the next frame when none does.
    /// </summary>
    public static void BuildSelectTarget(BehaviourTree tree, ConditionTask hasTarget, ConditionTask isAvailable, ActionTask reset, params ActionTask[] searches)
    {
        var root = tree.AddNode<BTSelector>();
        root.Name = "selSelectTarget";
        var check = Named(root.AddChild<BTSequencer>(), "seqCheckTarget");
        Cond(check, hasTarget);
        Cond(check, isAvailable);
        Act(check, new Wait { WaitTime = (int)LTime.targetFrameRate / 3, EndStatus = Status.Failure });
        Act(root.AddChild<BTOptional>(), reset);
        foreach (var search in searches)
        {
            Act(root, search);
        }

        Act(root, new Wait { WaitTime = 1, EndStatus = Status.Success });
    }

    /// <summary>
    /// Keeps the chosen ability while it can be cast, else chooses the next; casts it; then, on the cast frame only,
    /// chooses the following one before waiting the cooldown.
    /// </summary>
    public static void BuildSpellAbility(BehaviourTree tree, ConditionTask hasNext, ActionTask selectNext, ActionTask spell, ActionTask preselect)
    {
        var root = tree.AddNode<BTSequencer>();
        root.Name = "seqSpellAbilityRoot";
        var choose = Named(root.AddChild<BTSelector>(), "selSelectNextAbility");
        Cond(choose, hasNext);
        Act(choose, selectNext);
        Act(root, spell);
        var wait = Named(root.AddChild<BTSequencer>(), "seqWait");
        wait.IsDynamic = true;
        Act(wait.AddChild<BTOptional>(), preselect);
        Act(wait, new WaitSpellCD());
    }

    private static void Cond(BTNode parent, ConditionTask condition) => parent.AddChild<BTConditionNode>().BTCondition = condition;

    private static void Act(BTNode parent, ActionTask action) => parent.AddChild<BTActionNode>().BTAction = action;

    private static T Named<T>(T node, string name)
        where T : BTNode
    {
        node.Name = name;
        return node;
    }
}
