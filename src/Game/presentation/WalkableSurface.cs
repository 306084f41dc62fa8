using System.Numerics;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Navigation;

namespace Client.Presentation;

/// <summary>One convex walkable polygon of a map, its corners on the world's XY plane, in either winding.</summary>
[TemplateRecord]
public sealed class WalkablePolygon
{
    public Vector2[] Corners = [];
}

/// <summary>
/// A map's walkable surface: while the map object is enabled its polygons are the world's surface for path queries
/// and navigation agents; disabling or destroying the map takes them away again, so the surface goes with the map
/// that brought it and a later scene never walks on it.
/// </summary>
public sealed class WalkableSurface : Behaviour
{
    public List<WalkablePolygon> Polygons = [];

    private NavMeshSurface? _surface;

    /// <summary>The surface this map registered, or none while it is disabled.</summary>
    public NavMeshSurface? Surface => _surface;

    protected override void OnEnable()
    {
        _surface = new NavMeshSurface(Polygons.Select(p => (IReadOnlyList<Vector2>)p.Corners));
        World.NavMesh.Register(_surface);
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (_surface is { } surface)
        {
            World.NavMesh.Unregister(surface);
            _surface = null;
        }
    }
}
