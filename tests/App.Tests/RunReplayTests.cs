/*
 * Checks that a recording alone is enough to repeat a run, and that a damaged one is refused. The
 * first test plays a recorded run, then hands the kept bytes to HeadlessCommand in fresh worlds
 * and compares the hash lines. The second writes a small valid recording, spoils its text in one
 * way per case and expects the command to end with BadSwitch. The constructor accepts the privacy
 * terms before either test body runs.
 */
using App.Headless;
using App.Recording;
using Engine.Diagnostics;

namespace App.Tests;

/// <summary>
/// A run kept by the window's recorder, played again without a window from its recording: the same per-frame hashes
/// with views on and off; and a recording that is cut off or not one refused, naming the file, before anything runs.
/// </summary>
public sealed class RunReplayTests : IDisposable
{
    // Not the headless default: the replay must take the recording's clock, not its own.
    private const long RecordedClock = 638_000_000_000_000_777L;

    private readonly AppWorld _world = new();

    public RunReplayTests() => _world.AcceptPrivacy();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_recorded_run_replayed_headless_gives_the_same_hashes_with_views_on_and_off()
    {
        var file = Path.Combine(_world.Paths.PersistentDataFolder, RunRecorder.FileName);
        HeadlessResult recorded;
        // The run is disposed before the recorder, and both before the file is read below.
        using (var recorder = new RunRecorder(file))
        using (var run = new HeadlessRun(_world.Start(), new HeadlessSettings { ClockTicks = RecordedClock, RoleId = 4242, RoleName = "Recorded" }))
        {
            Assert.True(run.RunToHall().Succeeded);
            recorded = run.Play(HeadlessSettings.DefaultDungeonId);
            Assert.True(recorded.Succeeded, recorded.Failure);
        }

        // Kept in memory, so the replays do not depend on the first world's folder after that
        // world is disposed.
        var kept = File.ReadAllBytes(file);
        var recording = RunRecording.Read(file);
        Assert.Equal((HeadlessSettings.DefaultDungeonId, 4242u, "Recorded", RecordedClock), (recording.DungeonId, recording.RoleId, recording.RoleName, recording.ClockTicks));
        // At least one frame must carry movement, otherwise matching hashes would say little about
        // replayed input.
        Assert.Contains(recording.Frames, f => f.Actions.Any(a => a.DirX != 0 || a.DirY != 0));
        // The class's Dispose calls this again after the test, so AppWorld.Dispose must bear a
        // second call.
        _world.Dispose();

        foreach (var views in (string[])["on", "off"])
        {
            using var again = new AppWorld();
            var hashes = Path.Combine(again.Paths.PersistentDataFolder, "replayed.txt");
            file = Path.Combine(again.Paths.PersistentDataFolder, "kept.recording");
            File.WriteAllBytes(file, kept);

            // Neither dungeon, role nor clock is passed, so the replay has to take them from the
            // recording.
            var code = HeadlessCommand.Run(["--headless", "--hashes", hashes, "--replay", file, "--views", views], again.Paths.ContentFolder);

            Assert.True(code == HeadlessExitCode.Done, $"the replay with views {views} exited {code}: " + string.Join(" | ", again.Lines(LogLevel.Error)));
            // Compares whole sequences, so a missing, extra or reordered frame fails as well as a
            // changed digest.
            Assert.Equal(recorded.Hashes.Select(h => h.ToString()), File.ReadAllLines(hashes));
        }
    }

    [Theory]
    [InlineData("cut at the end", "is cut off after 2 frames")]
    [InlineData("cut in a line", "line 3 is not JSON")]
    [InlineData("a hash list", "is not a run recording")]
    [InlineData("empty", "is not a run recording")]
    [InlineData("another version", "is a run recording of another version")]
    [InlineData("frames out of order", "line 2 is not frame 0")]
    public void A_recording_that_is_cut_off_or_not_one_is_refused_naming_it_and_nothing_runs(string fault, string message)
    {
        var file = Path.Combine(_world.Paths.PersistentDataFolder, "bad.recording");
        var good = Path.Combine(_world.Paths.PersistentDataFolder, "good.recording");
        // The file has four lines: a header with the version, frames 0 and 1, and a closing line.
        // The cases below pick them by index.
        new RunRecording(1, 7, "Seven", RecordedClock, 11, 13,
            [new RecordedFrame(0, 0, [new RecordedAction(5, -5, 0, null)]), new RecordedFrame(1, 1, [new RecordedAction(0, 0, 0, "[[6]]")])]).Write(good);
        var lines = File.ReadAllLines(good);
        File.WriteAllText(file, fault switch
        {
            "cut at the end" => string.Join('\n', lines[..^1]),
            "cut in a line" => string.Join('\n', lines[..2]) + '\n' + lines[2][..(lines[2].Length / 2)],
            "a hash list" => "0 0123456789abcdef\n1 0123456789abcdef\n",
            "empty" => string.Empty,
            "another version" => string.Join('\n', [lines[0].Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal), .. lines[1..]]),
            _ => string.Join('\n', [lines[0], lines[2], lines[1], lines[3]]),
        });
        // Only the path is made here; the file's absence afterwards shows that no hashes were
        // written.
        var hashes = Path.Combine(_world.Paths.PersistentDataFolder, "hashes.txt");

        var code = HeadlessCommand.Run(["--headless", "--hashes", hashes, "--replay", file], _world.Paths.ContentFolder);

        Assert.Equal(HeadlessExitCode.BadSwitch, code);
        Assert.Contains(_world.Lines(LogLevel.Error), line => line.Contains($"the recording {file} {message}", StringComparison.Ordinal));
        Assert.False(File.Exists(hashes));
        // The unspoiled recording still reads back with both frames, so the refusals come from the
        // damage and not from the sample.
        Assert.Equal(2, RunRecording.Read(good).Frames.Count);
    }
}
