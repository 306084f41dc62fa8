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
    private long _lastExeFrameTicks;

    /// <summary>The clock in 100-nanosecond ticks; replaceable so that tests can step it.</summary>
    internal Func<long> clock = MonotonicTicks;

    public int GetTickTimes()
    {
        long now = clock();
        _lastGetFrameTicks = now;
        // A clock that went back is measured from again; holding frames until it caught up would
        // freeze the game for as long as the clock was set back.
        _lastExeFrameTicks = now;
        return _serverFrameIndex - LTime.frameIndex + 1;
    }

    public void UpdateFrame(int frameIndex) => _serverFrameIndex = frameIndex;

    public void Reset()
    {
        _serverFrameIndex = 0;
        _lastExeFrameTicks = 0;
    }

    internal long lastGetFrameTicks => _lastGetFrameTicks;

    internal long lastExeFrameTicks => _lastExeFrameTicks;

    internal static long MonotonicTicks() =>
        (long)(Stopwatch.GetTimestamp() * (TimeSpan.TicksPerSecond / (double)Stopwatch.Frequency));
}
