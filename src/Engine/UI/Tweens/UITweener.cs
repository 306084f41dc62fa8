using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A tween kept on an object: it plays while enabled, from where its factor stands towards the end of its direction,
/// and on arriving switches itself off and fires its finished list once. Enabling it plays it again from there, so
/// <see cref="ResetToBeginning"/> first to replay it whole.
/// </summary>
public abstract class UITweener : Behaviour
{
    private float _duration = 1f;

    [ThreadStatic]
    private static UITweener? _current;

    /// <summary>Game seconds from one end to the other.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Math.Max(0f, value);
    }

    public List<EventDelegate> OnFinished { get; set; } = [];

    /// <summary>Where the tween stands: 0 at the start value, 1 at the end value.</summary>
    public float TweenFactor { get; private set; }

    /// <summary>True while playing towards the start.</summary>
    public bool IsReversed { get; private set; }

    /// <summary>The tweener whose finished list is running.</summary>
    public static UITweener? Current
    {
        get => _current;
        private set => _current = value;
    }

    public void PlayForward() => Play(forward: true);

    public void PlayReverse() => Play(forward: false);

    /// <summary>Sets the direction and plays by enabling the component.</summary>
    public void Play(bool forward)
    {
        IsReversed = !forward;
        Enabled = true;
    }

    /// <summary>Turns round where it stands and plays towards the other end.</summary>
    public void Toggle() => Play(IsReversed);

    /// <summary>Back to the start of the current direction (factor 0 forward, 1 reversed), applied at once.</summary>
    public void ResetToBeginning() => Sample(IsReversed ? 1f : 0f);

    /// <summary>Puts the tween at a factor and applies the value there.</summary>
    public void Sample(float factor)
    {
        TweenFactor = Math.Clamp(factor, 0f, 1f);
        OnUpdate(TweenFactor);
    }

    /// <summary>Applies the value at a factor 0..1.</summary>
    protected abstract void OnUpdate(float factor);

    protected internal override void Update()
    {
        var step = _duration <= 0f ? 1f : World.Time.DeltaTime / _duration;
        var target = IsReversed ? 0f : 1f;
        var next = IsReversed ? TweenFactor - step : TweenFactor + step;
        Sample(MathF.Abs(target - next) < Tween.EndSlack ? target : next);
        if (TweenFactor != target)
        {
            return;
        }

        Enabled = false;
        EventDelegate.ExecuteAs(ref _current, this, OnFinished);
    }
}

/// <summary>Tweens the local scale between <see cref="From"/> and <see cref="To"/>.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 From { get; set; } = Vector3.One;

    public Vector3 To { get; set; } = Vector3.One;

    public Vector3 Value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override void OnUpdate(float factor) => Value = Vector3.Lerp(From, To, factor);
}

/// <summary>Tweens the local position between <see cref="From"/> and <see cref="To"/>.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    public Vector3 Value
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    protected override void OnUpdate(float factor) => Value = Vector3.Lerp(From, To, factor);
}
