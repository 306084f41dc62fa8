namespace yvLockstep;

/// <summary>
/// Turns queued per-frame input into simulated frames: every due frame in strictly increasing index
/// order, at most <see cref="MaxFramesPerUpdate"/> per call, never waiting for missing input.
/// All state is static and belongs to the main thread.
/// </summary>
public static class LockStepManager
{
    public const int MaxFramesPerUpdate = 10;

    private static LockstepExecuteFrameDelegate? _executeFrameDelegate;
    private static LockstepUpdateDelegate? _updateDelegate;
    private static LockstepRecycleFrameDelegate? _recycleFrameDelegate;
    private static readonly FrameIndexController _frameIndexCtrl = new();
    private static readonly LDictionary<int, SyncFrame> _frameDic = new();

    // The map cannot be walked, so the queued indices are also kept in push order: a reset hands
    // every queued frame back to the host instead of losing it.
    private static readonly LList<int> _queuedIndices = new();

    /// <summary>Frames execute only while set.</summary>
    public static bool isRunning { get; private set; }

    /// <summary>The highest frame index pushed since the last reset.</summary>
    public static int serverFrameIndex { get; private set; }

    /// <summary>
    /// Stores the callbacks and resets. The recycle callback is required: every frame goes back
    /// through it. Without an execute-frame callback each frame's input counts as failed.
    /// </summary>
    public static void Init(
        LockstepExecuteFrameDelegate? executeFrame,
        LockstepUpdateDelegate? updateDelegate,
        LockstepRecycleFrameDelegate recycleFrameDelegate)
    {
        ArgumentNullException.ThrowIfNull(recycleFrameDelegate);
        _executeFrameDelegate = executeFrame;
        _updateDelegate = updateDelegate;
        _recycleFrameDelegate = recycleFrameDelegate;
        Reset();
    }

    /// <summary>Resets the logic world with its pending tasks, the queue and the clock; task ids count on.</summary>
    public static void Reset()
    {
        Game.Reset();
        LTaskManager.Instance.DropTasks();
        isRunning = false;
        serverFrameIndex = 0;
        _frameIndexCtrl.Reset();
        RecycleQueuedFrames();
        LTime.Reset();
    }

    public static void UnInit() => Reset();

    public static void Play()
    {
        isRunning = true;
        Game.Start();
    }

    public static void Stop()
    {
        Game.Stop();
        isRunning = false;
    }

    /// <summary>
    /// Queues one frame's input. A frame for an index already simulated, or a second frame for an
    /// index, goes straight back to the recycle callback; the first frame pushed for an index wins.
    /// </summary>
    public static void PushSyncFrame(SyncFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.frameIndex < LTime.frameIndex)
        {
            Recycle(frame);
            return;
        }

        serverFrameIndex = Math.Max(serverFrameIndex, frame.frameIndex);
        if (_frameDic.ContainsKey(frame.frameIndex))
        {
            Recycle(frame);
        }
        else
        {
            _frameDic.Add(frame.frameIndex, frame);
            _queuedIndices.Add(frame.frameIndex);
        }

        _frameIndexCtrl.UpdateFrame(serverFrameIndex);
    }

    /// <summary>Runs the due frames, at most <see cref="MaxFramesPerUpdate"/>; called once per logic tick.</summary>
    public static void Update()
    {
        if (!isRunning)
        {
            return;
        }

        int due = _frameIndexCtrl.GetTickTimes();
        for (int iteration = 0; iteration < MaxFramesPerUpdate && iteration < due; iteration++)
        {
            if (LTime.frameIndex > serverFrameIndex)
            {
                continue;
            }

            FrameFaults.Reset();
            ExecuteSyncFrame(LTime.frameIndex);
            SimulateFrame();
            TickTasks();
            if (WorldDigest.enabled)
            {
                WorldDigest.Record();
            }

            LTime.Tick();
        }
    }

    /// <summary>Applies the input queued for one frame; a missing frame is logged and simulated without input.</summary>
    public static void ExecuteSyncFrame(int frameIndex)
    {
        if (!_frameDic.TryGetValue(frameIndex, out var frame))
        {
            LockstepLog.Error(
                string.Format("ExecuteSyncFrame: frameIndex = {0} not found, ", frameIndex)
                + string.Format("LTime.frameIndex = {0}, serverFrameIndex = {1}", LTime.frameIndex, serverFrameIndex));
            return;
        }

        try
        {
            if (_executeFrameDelegate is null)
            {
                throw new InvalidOperationException("No execute-frame callback is set.");
            }

            _executeFrameDelegate(frame);
        }
        catch (Exception exception)
        {
            LockstepLog.Error(string.Format("ExecuteSyncFrame failed, frameIndex = {0}, error = {1}", frameIndex, exception.Message));
            FrameFaults.Log(exception);
        }
        finally
        {
            _frameDic.Remove(frameIndex);
            _queuedIndices.Remove(frameIndex);
            Recycle(frame);
        }
    }

    internal static FrameIndexController frameIndexController => _frameIndexCtrl;

    internal static int queuedFrameCount => _queuedIndices.Count;

    private static void SimulateFrame()
    {
        try
        {
            Game.Update();
            _updateDelegate?.Invoke();
        }
        catch (Exception exception)
        {
            LogUpdateFailure(exception);
        }
    }

    // A failing task must not skip the clock: the same frame index would be simulated twice.
    private static void TickTasks()
    {
        try
        {
            LTaskManager.Instance.Tick();
        }
        catch (Exception exception)
        {
            LogUpdateFailure(exception);
        }
    }

    private static void LogUpdateFailure(Exception exception)
    {
        LockstepLog.Error(string.Format("LockStepManager.Update failed, frameIndex = {0}, error = {1}", LTime.frameIndex, exception.Message));
        FrameFaults.Log(exception);
    }

    private static void RecycleQueuedFrames()
    {
        while (_queuedIndices.Count > 0)
        {
            int frameIndex = _queuedIndices[0];
            _queuedIndices.RemoveAt(0);
            if (_frameDic.TryGetValue(frameIndex, out var frame))
            {
                _frameDic.Remove(frameIndex);
                Recycle(frame);
            }
        }

        _frameDic.Clear();
    }

    private static void Recycle(SyncFrame frame)
    {
        if (_recycleFrameDelegate is null)
        {
            throw new InvalidOperationException("LockStepManager.Init must be called before frames are pushed or executed.");
        }

        _recycleFrameDelegate(frame);
    }
}
