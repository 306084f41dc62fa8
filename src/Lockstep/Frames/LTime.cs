namespace yvLockstep;

/// <summary>The simulation clock: frame index and simulated seconds, advanced once per simulated frame.</summary>
public static class LTime
{
    private const uint DefaultFrameRate = 16;

    private static int _mFrameIndex;
    private static uint m_targetFrameRate = DefaultFrameRate;
    private static FScalar m_deltaTime = StepFor(DefaultFrameRate);
    private static FScalar m_time;

    /// <summary>The index of the frame being executed (the next one between frames).</summary>
    public static int frameIndex => _mFrameIndex;

    public static FScalar time => m_time;

    public static FScalar deltaTime => m_deltaTime;

    /// <summary>
    /// Frames per second; 0 is stored as 1. The step is 1/rate truncated to fixed point, so at 18
    /// frames per second 18 frames advance the clock by 1008/1024 s, not by 1 s.
    /// </summary>
    public static uint targetFrameRate
    {
        get => m_targetFrameRate;
        set
        {
            m_targetFrameRate = value == 0 ? 1 : value;
            m_deltaTime = StepFor(m_targetFrameRate);
        }
    }

    /// <summary>Frame 0 and time 0; the rate and step stay.</summary>
    public static void Reset()
    {
        _mFrameIndex = 0;
        m_time = FScalar.zero;
    }

    public static void Tick()
    {
        _mFrameIndex++;
        m_time = m_time + m_deltaTime;
    }

    private static FScalar StepFor(uint rate) => FScalar.FromRaw((int)(1024u / rate));
}
