using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Loop;

/// <summary>
/// Work handed to the host's thread from any other thread; it runs at the start of the next frame, in the order
/// posted. Work posted while the queue runs waits for the following frame, so a busy poster cannot stall a frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Count => _queue.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    internal void RunPending()
    {
        var pending = _queue.Count;
        for (var i = 0; i < pending && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "main-thread work");
            }
        }
    }
}
