using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A world's navigation: the walkable surface its scene registered, if any, the path queries over it and the
/// agents walking on it. Without a surface there is no path anywhere. A surface belongs to the scene that
/// registered it: <see cref="Core.World.ClearScene"/> drops it, and a <see cref="WalkableArea"/> takes its own
/// away when it is disabled or destroyed.
/// </summary>
public sealed class NavMesh
{
    private readonly List<NavMeshAgent> _agents = [];

    public NavMeshSurface? Surface { get; private set; }

    /// <summary>The enabled agents, in the order they were enabled.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Makes <paramref name="surface"/> the surface paths are found on, in place of any earlier one.</summary>
    public void Register(NavMeshSurface surface) => Surface = surface ?? throw new ArgumentNullException(nameof(surface));

    /// <summary>Forgets the surface when it is the registered one.</summary>
    public void Unregister(NavMeshSurface surface)
    {
        if (ReferenceEquals(Surface, surface))
        {
            Surface = null;
        }
    }

    /// <summary>Forgets whatever surface is registered; the scene that brought it is going.</summary>
    public void Clear() => Surface = null;

    /// <summary>
    /// Moves every enabled agent along its path by <paramref name="deltaSeconds"/>, in enabling order. The host
    /// calls it once per rendered frame, after the routines and tweens and before the after-frame calls.
    /// </summary>
    public void StepAgents(float deltaSeconds)
    {
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].Step(deltaSeconds);
        }
    }

    internal void Add(NavMeshAgent agent) => _agents.Add(agent);

    internal void Remove(NavMeshAgent agent) => _agents.Remove(agent);

    /// <summary>
    /// Finds the shortest path over the surface from source to target (both placed by their x and y) into
    /// <paramref name="path"/>; false, with an invalid path, when either point is off the surface or no walkable
    /// way joins them.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        var from = new Vector2(source.X, source.Y);
        var to = new Vector2(target.X, target.Y);
        var portals = Surface?.PortalsBetween(from, to);
        if (portals is null)
        {
            return false;
        }

        PathFunnel.Corners(from, to, portals, path);
        return true;
    }
}
