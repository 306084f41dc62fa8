using Client.Resources;
using Engine.Core.Templates;

namespace Client.Player;

/// <summary>The item icon components that window templates name, under their class names.</summary>
public static class PlayerTemplateTypes
{
    private static readonly Type[] _types = [typeof(UIPropItem), typeof(UIPropItemMgr), typeof(UIPropBgEffectMgr), typeof(UIMagicAttribItem)];

    /// <summary>Start-up calls this once, before any template is read.</summary>
    public static void Register() => AddTo(GameObjectPool.TemplateTypes);

    public static void AddTo(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var type in _types)
        {
            registry.Register(type, type.Name);
        }
    }
}
