using Engine.Core.Templates;

namespace Client.Resources;

/// <summary>The audio component that window and scene templates name, under its class name.</summary>
public static class AudioTemplateTypes
{
    /// <summary>Start-up calls this once: the instance pool's loader then knows the component.</summary>
    public static void Register() => AddTo(GameObjectPool.TemplateTypes);

    public static void AddTo(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(typeof(AutoPlayAudio), nameof(AutoPlayAudio));
    }
}
