using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;

namespace yvLockstep;

/// <summary>
/// Decides how many frames are due. Pacing reads a monotonic clock: a wall clock can be set back by
/// the user or by time synchronisation, and gating on it would stall the simulation until the
/// clock caught up again.
/// </summary>
public class FrameIndexController
{
    private int _serverFrameIndex;
    private long _lastGetFrameTicks;

    /// <summary>The clock in 100-nanosecond ticks; replaceable so that tests can step it.</summary>
    internal Func<long> clock = MonotonicTicks;

    public int GetTickTimes()
    {
        // Frames are never held back by the clock, not even one that went back: holding them until
        // it caught up would freeze the game for as long as the clock was set back.
        _lastGetFrameTicks = clock();
        return _serverFrameIndex - LTime.frameIndex + 1;
    }

    public void UpdateFrame(int frameIndex) => _serverFrameIndex = frameIndex;

    public void Reset() => _serverFrameIndex = 0;

    internal long lastGetFrameTicks => _lastGetFrameTicks;

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Frame pacing only decides how many frames are due; the monotonic clock never reaches simulated state.")]
    internal static long MonotonicTicks() =>
        (long)(Stopwatch.GetTimestamp() * (TimeSpan.TicksPerSecond / (double)Stopwatch.Frequency));
}
