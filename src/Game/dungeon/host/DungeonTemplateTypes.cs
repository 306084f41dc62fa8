using Client.Resources;
using Engine.Core.Templates;

namespace Client.Dungeon.Host;

/// <summary>The components that room templates name, under their class names: the authoring components (the engine's registry has the 2D colliders they read).</summary>
public static class DungeonTemplateTypes
{
    private static readonly Type[] _types =
    [
        typeof(FGameDL), typeof(FBornPoint), typeof(FTelePoint), typeof(FAirWall), typeof(FBoxCollider2D), typeof(FCircleCollider2D),
        typeof(DontForward),
    ];

    /// <summary>Start-up calls this once: the instance pool's loader then knows the room templates' components.</summary>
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
