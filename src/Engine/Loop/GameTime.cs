namespace Engine.Loop;

/// <summary>
/// The clock of one host. Game time is scaled by <see cref="TimeScale"/>; unscaled time follows the real frame
/// times. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step length, as callers there expect.
/// </summary>
public sealed class GameTime
{
    /// <summary>Slack when comparing summed frame times, so 60 steps of 1/60 s count as one second and not a frame short.</summary>
    internal const double Slack = 1e-6;

    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float maximumDeltaTime = 1f / 3f;
    private double accumulator;
    private float frameDelta;

    /// <summary>Game seconds since the host started (scaled).</summary>
    public double Elapsed { get; private set; }

    /// <summary>Real seconds since the host started, whatever the time scale.</summary>
    public double UnscaledElapsed { get; private set; }

    public float DeltaTime => InFixedStep ? fixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds up to the current fixed step.</summary>
    public double FixedElapsed { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be a positive length");
            }

            fixedDeltaTime = value;
        }
    }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be zero or positive");
            }

            timeScale = value;
        }
    }

    /// <summary>The longest game time one frame may take; a longer stall is cut so fixed steps cannot pile up.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the maximum frame time must be positive");
            }

            maximumDeltaTime = value;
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
        frameDelta = MathF.Min(realDelta, maximumDeltaTime) * timeScale;
        Elapsed += frameDelta;
        accumulator += frameDelta;
    }

    internal bool TryBeginFixedStep()
    {
        if (accumulator + Slack < fixedDeltaTime)
        {
            return false;
        }

        accumulator -= fixedDeltaTime;
        FixedElapsed += fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
