/*
 * Maps the names written in template JSON to component types. WithEngineTypes builds a registry
 * with the engine's components and the widget kit, and more types can be added to it through
 * either Register, both ending in the one that checks type and name. TemplateLoader calls Find
 * while it parses, so a type has to be registered before a template that names it is loaded.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Core.Templates;

/// <summary>The component types templates may name, each under one registered name.</summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// Ordinal, so names are case-sensitive: "camera" does not find Camera, although field names on
    /// a component are matched without regard to case.
    /// </summary>
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>A registry that knows the engine's own components.</summary>
    public static ComponentRegistry WithEngineTypes()
    {
        var registry = new ComponentRegistry();
        registry.Register<Camera>(nameof(Camera));
        registry.Register<PlaceholderModel>(nameof(PlaceholderModel));
        registry.Register<SpriteRenderer>(nameof(SpriteRenderer));
        registry.Register<TextRenderer>(nameof(TextRenderer));
        registry.Register<VideoPlayer>(nameof(VideoPlayer));
        registry.Register<ParticleSystem>(nameof(ParticleSystem));
        registry.Register<Animation.SkeletonAnimation>(nameof(Animation.SkeletonAnimation));
        registry.Register<Physics.BoxCollider2D>(nameof(Physics.BoxCollider2D));
        registry.Register<Physics.CircleCollider2D>(nameof(Physics.CircleCollider2D));
        registry.Register<Physics.Rigidbody2D>(nameof(Physics.Rigidbody2D));
        registry.Register<Navigation.NavMeshAgent>(nameof(Navigation.NavMeshAgent));
        registry.Register<Navigation.WalkableArea>(nameof(Navigation.WalkableArea));
        RegisterWidgets(registry);
        return registry;
    }

    /// <summary>The widget kit's components, under their class names.</summary>
    private static void RegisterWidgets(ComponentRegistry registry)
    {
        Type[] widgets =
        [
            typeof(UIRoot), typeof(UICamera), typeof(UIPanel), typeof(UIWidget), typeof(UISprite), typeof(UITexture),
            typeof(UILabel), typeof(UIAtlas), typeof(BoxCollider), typeof(UIButton), typeof(UIToggle), typeof(UIProgressBar),
            typeof(UISlider), typeof(UIEventTrigger), typeof(UIDragListener), typeof(TweenScale), typeof(TweenPosition), typeof(UIPlayTween), typeof(UIGrid), typeof(UITable),
            typeof(UIScrollView), typeof(UIDragScrollView), typeof(SpringPanel), typeof(UIWrapContent), typeof(UIInput),
            typeof(UISpriteAnimation), typeof(TimelinePlayer),
        ];
        foreach (var type in widgets)
        {
            registry.Register(type, type.Name);
        }
    }

    public void Register<T>(string name)
        where T : Component, new() => Register(typeof(T), name);

    public void Register(Type type, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Templates add components by type, so an abstract class is of no use here. Transform is
        // refused because a new GameObject already has one, and references treat the name
        // "Transform" specially.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} is not a component type that templates can add", nameof(type));
        }

        // Registering the same type again under its name changes nothing; only a different type
        // under a taken name is an error.
        if (_byName.TryGetValue(name, out var existing) && existing != type)
        {
            throw new InvalidOperationException($"component name '{name}' is already registered for {existing.FullName}");
        }

        _byName[name] = type;
    }

    /// <summary>
    /// Null means unknown; TemplateLoader turns that into a TemplateException naming the template.
    /// </summary>
    public Type? Find(string name) => _byName.GetValueOrDefault(name);
}
