using System.Numerics;

namespace Engine.Navigation;

/// <summary>A path found on a walkable surface: its corners from the source to the target; none when no path was found.</summary>
public sealed class NavMeshPath
{
    private readonly List<Vector2> _corners = [];

    public IReadOnlyList<Vector2> Corners => _corners;

    public bool IsComplete => _corners.Count > 0;

    internal void Clear() => _corners.Clear();

    internal void Add(Vector2 corner) => _corners.Add(corner);
}
