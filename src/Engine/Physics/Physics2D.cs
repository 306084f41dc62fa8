using System.Numerics;
using Engine.Diagnostics;

namespace Engine.Physics;

/// <summary>
/// The 2D colliders of one world, in the order they were enabled, the ray casts over them, the layer matrix and the
/// trigger contacts. It belongs to the view: nothing in it steps bodies or feeds the simulation.
/// </summary>
public sealed class Physics2D
{
    private const int LayerCount = 32;

    private readonly List<Collider2D> _colliders = [];
    private readonly List<RaycastHit2D> _found = [];
    private readonly uint[] _ignoredLayers = new uint[LayerCount];
    private readonly TriggerContacts _contacts = new();

    /// <summary>
    /// Whether colliders on the two layers pass through each other without trigger contacts; every pair of layers
    /// meets until told otherwise. The matrix is symmetric. Ray casts use their own layer mask and ignore it.
    /// </summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1u << layer2;
            _ignoredLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1u << layer2);
            _ignoredLayers[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_ignoredLayers[layer1] & (1u << layer2)) != 0;
    }

    /// <summary>
    /// Finds the trigger contacts that began and ended since the last call and tells both objects of each
    /// (<see cref="ITriggerListener2D"/>): the ends first, then the beginnings. The host calls it
    /// once per rendered frame, after the navigation agents have moved.
    /// </summary>
    public void UpdateTriggers() => _contacts.Update(_colliders, this);

    internal bool Meet(Collider2D first, Collider2D second) =>
        (_ignoredLayers[first.GameObject.Layer & 31] & (1u << (second.GameObject.Layer & 31))) == 0;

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

    /// <summary>Takes the collider out; every contact it had ends, and the other side of each is told at once.</summary>
    internal void Remove(Collider2D collider)
    {
        _colliders.Remove(collider);
        _contacts.Drop(collider);
    }

    internal static void Tell(Collider2D listenersOf, Collider2D other, bool entered)
    {
        var components = listenersOf.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not (Core.Behaviour { IsActiveAndEnabled: true, IsDestroyed: false } and ITriggerListener2D listener))
            {
                continue;
            }

            try
            {
                if (entered)
                {
                    listener.OnTriggerEnter2D(other);
                }
                else
                {
                    listener.OnTriggerExit2D(other);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{(entered ? "OnTriggerEnter2D" : "OnTriggerExit2D")} of {components[i].GetType().Name} on '{listenersOf.Transform.GetPath()}'");
            }
        }
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        }
    }
}
