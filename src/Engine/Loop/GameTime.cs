namespace Engine.Loop;

/// <summary>
/// The clock of one host. Game time is scaled by <see cref="TimeScale"/>; unscaled time follows the real frame
/// times. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step length, as callers there expect.
/// </summary>
public sealed class GameTime
{
    /// <summary>Slack when comparing summed frame times, so 60 steps of 1/60 s count as one second and not a frame short.</summary>
    internal const double Slack = 1e-6;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;
    private double _accumulator;
    private float _frameDelta;

    /// <summary>Game seconds since the host started (scaled).</summary>
    public double Elapsed { get; private set; }

    /// <summary>Real seconds since the host started, whatever the time scale.</summary>
    public double UnscaledElapsed { get; private set; }

    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds up to the current fixed step.</summary>
    public double FixedElapsed { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be a positive length");
            }

            _fixedDeltaTime = value;
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be zero or positive");
            }

            _timeScale = value;
        }
    }

    /// <summary>The longest game time one frame may take; a longer stall is cut so fixed steps cannot pile up.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the maximum frame time must be positive");
            }

            _maximumDeltaTime = value;
        }
    }

    /// <summary>Frames per second the window loop aims at; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta))
        {
            throw new ArgumentOutOfRangeException(nameof(realDelta), realDelta, "a frame lasts zero or more seconds");
        }

        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledElapsed += realDelta;
        _frameDelta = MathF.Min(realDelta, _maximumDeltaTime) * _timeScale;
        Elapsed += _frameDelta;
        _accumulator += _frameDelta;
    }

    internal bool TryBeginFixedStep()
    {
        if (_accumulator + Slack < _fixedDeltaTime)
        {
            return false;
        }

        _accumulator -= _fixedDeltaTime;
        FixedElapsed += _fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
