using App.Recording;
using Client.Shell.Boot;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Rendering;

namespace App.Headless;

/// <summary>The process's exit codes of a run without a window.</summary>
public static class HeadlessExitCode
{
    /// <summary>The dungeon was played to its settlement and the client is back in the hall.</summary>
    public const int Done = 0;

    /// <summary>The run started and then failed: an error line, a state it never left, a frame limit passed.</summary>
    public const int RunFailed = 1;

    /// <summary>The client could not start (the same code as the windowed start's).</summary>
    public const int StartFailed = 2;

    /// <summary>A switch, or the recording <c>--replay</c> names, was refused; nothing ran.</summary>
    public const int BadSwitch = 64;
}

/// <summary>
/// The command-line road without a window: the switches read, the packaged content beside the executable started on
/// the null renderer, the sample dungeon played and the hash file written, one line per simulated frame (also after
/// a failed run, up to where it stopped).
/// </summary>
public static class HeadlessCommand
{
    /// <summary>A <paramref name="quit"/> request ends the run as when the client quits on its own: it fails, with the hashes so far.</summary>
    public static int Run(IReadOnlyList<string> args, string contentFolder, QuitRequest? quit = null)
    {
        HeadlessSettings settings;
        try
        {
            settings = HeadlessSettings.Parse(args);
        }
        catch (HeadlessSwitchException ex)
        {
            Log.Error("The headless run refuses its switches: {0}", ex.Message);
            Console.Error.WriteLine(CommandLineUsage.Line);
            return HeadlessExitCode.BadSwitch;
        }

        if (settings.ReplayFile is { } replayFile)
        {
            try
            {
                settings = settings.Replaying(RunRecording.Read(replayFile));
            }
            catch (RunRecordingException ex)
            {
                Log.Error("The headless run refuses its replay: {0}", ex.Message);
                return HeadlessExitCode.BadSwitch;
            }
        }

        var freshFolder = settings.UserDataFolder is null ? FreshUserData() : null;
        try
        {
            // An earlier run's list must not pass for this one's when this one stops before writing.
            foreach (var file in new[] { settings.HashFile, settings.BoundaryFile, settings.RecordFile })
            {
                if (file is not null && File.Exists(file))
                {
                    File.Delete(file);
                }
            }

            var paths = new AppPaths(contentFolder, settings.UserDataFolder ?? freshFolder!);
            using var app = ClientApp.Start(new AppStartOptions { Paths = paths, Renderer = new NullRenderer(), Input = new ManualInputSource(), Quit = quit });
            using (var run = new HeadlessRun(app, settings) { KeepRecords = settings.RecordFile is not null })
            {
                var result = run.RunToHall();
                if (result.Succeeded)
                {
                    result = run.Play(settings.DungeonId);
                    WriteLines(settings.HashFile!, result.Hashes.Select(hash => hash.ToString()));
                    if (settings.BoundaryFile is { } boundaryFile)
                    {
                        WriteLines(boundaryFile, run.Boundaries);
                    }

                    if (settings.RecordFile is { } recordFile)
                    {
                        WriteLines(recordFile, RecordLines.Of(result.Records));
                    }
                }

                if (!result.Succeeded)
                {
                    Log.Error("The headless run failed after {0} frames: {1}", result.Frames, result.Failure);
                    return HeadlessExitCode.RunFailed;
                }

                Log.Info("The headless run of dungeon {0} is back in the hall after {1} frames, {2} of them simulated", settings.DungeonId, result.Frames, result.Hashes.Count);
                return HeadlessExitCode.Done;
            }
        }
        catch (AppStartException ex)
        {
            Log.Error("The client cannot start: {0}", ex.Message);
            return HeadlessExitCode.StartFailed;
        }
        finally
        {
            if (freshFolder is not null)
            {
                DeleteFolder(freshFolder);
            }
        }
    }

    private static void WriteLines(string file, IEnumerable<string> lines)
    {
        if (Path.GetDirectoryName(file) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllLines(file, lines);
    }

    // A first run of a user that has agreed to the privacy notice, so every run starts from the same files.
    private static string FreshUserData()
    {
        var folder = Path.Combine(Path.GetTempPath(), "headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var preferences = Preferences.InDataFolder(new AppPaths(folder, folder));
        preferences.SetInt(GameInit.PrivacyKey, 1);
        preferences.Save();
        return folder;
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
    }
}
