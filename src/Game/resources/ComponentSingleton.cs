using Engine.Core;
using EngineWorld = Engine.Core.World;

namespace Updater;

/// <summary>
/// The one component of type T: an active one the loaded scene already holds, or else a new one on an object of its
/// own named "Singleton of " and T's full name. Either way its object is kept across scene loads and
/// <see cref="Init"/> runs each time <see cref="Instance"/> has just found or made an instance.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour
    where T : ComponentSingleton<T>, new()
{
    private static T? _instance;

    /// <summary>
    /// The instance. On a thread without a host (a web client's event thread) it is the instance already recorded;
    /// one recorded in another host's world does not count on this host's thread.
    /// </summary>
    public static T Instance
    {
        get
        {
            var world = EngineWorld.Current;
            if (_instance is { IsDestroyed: false } recorded && (world is null || recorded.World == world))
            {
                return recorded;
            }

            if (world is null)
            {
                throw new InvalidOperationException(
                    $"{typeof(T).FullName} has no instance yet; it is made on the thread that runs the frames");
            }

            var instance = FindActive(world) ?? new GameObject("Singleton of " + typeof(T).FullName, world).AddComponent<T>();
            _instance = instance;
            world.MarkPersistent(instance.Transform.Root.GameObject);
            instance.Init();
            return instance;
        }
    }

    public virtual void Init()
    {
    }

    protected override void Awake()
    {
        if (_instance is not { IsDestroyed: false })
        {
            _instance = (T)this;
        }
    }

    protected override void OnApplicationQuit() => _instance = null;

    private static T? FindActive(EngineWorld world)
    {
        foreach (var root in world.Roots)
        {
            if (root.GetComponentsInChildren<T>().FirstOrDefault(found => !found.IsDestroying && !found.IsDestroyed) is { } active)
            {
                return active;
            }
        }

        return null;
    }
}
