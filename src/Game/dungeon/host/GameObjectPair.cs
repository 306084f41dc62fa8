using Engine.Core;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>A queued object of a scene conversion with the logic object its own logic object goes under.</summary>
public sealed class GameObjectPair : IPoolable
{
    public GameObject? gameObject;

    public LGameObject? lgameObject;

    public GameObjectPair Setup(GameObject go, LGameObject? parent)
    {
        gameObject = go;
        lgameObject = parent;
        return this;
    }

    public void OnAwakenFromPool()
    {
    }

    public void OnReturnToPool()
    {
        gameObject = null;
        lgameObject = null;
    }
}
