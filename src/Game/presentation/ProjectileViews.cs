using System.Numerics;
using Client.Dungeon.Host;

namespace Client.Presentation;

/// <summary>
/// The views of ended projectiles, kept inactive under the room's view root for the next shots: a fight fires the
/// same few projectiles over and over. A view destroyed meanwhile (the room's views cleared) or of another world is passed over.
/// Main thread only.
/// </summary>
public static class ProjectileViews
{
    private static readonly Stack<VProjectile> _idle = new();

    public static int IdleCount => _idle.Count;

    /// <summary>A view named <paramref name="name"/> at the pose, with no logic, model or state of an earlier shot.</summary>
    public static VProjectile Take(string name, Vector3 position, Quaternion rotation)
    {
        var host = GameClientDL.Instance;
        while (_idle.TryPop(out var view))
        {
            if (view.IsDestroyed || view.GameObject.IsDestroyed || view.World != host.World)
            {
                continue;
            }

            var go = view.GameObject;
            go.Name = name;
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            go.SetActive(true);
            return view;
        }

        var made = host.NewGameObject(name);
        made.Transform.Position = position;
        made.Transform.Rotation = rotation;
        return made.AddComponent<VProjectile>();
    }

    /// <summary>Takes back a view that gave itself up; it must have been reset.</summary>
    internal static void Park(VProjectile view)
    {
        view.GameObject.SetActive(false);
        _idle.Push(view);
    }
}
