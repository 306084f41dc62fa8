namespace yvLockstep;

/// <summary>A node of a graph; its children are the targets of its out connections, in list order.</summary>
public class Node
{
    public string Name = string.Empty;
    public Graph? OwnerGraph;
    public Status NodeStatus = Status.Resting;
    public readonly List<NodeConnection> InConnections = new();
    public readonly List<NodeConnection> OutConnections = new();

    public virtual void OnGraphStarted()
    {
    }

    public virtual void OnGraphStopped()
    {
    }

    public Status Execute(Blackboard blackboard)
    {
        NodeStatus = OnExecute(blackboard);
        return NodeStatus;
    }

    /// <summary>
    /// Back to <see cref="Status.Resting"/>, with the out connections; recursively also the whole
    /// subtree, stopping at what is already resting.
    /// </summary>
    public void Reset(bool recursively = true)
    {
        if (NodeStatus == Status.Resting)
        {
            return;
        }

        OnReset();
        NodeStatus = Status.Resting;
        for (int i = 0; i < OutConnections.Count; i++)
        {
            OutConnections[i].Reset(recursively);
        }
    }

    public virtual Status OnExecute(Blackboard blackboard) => Status.Failure;

    protected virtual void OnReset()
    {
    }
}
