using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Rendering;

/// <summary>
/// An X display for window tests: a private Xvfb on a free display number when Xvfb is installed, otherwise the
/// DISPLAY the tests were started with. Native code reads DISPLAY from the process environment, so it is set there.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    private VirtualDisplay(string display, Process? server)
    {
        Display = display;
        this.server = server;
    }

    public string Display { get; }

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Append("/usr/bin")
        .Select(dir => Path.Combine(dir, "Xvfb"))
        .FirstOrDefault(File.Exists);

    public static string? ExistingDisplay => OperatingSystem.IsLinux() ? Environment.GetEnvironmentVariable("DISPLAY") : null;

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "window tests run on Linux under Xvfb"
        : XvfbPath is null && string.IsNullOrEmpty(ExistingDisplay)
            ? "no X display: Xvfb is not installed (bash .ci/setup.d/xvfb.sh installs it) and DISPLAY is not set"
            : null;

    /// <summary>Starts a display whose one screen has the given size in pixels (an existing DISPLAY keeps its own).</summary>
    public static VirtualDisplay Start(int screenWidth = 1280, int screenHeight = 1024)
    {
        if (Unavailable is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        if (XvfbPath is not { } xvfb)
        {
            return Use(new VirtualDisplay(ExistingDisplay!, null));
        }

        for (var number = 90 + (Environment.ProcessId % 50); number < 250; number++)
        {
            if (IsTaken(number))
            {
                continue;
            }

            var process = Process.Start(new ProcessStartInfo(xvfb, $":{number} -screen 0 {screenWidth}x{screenHeight}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(15) && !process.HasExited)
            {
                // Up once its own lock is written and its socket is there.
                if (LockOwner(number) == process.Id && File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    return Use(new VirtualDisplay($":{number}", process));
                }

                Thread.Sleep(50);
            }

            Stop(process);
        }

        throw new InvalidOperationException("Xvfb did not come up on any free display number");
    }

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server);
        }
    }

    private static VirtualDisplay Use(VirtualDisplay display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        if (setenv("DISPLAY", display.Display, 1) != 0)
        {
            throw new InvalidOperationException("DISPLAY could not be set for native code");
        }

        return display;
    }

    // A killed server leaves its lock and socket behind, so a lock counts only while the process it names runs; a
    // stale pair is cleared before the number is used, or the old socket would pass for the new server's.
    private static bool IsTaken(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        var socket = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(lockFile))
        {
            return File.Exists(socket);
        }

        try
        {
            if (LockOwner(number) is not { } pid || Directory.Exists($"/proc/{pid}"))
            {
                return true;
            }

            File.Delete(socket);
            File.Delete(lockFile);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>The process id a display's lock file names, or null when it has none or cannot be read.</summary>
    private static int? LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Asked to end, the server removes its own lock and socket; killed outright, it leaves them for every later run.
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                kill(process.Id, SIGTERM);
                if (!process.WaitForExit(5000))
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    private const int SIGTERM = 15;

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}

/// <summary>
/// A test that needs a window. Without any display it is reported as skipped with the reason, except on CI
/// (CI=true), where it runs and fails with that reason so a broken setup cannot pass unseen.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = reason;
        }
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = reason;
        }
    }
}

/// <summary>The native window layer holds one window per process: every test class that opens one joins this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
