namespace yvLockstep;

/// <summary>A node that changes the result of its one child, the target of its first out connection.</summary>
public class BTDecorator : BTNode
{
    public BTConnection? DecoratedConnection => OutConnections.Count > 0 ? OutConnections[0] as BTConnection : null;
}

/// <summary>Swaps success and failure (a missing child counts as failure); passes every other status.</summary>
public class BTInverter : BTDecorator
{
    public override Status OnExecute(Blackboard blackboard)
    {
        var connection = DecoratedConnection;
        if (connection is null)
        {
            return Status.Optional;
        }

        return connection.Execute(blackboard) switch
        {
            Status.Failure => Status.Success,
            Status.Success => Status.Failure,
            var other => other,
        };
    }
}

/// <summary>Makes its child's result neutral: running stays running, anything else is optional.</summary>
public class BTOptional : BTDecorator
{
    public override Status OnExecute(Blackboard blackboard)
    {
        var connection = DecoratedConnection;
        if (connection is null)
        {
            return Status.Optional;
        }

        if (NodeStatus == Status.Resting)
        {
            connection.Reset(true);
        }

        return connection.Execute(blackboard) == Status.Running ? Status.Running : Status.Optional;
    }
}

/// <summary>Runs an action; a finished action is not repeated until the node is reset.</summary>
public class BTActionNode : BTNode
{
    public ActionTask? BTAction;

    public override Status OnExecute(Blackboard blackboard)
    {
        if (BTAction is null)
        {
            return Status.Optional;
        }

        return NodeStatus is Status.Running or Status.Resting or Status.Optional ? BTAction.Execute(blackboard) : NodeStatus;
    }

    /// <summary>A running action ends as optional and gets its stop.</summary>
    protected override void OnReset() => BTAction?.EndAction();
}

/// <summary>Evaluates its condition anew at every execution.</summary>
public class BTConditionNode : BTNode
{
    public ConditionTask? BTCondition;

    public override Status OnExecute(Blackboard blackboard) => BTCondition is null ? Status.Optional : BTCondition.Check(blackboard);
}
