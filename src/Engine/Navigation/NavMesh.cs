using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A world's navigation: the walkable surface its scene registered, if any, and the path queries over it. Without
/// a surface there is no path anywhere.
/// </summary>
public sealed class NavMesh
{
    public NavMeshSurface? Surface { get; private set; }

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
