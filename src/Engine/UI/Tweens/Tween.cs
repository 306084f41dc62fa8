using Engine.Core;
using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// One running change of a value over game time, stepped by its world's <see cref="TweenManager"/> every frame.
/// Its apply step receives the eased progress. On reaching the end it raises its completion callback and, while it
/// kills itself on completion (the default), is killed: its kill callback runs and it is dropped. A tween whose
/// target is destroyed is killed in the next step.
/// </summary>
public sealed class Tween
{
    internal const float EndSlack = 1e-5f;

    private readonly Action<float> _apply;
    private Action? _onComplete;
    private Action? _onKill;

    internal Tween(EngineObject? target, float duration, Action<float> apply)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts zero or more seconds");
        }

        Target = target;
        Duration = duration;
        _apply = apply;
    }

    public EngineObject? Target { get; }

    public float Duration { get; }

    /// <summary>Game seconds played so far.</summary>
    public float Elapsed { get; private set; }

    public Ease Ease { get; private set; } = Ease.Unset;

    public bool AutoKill { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>False once killed; a killed tween never changes its target again.</summary>
    public bool IsActive { get; private set; } = true;

    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease))
        {
            throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, "no such ease");
        }

        Ease = ease;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public Tween OnKill(Action? callback)
    {
        _onKill = callback;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = IsActive;

    /// <summary>Jumps to the end, as if played through (completion, then the kill when it kills itself).</summary>
    public void Complete()
    {
        if (IsActive && !IsComplete)
        {
            Step(Duration - Elapsed);
        }
    }

    /// <summary>Stops the tween where it is (or at its end when <paramref name="complete"/>); the kill callback runs once.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && !IsComplete)
        {
            var autoKill = AutoKill;
            AutoKill = false;
            Complete();
            AutoKill = autoKill;
        }

        IsActive = false;
        IsPlaying = false;
        Raise(_onKill, "kill");
    }

    internal void Step(float seconds)
    {
        if (!IsActive)
        {
            return;
        }

        if (Target is not null && !EngineObject.IsAlive(Target))
        {
            Kill();
            return;
        }

        if (!IsPlaying || IsComplete)
        {
            return;
        }

        Elapsed = Math.Min(Duration, Elapsed + seconds);
        if (Duration - Elapsed < EndSlack)
        {
            // Sixty steps of 1/60 s make a second, not a second less a rounding error.
            Elapsed = Duration;
        }

        var progress = Duration <= 0f ? 1f : Elapsed / Duration;
        _apply(EaseCurve.Evaluate(Ease, progress));
        if (progress < 1f)
        {
            return;
        }

        IsComplete = true;
        IsPlaying = false;
        Raise(_onComplete, "completion");
        if (AutoKill)
        {
            Kill();
        }
    }

    private void Raise(Action? callback, string what)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Exception(ex, $"the {what} callback of a tween on '{Target?.Name}'");
        }
    }
}

/// <summary>The tweens of one world, stepped once a frame on its game clock after the routines.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = [];

    public int Count => _tweens.Count;

    public Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween on the target (a transform, widget or any engine object).</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.IsActive && ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public void Step(float seconds)
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        // Tweens made by callbacks during the step first move in the next one.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            try
            {
                tween.Step(seconds);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, $"a tween on '{tween.Target?.Name}'");
                tween.Kill();
            }
        }

        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
