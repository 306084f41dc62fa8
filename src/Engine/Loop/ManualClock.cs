namespace Engine.Loop;

/// <summary>Drives a host with frames of a fixed length instead of the wall clock; for tests.</summary>
public sealed class ManualClock(Host host, float frameSeconds = 1f / 60f)
{
    public Host Host { get; } = host ?? throw new ArgumentNullException(nameof(host));

    public float FrameSeconds { get; set; } = frameSeconds;

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
        {
            Host.Frame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until the condition holds after a frame; returns how many ran. Throws when maxFrames pass first.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (var i = 1; i <= maxFrames; i++)
        {
            Host.Frame(FrameSeconds);
            if (condition())
            {
                return i;
            }
        }

        throw new TimeoutException($"the condition did not hold within {maxFrames} frames");
    }
}
