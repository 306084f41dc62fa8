using Client.Resources;
using Engine.Core.Templates;

namespace Client.Social;

/// <summary>The social components that window and scene templates name, under their class names.</summary>
public static class SocialTemplateTypes
{
    /// <summary>Start-up calls this once: the instance pool's loader then knows the components.</summary>
    public static void Register() => AddTo(GameObjectPool.TemplateTypes);

    public static void AddTo(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(typeof(UIHeadPortraitItem), nameof(UIHeadPortraitItem));
        registry.Register(typeof(UIHeadPortraitReviewItem), nameof(UIHeadPortraitReviewItem));
        registry.Register(typeof(HeadPortraitResReview), nameof(HeadPortraitResReview));
    }
}
