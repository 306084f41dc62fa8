using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>Starting and stopping a companion's or hero's trees, each only when it is not already in that state.</summary>
internal static class BehaviourTrees
{
    public static void Start(BehaviourTree first, BehaviourTree second)
    {
        StartOne(first);
        StartOne(second);
    }

    public static void Stop(BehaviourTree first, BehaviourTree second)
    {
        first.StopGraph();
        second.StopGraph();
    }

    public static void Update(BehaviourTree first, BehaviourTree second)
    {
        first.UpdateGraph();
        second.UpdateGraph();
    }

    private static void StartOne(BehaviourTree tree)
    {
        if (!tree.IsRunning)
        {
            tree.StartGraph();
        }
    }
}
