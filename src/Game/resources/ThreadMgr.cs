using Engine.Diagnostics;

namespace Updater;

/// <summary>One action waiting for its due time, in seconds on the engine's frame clock.</summary>
public readonly record struct DelayedQueueItem(float time, Action action);

/// <summary>
/// The main-thread queue: any thread hands it an action, which runs on the main thread in the next frame, or in the
/// first frame that reaches its due time. It also runs actions on the thread pool, at most <see cref="maxThreads"/>
/// at once.
/// </summary>
public sealed class ThreadMgr : ComponentSingleton<ThreadMgr>
{
    /// <summary>A delay of this much or less is no delay: the action runs in the next frame.</summary>
    private const float NoDelay = 0.01f;

    public static readonly int maxThreads = 8;

    private static int _numThreads;

    private readonly List<Action> _actions = [];
    private readonly List<DelayedQueueItem> _delayed = [];
    private readonly List<DelayedQueueItem> _currentDelayed = [];
    private readonly List<Action> _currentActions = [];

    /// <summary>Pool jobs queued or running.</summary>
    public static int RunningJobs => Volatile.Read(ref _numThreads);

    /// <summary>Runs the action on the thread pool, first waiting while <see cref="maxThreads"/> jobs run. Its exceptions are swallowed.</summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        while (Volatile.Read(ref _numThreads) >= maxThreads)
        {
            Thread.Sleep(1);
        }

        Interlocked.Increment(ref _numThreads);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                action();
            }
            catch
            {
                // A pool job has no one to report to; what matters is that the job count is given back.
            }
            finally
            {
                Interlocked.Decrement(ref _numThreads);
            }
        });
    }

    /// <summary>Callable from any thread: the action runs in the next frame.</summary>
    public void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>Callable from any thread: a delay above 0.01 s waits for its due time, any other runs in the next frame.</summary>
    public void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (time > NoDelay)
        {
            // The frame pass reads this world's clock, so the due time is taken on it too, whichever thread asks.
            var due = (float)World.Time.Elapsed + time;
            lock (_delayed)
            {
                _delayed.Add(new DelayedQueueItem(due, action));
            }
        }
        else
        {
            lock (_actions)
            {
                _actions.Add(action);
            }
        }
    }

    public override void Init()
    {
        World.MarkPersistent(Transform.Root.GameObject);
        base.Init();
    }

    // An action that throws is logged and the rest of the frame's batch still runs: a broken progress callback must
    // not take the download's completion, queued behind it, down with it.
    protected override void Update()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }

        foreach (var action in _currentActions)
        {
            Run(action);
        }

        _currentActions.Clear();
        var now = (float)World.Time.Elapsed;
        lock (_delayed)
        {
            // Out before it runs: an action that throws is not run again in every later frame.
            _currentDelayed.Clear();
            var kept = 0;
            for (var i = 0; i < _delayed.Count; i++)
            {
                var item = _delayed[i];
                if (item.time <= now)
                {
                    _currentDelayed.Add(item);
                }
                else
                {
                    _delayed[kept++] = item;
                }
            }

            _delayed.RemoveRange(kept, _delayed.Count - kept);
        }

        // Run outside the lock, so that no producer on another thread waits for a frame's actions.
        foreach (var item in _currentDelayed)
        {
            Run(item.action);
        }

        _currentDelayed.Clear();
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "an action of the main-thread queue");
        }
    }
}
