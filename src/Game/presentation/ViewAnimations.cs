using Engine.Animation;

namespace Client.Presentation;

/// <summary>Clip playing shared by the views: a name the model lacks plays nothing.</summary>
internal static class ViewAnimations
{
    /// <summary>Sets the clip on track 0, looping, unless it is already the current one there.</summary>
    public static void PlayName(SkeletonAnimation? skeleton, string? name)
    {
        if (skeleton is not null && skeleton.CurrentAnimationName(0) != name)
        {
            Play(skeleton, 0, name, true);
        }
    }

    /// <summary>Sets the clip on the track for a caller that keeps no entry, so that switching clips makes none.</summary>
    public static void Play(SkeletonAnimation? skeleton, int track, string? name, bool loop)
    {
        if (skeleton is not null && !string.IsNullOrWhiteSpace(name) && skeleton.HasClip(name))
        {
            skeleton.Play(track, name, loop);
        }
    }

    public static TrackEntry? Set(SkeletonAnimation? skeleton, int track, string? name, bool loop) =>
        skeleton is not null && !string.IsNullOrWhiteSpace(name) && skeleton.HasClip(name) ? skeleton.SetAnimation(track, name, loop) : null;
}
