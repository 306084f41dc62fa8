using Client.Resources;
using Engine.Core.Templates;

namespace Client.Social;

/// <summary>The social components that window, bubble and portrait templates name, under their class names.</summary>
public static class SocialTemplateTypes
{
    private static readonly Type[] _types = [typeof(UIChatDisplay), typeof(UIChatItem), typeof(UIChatInputModule), typeof(UIChatStickerItem), typeof(UIHorseMsg),
        typeof(UIHeadPortraitItem), typeof(UIHeadPortraitReviewItem), typeof(HeadPortraitResReview)];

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
