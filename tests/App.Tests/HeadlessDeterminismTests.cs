/*
 * Plays the sample dungeon several times and compares the simulated frames' hashes, to show that
 * the simulation depends on its seeds and inputs and not on the process, the frame rate or the
 * views. Run hands out a HeadlessRun standing in the hall, Played plays the dungeon and insists on
 * success, and RunComparison.FirstDifference returns null for equal lists or a report for lists
 * that part. Runs within a test share one world unless the test makes another, so each run must be
 * disposed before the next is made. The process test starts the built app instead and compares the
 * files it writes.
 */
using System.Diagnostics;
using App.Headless;
using Client.Core.Session;
using Client.Dungeon.Run;
using Client.Dungeon.Host;
using Client.Shell.States;
using Engine.Loop;
using yvLockstep;

namespace App.Tests;

/// <summary>
/// The sample dungeon's hash list, frame by frame: the same again in a second run of the process and in a fresh
/// process, another with another seed pair or another input; where two lists part, the report names the frame, the
/// object and the field.
/// </summary>
public sealed class HeadlessDeterminismTests : IDisposable
{
    private const int Dungeon = HeadlessSettings.DefaultDungeonId;

    // A whole run of the sample takes about 11,000 host frames.
    private const int RunFrameLimit = 40_000;

    // Host frames into the first room after which the changed input holds the hero still; a simulated frame takes a few.
    private const int StillFrom = 120;

    /// <summary>
    /// Holds for each child process on its own, so the test that starts two can take up to six
    /// minutes.
    /// </summary>
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this world. The
    /// app in it starts only when Run or a test first asks for it.
    /// </summary>
    private readonly AppWorld _world = new();
    private readonly HeadlessSettings _settings = new();

    public HeadlessDeterminismTests() => _world.AcceptPrivacy();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Plays twice on one HeadlessRun, so anything that the first play leaves behind in the process
    /// would show up as a difference in the second list.
    /// </summary>
    [Fact]
    public void A_second_run_in_the_same_process_back_from_the_hall_with_the_clock_set_back_writes_the_same_list()
    {
        using var run = Run();
        var first = Played(run);
        // Copied because the run's own list is about the second play by the time the two are
        // compared at the end.
        var firstBoundaries = run.Boundaries.ToArray();

        // The second play has to begin at the same wall clock time as the first; a clock left
        // running on would be an input that differs.
        Assert.Equal(_settings.ClockTicks, WallClock.Ticks);
        var second = Played(run);

        // Guards against an empty success: two lists broken off after a few frames could match as
        // well.
        Assert.True(first.Hashes.Count > 1000, $"{first.Hashes.Count} simulated frames");
        var report = RunComparison.FirstDifference(first, second);
        Assert.True(report is null, report);

        // Three rooms, each chosen, loaded and settled, with the run's hash at each.
        Assert.Equal(["choice", "load", "settlement"], firstBoundaries.Take(3).Select(line => line.Split(' ')[0]));
        // Three rooms with three lines each make 9. Each line is a step, a name without spaces and
        // a hash of 16 hex digits.
        Assert.Equal(9, firstBoundaries.Length);
        Assert.All(firstBoundaries, line => Assert.Matches("^(choice|load|settlement) [^ ]+ [0-9a-f]{16}$", line));
        Assert.Equal(firstBoundaries, run.Boundaries);
    }

    [Fact]
    public void A_run_in_a_fresh_world_after_another_world_s_run_in_the_process_writes_the_same_list()
    {
        HeadlessResult first;
        using (var run = Run())
        {
            first = Played(run);
        }

        // The first world has to be shut down before the next one starts, because both work
        // through the same static instances. The class's own Dispose then calls it a second time
        // at the end of the test.
        _world.Dispose();
        using var later = new AppWorld();
        later.AcceptPrivacy();
        // Built by hand because Run always works on the class's own world. No BeforeFrame is
        // given, so equal lists also need the run's default steering to match the driver that Run
        // passes in.
        using var again = new HeadlessRun(later.Start(), _settings) { KeepRecords = true, FrameLimit = RunFrameLimit };
        var hall = again.RunToHall();
        Assert.True(hall.Succeeded, hall.Failure);
        var second = Played(again);

        var report = RunComparison.FirstDifference(first, second);
        Assert.True(report is null, report);
    }

    [Fact]
    public void A_changed_seed_pair_changes_the_list_and_the_report_names_where_it_parts()
    {
        using var run = Run();
        var first = Played(run);
        var firstBoundaries = run.Boundaries.ToArray();

        // XOR with a value other than zero always changes the state, whatever it was before.
        GameClientDL.Instance.DungeonRngInitState ^= 0x5DEECE66DUL;
        // Play is called without the success check of Played: under other seeds the run may end
        // differently, and only the point where the lists part matters.
        var changed = run.Play(Dungeon);

        AssertParts(first, changed);
        Assert.NotEqual(firstBoundaries[0], run.Boundaries[0]);
    }

    /// <summary>
    /// Shows that the list follows the input and that the change does not appear before it was
    /// made. Both runs use the same seeds, so the pause is their only difference.
    /// </summary>
    [Fact]
    public void A_changed_input_changes_the_list_from_the_frame_it_changed_on()
    {
        HeadlessResult first;
        using (var run = Run())
        {
            first = Played(run);
        }

        // The hero stands still for a stretch of the first room, then follows the driver as before.
        var driver = new HeadlessInputDriver();
        int lockstepFrames = 0;
        // The driver goes first so that the zeros overwrite its direction; the other way round the
        // pause would be lost. The counter rises only in lockstep frames, which places the pause
        // in frames 121 to 150.
        using var late = Run(() =>
        {
            driver.Drive();
            if (GameFSM.Instance?.CurrentState?.StateType == GameStateType.DeterministicLockstep && ++lockstepFrames is > StillFrom and <= StillFrom + 30
                && RoomCtx.GameDL is { } room)
            {
                room.DirX = FScalar.zero;
                room.DirY = FScalar.zero;
            }
        });
        var changed = Played(late);

        int parted = AssertParts(first, changed);
        // Translates host frames into simulated ones: with four host frames to a simulated frame,
        // 120 become 30, and with one to one they stay 120. An earlier parting would mean that the
        // lists differed before the input did.
        Assert.InRange(parted, StillFrom / 4, StillFrom);
    }

    /// <summary>
    /// Nothing held in memory can carry over between the two runs here, so equal files also rule
    /// out values that vary from process to process.
    /// </summary>
    [Fact]
    public void Two_fresh_processes_of_the_built_app_write_identical_hash_files()
    {
        var folder = Path.GetDirectoryName(_world.CopyBuiltApp())!;

        var first = Hashes(folder, "first.hashes");
        var second = Hashes(folder, "second.hashes");

        Assert.True(first.Length > 1000, $"{first.Length} lines");
        Assert.All(first, line => Assert.Matches("^[0-9]+ [0-9a-f]{16}$", line));
        Assert.Equal(first, second);
    }

    [Fact]
    public void Runs_drawing_30_and_60_frames_a_second_write_the_same_list()
    {
        HeadlessResult at60;
        using (var run = Run())
        {
            at60 = Played(run);
        }

        HeadlessResult at30;
        using (var run = Run(frameSeconds: 1f / 30f))
        {
            at30 = Played(run);
        }

        // Proves that the frame rate really changed; without it, two runs at the same rate would
        // pass as well.
        Assert.True(at30.Frames < at60.Frames, $"{at30.Frames} frames at 30 against {at60.Frames} at 60");
        var report = RunComparison.FirstDifference(at60, at30);
        Assert.True(report is null, report);
    }

    /// <summary>
    /// Records the direction standing before each tick while keys steer through a real stick, then
    /// plays again with the stick gone and writes those directions back. Neither play has to
    /// succeed, as steering in eight ways may lose the fight; the lists only have to agree.
    /// </summary>
    [Fact]
    public void A_run_steered_by_keys_through_the_stick_replays_to_the_same_list_from_the_directions_the_stick_wrote()
    {
        var app = _world.App ?? _world.Start();
        var stickObject = new Engine.Core.GameObject("Joystick", app.Host.World);
        stickObject.Transform.SetParent(app.Boot.UIRoot!.Transform, worldPositionStays: false);
        stickObject.AddComponent<Client.Presentation.UIJoystick>();
        var aim = new HeadlessInputDriver();
        var written = new Dictionary<(string?, long), (FScalar X, FScalar Y)>();
        HeadlessResult steered;
        using (var run = Run(beforeFrame: () => SteerByKeys(aim, written)))
        {
            steered = run.Play(Dungeon);
        }

        // The stick and the held keys have to go before the replay, or they would write directions
        // of their own over the recorded ones.
        Engine.Core.EngineObject.Destroy(stickObject);
        _world.Input.State = default;
        var replayedTicks = 0;
        HeadlessResult replayed;
        using (var run = Run(beforeFrame: () =>
        {
            if (RoomCtx.GameDL is { } room && written.TryGetValue(NextTick(), out var direction))
            {
                (room.DirX, room.DirY) = direction;
                replayedTicks++;
            }
        }))
        {
            replayed = run.Play(Dungeon);
        }

        Assert.True(steered.Hashes.Count > 300, $"{steered.Hashes.Count} simulated frames");
        Assert.Contains(written.Values, d => d.X != FScalar.zero && d.Y != FScalar.zero);
        // Several host frames can fall before the same tick and each writes its direction back, so
        // the count may exceed the number of entries but must not fall short of it.
        Assert.True(replayedTicks >= written.Count, $"{replayedTicks} of {written.Count} directions written back");
        var report = RunComparison.FirstDifference(steered, replayed);
        Assert.True(report is null, report);
    }

    [Fact]
    public void Runs_with_views_on_and_off_write_the_same_list()
    {
        HeadlessResult withViews;
        using (var run = Run())
        {
            withViews = Played(run);
        }

        HeadlessResult withoutViews;
        using (var run = Run(settings: _settings with { Views = false }))
        {
            // The switch is static and set by the run, so it is checked while the run is alive,
            // and again after its disposal to show that it was put back.
            Assert.False(Client.Presentation.Views.Enabled);
            withoutViews = Played(run);
        }

        Assert.True(Client.Presentation.Views.Enabled);
        var report = RunComparison.FirstDifference(withViews, withoutViews);
        Assert.True(report is null, report);
    }

    /// <summary>
    /// Returns a run that stands in the hall, going there only if the client is not there yet; a
    /// second run in the same world skips that road. A missing beforeFrame means a fresh driver, so
    /// no steering state passes from one run to the next. The caller disposes the run.
    /// </summary>
    private HeadlessRun Run(Action? beforeFrame = null, HeadlessSettings? settings = null, float frameSeconds = 1f / 60f)
    {
        var app = _world.App ?? _world.Start();
        var run = new HeadlessRun(app, settings ?? _settings)
        {
            KeepRecords = true, FrameLimit = RunFrameLimit, BeforeFrame = beforeFrame ?? new HeadlessInputDriver().Drive, FrameSeconds = frameSeconds,
        };
        if (run.State != GameStateType.Hall)
        {
            var hall = run.RunToHall();
            Assert.True(hall.Succeeded, hall.Failure);
        }

        return run;
    }

    // The driver's aim becomes held arrow keys (eight ways); the room's direction is left as the stick wrote it in the
    // last frame, which is what this frame's ticks read, and that is what the replay writes back.
    // The next logic tick of the current room, which reads the direction standing before the frame.
    private static (string?, long) NextTick() => (RoomCtx.Room?.Name, GameClientDL.Instance.LocalFrameIndex);

    private void SteerByKeys(HeadlessInputDriver aim, Dictionary<(string?, long), (FScalar X, FScalar Y)> written)
    {
        if (RoomCtx.GameDL is not { } room)
        {
            return;
        }

        var last = (room.DirX, room.DirY);
        // Frames before the same tick overwrite each other's entry, so what remains is the
        // direction from the last frame before the tick, the one it reads.
        written[NextTick()] = last;
        // Drive writes its aim into the room itself. The aim is read from there and the earlier
        // direction put back, so that only the stick's output reaches the simulation.
        aim.Drive();
        const int DeadZone = 392;
        var (x, y) = (room.DirX.rawValue, room.DirY.rawValue);
        (room.DirX, room.DirY) = last;
        // An axis within the dead zone releases both of its keys. A raw aim of (500, -500) holds
        // Right and Down, while (500, 100) holds Right alone.
        _world.Input.State = _world.Input.State
            .WithKey(Engine.Platform.Key.Right, x > DeadZone).WithKey(Engine.Platform.Key.Left, x < -DeadZone)
            .WithKey(Engine.Platform.Key.Up, y > DeadZone).WithKey(Engine.Platform.Key.Down, y < -DeadZone);
    }

    private static HeadlessResult Played(HeadlessRun run)
    {
        var result = run.Play(Dungeon);
        Assert.True(result.Succeeded, result.Failure);
        return result;
    }

    // The simulated frame at which the lists part; the report names it with the record's object and field.
    private static int AssertParts(HeadlessResult first, HeadlessResult changed)
    {
        var report = RunComparison.FirstDifference(first, changed);
        Assert.NotNull(report);
        // Counts the equal pairs at the start, which is also the zero-based index of the first
        // unequal one: lists a b c and a b d give 2. Zip stops at the shorter list.
        int parted = first.Hashes.Zip(changed.Hashes).TakeWhile(pair => pair.First == pair.Second).Count();
        Assert.StartsWith($"the runs part at simulated frame {parted} ", report, StringComparison.Ordinal);
        Assert.Matches(@"first difference: frame [0-9]+: expected object [0-9]+ \S+\.\S+ = -?[0-9]+, actual ", report);
        return parted;
    }

    /// <summary>
    /// Runs the built app in a process of its own and returns the lines of the hash file it wrote;
    /// a time-out or another exit code fails the test.
    /// </summary>
    private static string[] Hashes(string folder, string name)
    {
        var hashes = Path.Combine(folder, name);
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts, so the child
        // runs on the same host; otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(folder, "App.dll"), HeadlessSettings.HeadlessSwitch, HeadlessSettings.DungeonSwitch, Dungeon.ToString(), HeadlessSettings.HashesSwitch, hashes },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If they were left until after the wait, a
        // full pipe would block the child and it would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProcessLimit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the headless process did not end within {ProcessLimit}");
        }

        Assert.True(process.ExitCode == HeadlessExitCode.Done, $"exit code {process.ExitCode}: {Tail(output.Result)}{Tail(errors.Result)}");
        return File.ReadAllLines(hashes);
    }

    /// <summary>
    /// Keeps the last 2000 characters, since the end of the output is closest to the failure.
    /// </summary>
    private static string Tail(string text) => text.Length > 2000 ? text[^2000..] : text;
}
