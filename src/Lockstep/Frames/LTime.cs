namespace yvLockstep;

/// <summary>The simulation clock: frame index and simulated seconds, advanced once per simulated frame.</summary>
public static class LTime
{
    private const uint DefaultFrameRate = 16;

    private static int _frameIndex;
    private static uint _targetFrameRate = DefaultFrameRate;
    private static FScalar _deltaTime = StepFor(DefaultFrameRate);
    private static FScalar _time;

    /// <summary>The index of the frame being executed (the next one between frames).</summary>
    public static int frameIndex => _frameIndex;

    public static FScalar time => _time;

    public static FScalar deltaTime => _deltaTime;

    /// <summary>
    /// Frames per second; 0 is stored as 1. The step is 1/rate truncated to fixed point, so at 18
    /// frames per second 18 frames advance the clock by 1008/1024 s, not by 1 s.
    /// </summary>
    public static uint targetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value == 0 ? 1 : value;
            _deltaTime = StepFor(_targetFrameRate);
        }
    }

    /// <summary>Frame 0 and time 0; the rate and step stay.</summary>
    public static void Reset()
    {
        _frameIndex = 0;
        _time = FScalar.zero;
    }

    public static void Tick()
    {
        _frameIndex++;
        _time = _time + _deltaTime;
    }

    private static FScalar StepFor(uint rate) => FScalar.FromRaw((int)(1024u / rate));
}
