using Client.Core.Script.Binding;
using Engine.Core;

namespace Client.Core.Script;

/// <summary>The script facade; here, copies of scene objects and the general items' script tables.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// A copy of the source. Only a scene object's copy is handed back: a component is copied with its scene
    /// object, which then exists without the caller holding it.
    /// </summary>
    public static GameObject? Instantiate(EngineObject source)
    {
        ArgumentNullException.ThrowIfNull(source);
        switch (source)
        {
            case GameObject gameObject:
                return ObjectCloner.Clone(gameObject);
            case Component component:
                ObjectCloner.Clone(component.GameObject);
                return null;
            default:
                throw new NotSupportedException($"{source.GetType().Name} objects cannot be copied");
        }
    }

    /// <summary>A copy under <paramref name="parent"/> that keeps the source's local placement, active and named.</summary>
    public static GameObject Instantiate(GameObject source, Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(name);
        var copy = ObjectCloner.Clone(source, parent);
        copy.SetActive(true);
        copy.Name = name;
        return copy;
    }

    /// <summary>The script table of the object's general item; none when it has no general item.</summary>
    public static LuaTable? GetLuaGeneralItem(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<LuaGeneralItem>()?.GetLuaTable();
    }
}
