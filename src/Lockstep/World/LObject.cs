namespace yvLockstep;

/// <summary>Base of logic objects and their components: a name and the world's static entry points.</summary>
public abstract class LObject
{
    protected string m_name = string.Empty;

    public string name
    {
        get => m_name;
        set => m_name = value;
    }

    public static LGameObject Instantiate(LGameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return original.Clone();
    }

    /// <summary>Only queues the object: it is destroyed at the end of the current or next frame loop.</summary>
    public static void Destroy(LGameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        Game.DeferDestroy(gameObject);
    }

    /// <summary>Only queues the component: it is destroyed at the end of the current or next frame loop.</summary>
    public static void Destroy(LComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Game.DeferDestroy(component);
    }

    public static LGameObject? FindGameObjectByInstanceID(uint instanceId) => Game.FindGameObjectByInstanceID(instanceId);
}
