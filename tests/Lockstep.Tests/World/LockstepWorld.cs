using yvLockstep;

namespace Lockstep.Tests.World;

/// <summary>Everything that touches the static logic world, the clock, the scheduler or the kit log runs here, one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LockstepWorldCollection
{
    public const string Name = "Lockstep world";
}

public sealed record LogLine(LockstepLogLevel Level, string Message, Exception? Exception);

/// <summary>
/// A fresh logic world driven like the dungeon host drives it: one pushed frame per tick. Disposing
/// stops every task still live, so nothing leaks into the next test.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public readonly List<LogLine> Log = new();
    public readonly List<SyncFrame> Recycled = new();
    public readonly List<string> Journal = new();
    public Action<SyncFrame>? OnExecute;
    public Action? OnAfterFrame;
    private int nextLocalFrame;

    public TestWorld(bool play = true, bool withAfterFrame = true)
    {
        LockstepLog.SetSink((level, message, exception) => Log.Add(new LogLine(level, message, exception)));
        Probe.Journal = Journal;
        StopAllTasks();
        LTime.targetFrameRate = 16;
        LockStepManager.Init(
            frame => OnExecute?.Invoke(frame),
            withAfterFrame ? () => OnAfterFrame?.Invoke() : null,
            frame => Recycled.Add(frame));
        LockStepManager.frameIndexController.clock = () => 0;
        if (play)
        {
            LockStepManager.Play();
        }
    }

    public IEnumerable<string> Errors => Log.Where(line => line.Level == LockstepLogLevel.Error).Select(line => line.Message);

    /// <summary>One logic tick of the host: push the local frame, update the driver.</summary>
    public void Tick(SyncFrame? frame = null)
    {
        frame ??= new SyncFrame();
        frame.frameIndex = nextLocalFrame++;
        LockStepManager.PushSyncFrame(frame);
        LockStepManager.Update();
    }

    public void Ticks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Tick();
        }
    }

    public static void StopAllTasks()
    {
        var scheduler = LTaskManager.Instance;
        for (int i = 0; i < scheduler.liveTaskCount; i++)
        {
            scheduler.TaskAt(i).Stop();
        }

        scheduler.Tick();
    }

    public void Dispose()
    {
        StopAllTasks();
        LockStepManager.frameIndexController.clock = FrameIndexController.MonotonicTicks;
        LockStepManager.Reset();
        LTime.targetFrameRate = 16;
        Probe.Journal = null;
        LockstepLog.SetSink(null);
    }
}

/// <summary>A behaviour that writes its callbacks to the test's journal as "label:Callback@frame".</summary>
public class Probe : LBehavior
{
    public static List<string>? Journal;
    public Action<Probe>? OnStartHook;
    public Action<Probe>? OnUpdateHook;
    public Action<Probe>? OnAwakeHook;
    public string Label = "?";
    public int Updates;

    public override void Awake()
    {
        Label = gameObject!.name + "." + gameObject.behaviors.IndexOf(this);
        Write("Awake");
        OnAwakeHook?.Invoke(this);
    }

    public override void OnEnable() => Write("OnEnable");

    public override void OnDisable() => Write("OnDisable");

    public override void Start()
    {
        Write("Start");
        OnStartHook?.Invoke(this);
    }

    public override void Update()
    {
        Updates++;
        Write("Update");
        OnUpdateHook?.Invoke(this);
    }

    public override void OnDestroy() => Write("OnDestroy");

    protected void Write(string callback) => Journal?.Add($"{Label}:{callback}@{LTime.frameIndex}");
}

public sealed class OtherProbe : Probe
{
}

public sealed class Thrower : LBehavior
{
    public override void Update() => throw new InvalidOperationException("update fails");
}
