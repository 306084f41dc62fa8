using Engine.Animation;
using Engine.Core;

namespace Client.Presentation;

/// <summary>Plays a clip on track 0 of its object's skeleton while enabled, and clears the skeleton when disabled.</summary>
public sealed class AutoPlayAnimation : Behaviour
{
    public string AnimationName = string.Empty;

    public bool IsLoop;

    private SkeletonAnimation? _skeleton;

    protected override void Awake() => _skeleton = GameObject.GetComponent<SkeletonAnimation>();

    protected override void OnEnable()
    {
        if (_skeleton is { } skeleton && skeleton.HasClip(AnimationName))
        {
            skeleton.SetAnimation(0, AnimationName, IsLoop);
        }
    }

    protected override void OnDisable() => _skeleton?.ClearTracks();
}
