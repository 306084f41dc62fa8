using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Loop;

/// <summary>
/// Runs the world one frame at a time. <see cref="Frame"/> goes, always in this order:
/// 1. work posted to <see cref="MainThread"/> from other threads;
/// 2. input sampling;
/// 3. fixed steps, as many as the accumulated game time holds (FixedUpdate);
/// 4. first-frame calls (Start) and then every-frame calls (Update);
/// 5. routines, then tweens;
/// 6. navigation agents along their paths, then 2D trigger contacts (enter and exit calls);
/// 7. after-frame calls (LateUpdate);
/// 8. rendering: world cameras by depth, then the passes drawn over them (UI);
/// 9. end-of-frame destruction.
/// A callback that throws is logged with its object's name and the frame goes on.
/// </summary>
public sealed class Host
{
    [ThreadStatic]
    private static Host? _current;

    private readonly IInputSource _inputSource;
    private readonly FrameRenderer _frameRenderer = new();
    private bool _quit;
    private bool _inFrame;
    private bool _quitAtFrameEnd;

    public Host(IRenderer? renderer = null, IInputSource? input = null)
    {
        Renderer = renderer ?? new NullRenderer();
        _inputSource = input ?? new ManualInputSource();
        MakeCurrent();
    }

    /// <summary>The host running on this thread, for the static <see cref="Time"/>, <see cref="Input"/> and <see cref="Screen"/>.</summary>
    public static Host? Current => _current;

    public World World { get; } = new();

    public GameTime Time => World.Time;

    public MainThreadQueue MainThread { get; } = new();

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public IRenderer Renderer { get; }

    /// <summary>Drawn after the world cameras each frame, in list order; where the widget kit draws its panels.</summary>
    public IList<IRenderPass> OverlayPasses => _frameRenderer.OverlayPasses;

    /// <summary>Where audio sources play; the null backend, which only keeps time, until a device is set.</summary>
    public IAudioBackend Audio { get; set; } = new NullAudioBackend();

    /// <summary>Set to be saved when the application quits.</summary>
    public Preferences? Preferences { get; set; }

    public bool HasQuit => _quit;

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised on the main thread when the platform runs short of memory: drop what can be loaded again.</summary>
    public event Action? LowMemory;

    /// <summary>Raised on the main thread once a scene has been loaded and put in place.</summary>
    public event Action? SceneLoaded;

    /// <summary>One frame of <paramref name="realDeltaSeconds"/> real seconds; game time advances by it times the time scale.</summary>
    public void Frame(float realDeltaSeconds)
    {
        if (_quit)
        {
            throw new InvalidOperationException("the host has quit; it runs no more frames");
        }

        _inFrame = true;
        try
        {
            MakeCurrent();
            Time.BeginFrame(realDeltaSeconds);
            MainThread.RunPending();
            Input.Advance(_inputSource.Sample());
            while (Time.TryBeginFixedStep())
            {
                World.RunFrameCalls(FrameCalls.FixedUpdate);
                Time.EndFixedStep();
            }

            World.RunStarts();
            World.RunFrameCalls(FrameCalls.Update);
            World.Routines.Step();
            World.Tweens.Step(Time.DeltaTime);
            World.NavMesh.StepAgents(Time.DeltaTime);
            World.Physics2D.UpdateTriggers();
            World.RunFrameCalls(FrameCalls.LateUpdate);
            _frameRenderer.Render(World, Renderer, Screen);
            World.RunDestruction();
        }
        finally
        {
            _inFrame = false;
        }

        if (_quitAtFrameEnd)
        {
            Quit();
        }
    }

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus)
        {
            return;
        }

        HasFocus = hasFocus;
        MakeCurrent();
        World.Broadcast(Callback.OnApplicationFocus, hasFocus);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        MakeCurrent();
        World.Broadcast(Callback.OnApplicationPause, paused);
    }

    /// <summary>From any thread (the platform's, or a test's): <see cref="LowMemory"/> runs at the start of the next frame.</summary>
    public void NotifyLowMemory() => MainThread.Post(RaiseLowMemory);

    /// <summary>On the main thread, by whoever finished loading a scene: <see cref="SceneLoaded"/> runs at once.</summary>
    public void NotifySceneLoaded()
    {
        MakeCurrent();
        RaiseEach(SceneLoaded, "scene-loaded handler");
    }

    /// <summary>
    /// Unloads the loaded assets that no live object or loaded bundle holds: a full blocking collection lets go of
    /// them, then the renderer frees their GPU copies. Slow, so for moments the player waits anyway (a logout, low memory).
    /// </summary>
    public void UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Renderer.ReleaseCollected();
    }

    /// <summary>
    /// Tells every behaviour the application quits, saves the preferences, then destroys every object; during a frame,
    /// at that frame's end.
    /// </summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }

        // Asked from a behaviour's callback, the teardown waits for the frame's end: destroying every object while
        // the frame walks them would cut the walk short.
        if (_inFrame)
        {
            _quitAtFrameEnd = true;
            return;
        }

        MakeCurrent();
        World.Broadcast(Callback.OnApplicationQuit, false);
        SavePreferences();
        World.DestroyAll();
        _quit = true;
    }

    /// <summary>A full disk or a read-only folder loses the settings, but must not stop the objects' teardown.</summary>
    private void SavePreferences()
    {
        try
        {
            Preferences?.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Exception(ex, "saving the preferences on quit");
        }
    }

    private void RaiseLowMemory() => RaiseEach(LowMemory, "low-memory handler");

    // One handler that throws is logged and the others still run.
    private static void RaiseEach(Action? handlers, string context)
    {
        foreach (var handler in handlers?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, context);
            }
        }
    }

    private void MakeCurrent()
    {
        _current = this;
        World.MakeCurrent(World);
    }
}
