using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.Compass;
using Engine.Core.Templates;

namespace Client.Shell;

/// <summary>The shell's components that the boot templates and the birth compass window name, under their class names.</summary>
public static class ShellTemplateTypes
{
    private static readonly Type[] _types =
    [
        typeof(UIUpdater),
        typeof(GameInit),
        typeof(UILoading),
        typeof(UiCOLEvent),
        typeof(CompassDrag),
    ];

    /// <summary>Start-up calls this once: the instance pool's loader then knows the boot templates' components.</summary>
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
