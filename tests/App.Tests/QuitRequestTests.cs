/*
 * Asks for a quit at three moments: twice from another thread while the client is in the hall,
 * before the client is started, and in the middle of a headless dungeon run. A request only queues
 * the quit and a later frame carries it out, so the tests look at the host before and after
 * running one. QuitWatch, placed in the client's world, counts what the quitting frame still did;
 * the headless test picks its moment through the static WorldDigest event.
 */
using App.Headless;
using Client.Core.Session;
using Client.Shell.Boot;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using yvLockstep;

namespace App.Tests;

/// <summary>
/// A quit asked from outside the frames, as the signal handlers ask it: taken on any thread, run on the client's
/// own at the end of a frame, counted once, and kept when it comes before the client exists.
/// </summary>
public sealed class QuitRequestTests
{
    [Fact]
    public void A_request_from_another_thread_in_the_hall_quits_at_the_end_of_the_next_whole_frame_once_and_saves_the_settings()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        var quit = new QuitRequest();
        var app = world.Start(quit: quit);
        world.BootTo(GameStateType.Hall);
        var watch = new GameObject("QuitWatch", app.Host.World).AddComponent<QuitWatch>();
        world.Clock.RunFrames(1);
        // The queue need not be empty here, so the later checks compare with these counts rather
        // than with zero.
        var pending = app.Host.MainThread.Count;
        var lateUpdates = watch.LateUpdates;

        var signalThread = new Thread(() =>
        {
            quit.Request("SIGINT received");
            quit.Request("SIGTERM received");
        });
        signalThread.Start();
        // After the join both requests have been made, yet the queue may have grown by one item
        // only and the host must not have quit.
        signalThread.Join();

        Assert.Equal((false, pending + 1), (app.Host.HasQuit, app.Host.MainThread.Count));
        world.Clock.RunFrames(1);
        Assert.True(app.Host.HasQuit, "the posted quit did not run in the next frame");
        // One more LateUpdate shows that the frame was played through before the quit ran.
        Assert.Equal((lateUpdates + 1, 1), (watch.LateUpdates, watch.Quits));
        // The first request wins: the second changes neither the reason nor the number of quits.
        Assert.Equal("SIGINT received", quit.Reason);
        Assert.Single(world.Lines(LogLevel.Info), line => line.EndsWith(": the client quits", StringComparison.Ordinal));
        // Read through the data folder rather than from the running client, so the values must
        // have been saved by the quit.
        var saved = Preferences.InDataFolder(world.Paths);
        Assert.Equal(1, saved.GetInt(GameInit.PrivacyKey));
        Assert.Matches("^[0-9a-f]{32}$", saved.GetString(DeviceInstallId.Key));

        // Disposed here, ahead of the world, so that the server's stop line is in the log for the
        // next check.
        app.Dispose();
        Assert.Equal("local test server stopped", world.Lines(LogLevel.Info).Last());
    }

    [Fact]
    public void A_request_before_the_client_exists_quits_it_at_its_first_frame()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        var quit = new QuitRequest();
        quit.Request("SIGTERM received");

        var app = world.Start(quit: quit);
        // Starting alone must not act on the kept request; the first frame does.
        Assert.False(app.Host.HasQuit);
        world.Clock.RunFrames(1);

        Assert.True(app.Host.HasQuit, "the kept request did not quit the client at its first frame");
    }

    [Fact]
    public void A_headless_run_asked_to_quit_while_it_plays_fails_with_the_hashes_so_far_and_removes_its_fresh_user_folder()
    {
        using var world = new AppWorld();
        var hashes = Path.Combine(world.Paths.PersistentDataFolder, "hashes.txt");
        var quit = new QuitRequest();
        string? userFolder = null;
        void OnRecorded(DigestRecord record)
        {
            // Noted while the run is alive, since Host.Current is the run's own host; the first
            // path found is kept for the check that the folder is gone.
            userFolder ??= Path.GetDirectoryName(Host.Current?.Preferences?.FilePath);
            if (record.Frame == 100)
            {
                quit.Request("SIGTERM received");
            }
        }

        WorldDigest.recorded += OnRecorded;
        int code;
        try
        {
            code = HeadlessCommand.Run(["--headless", "--dungeon", $"{HeadlessSettings.DefaultDungeonId}", "--hashes", hashes], world.Paths.ContentFolder, quit);
        }
        finally
        {
            // The event is static, so a handler left on it would also be called by later runs in
            // this process.
            WorldDigest.recorded -= OnRecorded;
        }

        Assert.Equal(HeadlessExitCode.RunFailed, code);
        var lines = File.ReadAllLines(hashes);
        // The quit is asked at frame 100, so about that many hashes are written; the upper bound
        // shows that the run stopped soon after.
        Assert.InRange(lines.Length, 100, 1000);
        Assert.All(lines, line => Assert.Matches("^[0-9]+ [0-9a-f]{16}$", line));
        Assert.Contains(world.Lines(LogLevel.Error), line => line.Contains("the client quit on the way to the settlement", StringComparison.Ordinal));
        Assert.Equal("local test server stopped", world.Lines(LogLevel.Info).Last());
        Assert.NotNull(userFolder);
        Assert.False(Directory.Exists(userFolder), $"the run's fresh user folder '{userFolder}' is left behind");
    }

    /// <summary>Counts its after-frame calls (the quitting frame's among them when the quit waits for the frame's end) and the quits it is told of.</summary>
    private sealed class QuitWatch : Behaviour
    {
        public int LateUpdates { get; private set; }

        public int Quits { get; private set; }

        protected override void LateUpdate() => LateUpdates++;

        protected override void OnApplicationQuit() => Quits++;
    }
}
