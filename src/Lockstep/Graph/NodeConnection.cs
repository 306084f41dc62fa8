namespace yvLockstep;

/// <summary>A directed edge from a node to one of its children, with the status of its last run.</summary>
public class NodeConnection
{
    public Graph? OwnerGraph;
    public Status ConnectionStatus;
    public Node? SourceNode;
    public Node? TargetNode;

    public static T Create<T>(Graph graph)
        where T : NodeConnection, new() => new() { OwnerGraph = graph };

    /// <summary>Runs the target; a connection without target fails.</summary>
    public Status Execute(Blackboard blackboard)
    {
        ConnectionStatus = TargetNode is null ? Status.Failure : TargetNode.Execute(blackboard);
        return ConnectionStatus;
    }

    public void Reset(bool recursively = true)
    {
        if (ConnectionStatus == Status.Resting)
        {
            return;
        }

        ConnectionStatus = Status.Resting;
        if (recursively)
        {
            TargetNode?.Reset(true);
        }
    }

    /// <summary>Index −1 means at the end of the new source's out list.</summary>
    public void SetSourceNode(Node node, int index)
    {
        SourceNode?.OutConnections.Remove(this);
        Insert(node.OutConnections, index);
        SourceNode = node;
    }

    /// <summary>Index −1 means at the end of the new target's in list.</summary>
    public void SetTargetNode(Node node, int index)
    {
        TargetNode?.InConnections.Remove(this);
        Insert(node.InConnections, index);
        TargetNode = node;
    }

    private void Insert(List<NodeConnection> list, int index)
    {
        if (index == -1)
        {
            list.Add(this);
        }
        else
        {
            list.Insert(index, this);
        }
    }
}

public class BTConnection : NodeConnection
{
}
