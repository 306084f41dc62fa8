using Engine.Core;

namespace Engine.Animation;

/// <summary>When a frame animator steps: always, or only while some camera shows its object.</summary>
public enum AnimatorCulling
{
    AlwaysAnimate,
    CullCompletely,
}

/// <summary>
/// The frame-animation stand-in: clips by name with their lengths, played by name at a speed, each looping;
/// culled completely, it steps only while its object is shown by a camera (told by the renderer's visibility).
/// </summary>
public sealed class FrameAnimator : Behaviour, Rendering.IVisibilityHandler
{
    private readonly Dictionary<string, float> _clips = new(StringComparer.Ordinal);
    private bool _visible;

    public float Speed { get; set; } = 1f;

    public AnimatorCulling Culling { get; set; } = AnimatorCulling.AlwaysAnimate;

    public IReadOnlyCollection<string> Clips => _clips.Keys;

    public string? CurrentClip { get; private set; }

    /// <summary>Seconds into the current clip's cycle.</summary>
    public float Time { get; private set; }

    public void AddClip(string name, float seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        _clips[name] = seconds;
    }

    /// <summary>Starts the clip from its beginning; false (nothing changes) for a clip the animator lacks.</summary>
    public bool Play(string name)
    {
        if (!_clips.ContainsKey(name))
        {
            return false;
        }

        (CurrentClip, Time) = (name, 0f);
        return true;
    }

    /// <summary>Leaves the current clip: nothing plays until the next <see cref="Play"/>.</summary>
    public void Stop() => (CurrentClip, Time) = (null, 0f);

    public void OnBecameVisible() => _visible = true;

    public void OnBecameInvisible() => _visible = false;

    protected internal override void Update()
    {
        if (CurrentClip is not { } clip || (Culling == AnimatorCulling.CullCompletely && !_visible))
        {
            return;
        }

        Time = (Time + (Loop.Time.DeltaTime * Speed)) % _clips[clip];
    }
}
