namespace yvLockstep;

/// <summary>
/// Nodes joined by directed connections, evaluated synchronously in list order. The owner starts
/// it once and then updates it once per simulated frame or tick.
/// </summary>
public class Graph
{
    public List<Node> AllNodes { get; } = new();

    public bool IsRunning { get; private set; }

    /// <summary>The root: the first node added, unless set otherwise.</summary>
    public Node? PrimeNode { get; set; }

    public Blackboard GraphBlackboard { get; set; } = new();

    public void StartGraph()
    {
        if (IsRunning)
        {
            throw new InvalidOperationException("Graph is already active.");
        }

        IsRunning = true;
        OnGraphStarted();
        for (int i = 0; i < AllNodes.Count; i++)
        {
            AllNodes[i].OnGraphStarted();
        }
    }

    /// <summary>Each node's status in list order and the state of every action task, for the world digest of the graph's owner.</summary>
    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("graph.running", IsRunning);
        for (int i = 0; i < AllNodes.Count; i++)
        {
            var node = AllNodes[i];
            writer.Field("node.status", (int)node.NodeStatus);
            if (node is BTActionNode { BTAction: { } action })
            {
                action.WriteDigest(writer);
            }
        }
    }

    public void UpdateGraph()
    {
        if (IsRunning)
        {
            OnGraphUpdate();
        }
    }

    /// <summary>Resets every node on its own (running actions get their stop), then stops.</summary>
    public void StopGraph()
    {
        if (!IsRunning)
        {
            return;
        }

        for (int i = 0; i < AllNodes.Count; i++)
        {
            AllNodes[i].Reset(false);
            AllNodes[i].OnGraphStopped();
        }

        OnGraphStopped();
        IsRunning = false;
    }

    public T AddNode<T>()
        where T : Node, new()
    {
        var node = new T { OwnerGraph = this };
        AllNodes.Add(node);
        PrimeNode ??= node;
        return node;
    }

    /// <summary>Index −1 means at the end of the source's out list or the target's in list.</summary>
    public T ConnectNodes<T>(Node source, Node target, int sourceIndex, int targetIndex)
        where T : NodeConnection, new()
    {
        var connection = NodeConnection.Create<T>(this);
        connection.SetSourceNode(source, sourceIndex);
        connection.SetTargetNode(target, targetIndex);
        return connection;
    }

    protected virtual void OnGraphStarted()
    {
    }

    protected virtual void OnGraphStopped()
    {
    }

    protected virtual void OnGraphUpdate()
    {
    }
}
