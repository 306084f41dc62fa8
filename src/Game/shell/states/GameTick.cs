using Client.Shell.LoginRoad;
using Engine.Core;
using Engine.Loop;

namespace Client.Shell.States;

/// <summary>
/// The logic tick: 1 / <see cref="GameClient.TargetFramerate"/> seconds of the engine's fixed-step clock per tick, at
/// most one tick per fixed step. A fixed step longer than the interval makes the count fall behind the clock, never
/// catch up in bursts.
/// </summary>
public sealed class GameTick : Behaviour
{
    // The fixed steps are summed in single precision, so 500 steps of 0.02 s fall a hair short of 10 s; without this
    // slack the 180th tick would wait for the next step.
    private const double DueSlack = 1e-4;

    private readonly List<Action> _tickHandlers = [];
    private double _startTime;
    private double _frameInterval;

    public ulong CurrentFrame { get; private set; }

    /// <summary>The same handler added twice runs twice per tick; there is no removal.</summary>
    public void RegisterTickHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _tickHandlers.Add(handler);
    }

    protected override void Start()
    {
        CurrentFrame = 0;
        _frameInterval = GameClient.Instance?.FrameInterval
            ?? throw new InvalidOperationException("the logic tick lives on the client root, which sets its interval");
        if (!(_frameInterval > 0))
        {
            throw new InvalidOperationException("the client root has not set its logic frame interval yet");
        }

        _startTime = Time.Clock.FixedElapsed;
    }

    protected override void FixedUpdate()
    {
        var due = (ulong)Math.Floor(((Time.Clock.FixedElapsed - _startTime) / _frameInterval) + DueSlack);
        if (CurrentFrame >= due)
        {
            return;
        }

        CurrentFrame++;
        foreach (var handler in _tickHandlers)
        {
            handler();
        }
    }
}
