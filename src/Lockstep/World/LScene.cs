/*
 * Keeps one scene's root objects in a single list that adding appends to and both lookups scan
 * from the front, so the earliest matching root wins and a miss gives null; children of the roots
 * are not searched.
 */
namespace yvLockstep;

/// <summary>A scene: its root objects in the order they became roots.</summary>
public class LScene
{
    private readonly LList<LGameObject> _rootGameObjects = new();
    private readonly string _name;

    public LScene(string name)
    {
        _name = name;
    }

    public string name => _name;

    /// <summary>
    /// Hands out the scene's own list, not a copy: later adds and removals show through it, and
    /// removing a root shifts the indexes of those behind it.
    /// </summary>
    public LList<LGameObject> GetRootGameObjects() => _rootGameObjects;

    public void AddRootGameObject(LGameObject gameObject) => _rootGameObjects.Add(gameObject);

    public void RemoveRootGameObject(LGameObject gameObject) => _rootGameObjects.Remove(gameObject);

    public LGameObject? FindRootGameObject(uint instanceId)
    {
        for (int i = 0; i < _rootGameObjects.Count; i++)
        {
            if (_rootGameObjects[i].GetInstanceID() == instanceId)
            {
                return _rootGameObjects[i];
            }
        }

        return null;
    }

    public LGameObject? FindRootGameObject(string name)
    {
        for (int i = 0; i < _rootGameObjects.Count; i++)
        {
            if (string.Equals(_rootGameObjects[i].name, name, StringComparison.Ordinal))
            {
                return _rootGameObjects[i];
            }
        }

        return null;
    }
}
