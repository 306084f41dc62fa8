using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The 2D colliders of one world, in the order they were enabled, and the ray casts over them. It belongs to the
/// view: nothing in it steps bodies or feeds the simulation.
/// </summary>
public sealed class Physics2D
{
    private readonly List<Collider2D> _colliders = [];
    private readonly List<RaycastHit2D> _found = [];

    /// <summary>
    /// Fills <paramref name="results"/> with the nearest hits of the ray on the colliders whose object's layer is in
    /// <paramref name="layerMask"/>, nearest first (equal distances in enabling order), and returns how many it
    /// wrote. A zero direction asks which colliders hold the origin itself: each is a hit at distance 0.
    /// </summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (float.IsNaN(distance) || distance < 0f)
        {
            return 0;
        }

        var isPoint = direction.LengthSquared() < 1e-12f;
        var unit = isPoint ? Vector2.Zero : Vector2.Normalize(direction);
        _found.Clear();
        foreach (var collider in _colliders)
        {
            if ((layerMask & (1 << (collider.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            if (isPoint)
            {
                if (collider.OverlapPoint(origin))
                {
                    _found.Add(new RaycastHit2D(collider, origin, Vector2.Zero, 0f));
                }
            }
            else if (collider.Raycast(origin, unit, distance, out var at, out var normal))
            {
                _found.Add(new RaycastHit2D(collider, origin + (unit * at), normal, at));
            }
        }

        // A stable sort keeps enabling order among equal distances.
        var ordered = _found.OrderBy(static hit => hit.Distance);
        var count = 0;
        foreach (var hit in ordered)
        {
            if (count == results.Length)
            {
                break;
            }

            results[count++] = hit;
        }

        _found.Clear();
        return count;
    }

    internal void Add(Collider2D collider) => _colliders.Add(collider);

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);
}
