/*
 * Runs iterator bodies step by step, keeping them in one list in start order. Start takes the
 * first step at once; after that, Step asks IsReady whether the recorded wait is over and calls
 * Advance, which runs the body to its next yield and records the new wait. Stopping only marks a
 * routine as done and leaves it listed until the sweep that ends Step, so stops during a pass
 * don't shift the indexes.
 */
using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Loop;

/// <summary>Resumes the routines of one world in the order they were started.</summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine> _routines = [];

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // Listed before its first step, so StopAll called from inside that step finds it.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    public void StopAllOf(GameObject go)
    {
        if (_routines.Count == 0)
        {
            return;
        }

        foreach (var routine in _routines)
        {
            if (routine.Owner.GameObject == go)
            {
                routine.Stop();
            }
        }
    }

    /// <summary>The routine phase: every routine whose wait is over takes its next step; ones started now wait a frame.</summary>
    public void Step()
    {
        // Routines started during the pass are appended beyond this count and so are not visited.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsDone && IsReady(routine))
            {
                Advance(routine);
            }
        }

        _routines.RemoveAll(r => r.IsDone);
    }

    private bool IsReady(Routine routine)
    {
        var time = world.Time;
        // Yielding in frame 5 makes frame 6 the earliest resume, even for a zero-second wait or an
        // inner routine that is already done.
        if (time.FrameCount <= routine.YieldFrame)
        {
            return false;
        }

        switch (routine.Waiting)
        {
            case WaitSeconds:
                return time.Elapsed + GameTime.Slack >= routine.DueTime;
            case WaitRealSeconds:
                return time.UnscaledElapsed + GameTime.Slack >= routine.DueTime;
            case WaitUntil until:
                try
                {
                    return until.Condition();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"routine condition on '{routine.Owner.Transform.GetPath()}'");
                    routine.Stop();
                    return false;
                }

            case Routine inner:
                // An inner iterator sits later in the list than its outer routine, so if it
                // finishes in frame 10's pass, the outer one resumes in frame 11.
                return inner.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine routine)
    {
        bool more;
        routine.Stepping = true;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"routine of {routine.Owner.GetType().Name} on '{routine.Owner.Transform.GetPath()}'");
            more = false;
        }
        finally
        {
            routine.Stepping = false;
        }

        if (!more || routine.IsDone)
        {
            // Read before Stop, which sets IsDone itself. If the body was stopped during its own
            // step, disposal was put off and the Stop here returns early, so Release must be
            // called directly; otherwise Stop releases it.
            var stoppedInStep = routine.IsDone;
            routine.Stop();
            if (stoppedInStep)
            {
                routine.Release();
            }

            return;
        }

        var time = world.Time;
        routine.YieldFrame = time.FrameCount;
        var yielded = routine.Body.Current;
        switch (yielded)
        {
            case null:
                routine.Waiting = Wait.NextFrame;
                break;
            case WaitSeconds s:
                routine.Waiting = s;
                // A 0.5 s wait yielded at 2.0 is due at 2.5 game seconds, and stands still while
                // the time scale is zero.
                routine.DueTime = time.Elapsed + s.Seconds;
                break;
            case WaitRealSeconds s:
                routine.Waiting = s;
                routine.DueTime = time.UnscaledElapsed + s.Seconds;
                break;
            case IEnumerator nested:
                routine.Waiting = Start(routine.Owner, nested);
                break;
            case WaitUntil or Routine:
                routine.Waiting = yielded;
                break;
            default:
                // The marker's type is private to Wait, so it is recognised by reference.
                if (ReferenceEquals(yielded, Wait.NextFrame))
                {
                    routine.Waiting = yielded;
                    break;
                }

                Log.Error("routine on '{0}' yielded {1}, which is no wait; the routine ends",
                    routine.Owner.Transform.GetPath(), yielded.GetType().Name);
                routine.Stop();
                break;
        }
    }
}
