using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Plays the tweens of a target object (its own object when none is set) from their beginning as a group. Turning the
/// component off stops them where they stand, so an alarm look ends with its owner switching it off.
/// </summary>
public sealed class UIPlayTween : Behaviour
{
    public GameObject? TweenTarget { get; set; }

    /// <summary>Whether the target's children's tweens play too.</summary>
    public bool IncludeChildren { get; set; } = true;

    /// <summary>Restarts every tween of the target in the given direction; enables this component.</summary>
    public void Play(bool forward)
    {
        Enabled = true;
        foreach (var tween in Tweens())
        {
            tween.Play(forward);
            tween.ResetToBeginning();
        }
    }

    protected internal override void OnDisable()
    {
        foreach (var tween in Tweens())
        {
            tween.Enabled = false;
        }
    }

    private List<UITweener> Tweens()
    {
        var target = TweenTarget ?? GameObject;
        return IncludeChildren ? target.GetComponentsInChildren<UITweener>(includeInactive: true) : target.GetComponents<UITweener>();
    }
}
