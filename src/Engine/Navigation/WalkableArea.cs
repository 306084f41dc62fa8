using System.Numerics;
using Engine.Core;
using Engine.Core.Templates;

namespace Engine.Navigation;

/// <summary>One convex polygon of a <see cref="WalkableArea"/>, its corners in world units on the XY plane.</summary>
[TemplateRecord]
public sealed class WalkablePolygon
{
    public Vector2[] Corners { get; set; } = [];
}

/// <summary>
/// How a scene brings its walkable surface: while this component is active and enabled its polygons are the
/// world's surface (<see cref="World.NavMesh"/>), so the surface leaves with the scene object that carries it.
/// A world has one surface: the area enabled last replaces any other, and disabling it leaves the world without one.
/// The polygons are read once, when the area is first enabled.
/// </summary>
public sealed class WalkableArea : Behaviour
{
    [NonSerialized]
    private NavMeshSurface? _surface;

    public List<WalkablePolygon> Polygons { get; set; } = [];

    public NavMeshSurface Surface => _surface ??= new NavMeshSurface(Polygons.Select(static p => p.Corners));

    protected internal override void OnEnable() => World.NavMesh.Register(Surface);

    protected internal override void OnDisable() => World.NavMesh.Unregister(Surface);
}
