using System.Diagnostics;
using System.Globalization;
using App.Tests;
using Client.Core.Session;
using Client.Shell.Boot;
using Raylib_cs;

namespace Game.Bench.App;

/// <summary>
/// The CPU the App's window takes on a static screen (the privacy notice, or the hall) at 60 frames per second, or
/// that of a bare Raylib-cs window of a given size that clears and draws one text, on the display DISPLAY names;
/// bench/window-cpu.sh runs each in its own process (the window layer keeps a multisampling request for the rest of
/// a process) under one virtual X server. Not a BenchmarkDotNet job: the figure is cores used over wall time, read
/// from the process's processor time.
/// </summary>
public static class WindowCpu
{
    public const string Switch = "window-cpu";

    /// <summary>Arguments: "notice" or "hall" and the seconds measured, or "bare", width, height, seconds and "msaa" or "plain".</summary>
    public static void Run(string[] args)
    {
        if (args[0] == "bare")
        {
            var width = int.Parse(args[1], CultureInfo.InvariantCulture);
            var height = int.Parse(args[2], CultureInfo.InvariantCulture);
            var multisampled = args.Length > 4 && args[4] == "msaa";
            var bare = MeasureBare(width, height, double.Parse(args[3], CultureInfo.InvariantCulture), multisampled);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// bare {width}x{height}{(multisampled ? " 4x multisampled" : string.Empty)}: {bare:0.00} cores"));
            return;
        }

        var (app, w, h) = MeasureApp(args[0] == "hall", double.Parse(args[1], CultureInfo.InvariantCulture));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// {args[0]}: window {w}x{h}, {Environment.ProcessorCount} cores; App {app:0.00} cores"));
    }

    private static (double Cores, int Width, int Height) MeasureApp(bool hall, double seconds)
    {
        using var world = new AppWorld();
        if (hall)
        {
            world.AcceptPrivacy();
        }

        var window = world.OpenWindow();
        if (hall)
        {
            world.BootTo(GameStateType.Hall);
            world.RunUntil(() => window.App.Boot.GameObject.GetComponentInChildren<UILoading>() is not { GameObject.ActiveInHierarchy: true }, "the hall with the loading screen gone");
        }

        Raylib.SetTargetFPS(60);
        var host = window.App.Host;
        var cores = Measure(seconds, () =>
        {
            window.Window.PrepareFrame(host);
            host.Frame(1f / 60f);
        });
        Console.WriteLine($"// App window: renderer {window.Window.Renderer}, multisampled {window.Window.Multisampled}");
        return (cores, window.Window.Width, window.Window.Height);
    }

    private static double MeasureBare(int width, int height, double seconds, bool multisampled)
    {
        Raylib.SetConfigFlags(multisampled ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "bare window");
        Raylib.SetTargetFPS(60);
        try
        {
            return Measure(seconds, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.DarkBlue);
                Raylib.DrawText("bare window", 20, 20, 24, Color.White);
                Raylib.EndDrawing();
            });
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // A second of frames first, so start-up work is not counted.
    private static double Measure(double seconds, Action frame)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1)
        {
            frame();
        }

        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            frame();
        }

        process.Refresh();
        return (process.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
    }
}
