namespace yvLockstep;

/// <summary>A scene: its root objects in the order they became roots.</summary>
public class LScene
{
    private readonly LList<LGameObject> m_rootGameObjects = new();
    private readonly string m_name;

    public LScene(string name)
    {
        m_name = name;
    }

    public string name => m_name;

    public LList<LGameObject> GetRootGameObjects() => m_rootGameObjects;

    public void AddRootGameObject(LGameObject gameObject) => m_rootGameObjects.Add(gameObject);

    public void RemoveRootGameObject(LGameObject gameObject) => m_rootGameObjects.Remove(gameObject);

    public LGameObject? FindRootGameObject(uint instanceId)
    {
        for (int i = 0; i < m_rootGameObjects.Count; i++)
        {
            if (m_rootGameObjects[i].GetInstanceID() == instanceId)
            {
                return m_rootGameObjects[i];
            }
        }

        return null;
    }

    public LGameObject? FindRootGameObject(string name)
    {
        for (int i = 0; i < m_rootGameObjects.Count; i++)
        {
            if (string.Equals(m_rootGameObjects[i].name, name, StringComparison.Ordinal))
            {
                return m_rootGameObjects[i];
            }
        }

        return null;
    }
}
