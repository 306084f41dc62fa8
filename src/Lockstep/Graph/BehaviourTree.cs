namespace yvLockstep;

/// <summary>
/// A tree ticked from its root once per update. A tick that did not end running makes the next
/// tick start afresh from the root; a running tree continues where its composites left off.
/// </summary>
public class BehaviourTree : Graph
{
    /// <summary>The status of the last tick.</summary>
    public Status RootStatus { get; private set; }

    /// <summary>When false, the tree stops itself after its first tick that does not end running.</summary>
    public bool Repeatable { get; set; } = true;

    public Status Tick()
    {
        if (RootStatus != Status.Running)
        {
            PrimeNode?.Reset(true);
        }

        RootStatus = PrimeNode is null ? Status.Optional : PrimeNode.Execute(GraphBlackboard);
        return RootStatus;
    }

    protected override void OnGraphStarted() => RootStatus = PrimeNode?.NodeStatus ?? Status.Optional;

    protected override void OnGraphUpdate()
    {
        if (Tick() != Status.Running && !Repeatable)
        {
            StopGraph();
        }
    }
}

public class BTNode : Node
{
    public BehaviourTree? OwnerTree => OwnerGraph as BehaviourTree;

    /// <summary>A new node of the owning graph, connected as this node's last child.</summary>
    public T AddChild<T>()
        where T : BTNode, new()
    {
        var graph = OwnerGraph ?? throw new InvalidOperationException($"Node \"{Name}\" belongs to no graph; add it with AddNode first.");
        var child = graph.AddNode<T>();
        graph.ConnectNodes<BTConnection>(this, child, -1, -1);
        return child;
    }

    /// <summary>Runs out connection <paramref name="index"/> (a connection without target fails).</summary>
    protected Status RunChild(int index, Blackboard blackboard) => OutConnections[index].Execute(blackboard);

    /// <summary>Recursive reset of out connections <paramref name="from"/> through <paramref name="to"/>.</summary>
    protected void ResetChildren(int from, int to)
    {
        int last = System.Math.Min(to, OutConnections.Count - 1);
        for (int j = from; j <= last; j++)
        {
            OutConnections[j].Reset(true);
        }
    }
}

/// <summary>A node with ordered children.</summary>
public class BTComposite : BTNode
{
}
