/*
 * Pins down the order in which a host calls its behaviours, and when objects wake, start, switch
 * off, end and run routines. Probe behaviours write entries such as "A.Update" into one shared
 * journal while a manual clock runs frames by hand. Most tests clear the journal, run a frame or
 * two and compare what Calls picks out for one name, or the whole journal, with an exact string.
 * HookPhase lets a test act from within a chosen phase of the frame. Behaviours run in order of
 * creation, so the tests make A before B.
 */
using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;

namespace Engine.Tests.Loop;

public sealed class LifecycleTests
{
    // One fixed step per frame keeps the expected journals short and exact.
    private const float Step = 0.02f;

    /// <summary>
    /// The test runner makes a new instance of the class for each case, so host, clock and journal
    /// start fresh every time.
    /// </summary>
    private readonly Host host = new();
    private readonly ManualClock clock;
    /// <summary>
    /// Probes only append to it, so a test clears it when earlier calls should not count.
    /// </summary>
    private readonly List<string> journal = [];

    public LifecycleTests()
    {
        // Step length and frame length are equal, which makes one fixed step due in each frame.
        host.Time.FixedDeltaTime = Step;
        clock = new ManualClock(host, Step);
    }

    /// <summary>
    /// The rows show that waking happens at once in any phase, while Start waits for the next
    /// first-frame pass. A creation before that pass, as from MainThread, still starts in the same
    /// frame; one made during or after it starts a frame later.
    /// </summary>
    public static TheoryData<string, string> CreationCases => new()
    {
        // phase in frame 1 in which A makes B -> B's calls in frames 1 and 2 ("|" separates frames)
        { "BeforeFrames", "Awake OnEnable | Start Update LateUpdate | FixedUpdate Update LateUpdate" },
        { "MainThread", "| Awake OnEnable Start Update LateUpdate | FixedUpdate Update LateUpdate" },
        // A itself gets its first fixed step in frame 2, as nothing gets fixed steps before it has started.
        { "FixedUpdate", "| | Awake OnEnable Start Update LateUpdate" },
        { "Start", "| Awake OnEnable | Start Update LateUpdate" },
        { "Update", "| Awake OnEnable | Start Update LateUpdate" },
        { "Routine", "| Awake OnEnable | Start Update LateUpdate" },
        { "LateUpdate", "| Awake OnEnable | Start Update LateUpdate" },
    };

    [Theory]
    [MemberData(nameof(CreationCases))]
    public void A_behaviour_made_in_any_phase_wakes_at_once_and_starts_at_the_next_first_frame_phase(string phase, string expected)
    {
        var a = MakeProbe("A");
        // The hook fires in every frame, so this flag keeps it from making a second B.
        var made = false;
        void MakeB()
        {
            if (!made)
            {
                made = true;
                MakeProbe("B");
            }
        }

        if (phase == "BeforeFrames")
        {
            MakeB();
        }

        HookPhase(a, phase, MakeB);
        // The bars mark where each frame begins. Whatever B did before the first bar happened
        // before any frame ran.
        journal.Add("|");
        clock.RunFrames(1);
        journal.Add("|");
        clock.RunFrames(1);

        Assert.Equal(expected, Calls("B"));
    }

    /// <summary>
    /// Read together, the rows give the order within a frame: posted work, fixed steps, first-frame
    /// starts, updates, routines, late updates. B keeps the calls it got before the destruction and
    /// loses the rest. A runs before B, so a destruction in A's Update already costs B its own.
    /// </summary>
    public static TheoryData<string, string> DestructionCases => new()
    {
        // phase in frame 2 in which A destroys B -> B's calls in frame 2
        { "MainThread", "OnDisable OnDestroy" },
        { "FixedUpdate", "OnDisable OnDestroy" },
        { "Start", "FixedUpdate OnDisable OnDestroy" },
        { "Update", "FixedUpdate OnDisable OnDestroy" },
        { "Routine", "FixedUpdate Update OnDisable OnDestroy" },
        { "LateUpdate", "FixedUpdate Update OnDisable OnDestroy" },
        { "OwnUpdate", "FixedUpdate Update OnDisable OnDestroy" },
    };

    [Theory]
    [MemberData(nameof(DestructionCases))]
    public void A_destroyed_object_gets_no_more_frame_calls_and_is_torn_down_at_the_end_of_that_frame(string phase, string expected)
    {
        var a = MakeProbe("A");
        var b = MakeProbe("B");
        clock.RunFrames(1);
        journal.Clear();

        // The hook may fire in other frames too, so the action checks the frame number. One frame
        // has run, which makes this 2.
        var frame2 = host.Time.FrameCount + 1;
        void DestroyB()
        {
            if (host.Time.FrameCount == frame2)
            {
                EngineObject.Destroy(b.GameObject);
            }
        }

        if (phase == "OwnUpdate")
        {
            // B ends itself during its own Update. That call stands in the journal, but LateUpdate
            // no longer comes.
            b.Hook = (_, call) =>
            {
                if (call == "Update")
                {
                    DestroyB();
                }
            };
        }
        else
        {
            HookPhase(a, phase, DestroyB);
        }

        clock.RunFrames(1);
        Assert.Equal(expected, Calls("B"));
        Assert.True(b.IsDestroyed);
        Assert.True(b.GameObject.IsDestroyed);
        Assert.False(EngineObject.IsAlive(b.GameObject));
        Assert.Null(host.World.Find("B"));

        // Two more frames show that nothing reaches B after its teardown.
        journal.Clear();
        clock.RunFrames(2);
        Assert.Equal(string.Empty, Calls("B"));
    }

    /// <summary>
    /// Unlike a destruction, disabling takes effect in the middle of the phase: OnDisable runs
    /// inside the assignment. B loses the call of the phase in which A acts, because A runs first.
    /// </summary>
    public static TheoryData<string, string> DisableCases => new()
    {
        // phase in frame 2 in which A disables B -> B's calls in frame 2
        { "FixedUpdate", "OnDisable" },
        { "Start", "FixedUpdate OnDisable" },
        { "Update", "FixedUpdate OnDisable" },
        { "LateUpdate", "FixedUpdate Update OnDisable" },
    };

    [Theory]
    [MemberData(nameof(DisableCases))]
    public void A_disabled_behaviour_gets_OnDisable_at_once_and_no_frame_calls_until_enabled(string phase, string expected)
    {
        var a = MakeProbe("A");
        var b = MakeProbe("B");
        clock.RunFrames(1);
        journal.Clear();
        var frame2 = host.Time.FrameCount + 1;
        HookPhase(a, phase, () =>
        {
            if (host.Time.FrameCount == frame2)
            {
                b.Enabled = false;
            }
        });

        clock.RunFrames(1);
        Assert.Equal(expected, Calls("B"));

        journal.Clear();
        clock.RunFrames(1);
        Assert.Equal(string.Empty, Calls("B"));

        // Start does not appear again, as it runs once in a behaviour's life. Having started
        // before, B also gets its fixed step in this very frame.
        b.Enabled = true;
        clock.RunFrames(1);
        Assert.Equal("OnEnable FixedUpdate Update LateUpdate", Calls("B"));
    }

    /// <summary>
    /// Enabled from A's fixed step, B gets no FixedUpdate in that frame because it has not started,
    /// but it is in time for the first-frame pass that follows.
    /// </summary>
    public static TheoryData<string, string> EnableCases => new()
    {
        // phase in frame 2 in which A enables B, which woke disabled -> B's calls in frames 2 and 3
        { "MainThread", "OnEnable Start Update LateUpdate | FixedUpdate Update LateUpdate" },
        { "FixedUpdate", "OnEnable Start Update LateUpdate | FixedUpdate Update LateUpdate" },
        // The first-frame pass has gone past B when the starter enables it.
        { "Start", "OnEnable | Start Update LateUpdate" },
        { "Update", "OnEnable | Start Update LateUpdate" },
        { "Routine", "OnEnable | Start Update LateUpdate" },
        { "LateUpdate", "OnEnable | Start Update LateUpdate" },
    };

    [Theory]
    [MemberData(nameof(EnableCases))]
    public void A_behaviour_that_woke_disabled_starts_at_the_first_first_frame_phase_after_it_is_enabled(string phase, string expected)
    {
        var a = MakeProbe("A");
        // The object is made inactive so that the journal can be attached and the behaviour
        // disabled before it wakes. MakeProbe would not do, as its probe wakes enabled inside
        // AddComponent.
        var go = new GameObject("B", host.World, active: false);
        var b = go.AddComponent<Probe>();
        b.Journal = journal;
        b.Enabled = false;
        go.SetActive(true);
        clock.RunFrames(1);
        // Activating the object wakes the disabled behaviour but neither enables nor starts it.
        Assert.Equal("Awake", Calls("B"));
        journal.Clear();

        var frame2 = host.Time.FrameCount + 1;
        HookPhase(a, phase, () =>
        {
            if (host.Time.FrameCount == frame2)
            {
                b.Enabled = true;
            }
        });
        clock.RunFrames(1);
        journal.Add("|");
        clock.RunFrames(1);
        Assert.Equal(expected, Calls("B"));
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated_and_children_follow_their_parent()
    {
        var parent = new GameObject("P", host.World, active: false);
        var p = parent.AddComponent<Probe>();
        p.Journal = journal;
        var child = new GameObject("C", host.World);
        // The child is created active and becomes inactive through its parent. This has to come
        // before AddComponent, or the probe would wake at once.
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<Probe>();
        c.Journal = journal;

        clock.RunFrames(1);
        Assert.Empty(journal);

        parent.SetActive(true);
        // The parent wakes and is enabled fully before its child is touched.
        Assert.Equal("P.Awake P.OnEnable C.Awake C.OnEnable", string.Join(' ', journal));

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal("P.OnDisable C.OnDisable", string.Join(' ', journal));
        // The child keeps its own switch on; only the state worked out through its parent is off.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        journal.Clear();
        EngineObject.Destroy(parent);
        clock.RunFrames(1);
        // OnDisable is missing because both were already disabled when the parent was switched
        // off.
        Assert.Equal("P.OnDestroy C.OnDestroy", string.Join(' ', journal));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void An_object_destroyed_before_it_ever_woke_gets_no_calls()
    {
        var go = new GameObject("N", host.World, active: false);
        go.AddComponent<Probe>().Journal = journal;
        EngineObject.Destroy(go);
        clock.RunFrames(1);
        // Even OnDestroy is left out, since it is owed only to a behaviour that has had its Awake.
        Assert.Empty(journal);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_at_the_end_of_the_frame()
    {
        var b = MakeProbe("B");
        clock.RunFrames(1);
        journal.Clear();
        EngineObject.Destroy(b);
        // The component can still be found after Destroy, because it leaves its object only at the
        // end of the frame.
        Assert.Same(b, b.GameObject.GetComponent<Probe>());
        clock.RunFrames(1);
        Assert.Equal("OnDisable OnDestroy", Calls("B"));
        Assert.Null(b.GameObject.GetComponent<Probe>());
        Assert.False(b.GameObject.IsDestroyed);
        // A transform cannot be taken off its object, so destroying one alone is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(b.GameObject.Transform));
    }

    [Fact]
    public void A_delayed_destroy_waits_the_game_seconds_asked()
    {
        var b = MakeProbe("B");
        clock.FrameSeconds = 0.1f;
        EngineObject.Destroy(b.GameObject, 0.5f);
        // Four frames make 0.4 s, short of the 0.5 asked; the fifth reaches it.
        clock.RunFrames(4);
        Assert.False(b.IsDestroyed);
        clock.RunFrames(1);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_object_and_the_next_behaviour_still_runs()
    {
        using var log = new CapturingLogSink();
        // The unusual name ties the log entry checked below to this one object.
        var a = MakeProbe("Thrower-7a1");
        a.ThrowIn = "Update";
        MakeProbe("B");

        clock.RunFrames(2);

        Assert.Equal("Awake OnEnable Start Update LateUpdate FixedUpdate Update LateUpdate", Calls("B"));
        // A throw does not disable the behaviour: the same frame still brings LateUpdate, and the
        // next one calls Update again.
        Assert.Equal("Awake OnEnable Start Update LateUpdate FixedUpdate Update LateUpdate", Calls("Thrower-7a1"));
        Assert.True(log.Contains(LogLevel.Exception, "Update of Probe on 'Thrower-7a1'"));
    }

    [Fact]
    public void Focus_pause_and_quit_reach_every_enabled_behaviour_and_quitting_tears_everything_down()
    {
        MakeProbe("A");
        var b = MakeProbe("B");
        // Disabled, B hears nothing of focus, pause or quit, but having woken it still gets
        // OnDestroy.
        b.Enabled = false;
        clock.RunFrames(1);
        journal.Clear();

        host.SetFocus(false);
        host.SetPaused(true);
        // The second call changes nothing, and the journal must show a single pause.
        host.SetPaused(true);
        host.Quit();

        Assert.Equal(
            "A.OnApplicationFocus(False) A.OnApplicationPause(True) A.OnApplicationQuit A.OnDisable A.OnDestroy B.OnDestroy",
            string.Join(' ', journal));
        // Outside a frame the quit tears down before it returns, and a host that has quit refuses
        // further frames.
        Assert.Throws<InvalidOperationException>(() => host.Frame(Step));
    }

    [Fact]
    public void A_quit_asked_in_an_update_lets_the_frame_finish_and_tears_down_at_its_end()
    {
        var a = MakeProbe("A");
        MakeProbe("B");
        clock.RunFrames(1);
        journal.Clear();
        // The quit comes from A's Update, yet B's Update and both late updates still run. Every
        // behaviour then hears of the quit before the first one is torn down.
        a.Hook = (_, call) =>
        {
            if (call == nameof(Probe.Update))
            {
                host.Quit();
            }
        };

        host.Frame(Step);

        Assert.True(host.HasQuit);
        Assert.Equal(
            "A.FixedUpdate B.FixedUpdate A.Update B.Update A.LateUpdate B.LateUpdate A.OnApplicationQuit B.OnApplicationQuit A.OnDisable A.OnDestroy B.OnDisable B.OnDestroy",
            string.Join(' ', journal));
    }

    [Fact]
    public void A_preferences_save_that_fails_on_quit_is_logged_and_the_teardown_still_runs()
    {
        using var folder = new TempFolder();
        using var log = new CapturingLogSink();
        // A file where the folder should be: the save cannot create its folder.
        File.WriteAllText(folder.File("blocked"), "");
        host.Preferences = new Engine.Platform.Preferences(Path.Combine(folder.File("blocked"), "prefs.json"));
        // Gives the preferences a value to write, so that quitting has something to save.
        host.Preferences.SetInt("volume", 3);
        MakeProbe("A");
        clock.RunFrames(1);
        journal.Clear();

        host.Quit();

        Assert.True(host.HasQuit);
        // The quit call, the disabling and the destruction all take place although the save
        // failed.
        Assert.Equal("A.OnApplicationQuit A.OnDisable A.OnDestroy", string.Join(' ', journal));
        Assert.True(log.Contains(LogLevel.Exception, "saving the preferences"));
    }

    [Fact]
    public void Routines_wait_exactly_the_frames_and_seconds_asked()
    {
        var owner = MakeProbe("R");
        clock.FrameSeconds = 0.1f;
        var marks = new List<(string What, long Frame)>();
        var ready = false;

        IEnumerator Inner()
        {
            // The inner body starts in frame 14, in the same step that yields it, and ends in 15.
            // The outer one goes on in 16, a frame after the inner ended.
            yield return null;
            marks.Add(("inner done", host.Time.FrameCount));
        }

        IEnumerator Body()
        {
            marks.Add(("start", host.Time.FrameCount));
            yield return null;
            marks.Add(("next frame", host.Time.FrameCount));
            yield return Wait.NextFrame;
            marks.Add(("next frame again", host.Time.FrameCount));
            // At 0.1 s a frame this takes five frames, from 3 to 8.
            yield return new WaitSeconds(0.5f);
            marks.Add(("half a second", host.Time.FrameCount));
            // From here a frame counts for 0.05 game seconds, so the next wait of 0.1 takes two
            // frames, to 10. The real-time wait after it ignores the scale and takes three, to 13.
            host.Time.TimeScale = 0.5f;
            yield return new WaitSeconds(0.1f);
            marks.Add(("0.1 game s at half speed", host.Time.FrameCount));
            yield return new WaitRealSeconds(0.3f);
            marks.Add(("0.3 real s", host.Time.FrameCount));
            yield return new WaitUntil(() => ready);
            marks.Add(("condition", host.Time.FrameCount));
            yield return Inner();
            marks.Add(("after inner", host.Time.FrameCount));
        }

        clock.RunFrames(1);
        // The first step runs inside StartRoutine, which is why "start" is marked with frame 1,
        // already over.
        owner.StartRoutine(Body());
        // Ends at frame 13, with the routine held by its condition. Setting the flag now lets it
        // pass in frame 14.
        clock.RunFrames(12);
        ready = true;
        clock.RunFrames(4);

        Assert.Equal(
            [("start", 1), ("next frame", 2), ("next frame again", 3), ("half a second", 8),
             ("0.1 game s at half speed", 10), ("0.3 real s", 13), ("condition", 14), ("inner done", 15),
             ("after inner", 16)],
            marks);
    }

    [Fact]
    public void Routines_stop_when_their_object_goes_inactive_and_a_throwing_step_is_logged()
    {
        using var log = new CapturingLogSink();
        var owner = MakeProbe("Routine-owner-93c");
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine step fails");
        }

        var counting = owner.StartRoutine(Counting());
        var failing = owner.StartRoutine(Failing());
        clock.RunFrames(2);
        // One step ran inside StartRoutine and one in each of the two frames.
        Assert.Equal(3, steps);
        Assert.True(failing.IsDone);
        Assert.True(log.Contains(LogLevel.Exception, "routine of Probe on 'Routine-owner-93c'"));

        // Going inactive ends the routine for good. Switching the object back on does not resume
        // it, so the count stays at 3.
        owner.GameObject.SetActive(false);
        owner.GameObject.SetActive(true);
        clock.RunFrames(2);
        Assert.Equal(3, steps);
        Assert.True(counting.IsDone);
        Assert.Throws<InvalidOperationException>(() =>
        {
            owner.GameObject.SetActive(false);
            owner.StartRoutine(Counting());
        });
    }

    public static TheoryData<string> EndingCases => ["Stop", "StopInsideStep", "Inactive", "Destroyed", "Throws", "RunsOut"];

    [Theory]
    [MemberData(nameof(EndingCases))]
    public void Every_way_a_routine_ends_releases_what_its_body_holds_once(string ending)
    {
        using var log = new CapturingLogSink();
        var owner = MakeProbe("Routine-release-4d1");
        var held = new ReleaseProbe();
        // The body needs its own routine to stop itself, but this is set only when StartRoutine
        // returns. The first step runs before that, so the body yields once before using it.
        Routine? routine = null;
        IEnumerator Body()
        {
            // The using releases the object when the body leaves it by running out or throwing, or
            // when the iterator is disposed while it waits at a yield.
            using var _ = held;
            yield return null;
            if (ending == "StopInsideStep")
            {
                // A body cannot be disposed while it is running, so the release has to wait until
                // this step yields.
                routine!.Stop();
                Assert.Equal(0, held.Released);
                yield return null;
            }

            if (ending == "Throws")
            {
                throw new InvalidOperationException("step fails");
            }

            if (ending == "RunsOut")
            {
                yield break;
            }

            while (true)
            {
                yield return null;
            }
        }

        routine = owner.StartRoutine(Body());
        Assert.Equal(0, held.Released);
        // The other three endings come from within the body once frames run.
        switch (ending)
        {
            case "Stop":
                routine.Stop();
                break;
            case "Inactive":
                owner.GameObject.SetActive(false);
                break;
            case "Destroyed":
                GameObject.Destroy(owner.GameObject);
                break;
        }

        clock.RunFrames(3);
        Assert.True(routine.IsDone);
        Assert.Equal(1, held.Released);
        // Stopping a routine that has already ended must not release a second time.
        routine.Stop();
        Assert.Equal(1, held.Released);
    }

    /// <summary>
    /// Makes an active object with a probe on it. The order of calls to this method sets the order
    /// in which the probes run.
    /// </summary>
    private Probe MakeProbe(string name)
    {
        var go = new GameObject(name, host.World);
        var probe = go.AddComponent<Probe>();
        probe.Journal = journal;
        // Awake and OnEnable ran inside AddComponent, before the journal was attached.
        journal.Add($"{name}.Awake");
        journal.Add($"{name}.OnEnable");
        return probe;
    }

    /// <summary>Runs the action in the named phase of every frame, from A (created first, so it runs before B), or for Start from a starter made now.</summary>
    private void HookPhase(Probe a, string phase, Action action)
    {
        switch (phase)
        {
            case "MainThread":
                // Posted work runs once, at the start of the next frame, so the hook posts it
                // again in each LateUpdate for the frame after.
                host.MainThread.Post(action);
                host.MainThread.Post(() => { });
                a.Hook = (_, call) =>
                {
                    if (call == "LateUpdate")
                    {
                        host.MainThread.Post(action);
                    }
                };
                break;
            case "Routine":
                a.StartRoutine(EveryFrame(action));
                break;
            case "Start":
                // A starter made now starts in the next frame's first-frame phase, after every earlier behaviour.
                var starter = new GameObject("S", host.World).AddComponent<Probe>();
                // Start comes once, so the action runs once. The starter has no journal attached
                // and leaves no entries.
                starter.Hook = (_, call) =>
                {
                    if (call == "Start")
                    {
                        action();
                    }
                };
                break;
            case "BeforeFrames":
                break;
            // The remaining phases bear the name of the call they stand for, so the name is
            // compared directly.
            default:
                a.Hook = (_, call) =>
                {
                    if (call == phase)
                    {
                        action();
                    }
                };
                break;
        }
    }

    private static IEnumerator EveryFrame(Action action)
    {
        while (true)
        {
            // Yielding first keeps the action from running inside StartRoutine, outside the
            // routine phase.
            yield return null;
            action();
        }
    }

    /// <summary>
    /// Keeps the entries of one name and the frame bars, without the name. For B, the entries
    /// "A.Update", "|", "B.Awake", "B.OnEnable" give "| Awake OnEnable". The dot in the prefix
    /// keeps a name from matching a longer one that begins the same way.
    /// </summary>
    private string Calls(string name)
    {
        var prefix = name + ".";
        return string.Join(' ', journal.Where(e => e == "|" || e.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => e == "|" ? "|" : e[prefix.Length..])).Trim();
    }

    private sealed class ReleaseProbe : IDisposable
    {
        /// <summary>
        /// A count rather than a flag, so that a double release shows.
        /// </summary>
        public int Released { get; private set; }

        public void Dispose() => Released++;
    }
}
