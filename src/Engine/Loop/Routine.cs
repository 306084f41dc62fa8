using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Loop;

/// <summary>
/// Work spread over frames: an iterator whose yielded values say how long to wait before it goes on.
/// The first step runs inside StartRoutine; later steps run in the routine phase of the frame. Yield
/// <c>null</c> or <see cref="Wait.NextFrame"/> for one frame, <see cref="WaitSeconds"/> for game seconds,
/// <see cref="WaitRealSeconds"/> for unscaled seconds, <see cref="WaitUntil"/> for a condition, a
/// <see cref="Routine"/> or an iterator to wait for that work. Every wait lasts at least one frame.
/// A routine ends when its object goes inactive or is destroyed, when stopped, or when a step throws (logged).
/// Ending disposes the iterator, so the <c>finally</c> blocks and <c>using</c> declarations of an abandoned body
/// release what it holds (a web request it waits for, say); a stop from inside the body's own step takes effect
/// once that step has returned.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal IEnumerator Body { get; }

    internal object? Waiting { get; set; }

    internal long YieldFrame { get; set; }

    internal double DueTime { get; set; }

    /// <summary>Set while the scheduler runs one step of the body, which cannot be disposed in the middle of it.</summary>
    internal bool Stepping { get; set; }

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        if (!Stepping)
        {
            Release();
        }
    }

    internal void Release()
    {
        if (Body is not IDisposable disposable)
        {
            return;
        }

        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"ending the routine of {Owner.GetType().Name}");
        }
    }
}

public static class Wait
{
    public static readonly object NextFrame = new NextFrameMarker();

    private sealed class NextFrameMarker
    {
        public override string ToString() => "next frame";
    }
}

public sealed record WaitSeconds(float Seconds);

public sealed record WaitRealSeconds(float Seconds);

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
